using ParkDrive.Engine;

namespace GGame;

// Placeholders with the members other subsystems call; the car owner replaces this file.
public partial class UISteeringWheel : Behaviour
{
    public RectTransform? wheelRect;
    public float input;
    public void OnPress() { }
    public void OnHold() { }
    public void OnRelease() { }
}

public sealed class GearChangedEvent
{
    readonly List<Action<Gear>> m_handlers = new();
    public void AddListener(Action<Gear> h) => m_handlers.Add(h);
    public void RemoveListener(Action<Gear> h) => m_handlers.Remove(h);
    public void Invoke(Gear g) { foreach (var h in m_handlers.ToArray()) h(g); }
}

public partial class GearButton : Behaviour
{
    public RectTransform? Container, Stick, GearP, GearD;
    public List<RectTransform> GearPosList = new();
    public List<GameObject> GearTexts = new();
    public GearChangedEvent OnGearChanged = new();
    public void SetGear(Gear gear) { }
}

public partial class CarControllerButton : Behaviour
{
    public float input;
    public void Reset() { input = 0f; }
}

public partial class DriveHelper : Behaviour
{
    public void Reset() { }
    public void ResetCar(CarController car) { }
    public void Show() { }
    public void Hide() { }
    public void UpdateHelper(CarController car) { }
}
