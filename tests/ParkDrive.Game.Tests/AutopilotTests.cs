using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Levels;
using GGame.Play;
using GGame.Vehicle;

namespace GameTests;

public class AutopilotTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "pd-ap-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= LevelTableRows(); i++) d.Add(i);
        return d;
    }

    // Every row of the shipped table, read from the file so new levels are covered as they are added.
    static int LevelTableRows()
    {
        var text = File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Table", "LevelTable_LevelDatas_a.json"));
        return Json.TryFromJson<GameTable.LevelTable_LevelDatas>(text, out var t, out _) && t is { Count: > 0 } ? t.Count : 20;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_won_along_its_solution(int level)
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            var r = AutopilotRunner.RunLevel(level, dir, directControls: false, keepTrace: true);
            Assert.True(r.Won, $"level {level} not won after {r.GameSeconds:0.0} s, hearts {r.HeartsLeft}\n{r.Trace}");
            // The bay is reachable without a hit: the solution's drive costs no heart.
            Assert.True(r.HeartsLeft == 3, $"level {level} won with {r.HeartsLeft} hearts left: the drive hits something\n{r.Trace}");
            Assert.False(r.WroteControls, "the autopilot had to write the controls: the wheel did not answer its finger");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]     // straight ahead
    [InlineData(5f, 10f, 1f)]     // to the right
    [InlineData(-5f, 10f, -1f)]   // to the left
    public void The_plan_steers_towards_its_path(float tx, float tz, float sign)
    {
        var sol = new LevelSolution();
        sol.Points.Add(new SolutionPoint(new Vector2(tx, tz), Gear.D, 0f));
        var plan = AutopilotPlan.Build(Vector2.Zero, sol, new Vector2(tx, tz + 20f), Vector2.UnitY);
        float s = plan.Steer(Vector2.Zero, Vector2.UnitY, 2.5f, 35f, out _);
        Assert.Equal(sign, MathF.Sign(MathF.Round(s, 3)));
    }

    [Fact]
    public void Reversing_steers_the_other_way_round_and_phases_follow_the_gears()
    {
        var sol = new LevelSolution();
        sol.Points.Add(new SolutionPoint(new Vector2(0f, 10f), Gear.D, 0f));
        sol.Points.Add(new SolutionPoint(new Vector2(-3f, 4f), Gear.R, 0f));
        var plan = AutopilotPlan.Build(Vector2.Zero, sol, new Vector2(-3f, 4f), new Vector2(0f, 1f));
        Assert.Equal(2, plan.PhaseStarts.Count);
        Assert.Equal(Gear.D, plan.PhaseGear);
        plan.Steer(new Vector2(0f, 9.8f), Vector2.UnitY, 2.5f, 35f, out bool done);
        Assert.True(done);
        plan.NextPhase();
        Assert.Equal(Gear.R, plan.PhaseGear);
        // Backing towards a point behind and to the left: a car curves to the side its wheels point, backwards too.
        float s = plan.Steer(new Vector2(0f, 10f), Vector2.UnitY, 2.5f, 35f, out _);
        Assert.True(s < 0f, s.ToString());
    }
}

public class AutopilotReplayTests
{
    [Fact]
    public void The_same_run_twice_gives_the_same_trace()
    {
        Log.ConsoleEnabled = false;
        string Run()
        {
            string dir = Path.Combine(Path.GetTempPath(), "pd-rep-" + Guid.NewGuid().ToString("N"));
            try { return AutopilotRunner.RunLevel(5, dir, keepTrace: true).Trace; }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        // The ad network stand-ins answer on their own threads with real latency, so their events move about;
        // everything the game itself does must repeat exactly.
        static bool AdEvent(string l) => l.Contains("\"kind\":\"Ad\"") || l.Contains("\"id\":\"inter:") || l.Contains("\"id\":\"reward:") || l.Contains("\"id\":\"banner:");
        string a = Run(), b = Run();
        var la = a.Split('\n').Where(l => !AdEvent(l)).ToArray();
        var lb = b.Split('\n').Where(l => !AdEvent(l)).ToArray();
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            Assert.True(la[i] == lb[i], $"line {i} differs:\n{la[i]}\n{lb[i]}");
        Assert.Equal(la.Length, lb.Length);
    }
}
