namespace ParkDrive.Engine;

// What tweens and animation clips drive. They know these small shapes, not the UI types that have them,
// so the animation code does not depend on the UI.

/// <summary>A rectangle placed by its anchored position and sized by its size delta (a UI rectangle).</summary>
public interface IRectTarget
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}

/// <summary>Something that fades (a UI graphic, a canvas group fading as one).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something drawn in a colour (a UI graphic); its alpha is the colour's.</summary>
public interface IGraphicTarget : IAlphaTarget
{
    Color Color { get; set; }
}

/// <summary>A picture drawn up to a fill amount (a filled image).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}
