namespace GGame;

// Placeholder; the car owner completes it.
public partial class CarConfig
{
    public int PlaneLayer;
    public float CarOnHitDura1 = 0.3f;
    public float CarOnHitDura2 = 0.2f;
    public int CarOnHitCount = 5;
    public float HitDura = 0.3f;
    public float TwoHitDist = 0.8f;
}
