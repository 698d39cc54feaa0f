namespace ParkDrive.Engine.Rendering;

/// <summary>Something whose colour a tween can drive (materials, and whatever else wants to join).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
