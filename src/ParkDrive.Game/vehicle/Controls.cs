using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame;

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

/// <summary>Raised with the new gear when the finger leaves the lever on another gear.</summary>
public sealed class GearChangedEvent
{
    readonly List<Action<Gear>> m_handlers = new();
    public void AddListener(Action<Gear> h) { if (h is not null) m_handlers.Add(h); }
    public void RemoveListener(Action<Gear> h) => m_handlers.Remove(h);
    public void RemoveAllListeners() => m_handlers.Clear();
    public int ListenerCount => m_handlers.Count;

    public void Invoke(Gear g)
    {
        // A handler may unsubscribe while we run, so walk from the end over what was there at the start.
        for (int i = m_handlers.Count - 1; i >= 0; i--)
        {
            if (i >= m_handlers.Count) continue;
            var h = m_handlers[i];
            try { h(g); }
            catch (Exception e) { Log.Error($"GearChangedEvent handler failed: {e}"); }
        }
    }
}

/// <summary>
/// The gear lever: a knob dragged along a rail from P (top) to D (bottom). While dragging the knob follows the
/// finger and the label shows the nearest gear; on release the gear is committed and the knob glides to its
/// rest position. The lever never decides whether a change is allowed: it reports and its listener decides.
/// </summary>
public partial class GearButton : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public RectTransform? Container, Stick, GearP, GearD;
    public List<RectTransform> GearPosList = new();
    public List<GameObject> GearTexts = new();
    public GearChangedEvent OnGearChanged = new();
    Gear m_gear;

    public const float SnapDuration = 0.2f;

    public Gear CurrentGear => m_gear;

    public void SetGear(Gear gear)
    {
        if ((int)gear < 0 || (int)gear >= GearPosList.Count) return;
        m_gear = gear;
        if (Stick) Stick!.SetAnchoredPosY(GearPosList[(int)gear].AnchoredPosition.Y);
        SetCurrentButton(gear);
    }

    public void SetCurrentButton(Gear gear)
    {
        for (int i = 0; i < GearTexts.Count; i++)
        {
            var label = GearTexts[i];
            if (label) label.SetActive(i == (int)gear);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => MoveGearPos(eventData.Position);
    public void OnDrag(PointerEventData eventData) => MoveGearPos(eventData.Position);
    public void OnPointerUp(PointerEventData eventData) => Release(eventData.Position);
    public void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Puts the knob under the finger (held on the rail) and shows the nearest gear.</summary>
    public Gear MoveGearPos(Vector2 screenPosition)
    {
        if (Stick is null || Container is null || GearP is null || GearD is null) return m_gear;
        Stick.KillTweens();
        if (!RectUtility.ScreenPointToLocalPointInRectangle(Container, screenPosition, out var local)) return m_gear;
        float y = Mathf.Clamp(local.Y, GearD.AnchoredPosition.Y, GearP.AnchoredPosition.Y);
        Stick.AnchoredPosition = new Vector2(Stick.AnchoredPosition.X, y);
        Gear nearest = NearestGear(y);
        SetCurrentButton(nearest);
        return nearest;
    }

    /// <summary>The gear whose rest position is closest to <paramref name="y"/>; the lower index on a tie.</summary>
    public Gear NearestGear(float y)
    {
        int best = 0;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < GearPosList.Count; i++)
        {
            float d = MathF.Abs(y - GearPosList[i].AnchoredPosition.Y);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return (Gear)best;
    }

    /// <summary>The finger left the lever: commit the gear under it and glide the knob home.</summary>
    public void Release(Vector2 screenPosition)
    {
        Gear g = MoveGearPos(screenPosition);
        Commit(g);
    }

    /// <summary>A gear picked by key: the same as dropping the knob on that gear.</summary>
    public void SelectByKey(Gear gear)
    {
        if ((int)gear < 0 || (int)gear >= GearPosList.Count) return;
        Stick?.KillTweens();
        SetCurrentButton(gear);
        Commit(gear);
    }

    void Commit(Gear g)
    {
        if (g != m_gear)
        {
            m_gear = g;
            OnGearChanged.Invoke(g);
        }
        if (Stick && (int)g < GearPosList.Count)
            Stick!.TweenAnchorPosY(GearPosList[(int)g].AnchoredPosition.Y, SnapDuration).SetEase(Ease.Linear);
    }
}

/// <summary>
/// A pedal button (throttle or brake): its value rises while a finger is on it and falls when it is lifted, at
/// the car's rates. A button that is not interactable reads 0. The keyboard driver holds it like a finger.
/// </summary>
public partial class CarControllerButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float input;
    public bool pressing;
    public Button? button;
    /// <summary>Held by the keyboard driver this frame.</summary>
    public bool keyPressing;
    /// <summary>How far a gamepad trigger holds the pedal (0..1): the value rises and falls to it at the same rates.</summary>
    public float padLevel;

    public float sensitivity
    {
        get { var car = GamePlay.Instance?.Car; return car ? car!.UIButtonSensitivity : 0f; }
    }

    public float gravity
    {
        get { var car = GamePlay.Instance?.Car; return car ? car!.UIButtonGravity : 0f; }
    }

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnDisable() => Reset();

    public void OnPointerDown(PointerEventData eventData) => pressing = true;
    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    public void Reset()
    {
        input = 0f;
        pressing = false;
        keyPressing = false;
        padLevel = 0f;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the pedal's value.</summary>
    public void Step(float dt)
    {
        if (button is not null && button && !button.Interactable)
        {
            pressing = false;
            keyPressing = false;
            input = 0f;
            return;
        }
        bool held = pressing || keyPressing;
        float target = held ? 1f : Mathf.Clamp01(padLevel);
        input = input < target ? MathF.Min(target, input + dt * sensitivity) : Mathf.Clamp01(MathF.Max(target, input - dt * gravity));
    }
}
