namespace ParkDrive.Engine.UI;

/// <summary>
/// Maps the UI reference area (1080 x 1920, origin bottom-left, y up) onto a window of any size, keeping the
/// aspect: the area is scaled to fit and centred. The screens' canvas is not cut to that portrait column: it
/// covers the whole window (<see cref="CanvasRect"/>, reaching past 0..1080 or 0..1920 on the long side), so
/// what is anchored to an edge sits at the window's edge while centred content stays in the column. Window
/// pixels have their origin at the top-left with y down (as the window reports the mouse).
/// </summary>
public readonly struct ScreenMapping
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }
    /// <summary>Top-left corner of the reference area in window pixels.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    public ScreenMapping(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / ReferenceWidth, WindowHeight / ReferenceHeight);
        OffsetX = (WindowWidth - ReferenceWidth * Scale) * 0.5f;
        OffsetY = (WindowHeight - ReferenceHeight * Scale) * 0.5f;
        // The limiting side is the reference exactly (so a 9:16 window gives 1080 x 1920 without rounding).
        bool widthLimited = (long)WindowWidth * (long)ReferenceHeight <= (long)WindowHeight * (long)ReferenceWidth;
        bool exact = (long)WindowWidth * (long)ReferenceHeight == (long)WindowHeight * (long)ReferenceWidth;
        CanvasSize = exact ? ReferenceSize
            : widthLimited ? new Vector2(ReferenceWidth, MathF.Max(ReferenceHeight, WindowHeight / Scale))
            : new Vector2(MathF.Max(ReferenceWidth, WindowWidth / Scale), ReferenceHeight);
    }

    /// <summary>Size of the whole window in reference units: at least 1080 x 1920, longer on one side.</summary>
    public Vector2 CanvasSize { get; }

    /// <summary>The whole window in reference units, centred on the reference area (it starts below 0 on the long side).</summary>
    public Rect CanvasRect => new((ReferenceWidth - CanvasSize.X) * 0.5f, (ReferenceHeight - CanvasSize.Y) * 0.5f, CanvasSize.X, CanvasSize.Y);

    public static ScreenMapping For(EngineWorld world) => new(world.ScreenWidth, world.ScreenHeight);

    public Vector2 WindowToReference(Vector2 pixel)
        => new((pixel.X - OffsetX) / Scale, ReferenceHeight - (pixel.Y - OffsetY) / Scale);

    public Vector2 ReferenceToWindow(Vector2 reference)
        => new(OffsetX + reference.X * Scale, OffsetY + (ReferenceHeight - reference.Y) * Scale);

    /// <summary>A reference-space rectangle as a window rectangle (x, y = its top-left pixel).</summary>
    public Rect ReferenceToWindow(Rect r)
        => new(OffsetX + r.X * Scale, OffsetY + (ReferenceHeight - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window rectangle (top-left origin) as a reference-space rectangle.</summary>
    public Rect WindowToReference(Rect r)
    {
        Vector2 a = WindowToReference(new Vector2(r.X, r.Y + r.Height));
        return new Rect(a.X, a.Y, r.Width / Scale, r.Height / Scale);
    }

    /// <summary>The part of the window the reference area (the portrait column) covers.</summary>
    public Rect ContentRect => new(OffsetX, OffsetY, ReferenceWidth * Scale, ReferenceHeight * Scale);

    /// <summary>True when a window pixel lies on the reference area rather than beside it.</summary>
    public bool IsOnContent(Vector2 pixel) => ContentRect.Contains(pixel);
}
