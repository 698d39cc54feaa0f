/*
 * Runs each row of the level table through content checks, one theory case per row index.
 * ReadLevel turns a row into its level file inside a fresh test host, and most checks then work in
 * the ground plane, where a Vector2 holds world x and z. The drive is the spawn followed by the
 * solution's waypoints, joined by straight legs; Inside and DistanceToSegment measure floors,
 * drops and coins against it. A last test looks at the table as a whole, for its themes and reward
 * cars.
 */
using GameTable;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;
using GGame.Scenes;
using GGame.Shop;

namespace GameTests;

/// <summary>
/// Every row of the shipped level table, checked as content: its world and template exist and load cleanly, the
/// template has somewhere to start, a goal, coins on the way and an authored drive that ends parked in the goal,
/// on the floor all the way when the level has a drop, and the row offers a car worth winning.
/// </summary>
public class LevelValidationTests
{
    // The wheel centres of the biggest car stay this far inside the car's middle (half track, half wheelbase).
    const float WheelHalfTrack = 0.8f, WheelHalfBase = 1.5f;

    static readonly LevelTable_LevelDatas s_table = LevelTable_LevelDatas.Parse(
        File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Table", "LevelTable_LevelDatas_a.json")), "Table/LevelTable_LevelDatas_a");

    public static TheoryData<int> Rows()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < s_table.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Fails the calling test when the template is missing or does not parse, so callers get a file
    /// that is not null. The raw text goes out as well, for the test that builds the template from
    /// it.
    /// </summary>
    static LevelFile ReadLevel(GameTestHost h, in LevelData row, out string text)
    {
        var asset = h.World.Content.Load<TextAsset>(LevelTable_LevelDatas.TemplatePath(row));
        Assert.True(asset is not null, $"level {row.LevelID}: no template at {LevelTable_LevelDatas.TemplatePath(row)}");
        text = asset!.Text;
        Assert.True(Json.TryFromJson<LevelFile>(text, out var file, out var err) && file is not null, $"level {row.LevelID}: {err}");
        return file!;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_names_a_world_and_a_template_that_load_without_errors(int index)
    {
        var row = s_table.LevelDatas[index];
        using var h = new GameTestHost(boot: false);
        GameBoot.Register(h.World);
        using var log = new LogCapture();

        Assert.True(h.World.Scenes.IsRegistered(row.World), $"level {row.LevelID}: no world scene {row.World}");
        var world = WorldScenes.Load(WorldScenes.Folder + "/" + row.World);
        Assert.True(Enum.TryParse<Level.LevelType>(world.Theme, out _), $"world {row.World}: theme \"{world.Theme}\" is not a level theme");

        ReadLevel(h, row, out string text);
        var template = LevelLoader.Build(text, LevelTable_LevelDatas.TemplatePath(row) + ".json", out var errors);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<Level>());
        Assert.NotEmpty(template.GetComponentsInChildren<CarSpawnPoint>(true));
        Assert.NotNull(template.GetComponentInChildren<LevelFinish>(true));
        Assert.True(template.GetComponentsInChildren<GameResource>(true).Length >= 2, $"level {row.LevelID}: fewer than two coins");
        Assert.Empty(log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_solution_ends_parked_in_the_goal_lined_up_with_it(int index)
    {
        var row = s_table.LevelDatas[index];
        using var h = new GameTestHost(boot: false);
        GameBoot.Register(h.World);
        var f = ReadLevel(h, row, out _);
        Assert.NotEmpty(f.Solution);
        var goal = f.Goal!;
        // Width and length, 2.8 by 5.4 when the size is not two numbers. Less the wheel margins,
        // that default lets the car's middle stop 0.6 across (1.4 - 0.8) and 1.2 along (2.7 - 1.5)
        // from the centre.
        float w = goal.Size is { Length: 2 } ? goal.Size[0] : 2.8f, l = goal.Size is { Length: 2 } ? goal.Size[1] : 5.4f;
        var centre = new Vector2(goal.Pos![0], goal.Pos[2]);
        // Yaw 0 points along +z and yaw 90 along +x; side is the same direction turned a quarter,
        // so the two dot products below give the offset in the goal's own frame.
        var axis = new Vector2(MathF.Sin(goal.Yaw * Mathf.Deg2Rad), MathF.Cos(goal.Yaw * Mathf.Deg2Rad));
        var side = new Vector2(axis.Y, -axis.X);

        var last = new Vector2(f.Solution[^1].X, f.Solution[^1].Z);
        var local = last - centre;
        float along = Vector2.Dot(local, axis), across = Vector2.Dot(local, side);
        Assert.True(MathF.Abs(across) <= w / 2f - WheelHalfTrack && MathF.Abs(along) <= l / 2f - WheelHalfBase,
            $"level {row.LevelID}: the drive ends at ({last.X}, {last.Y}), {across:0.00} across and {along:0.00} along from the goal's centre: the wheels would not all be in");

        var spawn = f.Spawn[0].Pos!;
        var prev = f.Solution.Count > 1 ? new Vector2(f.Solution[^2].X, f.Solution[^2].Z) : new Vector2(spawn[0], spawn[2]);
        var dir = last - prev;
        Assert.True(dir.Length() > 0.5f, $"level {row.LevelID}: the last leg of the drive is too short to line up on");
        // The absolute value lets the car park nose first or backwards: a leg at 175 degrees to
        // the axis counts as 5 off. Acos gives NaN for a cosine that rounding has pushed past 1,
        // hence the clamp.
        float cos = MathF.Abs(Vector2.Dot(Vector2.Normalize(dir), axis));
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(angle <= 10f, $"level {row.LevelID}: the last leg runs {angle:0.0}° off the goal's axis");
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void With_a_drop_every_point_of_the_drive_is_over_the_floor(int index)
    {
        var row = s_table.LevelDatas[index];
        using var h = new GameTestHost(boot: false);
        GameBoot.Register(h.World);
        var f = ReadLevel(h, row, out _);
        var world = WorldScenes.Load(WorldScenes.Folder + "/" + row.World);
        // The ground catches the car when it is solid and either there is no fall line or it lies
        // above that line: ground at 0 holds over a line at -2, ground at -5 does not. If it holds
        // and there are no drops, there is nothing to check.
        bool groundHolds = world.Ground.Solid && (f.FallLine is not float line || world.Ground.Y > line);
        if (groundHolds && !f.Pieces.Any(p => p.Kind == PieceKinds.Drop)) return;

        var floors = new List<(Vector2 C, Vector2 Half, float Yaw)>();
        var drops = new List<(Vector2 C, Vector2 Half, float Yaw)>();
        foreach (var p in f.Pieces)
        {
            var c = new Vector2(p.Pos![0], p.Pos[2]);
            var s = p.Size is { Length: 3 } ? new Vector2(p.Size[0], p.Size[2]) : new Vector2(12f, 12f);
            if (p.Kind == PieceKinds.Platform) floors.Add((c, s / 2f, p.Yaw));
            else if (p.Kind == PieceKinds.Ramp)
            {
                // A ramp without a three-number size is 4 by 6, not the 12 by 12 used for the
                // others. Its position is the middle of its starting edge, so the rectangle's
                // centre lies half a length forward: from z 10 at yaw 0 it covers 10 to 16.
                s = p.Size is { Length: 3 } ? new Vector2(p.Size[0], p.Size[2]) : new Vector2(4f, 6f);
                var fwd = new Vector2(MathF.Sin(p.Yaw * Mathf.Deg2Rad), MathF.Cos(p.Yaw * Mathf.Deg2Rad));
                floors.Add((c + fwd * (s.Y / 2f), s / 2f, p.Yaw));
            }
            else if (p.Kind == PieceKinds.Scenery && p.Model == "slab" && p.Solid) floors.Add((c, s / 2f, p.Yaw));
            else if (p.Kind == PieceKinds.Drop) drops.Add((c, s / 2f, p.Yaw));
        }

        var spawn = f.Spawn[0].Pos!;
        var points = new List<Vector2> { new(spawn[0], spawn[2]) };
        foreach (var wp in f.Solution) points.Add(new Vector2(wp.X, wp.Z));
        // Sample every leg, so a leg that cuts across water between two good points is caught too.
        for (int i = 1; i < points.Count; i++)
        {
            // Steps of about half a metre: a 3.2 m leg gets 6 steps and 7 points, both ends
            // included. The minimum of 1 keeps k / n from dividing by zero when two points
            // coincide.
            int n = Math.Max(1, (int)(Vector2.Distance(points[i - 1], points[i]) / 0.5f));
            for (int k = 0; k <= n; k++)
            {
                var q = Vector2.Lerp(points[i - 1], points[i], k / (float)n);
                // A drop counts even where a floor covers the same spot.
                bool onFloor = groundHolds || floors.Any(r => Inside(q, r));
                Assert.True(onFloor && !drops.Any(r => Inside(q, r)), $"level {row.LevelID}: the drive passes ({q.X:0.0}, {q.Y:0.0}) off the floor");
            }
        }
    }

    /// <summary>
    /// Tests a point against a turned rectangle, edges included, by measuring its offset along the
    /// rectangle's own axes. With half sizes 2 and 3 and yaw 90, a point 2.5 away in x is inside,
    /// as length runs along x, and one 2.5 away in z is outside.
    /// </summary>
    static bool Inside(Vector2 q, (Vector2 C, Vector2 Half, float Yaw) r)
    {
        float yaw = r.Yaw * Mathf.Deg2Rad;
        var axis = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var side = new Vector2(axis.Y, -axis.X);
        var d = q - r.C;
        return MathF.Abs(Vector2.Dot(d, side)) <= r.Half.X && MathF.Abs(Vector2.Dot(d, axis)) <= r.Half.Y;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_coin_lies_on_the_way(int index)
    {
        var row = s_table.LevelDatas[index];
        using var h = new GameTestHost(boot: false);
        GameBoot.Register(h.World);
        var f = ReadLevel(h, row, out _);
        var spawn = f.Spawn[0].Pos!;
        var points = new List<Vector2> { new(spawn[0], spawn[2]) };
        foreach (var wp in f.Solution) points.Add(new Vector2(wp.X, wp.Z));
        foreach (var c in f.Coins)
        {
            var q = new Vector2(c[0], c[2]);
            float best = float.MaxValue;
            for (int i = 1; i < points.Count; i++) best = MathF.Min(best, DistanceToSegment(q, points[i - 1], points[i]));
            // Within reach of the car's body (and the coin magnet) as it drives the authored line.
            Assert.True(best <= 1.6f, $"level {row.LevelID}: the coin at ({q.X}, {q.Y}) is {best:0.0} m off the drive");
        }
    }

    /// <summary>
    /// Projects p onto the line and clamps to the segment's ends. For a leg from (0, 0) to (0, 10)
    /// and p at (1.5, 12), t is 1.2 cut to 1 and the distance is 2.5. A leg of almost no length is
    /// measured from a, which avoids dividing by zero.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void The_table_spans_every_theme_and_offers_a_car_worth_winning_on_every_row()
    {
        using var h = new GameTestHost(boot: false);
        GameBoot.Register(h.World);
        var cars = h.World.Content.Load<ShopCars>(ShopCars.DefaultPath);
        Assert.NotNull(cars);
        // A set, so worlds that share a theme count once when the total is compared with the
        // enum's.
        var themes = new HashSet<Level.LevelType>();
        foreach (var row in s_table.LevelDatas)
        {
            if (Enum.TryParse<Level.LevelType>(WorldScenes.Load(WorldScenes.Folder + "/" + row.World).Theme, out var t)) themes.Add(t);
            // The first car is the one every player starts with: offering it wins nothing.
            Assert.InRange(row.RewardCarSkin, 1, cars!.Count - 1);
        }
        Assert.Equal(Enum.GetValues<Level.LevelType>().Length, themes.Count);
    }
}
