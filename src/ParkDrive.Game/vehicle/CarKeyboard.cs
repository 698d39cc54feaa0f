using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using GGame.Play;
using GGame.UI;

namespace GGame.Vehicle;

/// <summary>
/// Keyboard driving on the desktop (the player's keys, <see cref="KeyBindings"/>), through the on-screen controls rather than around them: the arrow keys
/// left and right take and turn the steering wheel (as a finger on the wheel would, so the press rules, the
/// steering locks and the path guide all apply), up and down hold the throttle and brake buttons, and P, R, N, D
/// drop the gear lever on that gear, raising its change event like a finger would. A gamepad drives the same
/// controls: the left stick turns the wheel to where it points (the same lock, and back to the centre when let
/// go), the right trigger is the throttle and the left one the brake (analogue), the shoulder buttons step the
/// lever down and up its rail.
/// </summary>
public sealed class CarKeyboard : Behaviour
{
    /// <summary>Stick and trigger travel that counts as resting.</summary>
    public float PadDeadZone = 0.15f, TriggerDeadZone = 0.05f;

    bool m_holding;

    static GameScreen? Screen => UIManager.Instance && UIManager.Instance!.GameScreen ? UIManager.Instance.GameScreen : null;

    public bool IsHoldingWheel => m_holding;

    protected override void Update()
    {
        bool keys = Input.HasKeyboard && !ControlsScreen.AnyOpen, pad = Input.PadConnected;
        if (!keys && !pad) return;
        var screen = Screen;
        if (screen is null) return;

        var map = KeyBindings.Current;
        Hold(screen.ThrottleButton, keys && Input.GetKey(map[GameAction.Gas]), pad ? Trigger(PadAxis.RightTrigger) : 0f);
        Hold(screen.BrakeButton, keys && Input.GetKey(map[GameAction.Brake]), pad ? Trigger(PadAxis.LeftTrigger) : 0f);

        var lever = screen.GearButtons;
        if (lever && lever!.GameObject.ActiveInHierarchy)
        {
            if (keys && Input.GetKeyDown(map[GameAction.GearP])) lever.SelectByKey(Gear.P);
            else if (keys && Input.GetKeyDown(map[GameAction.GearR])) lever.SelectByKey(Gear.R);
            else if (keys && Input.GetKeyDown(map[GameAction.GearN])) lever.SelectByKey(Gear.N);
            else if (keys && Input.GetKeyDown(map[GameAction.GearD])) lever.SelectByKey(Gear.D);
            // P sits at the top of the rail and D at the bottom.
            else if (pad && Input.GetPadButtonDown(PadButton.RightShoulder) && lever.CurrentGear < Gear.D) lever.SelectByKey(lever.CurrentGear + 1);
            else if (pad && Input.GetPadButtonDown(PadButton.LeftShoulder) && lever.CurrentGear > Gear.P) lever.SelectByKey(lever.CurrentGear - 1);
        }

        var wheel = screen.UISteeringWheel;
        if (!wheel) return;
        bool left = keys && Input.GetKey(map[GameAction.SteerLeft]), right = keys && Input.GetKey(map[GameAction.SteerRight]);
        float stick = pad ? Stick(Input.GetPadAxis(PadAxis.LeftX)) : 0f;
        bool any = left || right || stick != 0f;
        if (any && !m_holding) TakeWheel(screen, wheel!);
        else if (!any && m_holding) LetGo(screen, wheel!);
        float steer = (right ? 1f : 0f) - (left ? 1f : 0f);
        if (steer == 0f && stick != 0f)
        {
            // Turn towards where the stick points, as fast as the keys turn it, so the picture follows smoothly.
            float step = wheel!.KeyboardSteerSpeed * MathF.Max(Time.DeltaTime, 1e-4f);
            steer = Mathf.Clamp((stick * wheel.steeringWheelMaximumsteerAngle - wheel.steeringWheelAngle) / step, -1f, 1f);
        }
        wheel!.KeyboardSteer = m_holding ? steer : 0f;
    }

    /// <summary>The stick past its dead zone, spread back over -1..1.</summary>
    float Stick(float v)
    {
        float a = MathF.Abs(v);
        return a <= PadDeadZone ? 0f : MathF.Sign(v) * MathF.Min(1f, (a - PadDeadZone) / (1f - PadDeadZone));
    }

    float Trigger(PadAxis axis)
    {
        float v = Input.GetPadAxis(axis);
        return v <= TriggerDeadZone ? 0f : MathF.Min(1f, (v - TriggerDeadZone) / (1f - TriggerDeadZone));
    }

    static void Hold(CarControllerButton? pedal, bool down, float padLevel = 0f)
    {
        if (pedal is null || !pedal) return;
        bool live = pedal.GameObject.ActiveInHierarchy;
        pedal.keyPressing = down && live;
        pedal.padLevel = live ? padLevel : 0f;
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
