namespace ParkDrive.Engine;

// What tweens and animation clips drive: this, IAlphaTarget, IGraphicTarget, IFillTarget (here) and IColorTarget
// (Rendering). They know these small shapes, not the UI types that have them, so the animation code does not
// depend on the UI.

/// <summary>A rectangle placed by its anchored position and sized by its size delta (a UI rectangle).</summary>
public interface IRectTarget
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}
