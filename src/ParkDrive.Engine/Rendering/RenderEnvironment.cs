namespace ParkDrive.Engine.Rendering;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Fog, ambient light and sky of one world. A window draws with these; a theme's settings write them.</summary>
public sealed class RenderEnvironment
{
    public bool Fog = true;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.78f, 0.86f, 0.95f);
    public float FogDensity = 0.012f;
    /// <summary>Used by <see cref="FogMode.Linear"/> only.</summary>
    public float FogStartDistance = 30f, FogEndDistance = 200f;

    public Color AmbientSkyColor = new(0.55f, 0.6f, 0.7f);
    public Color AmbientEquatorColor = new(0.45f, 0.47f, 0.5f);
    public Color AmbientGroundColor = new(0.3f, 0.3f, 0.3f);
    public float AmbientIntensity = 1f;

    /// <summary>Sky gradient drawn behind everything when no skybox material overrides it.</summary>
    public Color SkyTopColor = new(0.36f, 0.62f, 0.95f);
    public Color SkyHorizonColor = new(0.82f, 0.9f, 0.98f);
    public Color SkyGroundColor = new(0.6f, 0.65f, 0.7f);
    /// <summary>Optional sky material: its "_TopColor", "_HorizonColor" and "_BottomColor" (or its colour) win over the fields above.</summary>
    public Material? Skybox;

    /// <summary>Beyond this distance from the camera no shadows are drawn.</summary>
    public float ShadowDistance = 60f;
    /// <summary>Darkness of the soft contact shadows under objects, 0..1.</summary>
    public float ShadowStrength = 0.6f;

    public Color SkyTop => Skybox is not null && Skybox.HasProperty("_TopColor") ? Skybox.GetColor("_TopColor") : Skybox?.Color ?? SkyTopColor;
    public Color SkyHorizon => Skybox is not null && Skybox.HasProperty("_HorizonColor") ? Skybox.GetColor("_HorizonColor") : SkyHorizonColor;
    public Color SkyBottom => Skybox is not null && Skybox.HasProperty("_BottomColor") ? Skybox.GetColor("_BottomColor") : SkyGroundColor;
}
