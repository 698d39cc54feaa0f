using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.UI;

/// <summary>
/// Rectangle layout of a UI object, kept beside its <see cref="Transform"/>. Anchors (fractions of the parent
/// rectangle), pivot, anchored position and size delta are the stored truth; the transform's local x/y follow
/// from them. A write to the transform itself (a move tween, SetParent keeping the world position) is noticed
/// on the next read and taken over as the new anchored position, so both views stay consistent.
///
/// UI world space is the canvas space: reference units, 1080 x 1920, origin bottom-left, y up. So
/// <c>Transform.Position</c> of a UI object is its pivot's position on screen in reference units.
/// Local rotation and scale are the transform's own.
/// </summary>
public sealed class RectTransform : Component, IRectTarget
{
    Vector2 m_anchorMin = new(0.5f, 0.5f);
    Vector2 m_anchorMax = new(0.5f, 0.5f);
    Vector2 m_pivot = new(0.5f, 0.5f);
    Vector2 m_sizeDelta = new(100f, 100f);
    Vector2 m_anchoredPosition;
    Vector2 m_written;
    bool m_hasWritten;
    Transform? m_cachedParent;
    RectTransform? m_cachedParentRect;
    internal Canvas? m_canvas;
    // The UI pass's reading of this object's components (see UINode).
    internal UINode? m_node;
    // Epochs at which "no canvas here" / "no rectangle on the parent" were last seen: a miss stays valid until
    // another component of that type is created anywhere (rare after a scene is built).
    int m_noCanvasEpoch = -1;
    int m_noParentRectEpoch = -1;

    // Bumped whenever a rectangle component comes into being (added or copied from a template).
    static int s_epoch;
    internal static int Epoch => Volatile.Read(ref s_epoch);

    public RectTransform() => Interlocked.Increment(ref s_epoch);

    public Vector2 AnchorMin { get { Sync(); return m_anchorMin; } set { Sync(); m_anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return m_anchorMax; } set { Sync(); m_anchorMax = value; Apply(); } }
    public Vector2 Pivot { get { Sync(); return m_pivot; } set { Sync(); m_pivot = value; Apply(); } }
    public Vector2 SizeDelta { get { Sync(); return m_sizeDelta; } set { Sync(); m_sizeDelta = value; Apply(); } }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return m_anchoredPosition; }
        set { Sync(); m_anchoredPosition = value; Apply(); }
    }

    /// <summary>Anchored position plus the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, Transform.LocalPosition.Z); }
        set
        {
            Sync();
            m_anchoredPosition = new Vector2(value.X, value.Y);
            var lp = Transform.LocalPosition;
            if (lp.Z != value.Z) Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            Apply();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return m_anchoredPosition - m_sizeDelta * m_pivot; }
        set
        {
            Sync();
            Vector2 d = value - (m_anchoredPosition - m_sizeDelta * m_pivot);
            m_sizeDelta -= d;
            m_anchoredPosition += d * (Vector2.One - m_pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot); }
        set
        {
            Sync();
            Vector2 d = value - (m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot));
            m_sizeDelta += d;
            m_anchoredPosition += d * m_pivot;
            Apply();
        }
    }

    /// <summary>The rectangle's actual size in its own local units.</summary>
    public Vector2 Size => SizeAt(0);

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect => RectAt(0);

    // The UI system's layout pass asks every rectangle for its parent's size; computed from scratch that climbs
    // to the canvas for each one. During a pass (stamp != 0) a size is kept until the pass renews its stamp,
    // which it does whenever code outside the layout may have run. Stamp 0: always computed.
    int m_sizeStamp;
    Vector2 m_stampedSize;
    Rect m_stampedRect;
    static int s_stamps;

    /// <summary>A stamp no layout pass has used yet (never 0).</summary>
    internal static int NewLayoutStamp()
    {
        int s = Interlocked.Increment(ref s_stamps);
        return s != 0 ? s : Interlocked.Increment(ref s_stamps);
    }

    internal Vector2 SizeAt(int stamp)
    {
        if (stamp != 0 && m_sizeStamp == stamp) return m_stampedSize;
        Vector2 s;
        bool root = IsRootCanvas;
        if (root) s = RootSize();
        else
        {
            var parent = ParentRect;
            s = (m_anchorMax - m_anchorMin) * (parent is null ? Vector2.Zero : parent.SizeAt(stamp)) + m_sizeDelta;
        }
        if (stamp != 0)
        {
            m_stampedSize = s;
            m_stampedRect = RectOf(s, root);
            m_sizeStamp = stamp;
        }
        return s;
    }

    internal Rect RectAt(int stamp)
    {
        if (stamp == 0) return RectOf(SizeAt(0), IsRootCanvas);
        if (m_sizeStamp != stamp) SizeAt(stamp);
        return m_stampedRect;
    }

    /// <summary>A root canvas covers the whole window of the world (the reference area when there is none).</summary>
    static Vector2 RootSize()
    {
        var world = EngineWorld.CurrentOrNull;
        return world is null ? ScreenMapping.ReferenceSize : ScreenMapping.For(world).CanvasSize;
    }

    Rect RectOf(Vector2 s, bool root)
    {
        Vector2 p = root ? new Vector2(0.5f, 0.5f) : m_pivot;
        return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        Vector2 ps = ParentSize;
        if (axis == 0) m_sizeDelta.X = size - ps.X * (m_anchorMax.X - m_anchorMin.X);
        else m_sizeDelta.Y = size - ps.Y * (m_anchorMax.Y - m_anchorMin.Y);
        Apply();
    }

    /// <summary>The parent's rectangle component, or null under a plain object (then the parent counts as a zero-size rectangle at its origin).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p is null) { m_cachedParent = null; m_cachedParentRect = null; return null; }
            var cached = m_cachedParentRect;
            if (p == m_cachedParent && (cached is null ? m_noParentRectEpoch == Epoch : !cached.m_destroyed)) return cached;
            int epoch = Epoch;
            m_cachedParent = p;
            cached = p.GameObject.GetComponent<RectTransform>();
            m_cachedParentRect = cached;
            m_noParentRectEpoch = cached is null ? epoch : -1;
            return cached;
        }
    }

    Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>A canvas with no canvas above it: always the full reference area.</summary>
    public bool IsRootCanvas
    {
        get
        {
            // Looked up lazily: a builder may add the canvas after the rectangle and read the layout before Awake.
            var c = m_canvas;
            if (c is null ? m_noCanvasEpoch != Canvas.Epoch : c.m_destroyed || c.GameObject != GameObject)
            {
                var go = GameObject;
                if (go is null) return false;
                int epoch = Canvas.Epoch;
                c = go.GetComponent<Canvas>();
                m_canvas = c;
                m_noCanvasEpoch = c is null ? epoch : -1;
            }
            return c is not null && c.Enabled && c.m_isRoot;
        }
    }

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    Vector2 AnchorReference(int stamp)
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : AnchorReference(parent.RectAt(stamp));
    }

    Vector2 AnchorReference(Rect pr)
    {
        Vector2 ps = new(pr.Width, pr.Height);
        Vector2 min = pr.Min + m_anchorMin * ps;
        Vector2 max = pr.Min + m_anchorMax * ps;
        return min + (max - min) * m_pivot;
    }

    /// <summary>Takes over a direct write to the transform's local position as the new anchored position.</summary>
    internal void Sync() => Sync(0);

    /// <summary><see cref="Sync()"/> inside a layout pass (see <see cref="SizeAt"/>).</summary>
    internal void Sync(int stamp)
    {
        if (GameObject is null) return;
        if (IsRootCanvas) { PlaceRootCanvas(); return; }
        if (stamp != 0 && m_applied && m_appliedVersion == Transform.Version)
        {
            // Nothing moved the transform and every own field is as the last Apply left it (each write ends in
            // one): with the parent's rectangle unchanged too, this Sync would compute the same place and write nothing.
            var parent = ParentRect;
            if (parent == m_appliedParent && (parent is null || parent.RectAt(stamp) == m_appliedParentRect)) return;
        }
        Vector3 lp = Transform.LocalPosition;
        if (m_hasWritten && (lp.X != m_written.X || lp.Y != m_written.Y))
        {
            m_applied = false; // the next Apply may round the taken-over position: let it run
            m_anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(stamp);
            m_written = new Vector2(lp.X, lp.Y);
            return;
        }
        Apply(stamp);
    }

    // What the last Apply placed the rectangle from (see Sync).
    bool m_applied;
    int m_appliedVersion;
    RectTransform? m_appliedParent;
    Rect m_appliedParentRect;

    void Apply() => Apply(0);

    /// <summary>Writes the transform's local x/y from the layout (parent size may have changed since the last write).</summary>
    void Apply(int stamp)
    {
        if (GameObject is null) return;
        if (IsRootCanvas) { PlaceRootCanvas(); return; }
        var parent = ParentRect;
        Rect pr = parent is null ? default : parent.RectAt(stamp);
        Vector2 pos = (parent is null ? Vector2.Zero : AnchorReference(pr)) + m_anchoredPosition;
        var t = Transform;
        Vector3 lp = t.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) t.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
        m_written = pos;
        m_hasWritten = true;
        m_applied = true;
        m_appliedVersion = t.Version;
        m_appliedParent = parent;
        m_appliedParentRect = pr;
    }

    void PlaceRootCanvas()
    {
        m_applied = false;
        var t = Transform;
        var target = new Vector3(ScreenMapping.ReferenceWidth * 0.5f, ScreenMapping.ReferenceHeight * 0.5f, 0f);
        if (t.Position != target) t.Position = target;
        m_written = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        m_hasWritten = true;
    }

    /// <summary>Brings this rectangle and every rectangle above it up to date (parents first).</summary>
    public void ForceUpdate()
    {
        ParentRect?.ForceUpdate();
        Sync();
    }

    /// <summary>Screen position of the pivot in reference units (after bringing the layout up to date).</summary>
    public Vector2 ScreenPosition
    {
        get { ForceUpdate(); var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>Corners in canvas space (reference units): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) return;
        ForceUpdate();
        Rect r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The axis-aligned screen rectangle (reference units) that holds the rotated, scaled rectangle.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float xmin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float xmax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float ymin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float ymax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(xmin, ymin, xmax, ymax);
        }
    }

    /// <summary>Sets anchors to stretch over the whole parent with no offsets.</summary>
    public void StretchToParent()
    {
        Sync();
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = Vector2.Zero;
        m_anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>Anchor and pivot at the same fraction of the parent, with a fixed size and position.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        Sync();
        m_anchorMin = anchor;
        m_anchorMax = anchor;
        m_pivot = anchor;
        m_sizeDelta = size;
        m_anchoredPosition = anchoredPosition;
        Apply();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy may hang under a parent of another size: recompute from the layout, not from the template's pose.
        m_cachedParent = null;
        m_cachedParentRect = null;
        ForgetPassState();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Interlocked.Increment(ref s_epoch);
        ForgetPassState();
    }

    // What a layout pass remembered about this rectangle; a copy starts without it.
    void ForgetPassState()
    {
        m_noCanvasEpoch = -1;
        m_noParentRectEpoch = -1;
        m_sizeStamp = 0;
        m_applied = false;
        m_appliedParent = null;
        m_node = null;
    }
}
