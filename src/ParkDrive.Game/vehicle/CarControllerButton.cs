using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Play;

namespace GGame.Vehicle;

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
