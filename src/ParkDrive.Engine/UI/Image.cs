namespace ParkDrive.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>Where a full-circle fill starts: the edge midpoint the sweep begins at.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A picture (sprite by name) stretched over the rectangle, tinted by its colour. A filled image shows only
/// part of the picture: <see cref="FillAmount"/> of it, from <see cref="FillOrigin"/>, along <see cref="FillMethod"/>.
/// </summary>
public sealed class Image : Graphic, IFillTarget
{
    float m_fillAmount = 1f;

    /// <summary>Sprite name; null draws a plain rectangle of the colour.</summary>
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); }
    /// <summary>Meaning by method: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin360"/> (as an int).</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keep the picture's aspect inside the rectangle (the painter letterboxes it).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The visible part of a filled image as a convex polygon in the unit square (0..1 across the rectangle,
    /// y up), so the painter can draw it as a triangle fan and map it onto the rectangle's corners.
    /// Returns the number of points written (0 when nothing shows). <paramref name="points"/> needs 8 slots.
    /// A non-filled image gives the whole square.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (points.Length < 8) return 0;
        if (Type != ImageType.Filled || m_fillAmount >= 1f)
        {
            points[0] = new(0, 0); points[1] = new(1, 0); points[2] = new(1, 1); points[3] = new(0, 1);
            return 4;
        }
        float f = m_fillAmount;
        if (f <= 0f) return 0;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = FillOrigin == (int)OriginHorizontal.Right ? 1f - f : 0f, x1 = x0 + f;
                points[0] = new(x0, 0); points[1] = new(x1, 0); points[2] = new(x1, 1); points[3] = new(x0, 1);
                return 4;
            }
            case FillMethod.Vertical:
            {
                float y0 = FillOrigin == (int)OriginVertical.Top ? 1f - f : 0f, y1 = y0 + f;
                points[0] = new(0, y0); points[1] = new(1, y0); points[2] = new(1, y1); points[3] = new(0, y1);
                return 4;
            }
            default:
                return RadialPolygon(points, f);
        }
    }

    int RadialPolygon(Span<Vector2> points, float f)
    {
        // Sweep around the centre from the origin edge's midpoint (Radial90/180 are approximated by the
        // same sweep over a quarter/half turn from the chosen origin direction).
        float turn = FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f }; // degrees, counter-clockwise from +x
        float sweep = turn * f * (FillClockwise ? -1f : 1f);
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = SquarePoint(start);
        // Square corners lie at 45 + 90k degrees; add those the sweep passes.
        float a0 = start, a1 = start + sweep;
        if (sweep > 0f)
        {
            float c = MathF.Floor((a0 - 45f) / 90f) * 90f + 45f + 90f;
            for (; c < a1 && n < 7; c += 90f) points[n++] = SquarePoint(c);
        }
        else
        {
            float c = MathF.Ceiling((a0 - 45f) / 90f) * 90f + 45f - 90f;
            for (; c > a1 && n < 7; c -= 90f) points[n++] = SquarePoint(c);
        }
        points[n++] = SquarePoint(a1);
        return n;
    }

    /// <summary>Where a ray from the square's centre at <paramref name="deg"/> meets its edge.</summary>
    static Vector2 SquarePoint(float deg)
    {
        float r = deg * Mathf.Deg2Rad;
        float x = MathF.Cos(r), y = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(0.5f + 0.5f * x / m, 0.5f + 0.5f * y / m);
    }
}
