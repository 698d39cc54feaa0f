/*
 * Checks that a recorded drive, simulated again in a fresh world, ends as it did for the player,
 * and that replays are stored, refused, shown as a ghost and offered for watching correctly. Most
 * tests let the autopilot drive into a temporary folder, read the result through ReplayStore, then
 * open it with ReplaySession and ask Check for a verdict. The proofs shipped with the content go
 * through the same check and also supply the good bytes that the damage rows spoil.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Play;
using GGame.Replay;
using GGame.Scenes;
using GGame.Shop;
using GGame.UI;

namespace GameTests;

public class ReplayTests
{
    /// <summary>
    /// Only makes up a path; the folder is created by whoever first writes there.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "pd-rep-" + Guid.NewGuid().ToString("N"));

    static void Delete(string dir)
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created is no
        // error here either.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<int> Levels() => AutopilotTests.Levels();

    /// <summary>Drives a level with the autopilot and returns the replay the game kept of it.</summary>
    static ReplayFile RecordWin(int level, string dir, int car = 0)
    {
        // The run leaves its replay in the folder, and a new store reads it back from there.
        // Comparing outcome and hearts with the run's own result shows that the kept file belongs
        // to this win.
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
            // Keeps the loop below from passing on an empty list. More than six is allowed, since
            // the store keeps attempts and not just one per level.
            Assert.True(attempts.Count >= 6, $"{attempts.Count} attempts kept");
            // Failures are gathered so that one run names all the attempts that differ, not just
            // the first.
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

    static string ProofsDir => Path.Combine(ResourceStore.FindContentDir(), "Replays");

    [Fact]
    public void Every_level_ships_a_proof_that_re_simulates_to_a_win()
    {
        // A level edit that changes how its drive ends shows here. After a deliberate change, write the proofs
        // again: dotnet run --project src/ParkDrive.Desktop -- --write-proofs content/Replays
        Log.ConsoleEnabled = false;
        var failed = new List<string>();
        int rows = AutopilotTests.Levels().Count;
        for (int level = 1; level <= rows; level++)
        {
            // Three digits with leading zeros: level 7 is Level_007.
            string path = Path.Combine(ProofsDir, $"Level_{level:D3}{ReplayFile.Extension}");
            var file = ReplayFile.Load(path, out string error);
            if (file is null) { failed.Add($"level {level}: {error}"); continue; }
            // Checked before the simulation, because a lost drive or a drive of another level
            // could reproduce perfectly and still prove nothing about this one.
            if (file.Header.Level != level || file.Header.Outcome != ReplayOutcome.Won) { failed.Add($"level {level}: the proof is not a win of this level"); continue; }
            using var session = ReplaySession.Open(file, out error);
            var verdict = session!.Check();
            if (!verdict.Reproduced) failed.Add($"level {level}: {verdict.Message}");
        }
        Assert.True(failed.Count == 0, "proof replays that no longer hold (rewrite them with --write-proofs content/Replays if the change was meant):\n" + string.Join("\n", failed));
    }

    /// <summary>
    /// Each row turns the bytes of a good replay into a bad file and names a part of the expected
    /// refusal. The first rows spoil the bytes themselves; those using Rewrite or Restamp give a
    /// well-formed file with one wrong value, so that the check of that value is reached and not
    /// the checksum. The fixed seed 7 makes the random bytes the same in each run.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "truncated", b => b[..(b.Length / 2)], "damaged" },
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }, "damaged" },
        { "random bytes", _ => { var r = new Random(7); var c = new byte[4000]; r.NextBytes(c); return c; }, "not a ParkDrive replay" },
        { "empty", _ => [], "not a ParkDrive replay" },
        { "another format", b => Restamp(b, format: 9), "format 9" },
        { "another game version", b => Rewrite(b, h => h.GameVersion = "0.1.0"), "recorded by ParkDrive 0.1.0" },
        { "a level that is not there", b => Rewrite(b, h => h.Level = 0), "level out of range" },
        { "a non-finite end pose", b => Rewrite(b, h => h.EndPose[0] = float.NaN), "not finite" },
        { "huge", _ => new byte[ReplayFile.MaxFileBytes + 1], "larger than any replay" },
    };

    /// <summary>
    /// Writes the file anew from the changed header, so the container around it is consistent
    /// again. The input must be a good replay, as the parse result is used without a null check.
    /// </summary>
    static byte[] Rewrite(byte[] bytes, Action<ReplayHeader> change)
    {
        var f = ReplayFile.Parse(bytes, out _)!;
        change(f.Header);
        return f.ToBytes();
    }

    // A sound file with another format number in its container (checksum fixed, so only the number is wrong).
    static byte[] Restamp(byte[] bytes, int format)
    {
        var c = (byte[])bytes.Clone();
        // The format number is two bytes, low byte first, at offset 4. It must be written before
        // the checksum, which covers everything except the last four bytes, where it is itself
        // kept.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), (ushort)format);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), Crc32Of(c.AsSpan(0, c.Length - 4)));
        return c;
    }

    /// <summary>
    /// The common CRC-32, computed bit by bit: it starts from all ones, takes the lowest bit first
    /// and inverts the result. The text "123456789" gives 0xCBF43926. It is worked out here
    /// independently of the replay code.
    /// </summary>
    static uint Crc32Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            // Shifts one bit out and mixes in the polynomial if that bit was 1: a value of 2
            // becomes 1, and 1 becomes 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_replay_is_refused_with_its_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        byte[] good = File.ReadAllBytes(Path.Combine(ProofsDir, $"Level_001{ReplayFile.Extension}"));
        var file = ReplayFile.Parse(damage(good), out string error);
        Assert.True(file is null, what);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_best_run_drives_beside_the_player_as_a_ghost_that_touches_nothing(bool ghostOn)
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            // The best run has to be in the folder before the host starts on it, or there would be
            // nothing for the ghost to drive.
            var best = RecordWin(3, dir);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder, also on the early return below.
            using var t = new GameTestHost(w =>
            {
                w.Prefs.SetInt("LevelNum", 3);
                w.Prefs.SetInt(AttrName.GhostEnable, ghostOn ? 1 : 0);
            }, dataDir: dir);
            t.RunUntilReady();
            t.Host.Step(2);
            var ghost = t.World.FindSystem<GhostRunner>()!.Ghost;
            if (!ghostOn)
            {
                Assert.Null(ghost);
                return;
            }
            Assert.NotNull(ghost);
            // The argument true includes inactive objects, so a collider that is merely switched
            // off would be found as well.
            Assert.Empty(ghost!.GameObject.GetComponentsInChildren<Collider>(true));
            Assert.NotEmpty(ghost.GameObject.GetComponentsInChildren<MeshRenderer>(true));
            // Both cars wait at the start, one inside the other: the ghost is faded right out.
            Assert.Equal(0f, ghost.CurrentAlpha);

            // The player starts and only creeps ahead; the ghost takes the best run's line and pace.
            t.Host.Tap(new Vector2(540, 1150));
            var recorder = t.World.FindSystem<ReplayRecorder>()!;
            float maxAlpha = 0f;
            for (int i = 0; i < 900; i++)
            {
                t.Host.Step();
                maxAlpha = MathF.Max(maxAlpha, ghost.CurrentAlpha);
                // StartStep stays negative until the player's car sets off; until then there is no
                // common moment from which to compare.
                if (recorder.StartStep < 0) continue;
                // Lines both runs up at their start. If the best run started at step 120 and the
                // player at 200, then at step 260 the ghost must be where the best run was at 120
                // + 260 - 200 = 180.
                best.TryPoseAt(best.Header.StartStep + recorder.Steps - recorder.StartStep, out var want, out _);
                Assert.True(Vector3.Distance(want, ghost.Transform.Position) < 1e-4f, $"frame {i}: ghost at {ghost.Transform.Position}, run at {want}");
            }
            // Without a start the loop would have skipped all its comparisons and proved nothing.
            Assert.True(recorder.StartStep >= 0, "the car never started");
            Assert.True(maxAlpha > 0.2f, $"the ghost never showed clear of the car (alpha {maxAlpha})");
            // All hearts are left although the ghost began inside the player's car, so the overlap
            // was not counted as a crash.
            Assert.Equal(3, t.Play.Heart);

            // Switched off in settings, the ghost goes at once and stays off in the profile.
            t.Host.Tap(new Vector2(980, 1824));
            t.Host.Step(30);
            var settings = t.World.FindObjectOfType<SettingScreen>();
            Assert.NotNull(settings);
            var row = settings!.Transform.FindDeep("Ghost carRow")!;
            ScreenFixture.Click(row.GameObject, "Switch");
            t.Host.Step(2);
            Assert.Null(t.World.FindSystem<GhostRunner>()!.Ghost);
            // The fallback is 1, so a 0 can only come from a stored value.
            Assert.Equal(0, t.World.Prefs.GetInt(AttrName.GhostEnable, 1));
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void The_win_pop_up_offers_the_won_attempt_for_watching_and_watching_changes_nothing()
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            Autopilot? ap = null;
            using var t = new GameTestHost(w =>
            {
                // Booting is left to this callback (boot: false) because of the order: the level
                // number must be set before the game boots, and the autopilot is installed once it
                // has.
                w.Prefs.SetInt("LevelNum", 2);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = false;
            }, boot: false, dataDir: dir);
            // Waits for the root objects too and not just for the scene, because RootObjects[0] is
            // read right after.
            Assert.True(t.Host.RunUntil(() => t.World.Scenes.GetSceneByName(CoinRewardScene.SceneName) is not null
                && t.World.Scenes.GetSceneByName(CoinRewardScene.SceneName)!.RootObjects.Count > 0, 90f), "no win pop-up");
            t.Host.Step(3);
            var reward = t.World.Scenes.GetSceneByName(CoinRewardScene.SceneName)!.RootObjects[0].GetComponentInChildren<CoinReward>()!;
            Assert.True(reward.BtnReplay!.ActiveInHierarchy);

            ReplayFile? asked = null;
            // Held in a variable so that the finally block can take the same handler off the
            // static event, which would otherwise keep it for later tests.
            Action<ReplayFile> viewer = f => asked = f;
            ReplayViewing.Requested += viewer;
            try
            {
                int coins = Game.User.Coins.Value, levelNum = Game.User.LevelNum;
                // The whole profile is compared as text, so a change to any key shows, not only to
                // coins and level.
                string prefs = System.Text.Encoding.UTF8.GetString(t.World.Prefs.Serialize());
                ScreenFixture.Click(reward.GameObject, "BtnReplay");
                t.Host.Step(30);
                Assert.NotNull(asked);
                Assert.Equal(2, asked!.Header.Level);
                Assert.Equal(ReplayOutcome.Won, asked.Header.Outcome);
                // The pop-up waits as it was: nothing paid, nothing saved, the choice still the player's.
                Assert.Equal(coins, Game.User.Coins.Value);
                Assert.Equal(levelNum, Game.User.LevelNum);
                Assert.Equal(prefs, System.Text.Encoding.UTF8.GetString(t.World.Prefs.Serialize()));
                Assert.True(reward.BtnReplay.ActiveInHierarchy);
                // And what the viewer gets plays back to the same win.
                using var session = ReplaySession.Open(ReplayFile.Parse(asked.ToBytes(), out _)!, out _);
                Assert.True(session!.Check().Reproduced);
            }
            finally { ReplayViewing.Requested -= viewer; }
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void A_replays_folder_that_cannot_be_written_is_reported_once_and_play_goes_on()
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        var warnings = new List<string>();
        // Counts only warnings that mention a replay, so that other messages of the run do not
        // disturb the count.
        Action<LogLevel, string> listen = (level, text) => { if (level == LogLevel.Warning && text.Contains("replay")) warnings.Add(text); };
        try
        {
            Directory.CreateDirectory(dir);
            // A plain file already has the folder's name, so the folder cannot be created,
            // whatever rights the test runs with.
            File.WriteAllText(Path.Combine(dir, ReplayStore.FolderName), "a file where the folder should be");
            Log.Message += listen;
            var run = AutopilotTableRun.Run(3, dir);
            Assert.Equal(3, run.Won);
            // Three levels were won, so a warning for each failed save would make three; the store
            // has to speak up once and then keep quiet.
            Assert.Single(warnings);
        }
        finally
        {
            // Removing a handler that was never added does nothing, so this also holds if the
            // setup above fails.
            Log.Message -= listen;
            Delete(dir);
        }
    }

    [Theory]
    [InlineData(4)]
    public void A_win_driven_with_the_gamepad_re_simulates_exactly(int level)
    {
        Log.ConsoleEnabled = false;
        string dir = TempDir();
        try
        {
            var r = AutopilotRunner.RunLevel(level, dir, usePad: true);
            Assert.True(r.Won);
            var best = new ReplayStore(dir).Best(level)!;
            // Makes sure the drive was really recorded with a pad; otherwise this would only
            // repeat the test of ordinary wins.
            Assert.True(best.Header.PadConnected);
            using var session = ReplaySession.Open(ReplayFile.Parse(best.ToBytes(), out _)!, out _);
            var verdict = session!.Check();
            Assert.True(verdict.Reproduced, verdict.Message);
        }
        finally { Delete(dir); }
    }
}
