using GGame.Levels;

namespace GGame.Scenes;

/// <summary>A world theme file (content/World/&lt;Name&gt;.json): the environment a level is played in.</summary>
public sealed class WorldFile
{
    public string Theme = "pillers";
    public SkyDef Sky = new();
    public FogDef Fog = new();
    public string Ambient = "#8C96A8";
    public SunDef Sun = new();
    public GroundDef Ground = new();
    public float ShadowDistance = 60f;
    public List<PieceDef> Scenery = new();
}

public sealed class SkyDef
{
    public string Top = "#5C9EF2";
    public string Horizon = "#D2E6FA";
    public string Bottom = "#9AA6B2";
}

public sealed class FogDef
{
    public string Color = "#C8DCF0";
    public float Density = 0.01f;
}

public sealed class SunDef
{
    public string Color = "#FFF4E0";
    public float Intensity = 1.1f;
    public float Pitch = 50f;
    public float Yaw = -30f;
}

public sealed class GroundDef
{
    public string Color = "#7D838C";
    public float Size = 400f;
    public float Y = 0f;
    /// <summary>A drivable ground (a garage floor) rather than a backdrop far below.</summary>
    public bool Solid = true;
    /// <summary>Painted lines on the ground: "none", "parking" or "dock".</summary>
    public string Marks = "none";
}
