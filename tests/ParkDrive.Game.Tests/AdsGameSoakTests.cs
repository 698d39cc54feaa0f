/*
 * Runs the booted game headlessly under an autopilot with edited ad settings, then judges the run
 * from two records. The in-memory trace is replayed to work out what each won level should have
 * paid, and that sum must match the change in the coin balance. The captured log, stamped with
 * unscaled game time, is replayed to check that failed ad loads are retried within their announced
 * waits. Both replays start only after the autopilot is stopped and the open ad requests have
 * drained.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using Xunit.Abstractions;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Play;
using GGame.Scenes;
using GGame.Shop;

namespace GameTests;

/// <summary>
/// The real game played by the autopilot over the level table while the ad stand-ins misbehave: half the
/// loads fail, a fifth of the full-screen ads never report their close, events come late, twice, and the
/// reward after the close.
/// </summary>
public class AdsGameSoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Serves both as the win target of the run and as the number of distinct levels that must have
    /// paid.
    /// </summary>
    const int Levels = 40;

    static string FaultySettings(string shipped)
    {
        string s = shipped;
        foreach (var (from, to) in new[]
        {
            ("\"fillRate\": 0.95,", "\"fillRate\": 0.5, \"duplicateEventChance\": 0.1, \"rewardAfterCloseChance\": 0.3,"),
            ("\"showFailChance\": 0,", "\"showFailChance\": 0.2,"),
            ("\"neverCloseChance\": 0,", "\"neverCloseChance\": 0.2,"),
            ("\"clickChance\": 0,", "\"clickChance\": 0.1,"),
            ("\"eventJitter\": 0.05", "\"eventJitter\": 0.4"),
        })
        {
            // Replace returns the text unchanged when nothing matches, so a reworded shipped file
            // would quietly turn a fault off; the check makes that a failure.
            Assert.Contains(from, s);
            s = s.Replace(from, to);
        }
        s = s.Replace("\"banner\": { \"fillRate\": 0.9, \"showSeconds\": 0 }", "\"banner\": { \"showSeconds\": 0 }");
        // The ad layer writes its log, so the retries can be read back.
        return s.Replace("\"operator\": { \"adsLog\": false", "\"operator\": { \"adsLog\": true");
    }

    [Fact]
    public void Forty_levels_with_failing_ads_are_all_won_and_every_coin_is_accounted_for()
    {
        // The unique name keeps concurrent runs apart. The world gets this folder as its DataDir,
        // with the edited ads.json in its Settings subfolder.
        string dir = Path.Combine(Path.GetTempPath(), "pd-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Settings"));
        string shipped = File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Settings", "ads.json"));
        string settings = FaultySettings(shipped);
        Assert.NotEqual(shipped, settings);
        Assert.Contains("\"neverCloseChance\": 0.2", settings);
        File.WriteAllText(Path.Combine(dir, "Settings", "ads.json"), settings);

        Log.ConsoleEnabled = false;
        Autopilot? pilot = null;
        GameTrace? trace = null;
        EngineWorld? world = null;
        var logs = new List<(double T, LogLevel Level, string Text)>();
        // Log.Message is shared by the worlds in the process, so lines are kept only while this
        // test's world is current. Nothing is kept until Boot assigns world.
        Action<LogLevel, string> onLog = (l, text) => { if (world is not null && EngineWorld.CurrentOrNull == world) logs.Add((world.Time.UnscaledTime, l, text)); };
        Log.Message += onLog;
        try
        {
            using var host = new GameHost(new HostOptions
            {
                World = new WorldOptions { DataDir = dir, Seed = 5 },
                Boot = w =>
                {
                    // Assigned before anything else so that log lines written during boot are
                    // already kept. The level is set before GameBoot reads it, and the trace and
                    // autopilot attach to the booted game.
                    world = w;
                    w.Prefs.SetInt("LevelNum", 1);
                    GameBoot.Boot(w);
                    trace = GameTrace.InMemory(w);
                    pilot = Autopilot.Install(w);
                    pilot.AutoAdvance = true;
                    pilot.WatchVideos = true;
                },
            });
            // Read after boot, so a starting balance does not count as earnings.
            int startCoins = Game.User.Coins.Value;
            // The limit is 6000 s for the whole run, an average of 150 s a level; a single level
            // may take longer.
            Assert.True(host.RunUntil(() => pilot!.LevelsWon >= Levels, 40 * 150), $"{pilot!.LevelsWon} levels won, {pilot.LevelsLost} lost");
            // The last reward pays out and the next level starts; then the player stops and the ads settle.
            int wins = Levels;
            Assert.True(host.RunUntil(() => GamePlay.Instance!.CurrentLevel > wins && GamePlay.Instance.IsStageReady, 120));
            // A further win would add a 41st entry to paidFor and break the count below.
            pilot!.Enabled = false;
            var ads = Ads.Instance!;
            Assert.True(host.RunUntil(() => ads.Tasks.Count == 0 && ads.Suite.Screen.ShowingCount == 0, 120),
                $"{ads.Tasks.Count} requests open: {string.Join("; ", ads.Tasks)}");

            // Every coin is accounted for by the trace: each won level paid 300 + 3 per pickup, tripled after a video.
            long expected = 0;
            int collected = 0, level = 0, videos = 0, revives = 0;
            // Maps a level number to its payout. With 10 pickups a win enters 300 + 3 * 10 = 330,
            // and a watched coin video turns that entry into 990.
            var paidFor = new Dictionary<int, long>();
            foreach (var line in trace!.Lines)
            {
                using var doc = JsonDocument.Parse(line);
                var e = doc.RootElement;
                switch (e.GetProperty("ev").GetString())
                {
                    // The count starts again with each level event, so pickups from a lost attempt
                    // do not leak into the next one. Coin events carry the running total, hence
                    // assignment and not addition.
                    case "level": collected = 0; break;
                    case "coin": collected = e.GetProperty("collected").GetInt32(); break;
                    case "analytics":
                        string id = e.GetProperty("id").GetString()!;
                        if (id.StartsWith("Complete:game:level:", StringComparison.Ordinal))
                        {
                            // The number is remembered because the later video event names no
                            // level; it multiplies the entry of the last completed one.
                            level = int.Parse(id["Complete:game:level:".Length..], CultureInfo.InvariantCulture);
                            paidFor[level] = CoinReward.PlainReward(collected);
                        }
                        else if (id == "Complete:mcoin_get:rewardVideo:people") { paidFor[level] *= CoinReward.VideoFactor; videos++; }
                        else if (id == "Fail:revival_get:rewardVideo:people") revives++;
                        break;
                }
            }
            foreach (var v in paidFor.Values) expected += v;
            Assert.Equal(Levels, paidFor.Count);
            Assert.Equal(expected, Game.User.Coins.Value - startCoins);

            // While a placement has nothing loaded, its next load comes within the backoff's wait (at most 64 s)
            // plus the load's own latency: no video button stays dead for longer.
            var fail = new Regex(@"^\[ads\](admob|fb ad|unity ads) (.+) failed to load \((\d+) in a row\); loading again in (\d+) s$");
            // Holds the latest failure of the current streak for each network and placement. A
            // successful load removes the entry, so waits are not compared across streaks.
            var lastFail = new Dictionary<string, (double T, int Wait)>();
            double longestWait = 0, longestDead = 0;
            var deadSince = new Dictionary<string, double>();
            int failures = 0;
            foreach (var (t, _, text) in logs)
            {
                var m = fail.Match(text);
                string? key = null;
                if (m.Success)
                {
                    // Network and placement together form the key, spelled as in the "loaded"
                    // message that is matched further down.
                    key = m.Groups[1].Value + " " + m.Groups[2].Value;
                    int wait = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
                    Assert.InRange(wait, 1, 64);
                    failures++;
                    longestWait = Math.Max(longestWait, wait);
                    // The gap may exceed the announced wait by two seconds: after a wait of 8 s
                    // the next failure must come within 10 s. The previous entry has to be read
                    // before the next line overwrites it.
                    if (lastFail.TryGetValue(key, out var prev)) Assert.True(t - prev.T <= prev.Wait + 1.5 + 0.5, $"{key}: {t - prev.T:0.0} s between failed loads after a {prev.Wait} s wait");
                    lastFail[key] = (t, wait);
                    // TryAdd keeps the first failure of a streak, while lastFail moves on with
                    // each one.
                    deadSince.TryAdd(key, t);
                    continue;
                }
                // The keys are copied because entries are removed inside the loop.
                foreach (var k in deadSince.Keys.ToList())
                {
                    if (text != "[ads]" + k + " loaded") continue;
                    Assert.True(t - lastFail[k].T <= lastFail[k].Wait + 1.5 + 0.5, $"{k}: loaded {t - lastFail[k].T:0.0} s after a {lastFail[k].Wait} s wait");
                    // Dead time runs from the first failure, not the last: failures at 10, 12 and
                    // 16 s and a load at 21 s give 11 s.
                    longestDead = Math.Max(longestDead, t - deadSince[k]);
                    deadSince.Remove(k);
                    lastFail.Remove(k);
                }
            }
            int settled = logs.Count(l => l.Text.Contains("settled as", StringComparison.Ordinal));
            // These three minimums stop the test from passing on a run in which the faults hardly
            // occurred.
            Assert.True(failures > 20, $"only {failures} failed loads: the faults did not bite");
            Assert.True(settled > 0, "no show had to be settled");
            Assert.True(videos > 5, $"only {videos} coin videos watched");

            // A line that mentions an exception counts as an error whatever its level.
            var errors = logs.Where(l => l.Level == LogLevel.Error || l.Text.Contains("Exception", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Levels} levels won ({pilot.LevelsLost} lost on the way) in {host.World.Time.UnscaledTime:0} s of game time; " +
                $"coins {Game.User.Coins.Value - startCoins} = paid by {Levels} rewards ({videos} tripled by video); {revives} revives; " +
                $"{failures} failed loads, longest wait {longestWait:0} s, longest dead placement {longestDead:0} s; {settled} shows settled by the guard; " +
                $"{logs.Count(l => l.Text.StartsWith("[sdk] admob shows", StringComparison.Ordinal))} full-screen ads shown"));
        }
        finally
        {
            // The event outlives the test, so the handler must come off even after a failed
            // assertion. The host is already disposed here, since its using scope ends with the
            // try block, and only then is its folder deleted.
            Log.Message -= onLog;
            trace?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
