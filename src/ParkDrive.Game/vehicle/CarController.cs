using ParkDrive.Engine;

namespace GGame;

// Placeholder with the members other subsystems call; the car owner replaces this file.
public enum Gear { P = 0, R = 1, N = 2, D = 3 }

public partial class CarController : Behaviour
{
    public CarVisual? CarVisual;
    public Transform? CameraTarget, CameraTargetStart;
    public float startCarSpeed = 5f, straightCarSpeed = 12f, turnedCarSpeed = 8f;
    public CarConfig? CarConfig;
    public ShopCarData? ShopCarData;
    public bool IsFallDead;
    public bool IsStarted;
    public Vector3 PathLocalFrontStartPos, PathLocalBackStartPos;
    public float FrontWheelMargin, BackWheelMargin;
    public Gear Gear { get; set; } = Gear.P;
    public bool IsGearP => Gear == Gear.P;
    public bool IsGearD => Gear == Gear.D;

    public void SetGear(Gear gear) { Gear = gear; }
    public void DisableShiftingSoundOnce() { }
    public void OnFallDead() { }
}

public partial class CarVisual : Behaviour
{
    public void SetColour(int idx) { }
    public void OnIdle() { }
    public void OnStartRun() { }
}
