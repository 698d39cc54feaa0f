using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Vehicle;
using GGame.Advertising;
using GGame.Levels;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GGame.Play;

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
    // Every level's plan is built into this one.
    readonly AutopilotPlan m_planRoom = new();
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
            m_plan = BuildPlan(gp, m_planRoom);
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

    static AutopilotPlan BuildPlan(GamePlay gp, AutopilotPlan? into)
    {
        var level = gp.Level!;
        var finish = level.GetComponentInChildren<LevelFinish>();
        var car = gp.Car!.Transform.Position;
        Vector2 goal = finish is not null ? new Vector2(finish.Transform.Position.X, finish.Transform.Position.Z) : Vector2.Zero;
        Vector3 f = finish is not null ? finish.Transform.Forward : Vector3.UnitZ;
        return AutopilotPlan.Build(new Vector2(car.X, car.Z), level.Solution, goal, new Vector2(f.X, f.Z), into);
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
