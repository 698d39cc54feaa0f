/*
 * Holds the car settings as authored and copies them into a live CarConfig, checking each field on
 * its own: a value out of range is logged and the config keeps what it had.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace GGame.Vehicle;

/// <summary>The authored form of the car configuration asset.</summary>
public sealed class CarConfigFile
{
    public int PlaneLayer = CarConfig.DefaultPlaneLayer;
    public float CarOnHitDura1 = 0.3f;
    public float CarOnHitDura2 = 0.2f;
    public int CarOnHitCount = 5;
    /// <summary>
    /// CarController ignores a further hit within this many seconds of the last counted one; 0
    /// turns that wait off.
    /// </summary>
    public float HitDura = 0.3f;
    public float TwoHitDist = 0.8f;

    public void ApplyTo(CarConfig cfg, string source)
    {
        if (PlaneLayer is >= 0 and < 32) cfg.PlaneLayer = PlaneLayer;
        else Log.Error($"{source}: PlaneLayer must be a layer 0..31 (was {PlaneLayer}); using {cfg.PlaneLayer}");
        cfg.CarOnHitDura1 = NonNegative(CarOnHitDura1, cfg.CarOnHitDura1, source, "CarOnHitDura1");
        cfg.CarOnHitDura2 = NonNegative(CarOnHitDura2, cfg.CarOnHitDura2, source, "CarOnHitDura2");
        if (CarOnHitCount >= 0) cfg.CarOnHitCount = CarOnHitCount;
        else Log.Error($"{source}: CarOnHitCount must not be negative; using {cfg.CarOnHitCount}");
        cfg.HitDura = NonNegative(HitDura, cfg.HitDura, source, "HitDura");
        cfg.TwoHitDist = NonNegative(TwoHitDist, cfg.TwoHitDist, source, "TwoHitDist");
    }

    static float NonNegative(float v, float fallback, string source, string field)
    {
        // IsFinite is tested because positive infinity would pass v >= 0. Zero is accepted, while
        // -0.5 or NaN is logged and gives the fallback.
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Error($"{source}: {field} must not be negative (was {v}); using {fallback}");
        return fallback;
    }
}
