namespace ParkDrive.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light source. Directional lights shine along the transform's forward; point lights fall off to <see cref="Range"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}
