using GGame;
using ParkDrive.Engine;

namespace GameTests;

/// <summary>How the game shows the player where to park: the beacon over the bay and the pointer on the screen.</summary>
public class GoalViewTests
{
    /// <summary>The straight test level, ready, seen through the driving camera with the car standing still.</summary>
    static GameTestHost Ready()
    {
        var h = new GameTestHost(TestLevels.Only(TestLevels.Straight));
        h.RunUntilReady();
        h.Play.SetNormalCamera();
        h.Host.RunSeconds(1.5f);
        Assert.Equal(GameState.Gaming, h.Play.GameState);
        return h;
    }

    static LevelFinish Goal(GameTestHost h) => h.Play.Level!.GetComponentInChildren<LevelFinish>()!;
    static GoalPointer Pointer(GameTestHost h) => UIManager.Instance!.GameScreen.GoalPointer!;

    /// <summary>Puts the goal at an offset in the car's own frame (x right, z ahead) and lets the pointer follow.</summary>
    static void GoalAt(GameTestHost h, float right, float ahead)
    {
        var car = h.Play.Car!.Transform;
        Vector3 p = car.Position + car.Right * right + car.Forward * ahead;
        Goal(h).Transform.Position = new Vector3(p.X, car.Position.Y, p.Z);
        h.Host.Step(30);
    }

    public enum Edge { None, Top, Left, Right, Below }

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

        Vector2 d = ptr.Direction, pos = ptr.Position;
        switch (edge)
        {
            case Edge.Top:
                Assert.Equal(ptr.Area.YMax, pos.Y, 1);
                Assert.True(d.Y > 0.7f, $"points {d}");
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
        Rect[] controls =
        {
            Bounds(screen.SteeringWheelRect), Bounds(screen.GearButtons.GetComponent<RectTransform>()!),
            Bounds(screen.BrakeButton.GetComponent<RectTransform>()!), Bounds(screen.ThrottleButton.GetComponent<RectTransform>()!),
        };
        foreach (var (right, ahead) in new[] { (0f, 90f), (-40f, 4f), (40f, 4f), (0f, -40f), (-30f, -25f), (25f, -30f) })
        {
            GoalAt(h, right, ahead);
            Assert.True(ptr.IsShown, $"goal at ({right}, {ahead}) not pointed at");
            var badge = Bounds(ptr.Badge);
            foreach (var c in controls)
                Assert.False(Overlaps(badge, c), $"goal at ({right}, {ahead}): badge {badge} covers a control at {c}");
            var hit = ui.Raycast(ptr.Position);
            Assert.True(hit is null || !hit.Transform.IsChildOf(ptr.Transform), $"the pointer took the touch at {ptr.Position}");
        }
    }

    static Rect Bounds(RectTransform r)
    {
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Reaching_the_goal_puts_away_the_pointer_the_beacon_and_the_arrow()
    {
        using var h = Ready();
        GoalAt(h, 0f, 90f);
        var goal = Goal(h);
        Assert.True(Pointer(h).IsShown);
        Assert.True(goal.Beacon!.ActiveInHierarchy);
        goal.OnSucc();
        h.Host.Step(2);
        Assert.False(Pointer(h).IsShown);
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
        h.World.MakeCurrent();
        long total = 0;
        for (int i = 0; i < 240; i++)
        {
            // Swinging the goal from side to side keeps the badge gliding and the arrow turning.
            var car = h.Play.Car!.Transform;
            goal.Transform.Position = car.Position + car.Right * (i / 40 % 2 == 0 ? 40f : -40f) + car.Forward * 20f;
            long posted = h.World.PostedRunCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.World.Frame(h.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (h.World.PostedRunCount == posted) total += bytes;
        }
        Assert.True(ptr.IsShown);
        Assert.Equal(0, total);
    }

    [Fact]
    public void The_beacon_column_fades_near_the_car_without_touching_the_level_template()
    {
        using var h = Ready();
        var beacon = Goal(h).Beacon!.GetComponent<GoalBeacon>()!;
        var template = Resources.Load<GameObject>("Level/Test/Level_01")!;
        var templateColumn = template.Transform.FindDeep("Column")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        float templateAlpha = templateColumn.Color.A;

        GoalAt(h, 0f, 60f);
        Assert.Equal(beacon.ColumnAlpha, beacon.Column!.SharedMaterial!.Color.A, 3);
        GoalAt(h, 0f, 3f);
        Assert.Equal(beacon.NearAlpha, beacon.Column.SharedMaterial!.Color.A, 3);
        Assert.Equal(templateAlpha, templateColumn.Color.A);
    }
}
