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

/// <summary>
/// A screen-space canvas: its rectangle is always the whole window (<see cref="ScreenMapping.CanvasRect"/>),
/// drawn over the 3D view. Canvases
/// draw in ascending <see cref="SortingOrder"/> (equal orders in the order they were enabled); inside a canvas,
/// objects draw depth-first in sibling order, so later siblings are on top. A canvas below another canvas is
/// just part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    int m_sortingOrder;
    internal int m_enableSerial;
    internal bool m_isRoot = true;

    // Bumped whenever a canvas comes into being (added or copied from a template), so rectangles can cache
    // "no canvas on my object" until then.
    static int s_epoch;
    internal static int Epoch => Volatile.Read(ref s_epoch);

    public Canvas() => Interlocked.Increment(ref s_epoch);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Interlocked.Increment(ref s_epoch);
    }

    public int SortingOrder
    {
        get => m_sortingOrder;
        set { if (m_sortingOrder == value) return; m_sortingOrder = value; EngineWorld.CurrentOrNull?.FindSystem<UISystem>()?.MarkCanvasOrderDirty(); }
    }

    /// <summary>When false, pointer events pass through this canvas (it still draws).</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => m_isRoot;

    public RectTransform RectTransform => this.UIRect();

    /// <summary>The window mapping of the current world.</summary>
    public static ScreenMapping Mapping => ScreenMapping.For(EngineWorld.Current);

    protected internal override void Awake()
    {
        var rect = this.UIRect();
        rect.m_canvas = this;
        RefreshRoot();
    }

    protected internal override void OnEnable()
    {
        RefreshRoot();
        this.UIRect().m_canvas = this;
        EngineWorld.Current.GetSystem<UISystem>().Register(this);
    }

    protected internal override void OnDisable() => EngineWorld.CurrentOrNull?.FindSystem<UISystem>()?.Unregister(this);

    internal void RefreshRoot()
    {
        bool root = true;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) { root = false; break; }
        }
        m_isRoot = root;
    }

    /// <summary>Brings every canvas's layout up to date now (normally done by the UI system each frame).</summary>
    public static void ForceUpdateCanvases() => EngineWorld.Current.GetSystem<UISystem>().UpdateLayout();
}

/// <summary>
/// Fades and gates a whole subtree: the alpha multiplies every graphic below; <see cref="Interactable"/> false
/// disables every selectable below; <see cref="BlocksRaycasts"/> false lets pointer events pass through the subtree.
/// Groups further up still apply unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    float m_alpha = 1f;
    public float Alpha { get => m_alpha; set => m_alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
