using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace GGame;

/// <summary>
/// Plans a drive along a level's authored solution: phases of one gear each, pure pursuit along each phase's
/// polyline, a final approach lined up with the goal's axis. Pure geometry, so it can be checked on its own.
/// </summary>
public sealed class AutopilotPlan
{
    public readonly List<Vector2> Points = new();
    public readonly List<Gear> Gears = new();
    public readonly List<float> Speeds = new();
    /// <summary>Index of the first point of each phase (a run of points driven in one gear).</summary>
    public readonly List<int> PhaseStarts = new();

    public float Lookahead = 3.2f;
    public float PhaseDoneDistance = 0.9f;
    /// <summary>Length of the straight run onto the goal's axis before the goal.</summary>
    public float ApproachLength = 5.5f;

    /// <summary>Where the car stood when the plan was made: the start of the first phase.</summary>
    public Vector2 Start;

    public int Phase { get; private set; }
    public bool IsLastPhase => Phase >= PhaseStarts.Count - 1;
    public Gear PhaseGear => Gears[PhaseEnd];
    public int PhaseEnd => Phase + 1 < PhaseStarts.Count ? PhaseStarts[Phase + 1] - 1 : Points.Count - 1;

    /// <summary>Builds the plan from the start pose, the authored points and the goal (centre and axis).</summary>
    public static AutopilotPlan Build(Vector2 start, LevelSolution? solution, Vector2 goal, Vector2 goalAxis)
    {
        var plan = new AutopilotPlan { Start = start };
        if (solution is not null)
            foreach (var p in solution.Points) plan.Add(p.Position, p.Gear, p.Speed);
        if (plan.Points.Count == 0 || Vector2.Distance(plan.Points[^1], goal) > 0.5f) plan.Add(goal, plan.Gears.Count > 0 ? plan.Gears[^1] : Gear.D, 0f);

        // Come onto the goal's axis before the goal, so the car arrives lined up; an authored run that is already
        // on the axis is left as it is.
        int last = plan.Points.Count - 1;
        Vector2 prev = last > 0 ? plan.Points[last - 1] : start;
        Vector2 axis = goalAxis.LengthSquared() > 1e-8f ? Vector2.Normalize(goalAxis) : Vector2.UnitY;
        if (Vector2.Dot(goal - prev, axis) < 0f) axis = -axis;
        float off = MathF.Abs(Cross(axis, prev - goal));
        float along = Vector2.Dot(goal - prev, axis);
        if (off > 0.4f && along > 3f)
        {
            plan.Points.Insert(last, goal - axis * MathF.Min(plan.ApproachLength, along - 1f));
            plan.Gears.Insert(last, plan.Gears[last]);
            plan.Speeds.Insert(last, plan.Speeds[last]);
        }

        for (int i = 0; i < plan.Points.Count; i++)
            if (i == 0 || plan.Gears[i] != plan.Gears[i - 1]) plan.PhaseStarts.Add(i);
        return plan;
    }

    void Add(Vector2 p, Gear g, float speed) { Points.Add(p); Gears.Add(g); Speeds.Add(speed); }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The steering input (-1..1, positive right) for a car at <paramref name="pos"/> heading <paramref name="fwd"/>
    /// (ground plane, x and z) with the given wheelbase and steering lock; advances the phase when its end is reached.
    /// </summary>
    public float Steer(Vector2 pos, Vector2 fwd, float wheelbase, float maxSteerDeg, out bool phaseDone)
    {
        phaseDone = false;
        fwd = fwd.LengthSquared() > 1e-8f ? Vector2.Normalize(fwd) : Vector2.UnitY;
        bool reverse = PhaseGear == Gear.R;
        int end = PhaseEnd;
        if (!IsLastPhase && Vector2.Distance(pos, Points[end]) < PhaseDoneDistance) { phaseDone = true; return 0f; }

        // Pursuit from the rear axle, the one that does not steer, whichever way the car goes.
        Vector2 dir = reverse ? -fwd : fwd;
        Vector2 reference = pos - fwd * (wheelbase * 0.5f);
        Vector2 target = LookaheadPoint(reference, end);
        Vector2 to = target - reference;
        if (!IsLastPhase && Vector2.Dot(Points[end] - reference, dir) < 0f && Vector2.Distance(pos, Points[end]) < 2.5f)
        {
            phaseDone = true;
            return 0f;
        }
        float ld = MathF.Max(0.5f, to.Length());
        // Angle from the travel direction to the target; positive when the target lies to the right (x right, z forward).
        float alpha = MathF.Atan2(Cross(to, dir), Vector2.Dot(to, dir));
        float delta = MathF.Atan2(2f * wheelbase * MathF.Sin(alpha), ld) * Mathf.Rad2Deg;
        if (reverse) delta = -delta;
        return Mathf.Clamp(delta / maxSteerDeg, -1f, 1f);
    }

    public void NextPhase() { if (!IsLastPhase) Phase++; }

    Vector2 LookaheadPoint(Vector2 from, int end)
    {
        int start = PhaseStarts[Phase];
        // The phase's polyline begins where the previous phase ended (or where the car started).
        Vector2 a0 = start > 0 ? Points[start - 1] : Start;
        float best = float.MaxValue;
        int seg = start;
        float segT = 0f;
        Vector2 prev = a0;
        for (int i = start; i <= end; i++)
        {
            Vector2 b = Points[i];
            Vector2 ab = b - prev;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 1f : Mathf.Clamp01(Vector2.Dot(from - prev, ab) / len2);
            float d = Vector2.DistanceSquared(prev + ab * t, from);
            if (d < best) { best = d; seg = i; segT = t; }
            prev = b;
        }
        // Walk the lookahead distance along the path from the closest point.
        Vector2 segStart = seg == start ? a0 : Points[seg - 1];
        Vector2 p = Vector2.Lerp(segStart, Points[seg], segT);
        float left = Lookahead;
        for (int i = seg; i <= end; i++)
        {
            Vector2 b = Points[i];
            float l = Vector2.Distance(p, b);
            if (l >= left) return p + (b - p) * (left / l);
            left -= l;
            p = b;
        }
        // Past the end: aim beyond it along the last segment, so the car runs straight through the goal.
        Vector2 lastDir = end > 0 ? Points[end] - (end == start ? a0 : Points[end - 1]) : Vector2.UnitY;
        if (lastDir.LengthSquared() < 1e-8f) return Points[end];
        return Points[end] + Vector2.Normalize(lastDir) * left;
    }
}

/// <summary>
/// Drives the live level like a player: taps the start cover, holds and turns the steering wheel, drags the gear
/// lever and presses the pedals with pointer events in UI reference units, read from the in-game screen's own
/// rectangles, along the level's authored solution. After a level it dismisses the result screens and goes on.
/// The window turns it on with --autopilot; tests and the benchmark use it headless.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>The current world's autopilot (the latest one woken).</summary>
    public static Autopilot? Instance => WorldLocal<Autopilot>.Current;

    /// <summary>Dismiss result screens and go on to the next level (demo); off: stop after one result.</summary>
    public bool AutoAdvance = true;
    /// <summary>Radius of the finger on the wheel, reference units (the ring lies between 45 and 165).</summary>
    public float WheelFingerRadius = 110f;
    /// <summary>Largest turn of the finger around the wheel per frame, degrees.</summary>
    public float MaxWheelStepDeg = 24f;
    /// <summary>
    /// Write the wheel, lever and pedal values straight into the controls instead of touching them (a check of
    /// the levels' geometry that does not depend on the touch controls).
    /// </summary>
    public bool DirectControls;
    /// <summary>
    /// Drive with a gamepad instead of touches: A for the start cover, the left stick for the wheel, the left
    /// trigger to brake, the shoulder buttons to step the lever, B for the result screens.
    /// </summary>
    public bool UsePad;
    bool m_padDown;
    /// <summary>Watch rewarded videos where a player would: revive after a loss, triple the coins of every other win.</summary>
    public bool WatchVideos;

    static readonly Vector2 StartTap = new(540f, 1150f);

    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }
    /// <summary>Raised when an attempt ends: level, won.</summary>
    public event Action<int, bool>? LevelEnded;

    enum Step { WaitReady, TapStart, TapStartUp, WaitStarted, Drive, ShiftRelease, ShiftDown, ShiftMove, ShiftUp }
    Step m_step;
    AutopilotPlan? m_plan;
    Level? m_planLevel;
    bool m_fingerDown;
    bool m_onWheel;
    float m_fingerPhi;
    float m_waitUntil;
    Gear m_targetGear;
    bool m_reported;
    int m_deafFrames;

    static void OpenGatesForDirect()
    {
        var gp = GamePlay.Instance;
        if (gp?.Level is not null) gp.Level.OnMove();
    }

    /// <summary>Puts an autopilot into the world (kept across scene loads).</summary>
    public static Autopilot Install(EngineWorld world)
    {
        world.MakeCurrent();
        // A driver who knows the controls skips the first-level lesson, which holds the car between its steps.
        world.Prefs.SetInt("FirstGuide", 0);
        if (GuideScreen.Instance) GuideScreen.Instance!.FirstGuide.Value = false;
        if (Instance && Instance!.GameObject.Scene is not null) return Instance;
        var go = new GameObject("Autopilot");
        DontDestroyOnLoad(go);
        return go.AddComponent<Autopilot>();
    }

    protected override void Awake() => WorldLocal<Autopilot>.Set(EngineWorld.Current, this);

    protected override void OnDestroy() => WorldLocal<Autopilot>.Release(EngineWorld.Current, this);

    static InputState In => EngineWorld.Current.Input;

    void Down(Vector2 p) { In.QueuePointer(PointerEventKind.Down, p); m_fingerDown = true; }
    void Move(Vector2 p) => In.QueuePointer(PointerEventKind.Move, p);
    void Up(Vector2 p) { In.QueuePointer(PointerEventKind.Up, p); m_fingerDown = false; m_onWheel = false; }

    static Vector2 Centre(Transform t) { var p = t.Position; return new Vector2(p.X, p.Y); }

    protected override void Update()
    {
        var gp = GamePlay.Instance;
        var ui = UIManager.Instance;
        if (gp is null || !ui) return;
        var screen = ui!.GameScreen;

        // A full-screen ad covers everything: watch it to the end, then close it like a player.
        var ad = AdOverlay.Instance;
        if (ad && ad!.Current is not null)
        {
            if (m_onWheel) { Up(In.PointerPosition); return; }
            if (ad.m_close.Interactable && ad.m_close.GameObject.ActiveInHierarchy && ad.Current.Watched)
            {
                var p = Centre(ad.m_close.Transform);
                if (!m_fingerDown) Down(p);
                else Up(p);
            }
            return;
        }

        if (gp.GameState == GameState.Result)
        {
            if (m_onWheel) Up(In.PointerPosition);
            if (!m_reported)
            {
                m_reported = true;
                bool won = gp.Heart > 0;
                if (won) LevelsWon++; else LevelsLost++;
                LevelEnded?.Invoke(gp.CurrentLevel, won);
            }
            if (AutoAdvance) DismissResults(gp);
            m_step = Step.WaitReady;
            return;
        }
        m_reported = false;
        if (gp.GameState != GameState.Gaming) return;

        if (!gp.IsStageReady || Launch.Instance || !gp.Car || !gp.Level)
        {
            m_step = Step.WaitReady;
            return;
        }
        if (m_planLevel != gp.Level)
        {
            m_planLevel = gp.Level;
            m_plan = BuildPlan(gp);
            m_step = Step.WaitReady;
        }
        var car = gp.Car!;
        switch (m_step)
        {
            case Step.WaitReady:
                m_step = screen.StartScreen.ActiveSelf ? Step.TapStart : Step.WaitStarted;
                break;
            case Step.TapStart:
                if (UsePad) In.QueuePadButton(PadButton.A, true);
                else Down(StartTap);
                m_step = Step.TapStartUp;
                break;
            case Step.TapStartUp:
                if (UsePad) In.QueuePadButton(PadButton.A, false);
                else Up(StartTap);
                m_step = Step.WaitStarted;
                break;
            case Step.WaitStarted:
                if (!car.IsStarted) break;
                // Taking the wheel opens the gates; writing the controls directly skips that press.
                if (DirectControls) gp.Level!.OnMove();
                m_step = Step.Drive;
                break;
            case Step.Drive:
                Drive(gp, screen, car);
                break;
            case Step.ShiftRelease when UsePad:
                PadStick(0f);
                In.QueuePadAxis(PadAxis.LeftTrigger, 0f);
                m_step = Step.ShiftDown;
                break;
            case Step.ShiftDown when UsePad:
            {
                // One step of the rail per press: P at the top, D at the bottom.
                var lever = screen.GearButtons;
                if (lever.CurrentGear == m_targetGear) { m_step = Step.Drive; break; }
                In.QueuePadButton(m_targetGear > lever.CurrentGear ? PadButton.RightShoulder : PadButton.LeftShoulder, true);
                m_step = Step.ShiftMove;
                break;
            }
            case Step.ShiftMove when UsePad:
                In.QueuePadButton(PadButton.RightShoulder, false);
                In.QueuePadButton(PadButton.LeftShoulder, false);
                m_step = Step.ShiftDown;
                break;
            case Step.ShiftRelease:
                if (m_fingerDown) Up(In.PointerPosition);
                m_step = Step.ShiftDown;
                break;
            case Step.ShiftDown:
                Down(Centre(screen.GearButtons.Stick!.Transform));
                m_step = Step.ShiftMove;
                break;
            case Step.ShiftMove:
                Move(Centre(screen.GearButtons.GearPosList[(int)m_targetGear].Transform));
                m_step = Step.ShiftUp;
                break;
            case Step.ShiftUp:
                Up(Centre(screen.GearButtons.GearPosList[(int)m_targetGear].Transform));
                m_step = Step.Drive;
                break;
        }
    }

    static AutopilotPlan BuildPlan(GamePlay gp)
    {
        var level = gp.Level!;
        var finish = level.GetComponentInChildren<LevelFinish>();
        var car = gp.Car!.Transform.Position;
        Vector2 goal = finish is not null ? new Vector2(finish.Transform.Position.X, finish.Transform.Position.Z) : Vector2.Zero;
        Vector3 f = finish is not null ? finish.Transform.Forward : Vector3.UnitZ;
        return AutopilotPlan.Build(new Vector2(car.X, car.Z), level.Solution, goal, new Vector2(f.X, f.Z));
    }

    void Drive(GamePlay gp, GameScreen screen, CarController car)
    {
        var plan = m_plan;
        if (plan is null) return;
        // Direct control writes the controls' outputs; left running, the controls would recompute them every frame.
        if (DirectControls)
        {
            if (screen.UISteeringWheel.Enabled) screen.UISteeringWheel.Enabled = false;
            if (screen.BrakeButton.Enabled) screen.BrakeButton.Enabled = false;
        }
        if (car.Gear != plan.PhaseGear)
        {
            m_targetGear = plan.PhaseGear;
            if (DirectControls) car.SetGear(m_targetGear);
            else m_step = Step.ShiftRelease;
            return;
        }
        // A teaching gate ahead stays shut until the finger leaves the wheel: let go and brake in front of it.
        if (UsePad)
        {
            bool gate = InClosedTeachingGate(gp, car);
            In.QueuePadAxis(PadAxis.LeftTrigger, gate ? 1f : 0f);
            if (gate) { PadStick(0f); return; }
        }
        else if (InClosedTeachingGate(gp, car))
        {
            if (DirectControls) { screen.BrakeButton.input = 1f; screen.UISteeringWheel.input = 0f; gp.IsHolding = false; return; }
            if (m_onWheel) { Up(In.PointerPosition); return; }
            if (!m_fingerDown) Down(Centre(screen.BrakeButton.Transform));
            return;
        }
        if (DirectControls) screen.BrakeButton.input = 0f;
        else if (!UsePad && m_fingerDown && !m_onWheel) { Up(In.PointerPosition); return; }

        var t = car.Transform;
        var vehicle = car.GetComponent<VehicleController>();
        float wheelbase = 2.5f, maxSteer = vehicle?.MaxSteerAngle ?? 35f;
        if (vehicle?.FrontLeftWheel is not null && vehicle.RearLeftWheel is not null)
            wheelbase = MathF.Max(1f, Vector3.Distance(vehicle.FrontLeftWheel.Transform.Position, vehicle.RearLeftWheel.Transform.Position));
        float steer = plan.Steer(new Vector2(t.Position.X, t.Position.Z), new Vector2(t.Forward.X, t.Forward.Z), wheelbase, maxSteer, out bool done);
        if (done)
        {
            plan.NextPhase();
            return;
        }
        TurnWheel(screen, steer);
    }

    /// <summary>Holds the wheel and circles the finger until the wheel's output reads the wanted value.</summary>
    void TurnWheel(GameScreen screen, float wanted)
    {
        if (UsePad) { PadStick(wanted); return; }
        if (DirectControls)
        {
            float now = screen.UISteeringWheel.input;
            float next = now + Mathf.Clamp(wanted - now, -MaxWheelStepDeg / 270f, MaxWheelStepDeg / 270f);
            screen.UISteeringWheel.input = MathF.Round(next * 100f) / 100f;
            return;
        }
        Vector2 centre = Centre(screen.SteeringWheelRect.Transform);
        if (!m_onWheel)
        {
            m_fingerPhi = 90f;
            Down(FingerAt(centre, m_fingerPhi));
            m_onWheel = true;
            return;
        }
        float current = screen.UISteeringWheel.input * 270f;
        // A wheel that never answers the finger (controls not wired up) would strand the demo: write the values instead.
        m_deafFrames = MathF.Abs(wanted) > 0.2f && current == 0f ? m_deafFrames + 1 : 0;
        if (m_deafFrames > 45)
        {
            Log.Warning("Autopilot: the steering wheel does not answer touches; writing the controls directly");
            Up(In.PointerPosition);
            DirectControls = true;
            OpenGatesForDirect();
            return;
        }
        float err = Mathf.Clamp(wanted * 270f - current, -MaxWheelStepDeg, MaxWheelStepDeg);
        if (MathF.Abs(err) < 0.5f) return;
        m_fingerPhi += err;
        Move(FingerAt(centre, m_fingerPhi));
    }

    /// <summary>Holds the left stick where the wheel should turn to (the stick's travel past the driver's dead zone is the wheel's).</summary>
    static void PadStick(float wanted)
    {
        const float dead = 0.15f;
        float a = MathF.Min(1f, MathF.Abs(wanted));
        In.QueuePadAxis(PadAxis.LeftX, a < 0.005f ? 0f : MathF.Sign(wanted) * (dead + a * (1f - dead)) + MathF.Sign(wanted) * 1e-4f);
    }

    Vector2 FingerAt(Vector2 centre, float phiDeg)
    {
        // Clockwise from straight up on the screen.
        float r = phiDeg * Mathf.Deg2Rad;
        return centre + new Vector2(MathF.Sin(r), MathF.Cos(r)) * WheelFingerRadius;
    }

    // How far the front of the body reaches ahead of the car's origin (its colliders).
    static float NoseLength(CarController car)
    {
        if (ReferenceEquals(car, s_noseCar)) return s_nose;
        float nose = 0f;
        var boxes = car.GameObject.GetComponents<BoxCollider>();
        for (int i = 0; i < boxes.Length; i++) nose = MathF.Max(nose, boxes[i].Center.Z + boxes[i].Size.Z * 0.5f);
        s_noseCar = car;
        s_nose = nose > 0f ? nose : 2f;
        return s_nose;
    }

    [ThreadStatic] static CarController? s_noseCar;
    [ThreadStatic] static float s_nose;

    static bool InClosedTeachingGate(GamePlay gp, CarController car)
    {
        var gates = gp.Level!.m_gates;
        for (int i = 0; i < gates.Count; i++)
        {
            var g = gates[i];
            if (!g.StopGuide || g.IsOpening) continue;
            var local = g.Transform.InverseTransformPoint(car.Transform.Position);
            // The nose inside the gate's trigger, the car still short of the arm (a short car must go further in).
            float nose = local.Z + NoseLength(car);
            if (MathF.Abs(local.X) < 3f && nose > -1.3f && nose < 1.2f) return true;
        }
        return false;
    }

    void DismissResults(GamePlay gp)
    {
        if (Time.CurrentTime < m_waitUntil) return;
        GameObject? button = null;
        var skin = RewardButton<SkinReward>(GamePlay.SkinRewardSceneName);
        if (skin is not null && skin.ActiveInHierarchy) button = skin;
        var reward = button is null ? RewardButton<CoinReward>(GamePlay.CoinRewardSceneName) : null;
        if (reward is not null && reward.ActiveInHierarchy)
        {
            button = reward;
            // Every other won level triples its coins by video while one is ready.
            if (WatchVideos && gp.CurrentLevel % 2 == 0 && ReadyVideo(reward) is { } video) button = video;
        }
        var fail = FailScreen.Instance;
        if (button is null && fail is not null)
        {
            if (WatchVideos && fail.VideoButton.IsEnable && fail.VideoButton.Button.Interactable && fail.IsCounting) button = fail.VideoButton.GameObject;
            else if (fail.BtnNoThank.ActiveInHierarchy) button = fail.BtnNoThank;
        }
        if (button is null) return;
        if (UsePad)
        {
            // B backs out through the "no thanks" button, pressed and let go on the next frame.
            In.QueuePadButton(PadButton.B, !m_padDown);
            m_padDown = !m_padDown;
            if (!m_padDown) m_waitUntil = Time.CurrentTime + 1f;
            return;
        }
        var p = Centre(button.Transform);
        if (!m_fingerDown) { Down(p); return; }
        Up(p);
        m_waitUntil = Time.CurrentTime + 1f;
        _ = gp;
    }

    /// <summary>The video button on the same card as <paramref name="noThanks"/>, when a video is ready behind it.</summary>
    static GameObject? ReadyVideo(GameObject noThanks)
    {
        var card = noThanks.Transform.Parent;
        var video = card is null ? null : card.GameObject.GetComponentInChildren<VideoButton>();
        return video is not null && video.IsEnable && video.Button.Interactable && video.GameObject.ActiveInHierarchy ? video.GameObject : null;
    }

    /// <summary>The "no thanks" button of a reward screen, found in its scene or on the pop-up layer.</summary>
    static GameObject? RewardButton<T>(string sceneName) where T : Behaviour
    {
        T? r = null;
        var scene = EngineWorld.Current.Scenes.GetSceneByName(sceneName);
        if (scene is not null)
            for (int i = 0; i < scene.RootCount && r is null; i++) r = scene.RootObjects[i].GetComponentInChildren<T>();
        var ui = UIManager.Instance;
        if (r is null && ui && ui!.Popup is not null) r = ui.Popup.GameObject.GetComponentInChildren<T>();
        return r switch
        {
            CoinReward c => c.BtnNoThank,
            SkinReward s => s.BtnNoThank,
            _ => null,
        };
    }
}

/// <summary>What one headless autopilot run of a level gave.</summary>
public readonly record struct AutopilotResult(int Level, bool Won, float GameSeconds, int HeartsLeft, int Coins, string Trace, bool WroteControls = false, float Travelled = 0f);

/// <summary>Runs levels headless with the autopilot (tests, the benchmark, the command line).</summary>
public static class AutopilotRunner
{
    /// <summary>Boots the game on <paramref name="level"/> over <paramref name="dataDir"/> and drives until the level is decided.</summary>
    /// <param name="frameTime">Seconds per headless frame; physics still steps at its fixed 1/60 s inside longer frames.</param>
    /// <param name="car">Index in the car catalogue to drive (bought and chosen before the game starts); 0 is the starter car.</param>
    /// <param name="everyFrame">Called after every frame of the run (tests measure along the drive).</param>
    public static AutopilotResult RunLevel(int level, string dataDir, bool directControls = false, float maxSeconds = 150f, bool keepTrace = false, float frameTime = 1f / 60f, int car = 0, Action? everyFrame = null, bool usePad = false)
    {
        Autopilot? ap = null;
        GameTrace? trace = null;
        using var host = new GameHost(new HostOptions
        {
            FrameTime = frameTime,
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", level);
                if (car > 0) ChooseCar(w, car);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = false;
                ap.DirectControls = directControls;
                ap.UsePad = usePad;
                if (usePad) w.Input.QueuePadConnected(true);
                if (keepTrace) trace = GameTrace.InMemory(w);
            },
        });
        var pilot = ap!;
        var track = new System.Text.StringBuilder();
        float nextSample = 0f;
        Vector3? start = null;
        float travelled = 0f;
        bool decided = host.RunUntil(() =>
        {
            everyFrame?.Invoke();
            var gp = GamePlay.Instance;
            if (gp?.Car is not null && gp.IsPlaying)
            {
                start ??= gp.Car.Transform.Position;
                var d = gp.Car.Transform.Position - start.Value;
                travelled = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            }
            if (keepTrace && gp?.Car is not null && host.World.Time.UnscaledTime >= nextSample)
            {
                nextSample = host.World.Time.UnscaledTime + 0.5f;
                var p = gp.Car.Transform.Position;
                track.Append(System.FormattableString.Invariant($"({p.X:0.0},{p.Y:0.0},{p.Z:0.0} y{gp.Car.Transform.EulerAngles.Y:0} h{gp.Heart}) "));
            }
            return pilot.LevelsWon + pilot.LevelsLost > 0;
        }, maxSeconds);
        var play = GamePlay.Instance;
        var result = new AutopilotResult(level, decided && pilot.LevelsWon > 0, host.World.Time.UnscaledTime,
            play?.Heart ?? 0, play?.CoinCollected ?? 0, keepTrace ? track + "\n" + string.Join("\n", trace!.Lines) : "", pilot.DirectControls, travelled);
        trace?.Dispose();
        return result;
    }

    internal static void ChooseCarForTrial(EngineWorld w, int car) => ChooseCar(w, car);

    // The saved shop state with the cars up to the chosen one unlocked and that one in use, as after a purchase.
    static void ChooseCar(EngineWorld w, int car)
    {
        var save = new ShopData.SaveData();
        for (int i = 0; i <= car; i++) save.Datas.Add(new ShopItemData.Save { Index = i, Used = i == car, Lock = false });
        w.Prefs.SetString("ShopCars", Json.ToJson(save));
    }
}

/// <summary>One world driving the table from level 1 on, as a player would: each won level leads to the next.</summary>
public static class AutopilotTableRun
{
    /// <param name="LevelEnds">Game time at which each attempt ended, in order (level, won, unscaled seconds).</param>
    public readonly record struct Result(int Won, int Lost, float GameSeconds, IReadOnlyList<(int Level, bool Won, float At)> LevelEnds);

    /// <param name="maxSeconds">Game time allowed for the whole run; by default the single-level runs' 150 s for each level.</param>
    public static Result Run(int levels, string dataDir, bool directControls = false, float frameTime = 1f / 60f, float? maxSeconds = null)
    {
        Autopilot? ap = null;
        var ends = new List<(int, bool, float)>();
        using var host = new GameHost(new HostOptions
        {
            FrameTime = frameTime,
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", 1);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = true;
                ap.DirectControls = directControls;
                ap.LevelEnded += (level, won) => ends.Add((level, won, w.Time.UnscaledTime));
            },
        });
        var pilot = ap!;
        host.RunUntil(() => pilot.LevelsWon >= levels || pilot.LevelsLost > 0, maxSeconds ?? 150f * Math.Max(1, levels));
        return new Result(pilot.LevelsWon, pilot.LevelsLost, host.World.Time.UnscaledTime, ends);
    }
}
