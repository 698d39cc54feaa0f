using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// Keyboard driving on the desktop, through the on-screen controls rather than around them: the arrow keys
/// left and right take and turn the steering wheel (as a finger on the wheel would, so the press rules, the
/// steering locks and the path guide all apply), up and down hold the throttle and brake buttons, and P, R, N, D
/// drop the gear lever on that gear, raising its change event like a finger would.
/// </summary>
public sealed class CarKeyboard : Behaviour
{
    public Key SteerLeft = Key.Left;
    public Key SteerRight = Key.Right;
    public Key Throttle = Key.Up;
    public Key Brake = Key.Down;

    bool m_holding;

    static GameScreen? Screen => UIManager.Instance && UIManager.Instance!.GameScreen ? UIManager.Instance.GameScreen : null;

    public bool IsHoldingWheel => m_holding;

    protected override void Update()
    {
        if (!Input.HasKeyboard) return;
        var screen = Screen;
        if (screen is null) return;

        Hold(screen.ThrottleButton, Input.GetKey(Throttle));
        Hold(screen.BrakeButton, Input.GetKey(Brake));

        var lever = screen.GearButtons;
        if (lever && lever!.GameObject.ActiveInHierarchy)
        {
            if (Input.GetKeyDown(Key.P)) lever.SelectByKey(Gear.P);
            else if (Input.GetKeyDown(Key.R)) lever.SelectByKey(Gear.R);
            else if (Input.GetKeyDown(Key.N)) lever.SelectByKey(Gear.N);
            else if (Input.GetKeyDown(Key.D)) lever.SelectByKey(Gear.D);
        }

        var wheel = screen.UISteeringWheel;
        if (!wheel) return;
        bool left = Input.GetKey(SteerLeft), right = Input.GetKey(SteerRight);
        bool any = left || right;
        if (any && !m_holding) TakeWheel(screen, wheel!);
        else if (!any && m_holding) LetGo(screen, wheel!);
        wheel!.KeyboardSteer = m_holding ? (right ? 1f : 0f) - (left ? 1f : 0f) : 0f;
    }

    static void Hold(CarControllerButton? pedal, bool down)
    {
        if (pedal is null || !pedal) return;
        pedal.keyPressing = down && pedal.GameObject.ActiveInHierarchy;
    }

    /// <summary>Takes the wheel the way a finger landing on it does.</summary>
    void TakeWheel(GameScreen screen, UISteeringWheel wheel)
    {
        var play = GamePlay.Instance;
        if (!play || !play!.IsStageReady || play.GameState != GameState.Gaming || play.IsHolding) return;
        if (screen.Guide is not null && !screen.Guide.CanMove) return;
        if (!wheel.GameObject.ActiveInHierarchy) return;
        play.IsHolding = true;
        play.IsHoldingWheel = true;
        wheel.KeyboardHold = true;
        screen.OnPress();
        m_holding = true;
    }

    void LetGo(GameScreen screen, UISteeringWheel wheel)
    {
        m_holding = false;
        wheel.KeyboardHold = false;
        var play = GamePlay.Instance;
        if (play)
        {
            play!.IsHolding = false;
            play.IsHoldingWheel = false;
        }
        screen.OnRelease();
    }

    protected override void OnDisable()
    {
        var screen = Screen;
        if (m_holding && screen is not null && screen.UISteeringWheel) LetGo(screen, screen.UISteeringWheel);
        if (screen is not null)
        {
            Hold(screen.ThrottleButton, false);
            Hold(screen.BrakeButton, false);
        }
    }
}
