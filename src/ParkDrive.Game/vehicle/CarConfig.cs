using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace GGame.Vehicle;

/// <summary>
/// The car tuning asset shared by the car and the level objects: the ground layer, hit suppression, the
/// obstacle flash timing and the effect templates. Authored in content/Vehicles/CarConfig.json.
/// </summary>
public partial class CarConfig
{
    public const string ResourcePath = "Vehicles/CarConfig";
    /// <summary>The physics layer of the drivable ground in every level.</summary>
    public const int DefaultPlaneLayer = 8;

    public int PlaneLayer = DefaultPlaneLayer;
    public float CarOnHitDura1 = 0.3f;
    public float CarOnHitDura2 = 0.2f;
    public int CarOnHitCount = 5;
    public float HitDura = 0.3f;
    public float TwoHitDist = 0.8f;
    /// <summary>Collector attached to the car in levels with collectable resources.</summary>
    public GameObject? ResCollectorTemplate;
    /// <summary>Effect placed at each contact point of a counted hit.</summary>
    public GameObject? CrashTemplate;
    /// <summary>Played where the car drops into water, and where it drops off an edge.</summary>
    public GameObject? SplashTemplate, FallDustTemplate;

    /// <summary>
    /// The authored asset with its effect templates; a missing or broken file logs an error and gives the
    /// defaults, so a hit still costs a heart and still shows a crash puff.
    /// </summary>
    public static CarConfig Load()
    {
        var loaded = Resources.Load<CarConfig>(ResourcePath);
        if (loaded is not null) return loaded;
        var cfg = new CarConfig();
        cfg.CrashTemplate = CarEffects.BuildCrashTemplate();
        cfg.SplashTemplate = CarEffects.BuildSplashTemplate();
        cfg.FallDustTemplate = CarEffects.BuildFallDustTemplate();
        cfg.ResCollectorTemplate = CarTemplates.BuildResCollectorTemplate();
        return cfg;
    }
}
