using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Play;

namespace GGame.Vehicle;

/// <summary>
/// The on-screen steering wheel: circling a finger around its centre turns it up to three quarters of a turn
/// either way; released, it springs back. Gives a steering value from -1 to 1 in steps of 0.01. The arrow keys
/// turn the same wheel (a desktop extra), so every rule below applies to them too.
/// </summary>
public partial class UISteeringWheel : Behaviour
{
    public RectTransform? wheelRect;
    public float input;
    public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    /// <summary>Degrees per frame back towards the centre while released (per frame on purpose).</summary>
    public float steeringWheelResetPosSpeed = 20f;
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public bool steeringWheelPressed;
    public Vector2 steeringWheelCenter;
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;

    /// <summary>How fast the keys turn the wheel, degrees per second.</summary>
    public float KeyboardSteerSpeed = 400f;
    /// <summary>-1..1 from the keys this frame (set by the keyboard driver).</summary>
    public float KeyboardSteer;
    /// <summary>Set while the keyboard holds the wheel: a press then follows the keys, not the pointer.</summary>
    public bool KeyboardHold;
    bool m_pressedByKeys;

    static GamePlay? Play => GamePlay.Instance;

    protected override void Start() => RefreshCenter();

    protected override void OnEnable()
    {
        steeringWheelPressed = false;
        m_pressedByKeys = false;
        steeringWheelAngle = 0f;
        if (wheelRect) wheelRect!.Transform.LocalRotation = Quaternion.Identity;
    }

    void RefreshCenter()
    {
        if (wheelRect) steeringWheelCenter = wheelRect!.ScreenPosition;
    }

    /// <summary>A press landed on the wheel; ignored while turning is locked.</summary>
    public void OnPress()
    {
        var play = Play;
        if (play is not null && !play.CanTurn) return;
        RefreshCenter();
        steeringWheelPressed = true;
        m_pressedByKeys = KeyboardHold;
        steeringWheelTempAngle = FingerDirection(Input.PointerPosition);
    }

    public void OnHold() { }

    public void OnRelease()
    {
        steeringWheelPressed = false;
        m_pressedByKeys = false;
    }

    public bool IsPressedByKeys => steeringWheelPressed && m_pressedByKeys;

    /// <summary>Unsigned angle (0..180) between the screen's up and the line from the centre to the pointer.</summary>
    public float FingerDirection(Vector2 pointer)
    {
        Vector2 d = pointer - steeringWheelCenter;
        float len = d.Length();
        if (len < 1e-6f) return 0f;
        float cos = Mathf.Clamp(d.Y / len, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    protected override void Update()
    {
        SteeringWheelControlling(Input.PointerPosition, Time.DeltaTime);
        ApplyOutput();
    }

    /// <summary>One frame of turning with the pointer at <paramref name="pointer"/> (reference units).</summary>
    public void SteeringWheelControlling(Vector2 pointer, float dt)
    {
        if (steeringWheelPressed)
        {
            if (m_pressedByKeys)
            {
                steeringWheelAngle += Mathf.Clamp(KeyboardSteer, -1f, 1f) * KeyboardSteerSpeed * dt;
            }
            else
            {
                steeringWheelNewAngle = FingerDirection(pointer);
                if (Vector2.Distance(pointer, steeringWheelCenter) > steeringWheelCenterDeadZoneRadius)
                {
                    float diff = steeringWheelNewAngle - steeringWheelTempAngle;
                    if (pointer.X > steeringWheelCenter.X) steeringWheelAngle += diff;
                    else steeringWheelAngle -= diff;
                }
            }
            steeringWheelAngle = Mathf.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            var play = Play;
            if (play is not null)
            {
                if (play.CannotTurRight) steeringWheelAngle = MathF.Min(steeringWheelAngle, 0f);
                if (play.CannotTurnLeft) steeringWheelAngle = MathF.Max(steeringWheelAngle, 0f);
            }
            if (!m_pressedByKeys) steeringWheelTempAngle = steeringWheelNewAngle;
        }
        else if (steeringWheelAngle != 0f)
        {
            if (MathF.Abs(steeringWheelResetPosSpeed) > MathF.Abs(steeringWheelAngle)) steeringWheelAngle = 0f;
            else if (steeringWheelAngle > 0f) steeringWheelAngle -= steeringWheelResetPosSpeed;
            else steeringWheelAngle += steeringWheelResetPosSpeed;
        }
    }

    /// <summary>Turns the picture and rounds the angle into the steering value.</summary>
    public void ApplyOutput()
    {
        if (wheelRect) wheelRect!.Transform.LocalRotation = Quat.Euler(0f, 0f, -steeringWheelAngle);
        input = InputFor(steeringWheelAngle, steeringWheelMaximumsteerAngle);
    }

    /// <summary>The steering value of a wheel angle: hundredths, exact halves to the even neighbour.</summary>
    public static float InputFor(float angle, float maximum)
    {
        if (maximum == 0f || !float.IsFinite(angle)) return 0f;
        float n = MathF.Round(angle * 100f / maximum, MidpointRounding.ToEven);
        return n / 100f;
    }
}
