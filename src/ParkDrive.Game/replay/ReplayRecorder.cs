using System.Buffers.Binary;
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.Vehicle;

namespace GGame.Replay;

/// <summary>
/// Records every level attempt of its world: from the moment the level starts loading, each frame's time and the
/// pointer and key events applied in it, the fixed steps, and every sixth step the car's pose; at the end (won,
/// lost, or left for another level or the home screen) the attempt becomes a <see cref="ReplayFile"/> and is
/// handed to <see cref="Finished"/> (the store writes it to disk). Buffers are kept between attempts, so a frame
/// of recording allocates nothing. The attempt's end is taken at the end of its last frame, but the file is made
/// and handed on at the start of the next one (or at the next load, or when the world ends), so the frame that
/// reaches the goal or loses the last heart stays free of that work.
/// </summary>
public sealed class ReplayRecorder : EngineSystem
{
    /// <summary>Pose samples are this many fixed steps apart (a tenth of a second at 60 steps a second).</summary>
    public const int PoseEvery = 6;

    byte[] m_frames = new byte[64 * 1024];
    int m_frameBytes;
    int m_frameCount;
    int m_steps;
    int m_startStep;
    float m_lastDt;
    bool m_recording;
    bool m_ending;
    // The attempt ended at the end of a frame; its file is made at the start of the next.
    bool m_sealed;
    ReplayOutcome m_endOutcome;
    ReplayHeader m_header = new();
    readonly List<ReplayPose> m_poses = new(2048);
    Vector3 m_lastPosition;
    Quaternion m_lastRotation = Quaternion.Identity;
    bool m_warnedFull;

    readonly Action<GamePlay> m_onLoading;
    readonly Action<GamePlay, GameState> m_onState;

    public ReplayRecorder()
    {
        m_onLoading = OnLevelLoading;
        m_onState = OnStateChanged;
    }

    /// <summary>An attempt ended and its replay is complete.</summary>
    public event Action<ReplayFile>? Finished;

    /// <summary>The last attempt this world finished, won or not (the win pop-up's REPLAY plays it).</summary>
    public ReplayFile? Last { get; private set; }

    public bool IsRecording => m_recording;
    /// <summary>Fixed steps since the current attempt's level began loading.</summary>
    public int Steps => m_steps;
    /// <summary>The step at which the current attempt's car was started; -1 before.</summary>
    public int StartStep => m_recording ? m_startStep : -1;

    public static ReplayRecorder Install(EngineWorld world) => world.GetSystem<ReplayRecorder>();

    protected override void OnAttach()
    {
        GamePlay.LevelLoading += m_onLoading;
        GamePlay.StateChanged += m_onState;
    }

    protected override void OnShutdown()
    {
        Complete();
        GamePlay.LevelLoading -= m_onLoading;
        GamePlay.StateChanged -= m_onState;
    }

    // The controller's events are static: only this world's controller counts.
    bool Mine => EngineWorld.CurrentOrNull == World;

    void OnLevelLoading(GamePlay gp)
    {
        if (!Mine) return;
        Complete();
        // A new load while recording: the attempt was left (restart, another level). Its last frame is this one.
        if (m_recording)
        {
            Seal(ReplayOutcome.Abandoned);
            Complete();
        }
        Begin(gp);
    }

    void OnStateChanged(GamePlay gp, GameState state)
    {
        if (!Mine || !m_recording || state == GameState.Gaming) return;
        // Close at the end of the frame, once this frame's input is in, so the replay ends on the same frame.
        m_ending = true;
        m_endOutcome = state == GameState.Result ? (gp.Heart > 0 ? ReplayOutcome.Won : ReplayOutcome.Lost) : ReplayOutcome.Abandoned;
    }

    void Begin(GamePlay gp)
    {
        var w = World;
        var h = new ReplayHeader
        {
            Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            Seed = w.Options.Seed,
            Level = gp.CurrentLevel,
            LevelId = gp.LevelData.LevelID,
            World = gp.LevelData.World ?? "",
            Car = gp.ShopCars.GetCurrent(),
            Colour = gp.ShopCars.GetCurrentData()?.GetCurrentColour() ?? 0,
            Control = gp.ShopControls.GetCurrent(),
            ScreenWidth = w.ScreenWidth,
            ScreenHeight = w.ScreenHeight,
            FixedDeltaTime = w.Time.FixedDeltaTime,
            StartAccumulator = w.Time.FixedAccumulator,
            Profile = System.Text.Encoding.UTF8.GetString(w.Prefs.Serialize()),
            BootSplash = Launch.Instance is not null && Launch.Instance,
            OwnLevel = gp.OwnLevel?.Level.Id,
        };
        (h.Rng0, h.Rng1) = w.Random.State;
        for (int k = 1; k <= (int)Key.F12; k++)
            if (w.Input.GetKey((Key)k)) h.HeldKeys.Add(k);
        h.PadConnected = w.Input.PadConnected;
        if (h.PadConnected)
        {
            h.PadAxes = new float[(int)PadAxis.RightTrigger + 1];
            for (int a = 0; a < h.PadAxes.Length; a++) h.PadAxes[a] = w.Input.GetPadAxis((PadAxis)a);
            for (int b = 0; b <= (int)PadButton.DpadRight; b++)
                if (w.Input.GetPadButton((PadButton)b)) h.PadHeld.Add(b);
        }
        m_header = h;
        m_frameBytes = 0;
        m_frameCount = 0;
        m_steps = 0;
        m_startStep = -1;
        m_lastDt = h.FixedDeltaTime;
        m_poses.Clear();
        m_lastPosition = default;
        m_lastRotation = Quaternion.Identity;
        m_ending = false;
        m_recording = true;
    }

    protected override void OnFixedStep(float dt)
    {
        Complete();
        if (!m_recording) return;
        m_steps++;
        var car = CurrentCar();
        if (car is null) return;
        if (m_startStep < 0 && car.IsStarted) m_startStep = m_steps;
        m_lastPosition = car.Transform.Position;
        m_lastRotation = car.Transform.Rotation;
        if (m_steps % PoseEvery == 0) m_poses.Add(new ReplayPose(m_steps, m_lastPosition, m_lastRotation));
    }

    CarController? CurrentCar()
    {
        var gp = GamePlay.Instance;
        return gp is not null && gp && gp.Car ? gp.Car : null;
    }

    protected override void OnInput()
    {
        Complete();
        if (!m_recording) return;
        var input = World.Input;
        Append(World.Time.UnscaledDeltaTime, input.FrameEvents, input.FrameKeyEvents, input.FramePadEvents);
    }

    /// <summary>Encodes one frame: its time when it changed, then its pointer and key events.</summary>
    internal void Append(float dt, IReadOnlyList<PointerEvent> pointers, IReadOnlyList<KeyEvent> keys, IReadOnlyList<PadEvent> pad)
    {
        int np = Math.Min(pointers.Count, 255), nk = Math.Min(keys.Count, 255), nd = Math.Min(pad.Count, 255);
        if ((pointers.Count > 255 || keys.Count > 255 || pad.Count > 255) && !m_warnedFull)
        {
            m_warnedFull = true;
            Log.Warning("replay: more than 255 input events in one frame; the rest of that frame is not recorded");
        }
        Ensure(1 + 4 + 1 + np * 9 + 1 + nk * 2 + 1 + nd * 6);
        var s = m_frames.AsSpan();
        byte flags = 0;
        int at = m_frameBytes + 1;
        // The frame time is stored only when it changes: a steady 60 fps frame with no input is one byte.
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(m_lastDt))
        {
            flags |= ReplayFile.FlagTime;
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], dt); at += 4;
            m_lastDt = dt;
        }
        if (np > 0)
        {
            flags |= ReplayFile.FlagPointer;
            s[at++] = (byte)np;
            for (int i = 0; i < np; i++)
            {
                var e = pointers[i];
                s[at++] = (byte)(((int)e.Kind & 3) | (Math.Clamp(e.PointerId, 0, 63) << 2));
                BinaryPrimitives.WriteSingleLittleEndian(s[at..], e.Position.X); at += 4;
                BinaryPrimitives.WriteSingleLittleEndian(s[at..], e.Position.Y); at += 4;
            }
        }
        if (nk > 0)
        {
            flags |= ReplayFile.FlagKeys;
            s[at++] = (byte)nk;
            for (int i = 0; i < nk; i++)
            {
                s[at++] = (byte)keys[i].Key;
                s[at++] = keys[i].Down ? (byte)1 : (byte)0;
            }
        }
        if (nd > 0)
        {
            flags |= ReplayFile.FlagPad;
            s[at++] = (byte)nd;
            for (int i = 0; i < nd; i++)
            {
                s[at++] = pad[i].Kind;
                s[at++] = pad[i].Index;
                BinaryPrimitives.WriteSingleLittleEndian(s[at..], pad[i].Value); at += 4;
            }
        }
        s[m_frameBytes] = flags;
        m_frameBytes = at;
        m_frameCount++;
    }

    /// <summary>Starts a bare recording with nothing around it (the recording benchmark).</summary>
    internal void BeginBare(float fixedDeltaTime)
    {
        m_header = new ReplayHeader { FixedDeltaTime = fixedDeltaTime };
        m_frameBytes = 0;
        m_frameCount = 0;
        m_lastDt = fixedDeltaTime;
        m_recording = true;
    }

    internal int EncodedBytes => m_frameBytes;

    void Ensure(int more)
    {
        if (m_frameBytes + more <= m_frames.Length) return;
        Array.Resize(ref m_frames, Math.Max(m_frames.Length * 2, m_frameBytes + more));
    }

    protected override void OnEndOfFrame()
    {
        if (m_recording && m_ending) Seal(m_endOutcome);
    }

    /// <summary>Takes the attempt's end as it stands now (no allocation); <see cref="Complete"/> makes the file.</summary>
    void Seal(ReplayOutcome outcome)
    {
        m_recording = false;
        m_ending = false;
        m_sealed = true;
        var gp = GamePlay.Instance;
        var h = m_header;
        h.Outcome = outcome;
        h.Frames = m_frameCount;
        h.Steps = m_steps;
        h.StartStep = m_startStep;
        if (gp is not null && gp)
        {
            h.Hearts = gp.Heart;
            h.Coins = gp.CoinCollected;
        }
        // The car as the last physics step left it (a restart has already let go of the car by now).
        var car = CurrentCar();
        Vector3 p = car is not null ? car.Transform.Position : m_lastPosition;
        Quaternion r = car is not null ? car.Transform.Rotation : m_lastRotation;
        if (h.EndPose is not { Length: 7 }) h.EndPose = new float[7];
        var e = h.EndPose;
        e[0] = p.X; e[1] = p.Y; e[2] = p.Z; e[3] = r.X; e[4] = r.Y; e[5] = r.Z; e[6] = r.W;
        m_lastPosition = p;
        m_lastRotation = r;
    }

    /// <summary>
    /// Makes the file of an attempt that ended and hands it to <see cref="Finished"/>; nothing when none is waiting.
    /// Runs by itself at the start of the frame after the end; a re-simulation calls it to read its result at once.
    /// </summary>
    public void Complete()
    {
        if (!m_sealed) return;
        m_sealed = false;
        var h = m_header;
        Vector3 p = m_lastPosition;
        Quaternion r = m_lastRotation;
        if (m_steps > 0 && (m_poses.Count == 0 || m_poses[^1].Step != m_steps)) m_poses.Add(new ReplayPose(m_steps, p, r));
        var file = new ReplayFile { Header = h, FrameBytes = m_frames.AsSpan(0, m_frameBytes).ToArray(), FrameByteCount = m_frameBytes };
        file.Poses.AddRange(m_poses);
        m_header = new ReplayHeader();
        Last = file;
        try { Finished?.Invoke(file); }
        catch (Exception e) { Log.Error($"replay: handling a finished attempt failed: {e}"); }
    }
}
