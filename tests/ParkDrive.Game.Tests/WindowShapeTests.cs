/*
 * Runs the game in windows of several shapes and checks the layout by measurement and by touch.
 * The first class starts a level, compares the controls' rectangles with the window and each
 * other, then presses the wheel, pedals, lever and settings button at their drawn centres or close
 * to them. The second walks the attempt's screens and gathers layout problems from each state.
 * Positions are in canvas units, whose visible area need not start at zero.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>The in-game screen in windows of every shape: each control on screen, clear of the others, and answering touches where it is drawn.</summary>
public class WindowShapeTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 800)]
    [InlineData(1080, 2400)]
    public void Every_driving_control_is_on_screen_apart_from_the_others_and_works_where_it_is_drawn(int w, int h)
    {
        // The size goes in through the set-up callback, before the game is run until ready.
        using var t = new GameTestHost(world => { world.ScreenWidth = w; world.ScreenHeight = h; });
        t.RunUntilReady();
        var gp = t.Play;
        var screen = UIManager.Instance!.GameScreen;
        Rect window = ScreenMapping.For(t.World).CanvasRect;
        t.Host.Tap(new Vector2(540f, 1100f));
        Assert.True(t.Host.RunUntil(() => gp.Car!.IsStarted, 6f), "the start cover did not take the tap");
        t.Host.Step(30);

        var pieces = new (string Name, RectTransform Rect)[]
        {
            ("wheel", screen.SteeringWheelRect),
            ("lever", screen.GearButtons.Container!),
            ("brake", screen.BrakeButton.GameObject.UIRect()),
            ("gas", screen.ThrottleButton.GameObject.UIRect()),
            ("home", Find(screen, "BtnBack")),
            ("restart", Find(screen, "BtnReset")),
            ("settings", Find(screen, "BtnSetting")),
            ("level", Find(screen, "LevelPill")),
        };
        // Starting j at i + 1 compares each pair once: eight pieces give 28 comparisons. Touching
        // the window's edge is allowed.
        for (int i = 0; i < pieces.Length; i++)
        {
            Rect a = pieces[i].Rect.ScreenRect;
            Assert.True(a.XMin >= window.XMin && a.XMax <= window.XMax && a.YMin >= window.YMin && a.YMax <= window.YMax,
                $"{pieces[i].Name} {a} is not inside the window {window}");
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(a, pieces[j].Rect.ScreenRect), $"{pieces[i].Name} overlaps {pieces[j].Name}");
        }
        // Each hand finds its controls where a portrait layout puts them, measured from its own edge of the window.
        Assert.Equal(UIRootBuilder.WheelCentre.X, Centre(screen.SteeringWheelRect).X - window.XMin, 1);
        // The throttle is measured from the right edge, so its reference X is first turned into a
        // distance from that side. The wheel uses the left edge. Both compare to one decimal
        // place.
        Assert.Equal(ScreenMapping.ReferenceWidth - UIRootBuilder.ThrottleCentre.X, window.XMax - Centre(screen.ThrottleButton.GameObject.UIRect()).X, 1);
        Assert.Equal(UIRootBuilder.WheelCentre.Y, Centre(screen.SteeringWheelRect).Y - window.YMin, 1);

        // Touches land on what is drawn there.
        var wheel = Centre(screen.SteeringWheelRect) + new Vector2(100f, 0f);
        // Pressing 100 units right of the centre shows that the wheel takes a finger away from its
        // middle. It is released before the pedals are tried, so each control is tested alone.
        t.Host.PointerDown(wheel);
        t.Host.Step();
        Assert.True(gp.IsHoldingWheel, "the wheel did not take the finger");
        t.Host.PointerUp(wheel);
        t.Host.Step(5);

        foreach (var pedal in new[] { screen.ThrottleButton, screen.BrakeButton })
        {
            var p = Centre(pedal.GameObject.UIRect());
            t.Host.PointerDown(p);
            t.Host.Step();
            Assert.True(pedal.pressing, $"{pedal.GameObject.Name} did not take the finger");
            t.Host.PointerUp(p);
            t.Host.Step(5);
        }

        var lever = screen.GearButtons;
        t.Host.PointerDown(Centre(lever.Stick!));
        t.Host.Step();
        // The drag is spread over separate steps, so the press and the move are each processed
        // before the release. GearPosList is indexed by the Gear value, and the shift gets up to
        // two seconds to reach the car.
        t.Host.PointerMove(Centre(lever.GearPosList[(int)Gear.R]));
        t.Host.Step();
        t.Host.PointerUp(Centre(lever.GearPosList[(int)Gear.R]));
        Assert.True(t.Host.RunUntil(() => gp.Car!.Gear == Gear.R, 2f), "the lever did not shift to R");

        // Opening settings adds one child under Top, so the count is compared with the one before
        // the tap. This comes last because the popup stays open.
        int before = UIManager.Instance.Top.ChildCount;
        t.Host.Tap(Centre(Find(screen, "BtnSetting")));
        t.Host.Step(2);
        Assert.Equal(before + 1, UIManager.Instance.Top.ChildCount);
    }

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: if the lookup gives null for a renamed
    /// control, the test ends in an exception here.
    /// </summary>
    static RectTransform Find(GameScreen screen, string name) => screen.Transform.Find(name)!.GameObject.UIRect();

    static Vector2 Centre(RectTransform r) => r.ScreenRect.Center;

    /// <summary>
    /// Strict comparisons let rectangles share an edge: spans 0 to 10 and 10 to 20 don't overlap,
    /// since 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}

/// <summary>The attempt's screens laid out in windows of other shapes: nothing covers a text or a button there either.</summary>
public class WindowShapeLayoutTests
{
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 2560, 1080)]
    [InlineData(1, 800, 800)]
    [InlineData(1, 1080, 2400)]
    [InlineData(4, 1920, 1080)]
    [InlineData(4, 1080, 1920)]
    public void Nothing_on_screen_covers_another_text_or_a_button_in_any_window(int level, int w, int h)
    {
        // Faults are collected across all visited states before asserting, so one run reports them
        // together. The state prefix keeps the same fault in two states apart, while Distinct
        // removes repeats within one.
        var faults = new List<string>();
        AttemptScreens.Visit(level, w, h, (state, world) =>
        {
            foreach (var f in ScreenLayout.Problems(world)) faults.Add($"{state}: {f}");
        });
        Assert.True(faults.Count == 0, $"level {level} at {w}x{h}:\n" + string.Join("\n", faults.Distinct()));
    }
}
