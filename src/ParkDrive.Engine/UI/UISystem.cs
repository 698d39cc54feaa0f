using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ParkDrive.Engine.Input;

namespace ParkDrive.Engine.UI;
/// <summary>
/// The UI of one world: keeps the enabled canvases in draw order, lays out the rectangles, routes pointer
/// events to the topmost hit target (OnInput), runs colour fades (OnAnimate) and builds the flat draw list the
/// window paints (OnLateUpdate).
///
/// Routing follows touch rules: an object is "entered" while a pressed pointer is over it (see
/// <see cref="HoverWithoutPress"/>). The topmost graphic under the pointer that is a raycast target, not in a
/// canvas group that lets pointers through, takes the event: the down goes to the first object from it upwards
/// with a down handler (else a click handler); that object gets the up wherever the pointer is released and the
/// click when released over it. The first object upwards with a drag handler gets begin/drag/end once the
/// pointer moved <see cref="DragThreshold"/> units. A hit graphic with no handler above it swallows the event.
/// </summary>
public sealed class UISystem : EngineSystem
{
    readonly List<Canvas> m_canvases = new(8);
    readonly List<Canvas> m_rootCanvases = new(8);
    readonly List<UIDrawItem> m_items = new(256);
    readonly List<HitItem> m_hits = new(64);
    readonly List<Graphic> m_fading = new(32);
    readonly PointerEventData[] m_pointers = new PointerEventData[8];
    readonly Finger[] m_fingers = new Finger[8];
    int m_pointerCount;
    Selectable? m_selected;
    int m_serial;
    bool m_orderDirty;
    static readonly Comparison<Canvas> s_canvasOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.m_enableSerial.CompareTo(b.m_enableSerial);

    /// <summary>Reference units the pointer must move from the press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    public UISystem()
    {
        // Every pointer slot is made now, so a world's first touch allocates nothing.
        for (int i = 0; i < m_pointers.Length; i++)
        {
            m_pointers[i] = new PointerEventData();
            m_fingers[i] = new Finger();
        }
    }

    /// <summary>When true, a pointer that is not pressed also enters/exits objects (mouse hover). Off: touch rules.</summary>
    public bool HoverWithoutPress { get; set; }

    /// <summary>Raised when a finger goes down, moves or lifts, whatever it hits (the touch-gesture helper).</summary>
    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;

    public ScreenMapping Mapping => ScreenMapping.For(World);

    /// <summary>The control the last press selected (null after a press on something else).</summary>
    public Selectable? Selected => m_selected is not null && !m_selected.m_destroyed ? m_selected : null;

    public void SetSelected(Selectable? s)
    {
        if (m_selected == s) return;
        var old = m_selected;
        m_selected = s;
        if (old is not null && !old.m_destroyed) { old.m_hasSelection = false; old.RefreshState(false); }
        if (s is not null) { s.m_hasSelection = true; s.RefreshState(false); }
    }

    /// <summary>Enabled root canvases in draw order (first drawn first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { RefreshCanvasOrder(); return m_rootCanvases; } }

    /// <summary>
    /// The draw list built this frame (after LateUpdate, before drawing), in draw order: canvases by
    /// ascending sorting order, each canvas depth-first in sibling order. Valid until the next build; no
    /// allocation. Call <see cref="BuildDrawList"/> to rebuild it on demand (tests, tools).
    /// </summary>
    public ReadOnlySpan<UIDrawItem> DrawItems { get { EnsureDrawList(); return CollectionsMarshal.AsSpan(m_items); } }

    public int DrawItemCount { get { EnsureDrawList(); return m_items.Count; } }

    /// <summary>What a pass over the canvases makes besides the layout and the button states.</summary>
    [Flags]
    enum Collect { None = 0, Items = 1, Hits = 2 }

    /// <summary>Corners of a hittable draw item: all pointer routing needs (same order as the draw list).</summary>
    struct HitItem
    {
        public Graphic Graphic;
        public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    }

    // Headless frames (nothing draws) only lay out and refresh button states at LateUpdate; routing makes just
    // the hit list. The draw list is built when someone asks for it; the hit list is kept from the routing
    // pass until the next pass, as the draw list it stands for was.
    bool m_itemsStale;
    bool m_hitsStale;
    Collect m_collect = Collect.Items | Collect.Hits;
    // Stamp of the running pass for the rectangles' size cache (renewed after any call out of the layout).
    int m_stamp;

    void EnsureDrawList() { if (m_itemsStale) Build(m_hitsStale ? Collect.Items | Collect.Hits : Collect.Items); }

    internal void Register(Canvas c)
    {
        if (m_canvases.Contains(c)) return;
        c.m_enableSerial = ++m_serial;
        m_canvases.Add(c);
        m_orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (m_canvases.Remove(c)) m_orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => m_orderDirty = true;

    void RefreshCanvasOrder()
    {
        // Nesting can change without a canvas being re-enabled (re-parenting), so recheck roots each time.
        bool changed = m_orderDirty;
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            bool was = c.m_isRoot;
            c.RefreshRoot();
            if (was != c.m_isRoot) changed = true;
        }
        if (!changed) return;
        m_orderDirty = false;
        m_canvases.Sort(s_canvasOrder);
        m_rootCanvases.Clear();
        for (int i = 0; i < m_canvases.Count; i++)
            if (m_canvases[i].m_isRoot && !m_canvases[i].m_destroyed) m_rootCanvases.Add(m_canvases[i]);
    }

    // ---- layout and draw list ---------------------------------------------------------------------

    /// <summary>Brings every rectangle under every canvas up to date (parents before children).</summary>
    public void UpdateLayout() => BuildDrawList();

    /// <summary>Lays everything out and rebuilds <see cref="DrawItems"/>.</summary>
    public void BuildDrawList() => Build(Collect.Items | Collect.Hits);

    void Build(Collect collect)
    {
        if ((collect & Collect.Items) != 0) { m_itemsStale = false; m_items.Clear(); }
        else m_itemsStale = true;
        if ((collect & Collect.Hits) != 0) { m_hitsStale = false; m_hits.Clear(); }
        else if (collect == Collect.None) m_hitsStale = true;
        var outer = m_collect;
        m_collect = collect;
        try
        {
            RefreshCanvasOrder();
            m_stamp = RectTransform.NewLayoutStamp();
            for (int i = 0; i < m_rootCanvases.Count; i++)
            {
                var c = m_rootCanvases[i];
                if (c.m_destroyed || !c.IsActiveAndEnabled) continue;
                int groups = Selectable.GroupsAllowFrom(c.Transform.Parent) ? 1 : 0;
                Walk(c.Transform, c, i, 0, 1f, true, c.ReceivesPointer, groups, m_stamp);
            }
        }
        finally { m_collect = outer; }
    }

    /// <param name="groups">
    /// What the canvas groups above say about interaction (1 allow, 0 forbid, -1 unknown), worked out at
    /// <paramref name="groupsStamp"/>: only while no game code ran since (the stamp is unchanged) does it stand.
    /// </param>
    void Walk(Transform t, Canvas canvas, int canvasIndex, int depth, float alpha, bool blocks, bool canvasPointer, int groups, int groupsStamp)
    {
        var go = t.GameObject;
        if (!go.m_activeSelf || go.m_destroyed) return;
        var comps = go.m_components;
        RectTransform? rect = null;
        if (m_stamp != groupsStamp) groups = -1;
        // The first of this object's groups that decides (not interactable, or ignoring the groups above) wins.
        int own = -1;
        var node = UINode.For(comps);
        if (node is not null)
        {
            rect = node.Rect;
            var first = node.Layout;
            for (int i = 0; i < first.Length; i++)
            {
                if (first[i] is CanvasGroup g)
                {
                    if (!g.IsActiveAndEnabled) continue;
                    if (own < 0) own = !g.Interactable ? 0 : g.IgnoreParentGroups ? 1 : -1;
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                }
                else if (depth > 0)
                {
                    var nested = Unsafe.As<Canvas>(first[i]);
                    if (nested.IsActiveAndEnabled) canvasPointer &= nested.ReceivesPointer;
                }
            }
            if (own >= 0) groups = own;
            groupsStamp = m_stamp;
            rect.Sync(m_stamp);
            var ui = node.Ui;
            for (int k = 0; k < ui.Length; k++)
            {
                if (ui[k].IsGraphic)
                {
                    var gr = Unsafe.As<Graphic>(ui[k].Behaviour);
                    if (!gr.IsActiveAndEnabled || m_collect == Collect.None) continue;
                    AddItem(gr, rect, canvas, canvasIndex, depth, alpha, blocks && canvasPointer);
                }
                else
                {
                    var sel = Unsafe.As<Selectable>(ui[k].Behaviour);
                    if (!sel.IsActiveAndEnabled || !sel.RefreshState(false, m_stamp == groupsStamp ? groups : -1)) continue;
                    m_stamp = RectTransform.NewLayoutStamp(); // the transition is the game's code: sizes may have changed
                    if (!node.Matches(comps))
                    {
                        // ...and it changed this object's components: go on over the live list as from that entry.
                        WalkComponents(go, comps, ui[k].Index + 1, ref rect, canvas, canvasIndex, depth, alpha, blocks && canvasPointer, -1);
                        break;
                    }
                }
            }
        }
        else
        {
            // Objects holding only the transform, rectangle, groups or canvases skip the second pass.
            bool others = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.m_destroyed) continue;
                if (c is RectTransform r) rect = r;
                else if (c is CanvasGroup g)
                {
                    if (!g.IsActiveAndEnabled) continue;
                    if (own < 0) own = !g.Interactable ? 0 : g.IgnoreParentGroups ? 1 : -1;
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                }
                else if (c is Canvas nested) { if (depth > 0 && nested.IsActiveAndEnabled) canvasPointer &= nested.ReceivesPointer; }
                else if (c is not Transform) others = true;
            }
            if (own >= 0) groups = own;
            groupsStamp = m_stamp;
            rect?.Sync(m_stamp);
            if (others) WalkComponents(go, comps, 0, ref rect, canvas, canvasIndex, depth, alpha, blocks && canvasPointer, groups);
        }
        var ch = t.m_children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], canvas, canvasIndex, depth + 1, alpha, blocks, canvasPointer, groups, groupsStamp);
    }

    /// <summary>The graphics and controls of one object, from component <paramref name="from"/> on, read from the live list.</summary>
    void WalkComponents(GameObject go, List<Component> comps, int from, ref RectTransform? rect, Canvas canvas, int canvasIndex, int depth, float alpha, bool blocks, int groups)
    {
        int groupsStamp = m_stamp;
        for (int i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c is RectTransform) continue;
            if (c is Graphic gr && gr.IsActiveAndEnabled)
            {
                if (rect is null)
                {
                    rect = go.UIRect();
                    m_stamp = RectTransform.NewLayoutStamp();
                }
                if (m_collect == Collect.None) continue;
                AddItem(gr, rect, canvas, canvasIndex, depth, alpha, blocks);
            }
            else if (c is Selectable s && s.IsActiveAndEnabled && s.RefreshState(false, m_stamp == groupsStamp ? groups : -1))
                m_stamp = RectTransform.NewLayoutStamp(); // the transition is the game's code: sizes may have changed
        }
    }

    void AddItem(Graphic g, RectTransform rect, Canvas canvas, int canvasIndex, int depth, float alpha, bool blocks)
    {
        bool hittable = g.RaycastTarget && blocks;
        // Routing alone needs only the corners of what the pointer can hit.
        if ((m_collect & Collect.Items) == 0 && !hittable) return;
        Rect r = rect.RectAt(m_stamp);
        var m = g.Transform.LocalToWorldMatrix;
        Vector3 bl = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        Vector3 tl = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        Vector3 tr = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        Vector3 br = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
        if (hittable && (m_collect & Collect.Hits) != 0)
        {
            m_hits.Add(new HitItem
            {
                Graphic = g,
                BottomLeft = new Vector2(bl.X, bl.Y),
                TopLeft = new Vector2(tl.X, tl.Y),
                TopRight = new Vector2(tr.X, tr.Y),
                BottomRight = new Vector2(br.X, br.Y),
            });
        }
        if ((m_collect & Collect.Items) == 0) return;
        var item = new UIDrawItem
        {
            Graphic = g,
            Canvas = canvas,
            CanvasIndex = canvasIndex,
            Depth = depth,
            BottomLeft = new Vector2(bl.X, bl.Y),
            TopLeft = new Vector2(tl.X, tl.Y),
            TopRight = new Vector2(tr.X, tr.Y),
            BottomRight = new Vector2(br.X, br.Y),
        };
        Vector2 right = item.BottomRight - item.BottomLeft, up = item.TopLeft - item.BottomLeft;
        item.Center = (item.BottomLeft + item.TopRight) * 0.5f;
        item.Size = new Vector2(right.Length(), up.Length());
        item.Rotation = right.LengthSquared() > 1e-12f ? MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg : 0f;
        var ls = g.Transform.LossyScale;
        item.Scale = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        float xmin = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X));
        float xmax = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        float ymin = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y));
        float ymax = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        item.Bounds = Rect.MinMax(xmin, ymin, xmax, ymax);
        Color col = g.Color * g.TintColor;
        col.A *= alpha;
        item.Color = col;
        item.GroupAlpha = alpha;
        item.Hittable = hittable;
        m_items.Add(item);
    }

    /// <summary>The topmost hittable graphic's object at a reference-space point, from the current draw list.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        if (m_hitsStale) BuildDrawList();
        var hits = CollectionsMarshal.AsSpan(m_hits);
        for (int i = hits.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref hits[i];
            var g = it.Graphic;
            if (g.m_destroyed || !g.IsActiveAndEnabled) continue;
            if (UIDrawItem.Contains(it.BottomLeft, it.TopLeft, it.TopRight, it.BottomRight, point)) return g.GameObject;
        }
        return null;
    }

    // ---- frame phases ---------------------------------------------------------------------------

    protected internal override void OnInput()
    {
        var events = World.Input.FrameEvents;
        UpdateFingerAges();
        if (events.Count == 0) return;
        // Same layout and state refresh as a full build; routing needs only the hittable items' corners.
        Build(Collect.Hits);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var d = DataFor(e.PointerId);
            d.ResetUsed();
            d.Delta = e.Position - d.Position;
            d.Position = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down: HandleDown(d); break;
                case PointerEventKind.Move: HandleMove(d); break;
                case PointerEventKind.Up: HandleUp(d); break;
            }
        }
    }

    protected internal override void OnAnimate(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = m_fading.Count - 1; i >= 0; i--)
        {
            var g = m_fading[i];
            if (g.m_destroyed || !g.StepFade(deltaTime, unscaledDeltaTime))
            {
                int last = m_fading.Count - 1;
                m_fading[i] = m_fading[last];
                m_fading.RemoveAt(last);
            }
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (World.RenderHook is not null) { BuildDrawList(); return; }
        // Same layout and state refresh as a full build, without the draw items nobody reads this frame.
        Build(Collect.None);
    }

    internal void AddFade(Graphic g) => m_fading.Add(g);

    readonly List<GameObject> m_prepareRoots = new();

    /// <summary>
    /// Makes the pass's view of every UI object in the loaded scenes, shown or not (kept-alive objects included),
    /// so an object that is shown for the first time later costs the pass nothing. Call it while a level loads.
    /// </summary>
    public void Prepare()
    {
        World.Scenes.GetAllRootGameObjects(m_prepareRoots);
        for (int i = 0; i < m_prepareRoots.Count; i++) PrepareTree(m_prepareRoots[i].Transform);
        m_prepareRoots.Clear();
    }

    static void PrepareTree(Transform t)
    {
        var go = t.GameObject;
        if (go.m_destroyed) return;
        UINode.For(go.m_components);
        var ch = t.m_children;
        for (int i = 0; i < ch.Count; i++) PrepareTree(ch[i]);
    }

    // ---- routing ------------------------------------------------------------------------------

    PointerEventData DataFor(int id)
    {
        for (int i = 0; i < m_pointerCount; i++)
            if (m_pointers[i].PointerId == id) return m_pointers[i];
        if (m_pointerCount == m_pointers.Length)
        {
            // More fingers than slots: reuse the first slot that is not pressed.
            for (int i = 0; i < m_pointerCount; i++)
                if (!m_pointers[i].IsPressed) { ResetPointer(m_pointers[i], id); return m_pointers[i]; }
            return m_pointers[0];
        }
        var d = m_pointers[m_pointerCount];
        d.PointerId = id;
        m_fingers[m_pointerCount].Index = id;
        m_pointerCount++;
        return d;
    }

    static void ResetPointer(PointerEventData d, int id)
    {
        d.PointerId = id;
        d.PointerPress = d.RawPointerPress = d.PointerDrag = d.PointerEnter = d.CurrentTarget = null;
        d.IsPressed = d.Dragging = d.EligibleForClick = false;
    }

    Finger FingerFor(PointerEventData d)
    {
        for (int i = 0; i < m_pointerCount; i++)
            if (m_pointers[i] == d) { m_fingers[i].Index = d.PointerId; return m_fingers[i]; }
        return m_fingers[0];
    }

    void HandleDown(PointerEventData d)
    {
        if (d.IsPressed) HandleUp(d); // a lost release: finish the old press first
        var hit = Raycast(d.Position);
        d.CurrentTarget = hit;
        d.PressPosition = d.Position;
        d.Delta = Vector2.Zero;
        d.IsPressed = true;
        d.Dragging = false;
        d.EligibleForClick = true;
        UpdateHover(d, hit);

        // A press elsewhere ends the current selection (the pressed control selects itself).
        if (m_selected is not null && SelectableAbove(hit) != m_selected) SetSelected(null);
        var pressed = PointerDispatch.ExecuteHierarchy(hit, PointerHandlerKind.Down, d)
            ?? PointerDispatch.FindHandler(hit, PointerHandlerKind.Click);
        float now = World.Time.UnscaledTime;
        if (pressed is not null && pressed == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = hit;
        d.PointerDrag = PointerDispatch.FindHandler(hit, PointerHandlerKind.Drag);

        var f = FingerFor(d);
        f.IsDown = true;
        f.StartScreenPosition = f.ScreenPosition = f.LastScreenPosition = d.Position;
        f.m_downTime = now;
        f.Age = 0f;
        f.StartedOverGui = f.IsOverGui = hit is not null;
        Raise(FingerDown, f);
    }

    void HandleMove(PointerEventData d)
    {
        if (!d.IsPressed)
        {
            if (HoverWithoutPress)
            {
                var h = Raycast(d.Position);
                d.CurrentTarget = h;
                UpdateHover(d, h);
            }
            return;
        }
        var hit = Raycast(d.Position);
        d.CurrentTarget = hit;
        UpdateHover(d, hit);

        var drag = d.PointerDrag;
        if (drag is not null && !d.Dragging && (d.Position - d.PressPosition).Length() >= DragThreshold)
        {
            PointerDispatch.Execute(drag, PointerHandlerKind.BeginDrag, d);
            d.Dragging = true;
            if (d.PointerPress != drag)
            {
                // Another object takes over the gesture: the press ends without a click.
                PointerDispatch.Execute(d.PointerPress, PointerHandlerKind.Up, d);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && drag is not null) PointerDispatch.Execute(drag, PointerHandlerKind.Drag, d);

        var f = FingerFor(d);
        f.LastScreenPosition = f.ScreenPosition;
        f.ScreenPosition = d.Position;
        f.IsOverGui = hit is not null;
        Raise(FingerUpdate, f);
    }

    void HandleUp(PointerEventData d)
    {
        if (!d.IsPressed) return;
        var hit = Raycast(d.Position);
        d.CurrentTarget = hit;
        var press = d.PointerPress;
        PointerDispatch.Execute(press, PointerHandlerKind.Up, d);
        var clickHandler = PointerDispatch.FindHandler(hit, PointerHandlerKind.Click);
        if (press is not null && press == clickHandler && d.EligibleForClick)
            PointerDispatch.Execute(press, PointerHandlerKind.Click, d);
        if (d.Dragging)
        {
            PointerDispatch.ExecuteHierarchy(hit, PointerHandlerKind.Drop, d);
            PointerDispatch.Execute(d.PointerDrag, PointerHandlerKind.EndDrag, d);
        }
        d.IsPressed = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        UpdateHover(d, HoverWithoutPress ? hit : null);

        var f = FingerFor(d);
        f.LastScreenPosition = f.ScreenPosition;
        f.ScreenPosition = d.Position;
        f.IsOverGui = hit is not null;
        f.Age = World.Time.UnscaledTime - f.m_downTime;
        f.IsDown = false;
        Raise(FingerUp, f);
    }

    static Selectable? SelectableAbove(GameObject? go)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s.m_destroyed) return s;
        }
        return null;
    }

    static void UpdateHover(PointerEventData d, GameObject? target)
    {
        var old = d.PointerEnter;
        if (old == target) return;
        // Exit from the old object up to (not including) the first ancestor both share; enter likewise.
        Transform? common = null;
        if (old is not null && target is not null && !old.m_destroyed && !target.m_destroyed)
        {
            for (var a = old.Transform; a is not null; a = a.Parent)
                if (target.Transform.IsChildOf(a)) { common = a; break; }
        }
        d.PointerEnter = target;
        if (old is not null && !old.m_destroyed)
            for (var t = old.Transform; t is not null && t != common; t = t.Parent)
                PointerDispatch.Execute(t.GameObject, PointerHandlerKind.Exit, d);
        if (target is not null)
            for (var t = target.Transform; t is not null && t != common; t = t.Parent)
                PointerDispatch.Execute(t.GameObject, PointerHandlerKind.Enter, d);
    }

    void UpdateFingerAges()
    {
        float now = World.Time.UnscaledTime;
        for (int i = 0; i < m_pointerCount; i++)
            if (m_fingers[i].IsDown) m_fingers[i].Age = now - m_fingers[i].m_downTime;
    }

    static void Raise(Action<Finger>? handler, Finger f)
    {
        if (handler is null) return;
        try { handler(f); }
        catch (Exception e) { Log.Error($"Finger handler failed: {e}"); }
    }

    /// <summary>The pointer state for an id (0 = mouse / first finger), or null when it never appeared.</summary>
    public PointerEventData? GetPointer(int id)
    {
        for (int i = 0; i < m_pointerCount; i++)
            if (m_pointers[i].PointerId == id) return m_pointers[i];
        return null;
    }
}
