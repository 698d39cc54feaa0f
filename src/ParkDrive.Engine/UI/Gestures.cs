namespace ParkDrive.Engine.UI;
/// <summary>
/// The touch-gesture helper of the current world: finger down, move and lift events with start and end
/// positions, raised for every pointer whatever it hits. Subscribe in OnEnable and unsubscribe in OnDisable.
/// </summary>
public static class Gestures
{
    static UISystem S => EngineWorld.Current.GetSystem<UISystem>();
    public static event Action<Finger> OnFingerDown { add => S.FingerDown += value; remove => S.FingerDown -= value; }
    public static event Action<Finger> OnFingerUpdate { add => S.FingerUpdate += value; remove => S.FingerUpdate -= value; }
    /// <summary>A finger lifted: <see cref="Finger.StartScreenPosition"/> to <see cref="Finger.ScreenPosition"/>.</summary>
    public static event Action<Finger> OnFingerUp { add => S.FingerUp += value; remove => S.FingerUp -= value; }
}
