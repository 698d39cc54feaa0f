namespace ParkDrive.Engine.Rendering;

/// <summary>Edges of a sprite that keep their size when the sprite is stretched (nine-slice), in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder All(float v) => new(v, v, v, v);
    public bool IsZero => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}

/// <summary>
/// A named picture for UI images and textured materials: its size and the code that paints its pixels
/// (straight-alpha RGBA, row 0 at the top). The paint runs once, when a window first draws the sprite, so
/// headless runs never paint.
/// </summary>
public sealed class SpriteDefinition
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Func<byte[]>? Paint { get; }
    public SpriteBorder Border { get; }
    /// <summary>Drawn from a camera's offscreen picture instead of painted pixels.</summary>
    public bool IsRenderTarget { get; }
    /// <summary>
    /// Sprite pixels per UI reference unit: decides how large the nine-slice edges draw. A sprite painted at
    /// half the size it is shown at has 0.5.
    /// </summary>
    public float PixelsPerUnit { get; init; } = 1f;
    /// <summary>Bumped when the sprite was registered again under the same name.</summary>
    public int Version { get; internal set; }

    public SpriteDefinition(string name, int width, int height, Func<byte[]>? paint, SpriteBorder border = default, bool renderTarget = false)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Paint = paint;
        Border = border;
        IsRenderTarget = renderTarget;
    }
}
