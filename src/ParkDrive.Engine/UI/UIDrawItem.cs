namespace ParkDrive.Engine.UI;
/// <summary>
/// One graphic to draw, in draw order. Points are in reference units (origin bottom-left, y up); map them to
/// window pixels with <see cref="UISystem.Mapping"/>. <see cref="Color"/> already holds the graphic's colour,
/// its tint and the alpha of every canvas group above it.
/// </summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>Position of the canvas in <see cref="UISystem.Canvases"/>.</summary>
    public int CanvasIndex;
    /// <summary>Depth below the canvas object (the canvas itself is 0).</summary>
    public int Depth;
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Vector2 Center;
    /// <summary>Width and height as drawn (scale applied).</summary>
    public Vector2 Size;
    /// <summary>Degrees counter-clockwise on screen (y up); the game's "clockwise by N" is a rotation of -N.</summary>
    public float Rotation;
    /// <summary>Lossy scale of the object (font sizes scale with it).</summary>
    public Vector2 Scale;
    /// <summary>Axis-aligned bounds of the four corners.</summary>
    public Rect Bounds;
    public Color Color;
    /// <summary>Product of the canvas-group alphas above (already in <see cref="Color"/>).</summary>
    public float GroupAlpha;
    /// <summary>The pointer can hit this item (raycast target, groups let it through, canvas takes pointers).</summary>
    public bool Hittable;

    public readonly Image? Image => Graphic as Image;
    public readonly Text? Text => Graphic as Text;

    /// <summary>Maps a point of the unit square (0..1 across the rectangle, y up) onto the drawn rectangle.</summary>
    public readonly Vector2 MapUnit(Vector2 uv) => BottomLeft + (BottomRight - BottomLeft) * uv.X + (TopLeft - BottomLeft) * uv.Y;

    /// <summary>True when a reference-space point lies inside the (possibly rotated) rectangle, edges included.</summary>
    public readonly bool Contains(Vector2 p) => Contains(BottomLeft, TopLeft, TopRight, BottomRight, p);

    internal static bool Contains(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 p)
    {
        // A collapsed rectangle covers nothing (without this every point would pass the side tests).
        float area = (br.X - bl.X) * (tl.Y - bl.Y) - (br.Y - bl.Y) * (tl.X - bl.X);
        if (MathF.Abs(area) < 1e-6f) return false;
        return SameSide(area, bl, br, p) && SameSide(area, br, tr, p) && SameSide(area, tr, tl, p) && SameSide(area, tl, bl, p);
    }

    static bool SameSide(float area, Vector2 a, Vector2 b, Vector2 p)
    {
        // Corners run counter-clockwise for an unmirrored rectangle; accept both windings.
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        const float eps = 1e-3f;
        return area >= 0f ? cross >= -eps * MathF.Max(1f, (b - a).Length()) : cross <= eps * MathF.Max(1f, (b - a).Length());
    }
}
