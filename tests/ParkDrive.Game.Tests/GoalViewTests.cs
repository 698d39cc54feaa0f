/*
 * Checks how the goal is shown to the player: the pointer on the screen, the beacon over the bay
 * and the goal's arrow. The first class boots the headless game on the one straight level through
 * Ready, moves the goal around the standing car with GoalAt, and then reads the pointer, the
 * beacon or a touch raycast. The second class lets the autopilot drive the levels listed by
 * AutopilotTests and measures in a frame callback how much of the portrait screen the markers
 * take. The helpers reach the interface through UIManager.Instance, so a host has to be up and
 * ready before they are called.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;
using GGame.UI;

namespace GameTests;

/// <summary>How the game shows the player where to park: the beacon over the bay and the pointer on the screen.</summary>
public class GoalViewTests
{
    /// <summary>The straight test level, ready, seen through the driving camera with the car standing still.</summary>
    static GameTestHost Ready()
    {
        var h = new GameTestHost(TestLevels.Only(TestLevels.Straight));
        h.RunUntilReady();
        // What the pointer does depends on what the camera sees, so the driving camera is set and
        // given time before a goal is placed.
        h.Play.SetNormalCamera();
        h.Host.RunSeconds(1.5f);
        // The pointer is hidden outside play, so in another state the cases that expect no pointer
        // would pass for the wrong reason.
        Assert.Equal(GameState.Gaming, h.Play.GameState);
        return h;
    }

    static LevelFinish Goal(GameTestHost h) => h.Play.Level!.GetComponentInChildren<LevelFinish>()!;
    static GoalPointer Pointer(GameTestHost h) => UIManager.Instance!.GameScreen.GoalPointer!;

    /// <summary>Puts the goal at an offset in the car's own frame (x right, z ahead) and lets the pointer follow.</summary>
    static void GoalAt(GameTestHost h, float right, float ahead)
    {
        // Offsets follow the car's heading, not the world axes: right 12, ahead 70 is 12 along
        // car.Right plus 70 along car.Forward, and negative values mean left and behind.
        var car = h.Play.Car!.Transform;
        Vector3 p = car.Position + car.Right * right + car.Forward * ahead;
        // The height comes from the car, so a tilt in its axes cannot lift or sink the goal.
        Goal(h).Transform.Position = new Vector3(p.X, car.Position.Y, p.Z);
        // The badge glides to its place instead of jumping, so a check after a single frame could
        // read a position on the way.
        h.Host.Step(30);
    }

    /// <summary>
    /// None means the goal is in view and needs no pointer. Below stands for the pointer's own
    /// BelowSpot rather than an edge of its area.
    /// </summary>
    public enum Edge { None, Top, Left, Right, Below }

    /// <summary>
    /// Distance matters as well as direction: straight ahead, 12 is in view but 90 is off the top.
    /// Behind the car the sideways offset decides: (-30, -25) goes to the left edge, while (3, -30)
    /// is close enough to straight back to count as below.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f, Edge.None)]
    [InlineData(2f, 6f, Edge.None)]
    [InlineData(0f, 90f, Edge.Top)]
    [InlineData(12f, 70f, Edge.Top)]
    [InlineData(-40f, 4f, Edge.Left)]
    [InlineData(40f, 4f, Edge.Right)]
    [InlineData(-30f, -25f, Edge.Left)]
    [InlineData(0f, -40f, Edge.Below)]
    [InlineData(3f, -30f, Edge.Below)]
    public void The_pointer_waits_at_the_edge_toward_an_off_screen_goal(float right, float ahead, Edge edge)
    {
        using var h = Ready();
        GoalAt(h, right, ahead);
        var ptr = Pointer(h);
        Assert.Equal(edge != Edge.None, ptr.IsShown);
        Assert.Equal(edge != Edge.None, ptr.Badge.GameObject.ActiveInHierarchy);
        if (edge == Edge.None) return;

        // Screen Y grows upward here, so YMax is the top edge and a positive d.Y points up.
        Vector2 d = ptr.Direction, pos = ptr.Position;
        switch (edge)
        {
            case Edge.Top:
                Assert.Equal(ptr.Area.YMax, pos.Y, 1);
                Assert.True(d.Y > 0.7f, $"points {d}");
                // At right = 0 the sign of X is only noise, so a nearly vertical arrow passes as
                // well. At right = 12 it must lean right unless it is within 0.05 of vertical.
                Assert.True(MathF.Sign(d.X) == MathF.Sign(right) || MathF.Abs(d.X) < 0.05f, $"points {d}");
                break;
            case Edge.Left:
                Assert.Equal(ptr.Area.X, pos.X, 1);
                Assert.True(d.X < -0.5f, $"points {d}");
                break;
            case Edge.Right:
                Assert.Equal(ptr.Area.XMax, pos.X, 1);
                Assert.True(d.X > 0.5f, $"points {d}");
                break;
            case Edge.Below:
                Assert.Equal(ptr.BelowSpot, pos);
                Assert.True(d.Y < -0.7f, $"points {d}");
                break;
        }
        // The arrow picture is turned the same way the pointer reports.
        Vector3 up = ptr.Arrow.Transform.TransformDirection(Vector3.UnitY);
        // The arrow picture points along its local +Y. Between unit vectors a dot product above
        // 0.999 allows a difference of about 2.5 degrees.
        Vector2 drawn = Vector2.Normalize(new Vector2(up.X, up.Y));
        Assert.True(Vector2.Dot(drawn, d) > 0.999f, $"drawn {drawn}, reported {d}");
    }

    [Fact]
    public void The_pointer_sits_clear_of_the_driving_controls_and_lets_touches_through()
    {
        using var h = Ready();
        var ptr = Pointer(h);
        var ui = h.World.GetSystem<UISystem>();
        var screen = UIManager.Instance!.GameScreen;
        screen.OnCountdownFinish();
        h.Host.RunSeconds(0.5f);
        // Measured once, after the countdown has finished, because only the goal and the badge
        // move in the loop below.
        Rect[] controls =
        {
            Bounds(screen.SteeringWheelRect), Bounds(screen.GearButtons.GetComponent<RectTransform>()!),
            Bounds(screen.BrakeButton.GetComponent<RectTransform>()!), Bounds(screen.ThrottleButton.GetComponent<RectTransform>()!),
        };
        // Top, left, right and straight behind, then the two rear diagonals, where the badge could
        // end up low on a side near the controls.
        foreach (var (right, ahead) in new[] { (0f, 90f), (-40f, 4f), (40f, 4f), (0f, -40f), (-30f, -25f), (25f, -30f) })
        {
            GoalAt(h, right, ahead);
            Assert.True(ptr.IsShown, $"goal at ({right}, {ahead}) not pointed at");
            var badge = Bounds(ptr.Badge);
            foreach (var c in controls)
                Assert.False(Overlaps(badge, c), $"goal at ({right}, {ahead}): badge {badge} covers a control at {c}");
            // Hitting something beneath the badge is fine, and so is hitting nothing. Only a hit
            // inside the pointer's own hierarchy means that it swallowed the touch.
            var hit = ui.Raycast(ptr.Position);
            Assert.True(hit is null || !hit.Transform.IsChildOf(ptr.Transform), $"the pointer took the touch at {ptr.Position}");
        }
    }

    /// <summary>
    /// Corners 0 and 2 are diagonal opposites, so two points give the whole rectangle as long as it
    /// is not rotated. Min and max keep it the right way round if a negative scale swaps them.
    /// </summary>
    static Rect Bounds(RectTransform r)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are clear of each other.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Reaching_the_goal_puts_away_the_pointer_the_beacon_and_the_arrow()
    {
        using var h = Ready();
        GoalAt(h, 0f, 90f);
        var goal = Goal(h);
        // Both must be on before the goal is reached, or the checks for them being off would prove
        // nothing.
        Assert.True(Pointer(h).IsShown);
        Assert.True(goal.Beacon!.ActiveInHierarchy);
        // Called directly, so the test needs neither a drive nor the parking check.
        goal.OnSucc();
        h.Host.Step(2);
        Assert.False(Pointer(h).IsShown);
        // ActiveSelf shows that the beacon itself was switched off, not merely hidden by an
        // inactive parent.
        Assert.False(goal.Beacon.ActiveSelf);
        Assert.False(goal.Arrow!.ActiveSelf);
    }

    [Fact]
    public void Outside_play_the_pointer_stays_hidden()
    {
        using var h = Ready();
        GoalAt(h, 0f, 90f);
        Assert.True(Pointer(h).IsShown);
        h.Play.EnterHallState();
        h.Host.Step(5);
        Assert.False(Pointer(h).IsShown);
        // Coming back into play must show the pointer again, so hiding it in the hall cannot be a
        // one-way switch.
        h.Play.EnterGameState();
        h.Host.Step(5);
        Assert.True(Pointer(h).IsShown);
    }

    [Fact]
    public void A_shown_pointer_allocates_nothing_per_frame()
    {
        using var h = Ready();
        // Boot-time callbacks (the ads' first loads) come first; they are not steady frames.
        h.Host.RunSeconds(12f);
        var goal = Goal(h);
        var ptr = Pointer(h);
        GoalAt(h, 40f, 20f);
        Assert.True(ptr.IsShown);
        // The loop calls World.Frame itself instead of Host.Step, so the world is made current by
        // hand first.
        h.World.MakeCurrent();
        long total = 0;
        for (int i = 0; i < 240; i++)
        {
            // Swinging the goal from side to side keeps the badge gliding and the arrow turning.
            var car = h.Play.Car!.Transform;
            // The side flips every 40 frames: right for frames 0 to 39, left for 40 to 79, which
            // gives six stretches in 240 frames.
            goal.Transform.Position = car.Position + car.Right * (i / 40 % 2 == 0 ? 40f : -40f) + car.Forward * 20f;
            // Read after the goal is moved, so the test's own work stays out of the count. The
            // bytes cover the whole world frame on this thread, not the pointer alone.
            long posted = h.World.PostedRunCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.World.Frame(h.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame in which a posted callback ran is left out, since its allocations may belong
            // to the callback.
            if (h.World.PostedRunCount == posted) total += bytes;
        }
        // A pointer that had hidden itself along the way would make a zero total meaningless.
        Assert.True(ptr.IsShown);
        Assert.Equal(0, total);
    }

    [Fact]
    public void The_beacon_column_fades_near_the_car_without_touching_the_level_template()
    {
        using var h = Ready();
        var beacon = Goal(h).Beacon!.GetComponent<GoalBeacon>()!;
        // The level in play comes from this template. If the beacon faded a material shared with
        // it, the template's alpha would change too, so the value is noted before any fading is
        // provoked.
        var template = Resources.Load<GameObject>("Level/Test/Level_01")!;
        var templateColumn = template.Transform.FindDeep("Column")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        float templateAlpha = templateColumn.Color.A;

        GoalAt(h, 0f, 60f);
        // At 60 ahead the column has its full ColumnAlpha, compared to three decimals.
        Assert.Equal(beacon.ColumnAlpha, beacon.Column!.SharedMaterial!.Color.A, 3);
        GoalAt(h, 0f, 3f);
        // Close by it is at most faint (the camera close beside the column fades it further, to nothing).
        Assert.InRange(beacon.Column.SharedMaterial!.Color.A, 0f, beacon.NearAlpha + 1e-3f);
        Assert.Equal(templateAlpha, templateColumn.Color.A);
    }
}

/// <summary>The goal's markers along the real drive of every level, forward and reversing, up to the moment of parking.</summary>
public class GoalMarkerCoverTests
{
    // The arrow, the beacon's pin and its column together may take at most this share of the screen.
    const float MaxCover = 0.12f;

    [Theory]
    [MemberData(nameof(AutopilotTests.Levels), MemberType = typeof(AutopilotTests))]
    public void The_goal_markers_never_fill_the_screen_along_the_autopilot_drive(int level)
    {
        Log.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "pd-cover-" + Guid.NewGuid().ToString("N"));
        // One list is reused for every marker and frame, so it must be cleared before each fill.
        var renderers = new List<MeshRenderer>();
        float worst = 0f, worstAt = 0f;
        string worstWhat = "";
        try
        {
            var r = AutopilotRunner.RunLevel(level, dir, everyFrame: () =>
            {
                var play = GamePlay.Instance;
                var cam = Camera.Main;
                // The pattern rules out a null reference, and the second lv asks the object's own
                // truth conversion before its components are searched.
                var goal = play?.Level is { } lv && lv ? lv.GetComponentInChildren<LevelFinish>() : null;
                if (play is null || cam is null || goal is null || play.GameState != GameState.Gaming || !play.IsStageReady) return;
                float cover = 0f;
                string what = "";
                foreach (var marker in new[] { goal.Arrow, goal.Beacon })
                {
                    if (marker is null || !marker.ActiveInHierarchy) continue;
                    renderers.Clear();
                    marker.GetComponentsInChildren(false, renderers);
                    foreach (var mr in renderers)
                    {
                        // Anything fainter than 0.1 alpha is treated as not covering the screen.
                        if (!mr.IsVisible || mr.SharedMaterial is not { } m || m.Color.A < 0.1f) continue;
                        float c = Cover(cam, mr.WorldBounds);
                        // Overlapping boxes are added in full, so the sum leans high: 0.05 and
                        // 0.04 count as 0.09 even where they share pixels.
                        cover += c;
                        if (c > 0.01f) what += $" {mr.GameObject.Name} {c:0.000} (alpha {m.Color.A:0.00})";
                    }
                }
                if (cover > worst) { worst = cover; worstAt = EngineWorld.Current.Time.UnscaledTime; worstWhat = what; }
            });
            // The win is checked first, because a run that ended early would not have measured the
            // markers up to the parking.
            Assert.True(r.Won, $"level {level} not won");
            Assert.True(worst <= MaxCover, $"level {level}: the goal markers took {worst:P0} of the screen at {worstAt:0.0} s:{worstWhat}");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    // A box reaching round the eye: trace a grid of view rays and count those that meet it.
    static float Traced(Camera cam, Bounds b, float aspect)
    {
        // 27 by 48 has the 9:16 shape of the screen, so the cells are square. Each of the 1296
        // rays goes through a cell centre and stands for about 0.0008 of the screen.
        const int nx = 27, ny = 48;
        int hit = 0;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                var (o, d) = cam.ViewportPointToRay(new Vector2((i + 0.5f) / nx, (j + 0.5f) / ny), aspect);
                if (RayMeetsBox(o, d, b)) hit++;
            }
        return hit / (float)(nx * ny);
    }

    static bool RayMeetsBox(Vector3 o, Vector3 d, Bounds b)
    {
        // Narrows the stretch of the ray that lies between the box's faces, axis by axis. Starting
        // at 0 leaves out what is behind the eye, and an eye inside the box counts as a hit.
        float t0 = 0f, t1 = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.Min.X : a == 1 ? b.Min.Y : b.Min.Z, hi = a == 0 ? b.Max.X : a == 1 ? b.Max.Y : b.Max.Z;
            // A ray parallel to these faces never crosses them, so it can only meet the box if it
            // starts between them. This also avoids dividing by nearly zero.
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return false; continue; }
            float u = (lo - oa) / da, v = (hi - oa) / da;
            // A negative direction meets the far face first. From 0 along -1 with faces at 2 and
            // 4, u = -2 and v = -4 swap to -4 and -2; t1 becomes -2, below t0 = 0, so it is a
            // miss.
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    // The screen rectangle round a box's corners, clipped to the portrait screen.
    static float Cover(Camera cam, Bounds b)
    {
        float aspect = 1080f / 1920f;
        // The limits start inside out, so the first projected corner sets them.
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        int behind = 0;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: i = 5 gives Max.X, Min.Y, Max.Z.
            var p = new Vector3(i % 2 == 0 ? b.Min.X : b.Max.X, i / 2 % 2 == 0 ? b.Min.Y : b.Max.Y, i / 4 == 0 ? b.Min.Z : b.Max.Z);
            var v = cam.WorldToViewportPoint(p, aspect);
            // A corner at or behind the eye has no usable screen position, so it is only counted.
            if (v.Z <= 0.05f) { behind++; continue; }
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        if (behind == 8) return 0f;
        // With some corners behind, a rectangle round the others would misjudge the box, so rays
        // are traced instead.
        if (behind > 0) return Traced(cam, b, aspect);
        // Clipping comes before multiplying: x from -0.2 to 0.3 and y from 0.5 to 0.9 give 0.3 *
        // 0.4 = 0.12. A box wholly off one side clips to zero width or height.
        return Math.Clamp(x1, 0f, 1f) - Math.Clamp(x0, 0f, 1f) is var w && w > 0f && Math.Clamp(y1, 0f, 1f) - Math.Clamp(y0, 0f, 1f) is var h && h > 0f ? w * h : 0f;
    }
}
