using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;
using GGame.Vehicle;

namespace GGame.UI;

/// <summary>
/// Menus with a gamepad: the d-pad moves a focus ring between the buttons a finger could tap now (the topmost at
/// their centre, so a pop-up's buttons and not the screen under it), in reading order; A presses the focused one
/// (with no ring up, the start cover or the first button); B backs out of a pop-up through its close or "no
/// thanks" button. The ring hides again as soon as the pad drives. Driving controls are not in the ring: the
/// sticks and triggers work them.
/// </summary>
public sealed class PadFocus : Behaviour
{
    /// <summary>The current world's one (null once destroyed).</summary>
    public static PadFocus? Instance => WorldLocal<PadFocus>.Current;

    readonly List<Button> m_candidates = new(16);
    Button? m_focus;
    bool m_ringShown;
    RectTransform? m_ring;

    /// <summary>Button names that back out of the pop-up they are on.</summary>
    static readonly string[] s_backNames = ["BtnClose", "BtnNoThank", "BtnOk"];

    /// <summary>The focused button while the ring shows.</summary>
    public Button? Focused => m_ringShown && m_focus is not null && m_focus ? m_focus : null;

    /// <summary>Puts the focus handler into the current world (kept across scene loads).</summary>
    public static PadFocus Install()
    {
        var go = new GameObject("PadFocus");
        DontDestroyOnLoad(go);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 5000;
        canvas.ReceivesPointer = false;
        var focus = go.AddComponent<PadFocus>();
        focus.BuildRing(go.Transform);
        return focus;
    }

    protected override void Awake() => WorldLocal<PadFocus>.Set(EngineWorld.Current, this);

    protected override void OnDestroy() => WorldLocal<PadFocus>.Release(EngineWorld.Current, this);

    void BuildRing(Transform parent)
    {
        var ring = new GameObject("Ring", parent);
        m_ring = ring.AddComponent<RectTransform>();
        m_ring.AnchorMin = m_ring.AnchorMax = m_ring.Pivot = Vector2.Zero;
        var gold = new Color(1f, 0.84f, 0.2f, 1f);
        // Four bars around the button (anchors on the ring's edges, 10 units thick, just outside it).
        Bar(ring.Transform, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-10, 0), new Vector2(10, 10), gold);
        Bar(ring.Transform, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-10, -10), new Vector2(10, 0), gold);
        Bar(ring.Transform, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(-10, 0), new Vector2(0, 0), gold);
        Bar(ring.Transform, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0), new Vector2(10, 0), gold);
        ring.SetActive(false);
    }

    static void Bar(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, Color c)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = aMin;
        r.AnchorMax = aMax;
        r.OffsetMin = oMin;
        r.OffsetMax = oMax;
        var img = go.AddComponent<Image>();
        img.Color = c;
        img.RaycastTarget = false;
    }

    protected override void Update()
    {
        if (!Input.PadConnected) { ShowRing(false); return; }
        // Driving hides the ring: the menus are not being worked.
        if (m_ringShown && (Input.GetPadAxis(PadAxis.LeftTrigger) > 0.2f || Input.GetPadAxis(PadAxis.RightTrigger) > 0.2f
            || MathF.Abs(Input.GetPadAxis(PadAxis.LeftX)) > 0.3f)) ShowRing(false);

        int dx = (Input.GetPadButtonDown(PadButton.DpadRight) ? 1 : 0) - (Input.GetPadButtonDown(PadButton.DpadLeft) ? 1 : 0);
        int dy = (Input.GetPadButtonDown(PadButton.DpadDown) ? 1 : 0) - (Input.GetPadButtonDown(PadButton.DpadUp) ? 1 : 0);
        bool a = Input.GetPadButtonDown(PadButton.A), b = Input.GetPadButtonDown(PadButton.B);
        if (dx != 0 || dy != 0) Move(dx + dy);
        else if (a) Activate();
        else if (b) Back();
        PlaceRing();
    }

    protected override void LateUpdate() => PlaceRing();

    /// <summary>The buttons a finger could tap now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Button> Candidates()
    {
        m_candidates.Clear();
        var ui = EngineWorld.Current.FindSystem<UISystem>();
        if (ui is null) return m_candidates;
        ui.BuildDrawList();
        var items = ui.DrawItems;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.Hittable || it.Graphic is null) continue;
            var button = it.Graphic.GetComponent<Button>();
            if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable() || m_candidates.Contains(button)) continue;
            if (button.GetComponent<CarControllerButton>() is not null) continue;
            var hit = ui.Raycast(it.Center);
            if (hit is null || !(hit == button.GameObject || hit.Transform.IsChildOf(button.Transform))) continue;
            m_candidates.Add(button);
        }
        m_candidates.Sort(static (p, q) =>
        {
            var a = p.GameObject.UIRect().ScreenRect.Center;
            var b = q.GameObject.UIRect().ScreenRect.Center;
            // Rows: centres within 60 units of height are side by side.
            if (MathF.Abs(a.Y - b.Y) > 60f) return b.Y.CompareTo(a.Y);
            return a.X.CompareTo(b.X);
        });
        return m_candidates;
    }

    void Move(int step)
    {
        var list = Candidates();
        if (list.Count == 0) { ShowRing(false); return; }
        int at = m_focus is null ? -1 : IndexOf(list, m_focus);
        // The first press shows the ring where it was (or on the first button) without moving it.
        if (!m_ringShown && at >= 0) { ShowRing(true); return; }
        at = at < 0 ? 0 : ((at + step) % list.Count + list.Count) % list.Count;
        m_focus = list[at];
        ShowRing(true);
    }

    void Activate()
    {
        var list = Candidates();
        Button? target = Focused is { } f && IndexOf(list, f) >= 0 ? f : null;
        if (target is null)
        {
            // No ring: the start cover if it is up, else the first button.
            var screen = UIManager.Instance ? UIManager.Instance!.GameScreen : null;
            var cover = screen is not null && screen.StartScreen.ActiveInHierarchy ? screen.StartScreen.GetComponent<Button>() : null;
            target = cover is not null && IndexOf(list, cover) >= 0 ? cover : list.Count > 0 ? list[0] : null;
        }
        target?.Press();
    }

    void Back()
    {
        var list = Candidates();
        for (int i = 0; i < list.Count; i++)
            if (Array.IndexOf(s_backNames, list[i].GameObject.Name) >= 0) { list[i].Press(); return; }
    }

    static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    void ShowRing(bool on)
    {
        m_ringShown = on;
        if (m_ring is not null && m_ring.GameObject.ActiveSelf != on) m_ring.GameObject.SetActive(on);
    }

    void PlaceRing()
    {
        if (!m_ringShown || m_ring is null) return;
        if (m_focus is null || !m_focus || !m_focus.IsActiveAndEnabled) { ShowRing(false); return; }
        Rect r = m_focus.GameObject.UIRect().ScreenRect;
        Rect screen = Canvas.Mapping.CanvasRect;
        m_ring.AnchoredPosition = r.Min - screen.Min;
        m_ring.SizeDelta = r.Size;
    }
}
