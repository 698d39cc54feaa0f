namespace ParkDrive.Engine.UI;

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
