/*
 * Checks the UI system end to end: anchored layout, conversion between window pixels and reference
 * units, pointer routing, button states, draw order, fills and template copies. UIFixture supplies
 * a host, a world and a canvas, and the tween tests use it too; a test builds elements on it, then
 * steps the host or calls BuildDrawList to run the layout pass. Results are read from rectangles,
 * from the draw list, or from small helper behaviours that record what the UI did to them.
 * Reference units are 1080 x 1920 with the origin at the bottom-left, so the screen centre used
 * all through is (540, 960).
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Tests;

/// <summary>A world with a UI canvas, on its own data dir.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// A new Guid for each fixture keeps tests that run side by side out of each other's data.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-ui-" + Guid.NewGuid().ToString("N"));
    public GameHost Host { get; }
    public EngineWorld World => Host.World;
    public Canvas Canvas { get; }

    /// <summary>
    /// The default window has the same 9:16 shape as the 1080 x 1920 reference, so there are no
    /// bars and one reference unit is 2/3 of a pixel.
    /// </summary>
    public UIFixture(int windowWidth = 720, int windowHeight = 1280)
    {
        // The host has to exist before NewCanvas runs, since the objects made there are not handed
        // a world. The fixed seed keeps runs repeatable.
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir, Seed = 1, ScreenWidth = windowWidth, ScreenHeight = windowHeight } });
        Canvas = NewCanvas("Canvas", 0);
    }

    public Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        // UIRect returns the object's rectangle and adds one if it has none, so it can be called
        // again later on the same object.
        go.UIRect();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// With both anchors at one point, size is the element's real size and pos is the offset of its
    /// pivot from that point. With the anchors apart, size is added to the span between them:
    /// anchors 0 to 1 on the canvas with a size of (-100, -200) give 980 x 1720.
    /// </summary>
    public RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = go.UIRect();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    /// <summary>
    /// Anchors and pivot are at the middle, so pos is the distance between the centres of element
    /// and parent; zero on the canvas means (540, 960).
    /// </summary>
    public RectTransform Centered(string name, Transform parent, Vector2 pos, Vector2 size)
        => Element(name, parent, new(0.5f), new(0.5f), new(0.5f), pos, size);

    public UISystem UI => World.GetSystem<UISystem>();

    public void Dispose()
    {
        // The host goes first, so that it is done with the data directory before that is deleted.
        // A directory that does not exist also ends in an IOException and is ignored, as is a file
        // still in use.
        Host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

/// <summary>Records every pointer call it gets.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = new();
    public Vector2 LastPressPosition;
    public void OnPointerDown(PointerEventData e) { Calls.Add("down"); LastPressPosition = e.PressPosition; }
    public void OnPointerUp(PointerEventData e) => Calls.Add("up");
    public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
    /// <summary>
    /// A run of drag calls is logged once, so the expected strings do not depend on how many frames
    /// a drag lasted.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (Calls.Count == 0 || Calls[^1] != "drag") Calls.Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    public string Joined => string.Join(",", Calls);
}

public class UITests
{
    /// <summary>
    /// The expected rectangles are written with three decimals, so comparisons need a little slack;
    /// 0.01 px or units covers that rounding.
    /// </summary>
    const float Tol = 0.01f;

    static void AssertRect(float x, float y, float w, float h, Rect actual)
    {
        Assert.True(MathF.Abs(actual.X - x) < Tol && MathF.Abs(actual.Y - y) < Tol && MathF.Abs(actual.Width - w) < Tol && MathF.Abs(actual.Height - h) < Tol,
            $"expected ({x}, {y}, {w}, {h}) got {actual}");
    }

    static void AssertVec(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < Tol, $"expected {expected} got {actual}");

    // Window rectangles have their origin at the window's top-left. 720 x 1280 fills the window exactly
    // (scale 2/3). In 1000 x 1000 (scale 0.5208) the portrait column starts 218.75 px in, and the canvas reaches
    // the window's edges: what is centred stays in the column, what is anchored to a side sits at that side.
    public static TheoryData<string, int, int, float, float, float, float> Layouts => new()
    {
        { "centre", 720, 1280, 293.333f, 606.667f, 133.333f, 66.667f },
        { "centre", 1000, 1000, 447.917f, 473.958f, 104.167f, 52.083f },
        { "bottom-left", 720, 1280, 6.667f, 1233.333f, 66.667f, 33.333f },
        { "bottom-left", 1000, 1000, 5.208f, 963.542f, 52.083f, 26.042f },
        { "stretch", 720, 1280, 33.333f, 66.667f, 653.333f, 1146.667f },
        { "stretch", 1000, 1000, 26.042f, 52.083f, 947.917f, 895.833f },
        { "top-right", 720, 1280, 640f, 20f, 66.667f, 66.667f },
        { "top-right", 1000, 1000, 937.5f, 15.625f, 52.083f, 52.083f },
        // Taller than the column (scale 0.5, canvas 1080 x 2400): the top edge is 120 px above the column's.
        { "top-right", 540, 1200, 480f, 15f, 50f, 50f },
        { "nested", 720, 1280, 543.333f, 930f, 33.333f, 33.333f },
        { "nested", 1000, 1000, 643.229f, 726.563f, 26.042f, 26.042f },
        { "rotated", 720, 1280, 326.667f, 573.333f, 66.667f, 133.333f },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_and_pivots_map_to_window_rectangles(string layout, int w, int h, float x, float y, float width, float height)
    {
        using var f = new UIFixture(w, h);
        var root = f.Canvas.Transform;
        // The reference rectangles noted here hold for a 9:16 window. At 1000 x 1000 the canvas is
        // 1920 units wide, so "stretch" becomes 1820 units, or 947.917 px, while "centre" keeps
        // its size in units.
        RectTransform r = layout switch
        {
            // reference rectangle (440, 910, 200, 100)
            "centre" => f.Centered("e", root, Vector2.Zero, new(200, 100)),
            // (10, 20, 100, 50)
            "bottom-left" => f.Element("e", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50)),
            // (50, 100, 980, 1720)
            "stretch" => f.Element("e", root, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-100, -200)),
            // (960, 1790, 100, 100)
            "top-right" => f.Element("e", root, Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(100, 100)),
            // panel (240, 100, 600, 400); child centred on its top-right corner: (815, 475, 50, 50)
            "nested" => f.Element("e", f.Element("panel", root, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 100), new(600, 400)).Transform,
                Vector2.One, Vector2.One, new(0.5f), Vector2.Zero, new(50, 50)),
            // 200 x 100 turned a quarter: bounds (490, 860, 100, 200)
            _ => f.Centered("e", root, Vector2.Zero, new(200, 100)),
        };
        // Set after the layout values, so the rectangle turns about its centred pivot. ScreenRect
        // is then the upright box around the turned shape, 100 wide and 200 high.
        if (layout == "rotated") r.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        // Reference y runs up and window y runs down, so the top edge is what counts: for "centre"
        // in 720 x 1280 it is 1920 - 910 - 100 = 910 units from the top, times 2/3 = 606.667 px.
        var window = f.UI.Mapping.ReferenceToWindow(r.ScreenRect);
        AssertRect(x, y, width, height, window);
    }

    [Fact]
    public void Letterbox_maps_window_pixels_and_reference_units_both_ways()
    {
        // The height decides the scale: 1000 / 1920 = 0.5208. The content is then 562.5 px wide,
        // which leaves a bar of 218.75 px on either side.
        var m = new ScreenMapping(1000, 1000);
        AssertVec(new(218.75f, 1000f), m.ReferenceToWindow(Vector2.Zero));
        AssertVec(new(781.25f, 0f), m.ReferenceToWindow(new Vector2(1080, 1920)));
        AssertVec(new(540, 960), m.WindowToReference(new Vector2(500, 500)));
        // The result is not clamped: 218.75 px left of the content is -420 units. Callers who need
        // to know whether a pixel is on the content have to ask IsOnContent.
        AssertVec(new(-420f, 960f), m.WindowToReference(new Vector2(0, 500))); // on the bar: outside the area
        Assert.False(m.IsOnContent(new Vector2(100, 500)));
    }

    [Fact]
    public void Parent_resize_moves_anchored_children_and_direct_moves_become_the_anchored_position()
    {
        using var f = new UIFixture();
        var panel = f.Centered("panel", f.Canvas.Transform, Vector2.Zero, new(400, 400));
        var child = f.Element("child", panel.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));
        // The child's pivot is its top-right corner, pinned to the same corner of the panel: 540 +
        // 200 and 960 + 200.
        AssertVec(new(740, 1160), child.ScreenPosition);
        // Widening by 200 about the centre moves the right edge by 100, and the child has to
        // follow although nothing on it was changed.
        panel.SizeDelta = new(600, 400);
        AssertVec(new(840, 1160), child.ScreenPosition);
        // Writing a world position has to be turned back into the offset from the anchor at (840,
        // 1160), which gives (-40, -60). If it were not, the next layout would pull the child back
        // to its corner.
        child.Transform.Position = new Vector3(800, 1100, 0);
        AssertVec(new(-40, -60), child.AnchoredPosition);
    }

    // Rectangle 200 x 100 at the screen centre (540, 960); the point is on its edge.
    public static TheoryData<string, float, float, float, float> EdgePoints => new()
    {
        { "right edge, centred pivot", 640, 960, 100, 0 },
        { "top edge, corner pivot", 600, 1060, 60, 100 },
        { "right edge, turned a quarter", 540, 1060, 100, 0 },
        { "right edge, scaled twice", 740, 960, 100, 0 },
        { "bottom-left corner, centred pivot", 440, 910, -100, -50 },
    };

    [Theory, MemberData(nameof(EdgePoints))]
    public void Edge_points_convert_between_screen_and_rectangle_both_ways(string shape, float sx, float sy, float lx, float ly)
    {
        using var f = new UIFixture();
        var r = f.Centered("r", f.Canvas.Transform, Vector2.Zero, new(200, 100));
        // Local points are measured from the pivot. With the pivot in the corner the rectangle
        // starts at (540, 960) and reaches (740, 1060), so screen (600, 1060) is local (60, 100).
        if (shape.Contains("corner pivot")) { r.Pivot = Vector2.Zero; r.AnchoredPosition = Vector2.Zero; }
        // After a quarter turn the local x axis points up the screen, so the local point (100, 0)
        // lies 100 units above the centre.
        if (shape.Contains("quarter")) r.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        // Local units do not change with scale: the right edge stays at local 100 but appears 200
        // units from the centre, at x = 740.
        if (shape.Contains("twice")) r.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(sx, sy), out var local));
        AssertVec(new(lx, ly), local);
        AssertVec(new(sx, sy), RectUtility.LocalPointToScreenPoint(r, new Vector2(lx, ly)));
        // The points lie exactly on the border, so edges and corners have to count as inside.
        Assert.True(RectUtility.RectangleContainsScreenPoint(r, new Vector2(sx, sy)));

        // The same point as a window pixel.
        var pixel = f.UI.Mapping.ReferenceToWindow(new Vector2(sx, sy));
        Assert.True(RectUtility.WindowPointToLocalPointInRectangle(r, pixel, out var fromPixel));
        AssertVec(new(lx, ly), fromPixel);
    }

    [Fact]
    public void A_rectangle_seen_edge_on_does_not_convert()
    {
        using var f = new UIFixture();
        var r = f.Centered("r", f.Canvas.Transform, Vector2.Zero, new(200, 100));
        // Turned 90 degrees about the vertical axis, the rectangle is a line on the screen, and a
        // screen point has no single local point on it. The conversion must report failure and not
        // hand back a meaningless value.
        r.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(540, 960), out _));
    }

    /// <summary>Two overlapping buttons; "front" is drawn after "back" and so lies on top.</summary>
    sealed class Overlap
    {
        public readonly PointerRecorder Back, Front;
        public int BackClicks, FrontClicks;
        public readonly Button BackButton, FrontButton;
        public readonly CanvasGroup FrontGroup;
        public readonly Image FrontImage;

        /// <summary>
        /// The back button is made first, so under a shared parent the front one is the later
        /// sibling and lies on top. The front's CanvasGroup sits on a holder and not on the button,
        /// so its flags reach the button by inheritance.
        /// </summary>
        public Overlap(UIFixture f, Transform backParent, Transform frontParent)
        {
            (BackButton, Back) = Make(f, "back", backParent);
            var holder = f.Centered("frontGroup", frontParent, Vector2.Zero, new(300, 300));
            FrontGroup = holder.GameObject.AddComponent<CanvasGroup>();
            (FrontButton, Front) = Make(f, "front", holder.Transform);
            FrontImage = FrontButton.GetComponent<Image>()!;
            BackButton.OnClick.AddListener(() => BackClicks++);
            FrontButton.OnClick.AddListener(() => FrontClicks++);
        }

        /// <summary>
        /// The Image is what a pointer can hit, the Button turns a press into a click, and the
        /// recorder on the same object shows raw pointer calls even when the button refuses to
        /// click.
        /// </summary>
        static (Button, PointerRecorder) Make(UIFixture f, string name, Transform parent)
        {
            var r = f.Centered(name, parent, Vector2.Zero, new(300, 300));
            r.GameObject.AddComponent<Image>();
            var b = r.GameObject.AddComponent<Button>();
            return (b, r.GameObject.AddComponent<PointerRecorder>());
        }
    }

    // Expected: who got the press ("back", "front", "none") and who got the click.
    [Theory]
    [InlineData("plain", "front", "front")]
    [InlineData("front not interactable", "front", "none")]
    [InlineData("front group not interactable", "front", "none")]
    [InlineData("front group lets pointers through", "back", "back")]
    [InlineData("front not a raycast target", "back", "back")]
    [InlineData("front inactive", "back", "back")]
    [InlineData("front canvas sorted below", "back", "back")]
    [InlineData("blocker on top", "none", "none")]
    public void Routing_picks_the_topmost_target_that_takes_pointers(string setup, string pressed, string clicked)
    {
        using var f = new UIFixture();
        Transform frontParent = f.Canvas.Transform;
        // Sorting order -1 puts this canvas under the fixture's canvas at 0, although it was
        // created later.
        if (setup == "front canvas sorted below") frontParent = f.NewCanvas("lower", -1).Transform;
        var o = new Overlap(f, f.Canvas.Transform, frontParent);
        switch (setup)
        {
            // A control that cannot be used still covers what lies behind it: it takes the press,
            // gives no click, and the press is not passed on to the back button.
            case "front not interactable": o.FrontButton.Interactable = false; break;
            case "front group not interactable": o.FrontGroup.Interactable = false; break;
            // In contrast to Interactable, this takes the whole group out of hit testing, so the
            // press goes to the button behind.
            case "front group lets pointers through": o.FrontGroup.BlocksRaycasts = false; break;
            case "front not a raycast target": o.FrontImage.RaycastTarget = false; break;
            case "front inactive": o.FrontButton.GameObject.SetActive(false); break;
            case "blocker on top":
                // Fills the canvas and is added last, so it is on top. It has an image to be hit
                // but no handler on it or above it, so the tap ends there and neither button hears
                // of it.
                f.Element("mask", f.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
                break;
        }
        // The host takes pointer positions in reference units; this is the shared centre of both
        // buttons.
        f.Host.Tap(new Vector2(540, 960));

        string gotPress = o.Front.Calls.Contains("down") ? "front" : o.Back.Calls.Contains("down") ? "back" : "none";
        string gotClick = o.FrontClicks > 0 ? "front" : o.BackClicks > 0 ? "back" : "none";
        Assert.Equal(pressed, gotPress);
        Assert.Equal(clicked, gotClick);
        // Whoever took the press also got the release; the other one got nothing at all.
        if (pressed == "front") { Assert.Contains("up", o.Front.Calls); Assert.Empty(o.Back.Calls); }
        if (pressed == "back") { Assert.Contains("up", o.Back.Calls); Assert.Empty(o.Front.Calls); }
    }

    [Theory]
    [InlineData(false, "down,begin,drag,up,end", "")]       // dragged off onto the other button and released there
    [InlineData(true, "down,up,click", "")]                 // released where it was pressed
    public void The_pressed_target_gets_drag_and_up_wherever_the_pointer_goes(bool releaseAtStart, string pressedCalls, string otherCalls)
    {
        using var f = new UIFixture();
        var a = f.Centered("a", f.Canvas.Transform, new(-300, 0), new(200, 200));
        a.GameObject.AddComponent<Image>();
        var ra = a.GameObject.AddComponent<PointerRecorder>();
        var b = f.Centered("b", f.Canvas.Transform, new(300, 0), new(200, 200));
        b.GameObject.AddComponent<Image>();
        var rb = b.GameObject.AddComponent<PointerRecorder>();

        // This is the centre of "a", which covers x from 140 to 340; "b" covers 740 to 940.
        f.Host.PointerDown(new Vector2(240, 960));
        f.Host.Step();
        if (!releaseAtStart)
        {
            // x = 500 is over neither object. The press stays with "a", which gets the start of
            // the drag and the further moves even when the pointer is over "b".
            f.Host.PointerMove(new Vector2(500, 960));
            f.Host.Step();
            f.Host.PointerMove(new Vector2(840, 960));
            f.Host.Step();
        }
        f.Host.PointerUp(releaseAtStart ? new Vector2(240, 960) : new Vector2(840, 960));
        f.Host.Step();

        // Release comes before the end of the drag, and a release away from "a" gives no click.
        // "b" must not hear anything, not even the release that happens over it.
        Assert.Equal(pressedCalls, ra.Joined);
        Assert.Equal(otherCalls, rb.Joined);
        // The press position is where the finger went down, whatever happened afterwards.
        AssertVec(new(240, 960), ra.LastPressPosition);
    }

    [Fact]
    public void A_collapsed_graphic_on_top_does_not_catch_taps()
    {
        using var f = new UIFixture();
        var under = f.Centered("under", f.Canvas.Transform, Vector2.Zero, new(200, 200));
        under.GameObject.AddComponent<Image>();
        var rec = under.GameObject.AddComponent<PointerRecorder>();
        // A zero-size rectangle lying exactly at the tapped point and on top of the other. Had the
        // hit test accepted it, its own recorder would have taken the tap.
        var empty = f.Centered("empty", f.Canvas.Transform, Vector2.Zero, Vector2.Zero);
        empty.GameObject.AddComponent<Image>();
        empty.GameObject.AddComponent<PointerRecorder>();
        f.Host.Tap(new Vector2(540, 960));
        Assert.Equal("down,up,click", rec.Joined);
    }

    [Fact]
    public void A_press_on_a_child_reaches_the_first_handler_above_it()
    {
        using var f = new UIFixture();
        var pad = f.Centered("pad", f.Canvas.Transform, Vector2.Zero, new(400, 400));
        // The pad has a handler but no graphic, and the label has a graphic but no handler. The
        // tap hits the label and climbs the parents until it finds the recorder.
        var rec = pad.GameObject.AddComponent<PointerRecorder>();
        var label = f.Centered("label", pad.Transform, Vector2.Zero, new(100, 100));
        label.GameObject.AddComponent<Image>();
        f.Host.Tap(new Vector2(540, 960));
        Assert.Equal("down,up,click", rec.Joined);
    }

    [Fact]
    public void Button_states_tint_the_graphic_with_a_fade_and_disabled_shows_at_once()
    {
        using var f = new UIFixture();
        var r = f.Centered("b", f.Canvas.Transform, Vector2.Zero, new(200, 200));
        var img = r.GameObject.AddComponent<Image>();
        var b = r.GameObject.AddComponent<Button>();
        var colors = ColorBlock.Default;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.DisabledColor = new Color(1f, 0f, 0f, 0.5f);
        colors.SelectedColor = new Color(0.9f, 0.9f, 0.9f, 1f);
        // Long enough that a reading after about 0.1 s falls between the normal tint 1 and the
        // pressed 0.5, and short enough that the later runs of 0.2 and 0.3 s finish the fade.
        colors.FadeDuration = 0.2f;
        b.Colors = colors;

        f.Host.PointerDown(new Vector2(540, 960));
        f.Host.Step();
        f.Host.RunSeconds(0.1f);
        Assert.InRange(img.TintColor.R, 0.6f, 0.9f); // half-way through the fade
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0.5f, img.TintColor.R, 3);
        f.Host.PointerUp(new Vector2(540, 960));
        f.Host.RunSeconds(0.3f);
        Assert.Equal(0.9f, img.TintColor.R, 3); // the pressed button stays selected...
        // The button covers 440 to 640 across, so this tap hits nothing, and that alone has to
        // clear the selection.
        f.Host.Tap(new Vector2(100, 100));
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1f, img.TintColor.R, 3);   // ...until a press lands elsewhere

        // Time scale 0 (pause) does not stop the fade.
        f.World.Time.TimeScale = 0f;
        b.Interactable = false;
        f.Host.RunSeconds(0.3f);
        Assert.Equal(colors.DisabledColor, img.TintColor);
        // Rebuilds the list without stepping the host. The drawn colour must carry the tint, so
        // the disabled colour's alpha of 0.5 shows up in the item.
        f.UI.BuildDrawList();
        Assert.Equal(0.5f, f.UI.DrawItems[0].Color.A, 3);
    }

    [Fact]
    public void Draw_list_is_in_canvas_then_sibling_order_with_inherited_group_alpha()
    {
        using var f = new UIFixture();
        // The element of the higher canvas is created before those of the panel, so a list in
        // order of creation would come out wrong.
        var top = f.NewCanvas("top", 5);
        var onTop = f.Centered("onTop", top.Transform, Vector2.Zero, new(10, 10));
        onTop.GameObject.AddComponent<Image>();
        var panel = f.Centered("panel", f.Canvas.Transform, Vector2.Zero, new(100, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<Image>();
        var second = f.Centered("second", panel.Transform, Vector2.Zero, new(10, 10));
        second.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        var first = f.Centered("first", panel.Transform, Vector2.Zero, new(10, 10));
        first.GameObject.AddComponent<Text>().Content = "hi";
        // "first" is created after "second" and then moved in front of it, so sibling order and
        // not age has to decide. "hidden" is inactive and must leave no item.
        first.Transform.SetAsFirstSibling();
        var hidden = f.Centered("hidden", panel.Transform, Vector2.Zero, new(10, 10));
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);

        f.Host.Step();
        var items = f.UI.DrawItems;
        var names = new List<string>();
        foreach (var it in items) names.Add(it.Graphic.Name);
        Assert.Equal(new[] { "panel", "first", "second", "onTop" }, names);
        Assert.Equal(0.5f, items[0].Color.A, 3);
        // The group's 0.5 times the image's own 0.5. The group counts for its own object too,
        // which is why the panel above has 0.5, while the other canvas stays at 1.
        Assert.Equal(0.25f, items[2].Color.A, 3);
        Assert.Equal(1f, items[3].Color.A, 3);
        Assert.Equal(1, items[3].CanvasIndex);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f, 0.75f)]
    public void Fill_polygon_covers_the_filled_fraction(FillMethod method, int origin, float amount, float expectedArea)
    {
        using var f = new UIFixture();
        var img = f.Centered("i", f.Canvas.Transform, Vector2.Zero, new(10, 10)).GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // The polygon comes in unit coordinates, with 0 to 1 across the rectangle, so its area is
        // directly the filled fraction whatever the image's size. The returned count says how many
        // of the eight points were used.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.GetFillPolygon(pts);
        float area = 0f;
        // The shoelace sum over the edges, with the index wrapping round to close the polygon. It
        // gives twice the area, with a sign that depends on the winding, hence the absolute value
        // and the half below.
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        Assert.Equal(expectedArea, MathF.Abs(area) * 0.5f, 3);
    }

    [Theory]
    [InlineData(true, 0f, 0f)]   // clockwise on screen from the bottom: towards the left
    [InlineData(false, 1f, 0f)]
    public void Radial_fill_sweeps_from_its_origin_in_its_direction(bool clockwise, float endX, float endY)
    {
        using var f = new UIFixture();
        var img = f.Centered("i", f.Canvas.Transform, Vector2.Zero, new(10, 10)).GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillOrigin = (int)Origin360.Bottom;
        img.FillClockwise = clockwise;
        // An eighth of a turn from the middle of the bottom edge ends exactly in a corner:
        // bottom-left for clockwise, bottom-right otherwise. The fill method is left at its
        // default, so the expected points also depend on that default being a full-circle fill.
        img.FillAmount = 0.125f;
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.GetFillPolygon(pts);
        // Index 1 is where the sweep begins and the last point is where it ends; a caller that
        // relies on this order would notice a change here.
        AssertVec(new(0.5f, 0f), pts[1]);
        AssertVec(new(endX, endY), pts[n - 1]);
    }

    [Fact]
    public void Finger_lift_reports_start_and_end_positions()
    {
        using var f = new UIFixture();
        Vector2 start = default, end = default, swipe = default;
        int lifts = 0;
        // The swipe is the whole way from press to release divided by the reference size: (260 -
        // 800) / 1080 = -0.5 and (1092 - 900) / 1920 = 0.1.
        Gestures.OnFingerUp += finger => { lifts++; start = finger.StartScreenPosition; end = finger.ScreenPosition; swipe = finger.NormalizedSwipe; };
        f.Host.PointerDown(new Vector2(800, 900));
        f.Host.Step();
        f.Host.PointerMove(new Vector2(600, 900));
        f.Host.Step();
        // Lifts at a place no move had reported, so the end position has to come from the release
        // itself and not from the last move at (600, 900).
        f.Host.PointerUp(new Vector2(260, 1092));
        f.Host.Step();
        Assert.Equal(1, lifts);
        AssertVec(new(800, 900), start);
        AssertVec(new(260, 1092), end);
        AssertVec(new(-0.5f, 0.1f), swipe);
    }

    // A rectangle's size read before the thing it depends on appears (or goes) must follow the change.
    // Expected size of "r" (100 x 50 size delta) after the change.
    [Theory]
    [InlineData("canvas added in a build scope after a read", 1080f, 1920f)]
    [InlineData("canvas added to a template after a read", 1080f, 1920f)]
    [InlineData("copy of a template with a canvas", 1080f, 1920f)]
    [InlineData("rectangle added to a plain parent after a read", 300f, 150f)]
    [InlineData("parent rectangle destroyed after a read", 100f, 50f)]
    public void Cached_layout_lookups_follow_components_added_or_removed_later(string change, float width, float height)
    {
        using var f = new UIFixture();
        RectTransform r;
        switch (change)
        {
            case "canvas added in a build scope after a read":
                // Sizes are read inside the scope, before and after the canvas is added. The first
                // read may be remembered, and adding the canvas has to discard it, because a
                // canvas takes the full 1080 x 1920 whatever its size delta.
                using (f.World.BeginBuild())
                {
                    r = Sized(new GameObject("r").UIRect());
                    AssertVec(new(100, 50), r.Size);
                    r.GameObject.AddComponent<Canvas>();
                    AssertVec(new(width, height), r.Size);
                }
                break;
            case "canvas added to a template after a read":
                // The same change on a template, which is not a live object; its remembered layout
                // has to be dropped as well.
                r = Sized(GameObject.CreateTemplate("r").UIRect());
                AssertVec(new(100, 50), r.Size);
                r.GameObject.AddComponent<Canvas>();
                break;
            case "copy of a template with a canvas":
            {
                var template = GameObject.CreateTemplate("t");
                Sized(template.UIRect());
                template.AddComponent<Canvas>();
                // The template's size is not read before the copy is made, so the copy has to find
                // its own canvas and not fall back on the 100 x 50 delta.
                r = EngineObject.Instantiate(template).UIRect();
                break;
            }
            default:
            {
                // Stretched over a plain parent (a zero-size rectangle) until the parent gets a 200 x 100 one.
                var plain = new GameObject("plain", f.Canvas.Transform);
                if (change.StartsWith("parent")) plain.UIRect().SizeDelta = new(200, 100);
                r = Sized(new GameObject("r", plain.Transform).UIRect());
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                // Stretched size is the parent's size plus the delta: 200 + 100 by 100 + 50 with a
                // parent rectangle, and just the delta over a plain parent.
                AssertVec(change.StartsWith("parent") ? new(300, 150) : new(100, 50), r.Size);
                // Removing the parent's rectangle must bring the size back to 100 x 50, and adding
                // one must raise it to 300 x 150. Either way the read above has gone stale through
                // a change on another object.
                if (change.StartsWith("parent")) EngineObject.DestroyImmediate(plain.GetComponent<RectTransform>());
                else plain.UIRect().SizeDelta = new(200, 100);
                break;
            }
        }
        AssertVec(new(width, height), r.Size);

        static RectTransform Sized(RectTransform rect) { rect.SizeDelta = new(100, 50); return rect; }
    }

    // The frame's layout pass (not a getter) must move a child when only something above it changed.
    [Theory]
    [InlineData("parent resized", 840f, 1260f)]
    [InlineData("grandparent resized under a stretched parent", 790f, 1210f)]
    [InlineData("child moved directly", 600f, 1000f)]
    [InlineData("child reparented to the grandparent", 590f, 1010f)]
    public void The_layout_pass_follows_changes_above_an_unchanged_rectangle(string change, float x, float y)
    {
        using var f = new UIFixture();
        var outer = f.Centered("outer", f.Canvas.Transform, Vector2.Zero, new(100, 100));
        // Stretched over the 100-unit outer with 300 added, the panel is 400 x 400 and its
        // top-right corner lies at (740, 1160).
        var panel = f.Element("panel", outer.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(300, 300));
        var corner = f.Element("corner", panel.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));
        corner.GameObject.AddComponent<Image>();
        f.Host.Step();
        // Reads the plain Transform position that the pass has written. A getter on the rectangle
        // could bring the layout up to date by itself and hide a pass that missed the change.
        Assert.Equal(new Vector3(740, 1160, 0), corner.Transform.Position);
        // A frame in which nothing changed, so whatever the pass remembers is settled before the
        // change is made.
        f.Host.Step();
        switch (change)
        {
            case "parent resized": panel.SizeDelta = new(500, 500); break;
            // The outer grows by 100, so the panel becomes 500 x 500 and its corner moves by 50 to
            // (790, 1210). The change is two levels above the element that must move.
            case "grandparent resized under a stretched parent": outer.SizeDelta = new(200, 200); break;
            case "child moved directly": corner.Transform.Position = new Vector3(600, 1000, 0); break;
            // Passing false keeps the anchor settings and not the world position, so the element
            // goes to the outer's own corner at (590, 1010).
            default: corner.Transform.SetParent(outer.Transform, false); break;
        }
        f.Host.Step();
        Assert.Equal(new Vector3(x, y, 0), corner.Transform.Position);
    }

    // The pass keeps its reading of an object's components between frames; a change to the list must show.
    // Expected: draw items of the object after the change, as "type:alpha".
    [Theory]
    [InlineData("group added", "Image:0.5")]
    [InlineData("image destroyed", "")]
    [InlineData("image destroyed, text added", "Text:1")]
    [InlineData("other component destroyed, image added", "Image:1,Image:1")]
    [InlineData("button's transition adds a text during the pass", "Image:1,Text:1")]
    public void The_pass_sees_components_added_or_removed_after_it_read_an_object(string change, string expected)
    {
        using var f = new UIFixture();
        var holder = f.Centered("holder", f.Canvas.Transform, Vector2.Zero, new(100, 100)).GameObject.AddComponent<CanvasGroup>();
        var o = f.Centered("o", holder.Transform, Vector2.Zero, new(100, 100)).GameObject;
        var image = o.AddComponent<Image>();
        var other = o.AddComponent<PointerRecorder>();
        // This control is added for one case only, as in that case it puts a Text on the object
        // when it gets disabled.
        var button = change.StartsWith("button") ? o.AddComponent<TextWhenDisabled>() : null;
        // Lets the pass read the object's components once, so that the change below meets a
        // remembered list and not a first look.
        f.Host.Step();
        Assert.Single(f.UI.DrawItems.ToArray(), it => it.Graphic.GameObject == o);
        switch (change)
        {
            case "group added": o.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "image destroyed": EngineObject.DestroyImmediate(image); break;
            case "image destroyed, text added": EngineObject.DestroyImmediate(image); o.AddComponent<Text>(); break;
            // One component goes and one comes, so the number of components is the same as before.
            // A check that compared counts alone would miss this change, and the text case above
            // as well.
            case "other component destroyed, image added": EngineObject.DestroyImmediate(other); o.AddComponent<Image>(); break;
            default: holder.Interactable = false; break; // the button learns it from the pass
        }
        // Runs the pass directly. In the button case the Text is added during this very pass and
        // still has to be listed in it, after the image.
        f.UI.BuildDrawList();
        var got = new List<string>();
        // Keeps the items of "o" alone, in draw order. The invariant culture keeps 0.5 from being
        // written with a comma on some machines.
        foreach (var it in f.UI.DrawItems)
            if (it.Graphic.GameObject == o) got.Add($"{it.Graphic.GetType().Name}:{it.Color.A.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal(expected, string.Join(",", got));
    }

    // The state the frame's pass gives a button that nobody told about a group change.
    [Theory]
    [InlineData("group above not interactable", SelectionState.Disabled)]
    [InlineData("group above ignores a non-interactable one further up", SelectionState.Normal)]
    [InlineData("own object: ignoring group listed before a non-interactable one", SelectionState.Normal)]
    [InlineData("own object: non-interactable group listed before an ignoring one", SelectionState.Disabled)]
    [InlineData("group above the canvas not interactable", SelectionState.Disabled)]
    [InlineData("a transition earlier in the same pass switches the group above off", SelectionState.Disabled)]
    public void The_pass_gives_buttons_the_state_their_groups_allow(string setup, SelectionState expected)
    {
        using var f = new UIFixture();
        var top = new GameObject("top");
        var canvas = f.NewCanvas("c", 1);
        // Moves the canvas below a plain object, so that one case can put a group above the canvas
        // itself.
        canvas.Transform.SetParent(top.Transform);
        var outer = f.Centered("outer", canvas.Transform, Vector2.Zero, new(500, 500)).GameObject.AddComponent<CanvasGroup>();
        var inner = f.Centered("inner", outer.Transform, Vector2.Zero, new(500, 500)).GameObject.AddComponent<CanvasGroup>();
        var earlier = f.Centered("earlier", inner.Transform, Vector2.Zero, new(10, 10)).GameObject.AddComponent<CanvasGroup>();
        // Placed before "b" among the siblings, so the pass reaches it first. When it is disabled
        // it switches off the group they share in mid-pass, and "b" must see that although the
        // pass has already gone through "inner".
        earlier.GameObject.AddComponent<StateRecorder>().OnState = st => { if (st == SelectionState.Disabled) inner.Interactable = false; };
        var b = f.Centered("b", inner.Transform, Vector2.Zero, new(100, 100)).GameObject;
        b.AddComponent<Image>();
        var rec = b.AddComponent<StateRecorder>();
        f.Host.Step();
        // A known starting state: "b" is usable before the change, so a Disabled result can only
        // come from what follows.
        Assert.Equal(SelectionState.Normal, rec.Applied);

        // Adds one more group to b's own object. Calling it twice gives two groups, and the order
        // of the calls is the order in which the pass meets them.
        void OwnGroup(bool interactable, bool ignore)
        {
            var g = b.AddComponent<CanvasGroup>();
            g.Interactable = interactable;
            g.IgnoreParentGroups = ignore;
        }
        switch (setup)
        {
            case "group above not interactable": inner.Interactable = false; break;
            case "group above ignores a non-interactable one further up": outer.Interactable = false; inner.IgnoreParentGroups = true; break;
            // The ignoring group comes first and ends the search there, so neither the later group
            // on the same object nor "inner" counts. In the next case the order is reversed, and
            // the non-interactable group has already decided before the ignoring one is reached.
            case "own object: ignoring group listed before a non-interactable one": inner.Interactable = false; OwnGroup(true, true); OwnGroup(false, false); break;
            case "own object: non-interactable group listed before an ignoring one": OwnGroup(false, false); OwnGroup(true, true); break;
            // The canvas is no boundary for groups: one on an object above it still disables the
            // buttons inside.
            case "group above the canvas not interactable": top.AddComponent<CanvasGroup>().Interactable = false; break;
            default: earlier.Interactable = false; break;
        }
        f.UI.BuildDrawList();
        Assert.Equal(expected, rec.Applied);
    }

    [Fact]
    public void A_state_change_that_resizes_a_control_during_layout_moves_its_children_in_the_same_pass()
    {
        using var f = new UIFixture();
        var group = f.Centered("group", f.Canvas.Transform, Vector2.Zero, new(1000, 1000)).GameObject.AddComponent<CanvasGroup>();
        var panel = f.Centered("panel", group.Transform, Vector2.Zero, new(200, 200));
        panel.GameObject.AddComponent<Image>();
        panel.GameObject.AddComponent<GrowWhenDisabled>();
        var corner = f.Element("corner", panel.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));
        corner.GameObject.AddComponent<Image>();
        f.Host.Step();
        // The corner of the 200 x 200 panel is at 540 + 100 and 960 + 100. At 400 x 400 it is at
        // (740, 1160), as checked below.
        Assert.Equal(new Vector3(640, 1060, 0), corner.Transform.Position);

        // Nothing tells the button: the layout pass finds the group's change, the transition resizes the panel
        // (whose rectangle the pass has already used for its own image), and the corner follows at once.
        group.Interactable = false;
        f.UI.BuildDrawList();
        Assert.Equal(new Vector3(740, 1160, 0), corner.Transform.Position);
        var items = f.UI.DrawItems;
        AssertVec(new(740, 1160), items[1].TopRight);
        AssertVec(new(440, 860), items[0].BottomLeft); // the panel's own image was listed before the transition
    }

    [Fact]
    public void Template_copies_rebind_click_listeners_to_their_own_components()
    {
        using var f = new UIFixture();
        var template = GameObject.CreateTemplate("popup");
        // Makes the copy fill the canvas it is placed under, so the button ends up in the middle,
        // at the point tapped below.
        template.UIRect().StretchToParent();
        var counter = template.AddComponent<ClickCounter>();
        var btnGo = new GameObject("btn", template.Transform);
        btnGo.UIRect().SizeDelta = new(200, 200);
        btnGo.AddComponent<Image>();
        // The listener is a method of the counter component and not a lambda, so it has a
        // component as its target, for which the copy has a counterpart of its own.
        btnGo.AddComponent<Button>().OnClick.AddListener(counter.OnClickCount);

        var copy = EngineObject.Instantiate(template, f.Canvas.Transform);
        f.Host.Tap(new Vector2(540, 960));
        // A copy that kept the template's listener as it was would count here, and the copy's own
        // counter would stay at 0.
        Assert.Equal(0, counter.Count);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Count);
        AssertRect(440, 860, 200, 200, copy.Transform.Find("btn")!.GameObject.UIRect().ScreenRect);
    }
}

/// <summary>A control that doubles its size while it cannot be used.</summary>
internal sealed class GrowWhenDisabled : Button
{
    /// <summary>
    /// Sets fixed sizes and does not multiply the current one, so being given the same state twice
    /// changes nothing. The base method is not called, so this control shows no tint.
    /// </summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
        => GetComponent<RectTransform>()!.SizeDelta = state == SelectionState.Disabled ? new Vector2(400, 400) : new Vector2(200, 200);
}

/// <summary>A control that shows a label on its own object while it cannot be used.</summary>
internal sealed class TextWhenDisabled : Button
{
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The check keeps it to one label, however often the disabled state is applied.
        if (state == SelectionState.Disabled && GetComponent<Text>() is null) GameObject.AddComponent<Text>();
    }
}

/// <summary>Records the states the UI applies to it.</summary>
internal sealed class StateRecorder : Button
{
    public SelectionState Applied;
    public Action<SelectionState>? OnState;
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // Stored before the callback runs, so a callback that reads Applied sees the new state.
        // The callback runs inside the pass that made the transition, which lets a test change
        // groups in the middle of it.
        Applied = state;
        OnState?.Invoke(state);
    }
}

/// <summary>
/// A component with a plain public method, which gives a click listener a target that exists once
/// in a template and once more in its copy.
/// </summary>
internal sealed class ClickCounter : Behaviour
{
    public int Count;
    public void OnClickCount() => Count++;
}
