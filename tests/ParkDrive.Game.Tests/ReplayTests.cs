using GGame;
using ParkDrive.Engine;

namespace GameTests;

public class ReplayTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "pd-rep-" + Guid.NewGuid().ToString("N"));

    static void Delete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<int> Levels() => AutopilotTests.Levels();

    /// <summary>Drives a level with the autopilot and returns the replay the game kept of it.</summary>
    static ReplayFile RecordWin(int level, string dir, int car = 0)
    {
        var r = AutopilotRunner.RunLevel(level, dir, car: car);
        Assert.True(r.Won, $"level {level} was not won by the autopilot");
        var store = new ReplayStore(dir);
        var best = store.Best(level);
        Assert.NotNull(best);
        Assert.Equal(ReplayOutcome.Won, best!.Header.Outcome);
        Assert.Equal(r.HeartsLeft, best.Header.Hearts);
        return best;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_recorded_win_re_simulates_to_the_same_end(int level)
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            var replay = RecordWin(level, dir);
            // Through the bytes, as a file on disk would go.
            var read = ReplayFile.Parse(replay.ToBytes(), out string error);
            Assert.True(read is not null, error);
            using var session = ReplaySession.Open(read!, out error);
            Assert.True(session is not null, error);
            var verdict = session!.Check();
            Assert.True(verdict.Reproduced, verdict.Message);
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void Attempts_played_one_after_another_in_one_world_re_simulate_each_in_a_fresh_world()
    {
        // The player's world has history (earlier levels, scenes loaded and unloaded, ads); a replay starts clean.
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            var run = AutopilotTableRun.Run(6, dir);
            Assert.Equal(6, run.Won);
            var attempts = new ReplayStore(dir).Attempts();
            Assert.True(attempts.Count >= 6, $"{attempts.Count} attempts kept");
            var failed = new List<string>();
            foreach (string path in attempts)
            {
                var file = ReplayFile.Load(path, out string error);
                Assert.True(file is not null, $"{Path.GetFileName(path)}: {error}");
                using var session = ReplaySession.Open(file!, out error);
                var verdict = session!.Check();
                if (!verdict.Reproduced) failed.Add($"{Path.GetFileName(path)}: {verdict.Message}");
            }
            Assert.True(failed.Count == 0, string.Join("\n", failed));
        }
        finally { Delete(dir); }
    }
}
