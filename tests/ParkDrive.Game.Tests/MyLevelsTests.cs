/*
 * Checks how players' own levels are stored, shared and played. OwnLevelFixture drives one level
 * to a win and leaves a second drive unfinished; the tests pack these bytes, whole or spoiled, and
 * hand them to PlayerLevels.Import. The store tests work on plain folders, while the last two boot
 * a game and go through the My levels page by clicking its buttons. The fixture is shared and only
 * read, and what a test writes goes under a folder of its own or the host's data folder.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Editor;
using GGame.Levels;
using GGame.Play;
using GGame.Replay;
using GGame.Shop;
using GGame.UI;
using GGame.UI.Kit;

namespace GameTests;

/// <summary>One own level with a won proof drive, and a drive of it that was left unfinished; made once for the class.</summary>
public sealed class OwnLevelFixture
{
    /// <summary>
    /// The saved text holds the solution taken from the won drive, not the two waypoints set by
    /// hand for driving it.
    /// </summary>
    public string Level { get; }
    /// <summary>
    /// Recorded before the solution in the document was replaced, yet packed with the later text.
    /// The import tests rely on that pair being accepted, so a changed solution alone must not
    /// spoil a proof.
    /// </summary>
    public byte[] Proof { get; }
    public byte[] LeftDrive { get; }

    public OwnLevelFixture()
    {
        Log.ConsoleEnabled = false;
        var doc = LevelDocument.New("Cone corner");
        doc.Place(PieceKinds.Cone, new Vector3(-3f, 0f, 6f));
        doc.Place(PieceKinds.Wall, new Vector3(0f, 0f, 19f));
        // A first route set by hand, which passes the cone at x = -3 on the other side, at x = 2,
        // and stops short of the wall at z = 19.
        doc.SetSolution([new WaypointDef { X = 2f, Z = 6f }, new WaypointDef { X = 0f, Z = 14f }]);
        using (var drive = TestDrive.Start(doc.Save(), PlayerLevels.WorldScene, out string error))
        {
            Assert.True(drive is not null, error);
            Autopilot.Install(drive!.World).AutoAdvance = false;
            Assert.True(drive.Host.RunUntil(() => drive.LastWin is not null, 60f), "the fixture's test drive was not won");
            Proof = drive.LastWin!.ToBytes();
            // Has to come before the Save below, or Level would keep the hand-set route.
            doc.SetSolution(TestDrive.SolutionFrom(drive.LastWin));
        }
        Level = doc.Save();
        using var left = TestDrive.Start(Level, PlayerLevels.WorldScene, out string err);
        Assert.True(left is not null, err);
        left!.Host.RunSeconds(3f);
        // GamePlay.Instance is looked up statically on the next line, so this drive's world is
        // made the current one first.
        left.World.MakeCurrent();
        // Going to the hall in the middle of a drive ends it without a win. That gives an attempt
        // with the outcome "left", which the row "proof that does not win" needs.
        GamePlay.Instance!.EnterHallState();
        Assert.True(left.Host.RunUntil(() => left.LastAttempt is not null, 5f));
        LeftDrive = left.LastAttempt!.ToBytes();
    }

    /// <summary>
    /// A null argument stands for the fixture's own half, so a test can pair a changed level with
    /// the good proof, or the good level with a bad proof.
    /// </summary>
    public byte[] Pack(string? level = null, byte[]? proof = null) => new LevelPack { Level = level ?? Level, Proof = proof ?? Proof }.ToBytes();
}

public sealed class MyLevelsTests : IClassFixture<OwnLevelFixture>, IDisposable
{
    readonly OwnLevelFixture m_f;
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the Guid gives each case a
    /// folder of its own, even among the rows of one theory.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-mine-" + Guid.NewGuid().ToString("N"));

    public MyLevelsTests(OwnLevelFixture f)
    {
        m_f = f;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        // A file still held open or locked must not turn a passed test into a failed one, so a
        // folder that cannot be removed is left in the temp directory.
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string LevelsFolder(string dataDir) => Path.Combine(dataDir, PlayerLevels.FolderName);

    string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Puts the extra piece first in the list and ends it with a comma, which is valid JSON only
    /// because the fixture's level already has pieces to follow. The search needs the exact spacing
    /// that Save writes; without a match the level comes back unchanged.
    /// </summary>
    static string WithPieces(string level, string extra) => level.Replace("\"pieces\": [", "\"pieces\": [\n    " + extra + ",", StringComparison.Ordinal);

    /// <summary>
    /// The first value selects an arm of HostileFile and the second is looked for inside the
    /// refusal message. A new row needs an arm with the same text, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // what the file is, what the refusal says
        { "not json", "not JSON" },
        { "json of another kind", "not a ParkDrive level file" },
        { "too big", "too large" },
        { "too many pieces", "entries, a level may hold at most 500" },
        { "NaN", "is not a finite number" },
        { "infinity", "is not a finite number" },
        { "out of range", "is out of range" },
        { "broken piece", "size: expected 3 numbers" },
        { "no proof", "no proof drive" },
        { "damaged proof", "its proof drive cannot be read" },
        { "proof that does not win", "does not end in a win (it was left)" },
        { "proof of another level", "does not win this level" },
    };

    byte[] HostileFile(string kind)
    {
        string level = m_f.Level;
        // Sizes sit just past the limits: one byte over MaxBytes, and 501 added entries against
        // 500 allowed. The number 1e999 is valid JSON but too large for a double, so it reads as
        // infinity, while NaN has to be written as a string. The last wall is 6 wide at z = 10,
        // across the route from (2, 6) to (0, 14), which is near x = 1 there.
        return kind switch
        {
            "not json" => "PK\u0003\u0004 this is a zip, not a level"u8.ToArray(),
            "json of another kind" => """{ "name": "a level file on its own", "pieces": [] }"""u8.ToArray(),
            "too big" => new byte[LevelPack.MaxBytes + 1],
            "too many pieces" => m_f.Pack(WithPieces(level, string.Join(",\n    ", Enumerable.Repeat("""{"kind": "cone", "pos": [40, 0, 40]}""", 501)))),
            "NaN" => m_f.Pack(WithPieces(level, """{"kind": "cone", "pos": [0, "NaN", 30]}""")),
            "infinity" => m_f.Pack(WithPieces(level, """{"kind": "cone", "pos": [0, 1e999, 30]}""")),
            "out of range" => m_f.Pack(WithPieces(level, """{"kind": "cone", "pos": [0, 0, 3000000]}""")),
            "broken piece" => m_f.Pack(WithPieces(level, """{"kind": "wall", "pos": [9, 0, 30], "size": [1, 2]}""")),
            "no proof" => new LevelPack { Level = level }.ToBytes(),
            "damaged proof" => m_f.Pack(proof: m_f.Proof[..^9]),
            "proof that does not win" => m_f.Pack(proof: m_f.LeftDrive),
            // The same lot with a wall where the recorded drive went through.
            "proof of another level" => m_f.Pack(WithPieces(level, """{"kind": "wall", "pos": [0, 0, 10], "size": [6, 2.5, 0.4]}""")),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_broken_or_hostile_level_file_is_refused_with_its_reason_and_nothing_is_stored(string kind, string reason)
    {
        string dataDir = Path.Combine(m_dir, "data");
        var r = new PlayerLevels(dataDir).Import(Write("shared" + LevelPack.Extension, HostileFile(kind)));
        Assert.False(r.Ok, kind + " was imported");
        Assert.Contains(reason, r.Message);
        Assert.DoesNotContain('\n', r.Message);
        // A missing folder and an empty one both count as nothing stored, since a refused import
        // may or may not have created it.
        Assert.True(!Directory.Exists(LevelsFolder(dataDir)) || Directory.GetFileSystemEntries(LevelsFolder(dataDir)).Length == 0, "something was written");
    }

    [Fact]
    public void An_imported_name_never_chooses_the_file_and_a_level_is_never_stored_twice()
    {
        string dataDir = Path.Combine(m_dir, "data");
        var store = new PlayerLevels(dataDir);
        // The title is the author's; the file name is made here from its letters and digits.
        string named = m_f.Level.Replace("\"name\": \"Cone corner\"", "\"name\": \"../../outside/..\\\\evil\\u0000name\"", StringComparison.Ordinal);
        // Makes sure the name was really replaced; otherwise the path checks below would run on
        // the harmless title.
        Assert.NotEqual(m_f.Level, named);
        var first = store.Import(Write("a.pdlevel", m_f.Pack(named)));
        Assert.True(first.Ok, first.Message);
        Assert.Equal(Path.Combine(LevelsFolder(dataDir), "outside-evil-name.json"), first.Path);
        // Two steps up from the levels folder is m_dir, so this is where the title would lead if
        // it were used as a path.
        Assert.False(Directory.Exists(Path.Combine(m_dir, "outside")));

        // The shared file has another name but the same content, and it is the content that must
        // be recognised.
        var again = store.Import(Write("b.pdlevel", m_f.Pack(named)));
        Assert.False(again.Ok);
        Assert.Contains("already in My levels", again.Message);
        // Another level with the same title gets a name of its own beside the first.
        var other = store.Import(Write("c.pdlevel", m_f.Pack(WithPieces(named, """{"kind": "scenery", "model": "tree", "pos": [30, 0, 30]}"""))));
        Assert.True(other.Ok, other.Message);
        Assert.Equal("outside-evil-name-2", other.Level!.Id);
        Assert.Equal(2, store.List().Count);
        // Two levels with two files each: the level text and its proof drive.
        Assert.Equal(4, Directory.GetFiles(LevelsFolder(dataDir)).Length);
    }

    [Fact]
    public void An_export_imported_by_another_player_is_the_same_level_byte_for_byte()
    {
        var mine = new PlayerLevels(Path.Combine(m_dir, "me"));
        Directory.CreateDirectory(mine.Folder);
        string original = Path.Combine(mine.Folder, "cone-corner.json");
        File.WriteAllText(original, m_f.Level);
        // The store finds a proof by its name: the level's path with the replay extension in place
        // of .json.
        File.WriteAllBytes(Path.ChangeExtension(original, ReplayFile.Extension), m_f.Proof);

        var level = Assert.Single(mine.List());
        var export = mine.Export(level);
        Assert.True(export.Ok, export.Message);
        Assert.Equal(Path.Combine(mine.Folder, "export", "cone-corner.pdlevel"), export.Path);
        Assert.Contains(export.Path!, export.Message);

        var theirs = new PlayerLevels(Path.Combine(m_dir, "friend"));
        var imported = theirs.Import(export.Path!);
        Assert.True(imported.Ok, imported.Message);
        Assert.Equal(File.ReadAllBytes(original), File.ReadAllBytes(imported.Path!));
        Assert.Equal(m_f.Proof, File.ReadAllBytes(imported.Level!.ProofPath));

        // A level changed after its drive was recorded is not shared with a proof that no longer holds.
        File.WriteAllText(original, WithPieces(m_f.Level, """{"kind": "wall", "pos": [0, 0, 10], "size": [6, 2.5, 0.4]}"""));
        // Listing again takes in the changed text. Single also shows that the file exported
        // earlier, in its subfolder, is not listed as a level.
        var stale = mine.Export(Assert.Single(mine.List()));
        Assert.False(stale.Ok);
        Assert.Contains("record its solution again", stale.Message);
    }

    [Fact]
    public void An_imported_level_is_listed_with_its_cover_and_won_through_the_game_without_pay_or_progress()
    {
        string dataDir = Path.Combine(m_dir, "player");
        var imported = new PlayerLevels(dataDir).Import(Write("shared.pdlevel", m_f.Pack()));
        Assert.True(imported.Ok, imported.Message);
        // Same data folder as the import, so the game finds the level. Level 3 and 120 coins are
        // set as known values, to be compared after the win.
        using var t = new GameTestHost(w => { w.Prefs.SetInt("FirstGuide", 0); w.Prefs.SetInt("LevelNum", 3); w.Prefs.SetInt("Coins", 120); }, dataDir: dataDir);
        AdCalls.Override = new FakeAds { Auto = (false, false) };
        t.RunUntilReady();
        var play = t.Play;
        play.EnterHallState();
        t.Host.Step();
        ScreenFixture.Click(UIManager.Instance!.MainScreen.GameObject, "BtnMyLevels");
        t.Host.Step();
        var page = MyLevelsScreen.Instance!;
        var card = page.Cards[0];
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Equal("Cone corner", card.Title.Content);
        Assert.StartsWith("cover_", card.Cover.Sprite);
        Assert.Contains("proved", card.Info.Content);
        // The page keeps its card objects and hides the spare ones, so one level means that the
        // second card exists but is inactive.
        Assert.False(page.Cards[1].GameObject.ActiveInHierarchy);
        Assert.False(page.EmptyCard.ActiveSelf);

        ScreenFixture.Click(card.GameObject, "BtnPlay");
        Autopilot.Install(t.World).AutoAdvance = false;
        Assert.True(t.Host.RunUntil(() => OwnLevelClearedScreen.Instance is not null, 60f), "the own level was not won");
        Assert.Equal("Cone corner", UIManager.Instance!.GameScreen.LevelText.Content);
        // The table position stays at 3 while the own level is played; PLAY on the home screen
        // depends on that later.
        Assert.Equal(3, play.CurrentLevel);
        // Gives a late payment or a coin reward scene time to appear before the checks that there
        // is none.
        t.Host.RunSeconds(3f);
        Assert.Equal(120, Game.User.Coins.Value);
        Assert.Equal(3, Game.User.LevelNum);
        Assert.False(SceneManager.GetSceneByName(CoinRewardScene.SceneName) is { IsLoaded: true }, "the coin reward opened");
        // The drive is not the table's level 3: it is kept as neither its best nor an attempt.
        Assert.Empty(Directory.Exists(Path.Combine(dataDir, "replays")) ? Directory.GetFiles(Path.Combine(dataDir, "replays"), "*L003*") : []);

        // Back to the list, then PLAY on the home screen is the player's own level 3 again.
        ScreenFixture.Click(OwnLevelClearedScreen.Instance!.GameObject, "BtnMyLevels");
        t.Host.Step(2);
        Assert.Equal(GameState.Hall, play.GameState);
        Assert.NotNull(MyLevelsScreen.Instance);
        // While OwnLevel is set the game is on a shared level; it has to be cleared before PLAY
        // can lead back to the table.
        Assert.Null(play.OwnLevel);
        ScreenFixture.Click(MyLevelsScreen.Instance!.GameObject, "BtnBack");
        ScreenFixture.Click(UIManager.Instance!.MainScreen.GameObject, "BtnPlay");
        Assert.True(t.Host.RunUntil(() => play.IsStageReady, 10f));
        Assert.Equal("Level/Pillars/Level_03.json", play.Level!.SourcePath);
    }

    [Fact]
    public void The_page_follows_the_folder_and_deletes_only_after_a_second_tap()
    {
        using var t = new GameTestHost(w => w.Prefs.SetInt("FirstGuide", 0));
        t.RunUntilReady();
        t.Play.EnterHallState();
        var page = MyLevelsScreen.Open(UIManager.Instance!.Top);
        t.Host.Step();
        Assert.True(page.EmptyCard.ActiveSelf);
        Assert.Null(page.BtnNew); // no editor headless
        Assert.Contains("--import-level", page.StatusText.Content);

        // A level saved by the editor meanwhile shows up, damaged files too, with what is wrong.
        Directory.CreateDirectory(page.Store.Folder);
        for (int i = 0; i < 5; i++) File.WriteAllText(Path.Combine(page.Store.Folder, $"level-{i}.json"), m_f.Level.Replace("Cone corner", "Lot " + i, StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(page.Store.Folder, "broken.json"), "{ \"spawn\": [");
        // Nothing tells the page about the new files: it has to notice them by itself within this
        // time.
        t.Host.RunSeconds(1.5f);
        Assert.Equal(6, page.Levels.Count);
        // Six entries on two pages: the five lots and the broken file, which is listed too.
        Assert.Equal(2, page.PageCount);
        Assert.False(page.EmptyCard.ActiveSelf);
        var damaged = page.Levels.Single(l => l.Id == "broken");
        Assert.False(damaged.Playable);
        Assert.Contains("no proof drive yet", page.Cards.First(c => c.GameObject.ActiveSelf && c.Level!.Playable).Info.Content);

        var card = page.Cards[0];
        // Taken before the taps, because after the delete the same card shows another level.
        var target = card.Level!;
        ScreenFixture.Click(card.GameObject, "BtnDelete");
        Assert.True(File.Exists(target.Path));
        Assert.Contains("again", page.StatusText.Content);
        ScreenFixture.Click(card.GameObject, "BtnDelete");
        Assert.False(File.Exists(target.Path));
        Assert.Equal(5, page.Levels.Count);
        // A first tap that is not followed up in time asks again.
        var next = page.Cards[0].Level!;
        ScreenFixture.Click(page.Cards[0].GameObject, "BtnDelete");
        // Longer than the first tap stays valid, so the next tap counts as a first one again and
        // the file must survive it.
        t.Host.RunSeconds(5f);
        ScreenFixture.Click(page.Cards[0].GameObject, "BtnDelete");
        Assert.True(File.Exists(next.Path));
    }
}
