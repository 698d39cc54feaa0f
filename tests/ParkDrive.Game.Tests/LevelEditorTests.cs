/*
 * Checks LevelDocument, the editable form of a level file, and LevelChecks, which lists the
 * problems in one. The editing tests compare the text from Save before and after an operation, so
 * undo, redo and layout are judged character by character. Texts that must be loadable also go
 * through LoaderErrors, which parses and validates them as a LevelFile. Items are addressed by
 * kind and index, so an index holds only until an earlier item is deleted. The shipped levels are
 * only read; the one test that saves to disk uses a temporary directory.
 */
using ParkDrive.Engine;
using Xunit;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Editor;
using GGame.Levels;

namespace GameTests;

public class LevelEditorTests
{
    static string ContentDir => ResourceStore.FindContentDir();

    /// <summary>
    /// Paths are relative to the content directory, so case names do not depend on where it lies.
    /// They are sorted because the file system promises no order.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentDir, "Level"), "Level_*.json", SearchOption.AllDirectories).Order())
            d.Add(Path.GetRelativePath(ContentDir, f));
        return d;
    }

    static LevelDocument Open(string relative)
    {
        var doc = LevelDocument.Open(Path.Combine(ContentDir, relative), out string err);
        Assert.True(doc is not null, err);
        return doc!;
    }

    // What the loader would say about a level's text (it builds only when this is empty of shape errors).
    static List<string> LoaderErrors(string text)
    {
        var errors = new List<string>();
        // A text that does not parse yields only the parser's message, since there is no level to
        // validate. An empty list means that both stages passed.
        if (!Json.TryFromJson<LevelFile>(text, out var f, out string err)) errors.Add(err);
        else LevelValidator.Validate(f!, "t", errors, new List<int>());
        return errors;
    }

    static string[] Lines(string s) => s.Split('\n');

    /// <summary>
    /// Lines are compared by position, so the counts must match first. One inserted line would
    /// otherwise shift the rest and count as many changes.
    /// </summary>
    static int ChangedLines(string a, string b)
    {
        var la = Lines(a); var lb = Lines(b);
        Assert.Equal(la.Length, lb.Length);
        int n = 0;
        for (int i = 0; i < la.Length; i++) if (la[i] != lb[i]) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ShippedLevelSavesBackIdenticalAndAMoveIsOneLine(string level)
    {
        string path = Path.Combine(ContentDir, level);
        // Compared as bytes, because reading the file as text would hide a byte order mark.
        byte[] original = File.ReadAllBytes(path);
        var doc = Open(level);
        Assert.Equal(original, System.Text.Encoding.UTF8.GetBytes(doc.Save()));
        Assert.False(doc.Dirty);
        Assert.Empty(LevelChecks.Check(doc, WorldGround.Default));

        // The fixed layout is a fixed point and loads to the same level.
        string canon = LevelText.Document(doc.File);
        // The shipped file may be laid out differently from this text, so the second rendering is
        // compared with the first and not with the file.
        var again = LevelDocument.Parse(canon, level, out string err);
        Assert.True(again is not null, err);
        Assert.Equal(canon, LevelText.Document(again!.File));
        Assert.Empty(LoaderErrors(canon));

        if (doc.File.Pieces.Count == 0) return;
        string before = doc.Save();
        // Half the count is a valid index for any count above zero: 1 gives 0 and 7 gives 3. From
        // three pieces on, the moved one has neighbours on both sides that must keep their lines.
        var it = new EditorItem(ItemKind.Piece, doc.File.Pieces.Count / 2);
        var pos = doc.PositionOf(it);
        // Snapping goes to half units and so shifts a value by at most 0.25. A move of 1 and -0.5
        // therefore changes the position even of a piece that was off the grid.
        Assert.True(doc.Move(it, pos + new Vector3(1f, 0f, -0.5f)));
        string moved = doc.Save();
        Assert.Equal(1, ChangedLines(before, moved));
        Assert.True(doc.Dirty);
        doc.Undo();
        Assert.Equal(before, doc.Save());
        doc.Redo();
        Assert.Equal(moved, doc.Save());
    }

    [Fact]
    public void EveryOperationUndoesRedoesAndSurvivesSaveAndReload()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pd-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            var doc = LevelDocument.New();
            // Holds the text after each edit, with the untouched document at index 0. The number
            // of undo steps is therefore one less than its count.
            var steps = new List<string> { doc.Save() };
            // For operations that return whether they changed anything. The argument is evaluated
            // before the body runs, so Save already sees the edit.
            void Step(bool changed) { Assert.True(changed); steps.Add(doc.Save()); }

            // Placing snaps to half units: 3.3 becomes 3.5 and 7.8 becomes 8.
            var wall = doc.Place(PieceKinds.Wall, new Vector3(3.3f, 0f, 7.8f))!.Value;
            steps.Add(doc.Save());
            Assert.Equal(new[] { 3.5f, 0f, 8f }, doc.File.Pieces[wall.Index].Pos);
            Step(doc.Move(wall, new Vector3(-2.26f, 0f, 9.01f), snap: false));
            Assert.Equal(new[] { -2.26f, 0f, 9.01f }, doc.File.Pieces[wall.Index].Pos);
            // Thirteen turns of 15 degrees make 195, which is stored as 195 - 360 = -165.
            Step(doc.Rotate(wall, 13));
            Assert.Equal(-165f, doc.File.Pieces[wall.Index].Yaw);
            // Sizes are rounded to steps of 0.05, so 1.23 becomes 1.25 while 4 and 0.4 stay as
            // they are.
            Step(doc.Resize(wall, [4f, 1.23f, 0.4f]));
            Assert.Equal(new[] { 4f, 1.25f, 0.4f }, doc.File.Pieces[wall.Index].Size);
            var copy = doc.Duplicate(wall)!.Value;
            steps.Add(doc.Save());
            Assert.Equal(doc.File.Pieces[wall.Index].Size, doc.File.Pieces[copy.Index].Size);
            Step(doc.Nudge(copy, 1, 0));
            // Later pieces move down one index here, so wall and copy are not used after this
            // line.
            Step(doc.Delete(new EditorItem(ItemKind.Piece, 0)));
            doc.SetSpawn(new Vector3(0f, 0f, -4f), 90f); steps.Add(doc.Save());
            doc.SetGoal(new Vector3(0f, 0f, 16f), 180f); steps.Add(doc.Save());
            Step(doc.Resize(EditorItem.GoalItem, [3.2f, 6f]));
            doc.AddCoin(new Vector3(1f, 0f, 3f)); steps.Add(doc.Save());
            // The only spawn cannot be deleted. The refusal is not added to steps, so an undo
            // entry left by it would put the walk below out of step.
            Assert.False(doc.Delete(new EditorItem(ItemKind.Spawn, 0)));

            // Walks back to the untouched document and then forward again, comparing the full text
            // at each stop.
            for (int i = steps.Count - 2; i >= 0; i--) { doc.Undo(); Assert.Equal(steps[i], doc.Save()); }
            Assert.Equal(0, doc.History.UndoCount);
            for (int i = 1; i < steps.Count; i++) { doc.Redo(); Assert.Equal(steps[i], doc.Save()); }

            string path = Path.Combine(dir, "Mine.json");
            // The test never creates the directory, so SaveTo has to. If it fails, there may be
            // nothing to delete, which is why the cleanup checks first.
            Assert.True(doc.SaveTo(path, out string err), err);
            Assert.False(doc.Dirty);
            var back = LevelDocument.Open(path, out err)!;
            Assert.Equal(File.ReadAllText(path), back.Save());
            Assert.Empty(LoaderErrors(back.Save()));
            // Undo still works after a save, and the saved text is the new original.
            Assert.Equal(steps.Count - 1, doc.History.UndoCount);
            doc.Undo();
            Assert.True(doc.Dirty);
            doc.Redo();
            Assert.Equal(File.ReadAllText(path), doc.Save());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADragIsOneUndoStep()
    {
        var doc = LevelDocument.New();
        string start = doc.Save();
        var cone = doc.Place(PieceKinds.Cone, new Vector3(2f, 0f, 2f))!.Value;
        string placed = doc.Save();
        // Moves with the same merge key join into one undo entry. The last one ends at 2 + 10 *
        // 0.5 = 7, and the placement before them keeps an entry of its own.
        for (int i = 1; i <= 10; i++) doc.Move(cone, new Vector3(2f + i * 0.5f, 0f, 2f), mergeKey: 7);
        Assert.Equal(new[] { 7f, 0f, 2f }, doc.File.Pieces[cone.Index].Pos);
        doc.Undo();
        Assert.Equal(placed, doc.Save());
        doc.Undo();
        Assert.Equal(start, doc.Save());
    }

    [Fact]
    public void EditsKeepCommentsAndTheOtherLines()
    {
        // Comments, a trailing comma and the number written as 1.0 are there on purpose: a
        // document rebuilt from its values would lose them.
        const string text = "{\n  \"name\": \"T\", // a test\n  \"spawn\": [ {\"pos\": [0, 0, 0], \"yaw\": 0} ],\n  \"goal\": {\"pos\": [0, 0, 14]},\n  \"pieces\": [\n    {\"kind\": \"cone\", \"pos\": [1.0, 0, 2]}, // first\n    {\"kind\": \"post\", \"pos\": [2, 0, 2]},\n    {\"kind\": \"post\", \"pos\": [3, 0, 2]},\n  ]\n}\n";
        var doc = LevelDocument.Parse(text, "t.json", out _)!;
        Assert.Equal(text, doc.Save());
        doc.Delete(new EditorItem(ItemKind.Piece, 1));
        Assert.Equal(text.Replace("    {\"kind\": \"post\", \"pos\": [2, 0, 2]},\n", ""), doc.Save());
        doc.Undo();
        var cone = new EditorItem(ItemKind.Piece, 0);
        doc.Duplicate(cone);
        // The copy goes in right after its source, one unit further in x and z, so [1.0, 0, 2]
        // gives [2, 0, 3]. The source keeps its comment and its 1.0.
        Assert.Contains("    {\"kind\": \"cone\", \"pos\": [1.0, 0, 2]}, // first\n    {\"kind\": \"cone\", \"pos\": [2, 0, 3]},\n    {\"kind\": \"post\"", doc.Save());
        doc.AddCoin(new Vector3(1f, 0f, 1f));
        // The text has no coins yet, so the first one adds the whole list after the pieces, along
        // with the comma that now has to separate them.
        Assert.EndsWith("  ],\n  \"coins\": [\n    [1, 0, 1]\n  ]\n}\n", doc.Save());
        Assert.Empty(LoaderErrors(doc.Save()));
    }

    /// <summary>
    /// The tested piece gets index 1, behind a fixed wall at index 0. An overlap of two pieces is
    /// reported on the later one, but a piece that gets in the way of the car or the bay is
    /// reported on the spawn or the goal.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        // piece json, item it is reported on, words of the message
        { "{\"kind\": \"wall\", \"pos\": [0, 0, 5], \"size\": [4, 2]}", "Piece:1", "pieces[1].size: expected 3 numbers" },
        { "{\"kind\": \"tower\", \"pos\": [0, 0, 5]}", "Piece:1", "pieces[1].kind: unknown kind \"tower\"" },
        { "{\"kind\": \"pillar\", \"pos\": [5.2, 0, 5]}", "Piece:1", "pieces[1] (pillar) overlaps pieces[0] (wall)" },
        { "{\"kind\": \"wall\", \"pos\": [0, 0, 0.5], \"yaw\": 90}", "Spawn:0", "spawn[0]: the car starts inside pieces[1] (wall)" },
        { "{\"kind\": \"parkedCar\", \"pos\": [0.5, 0, 14]}", "Goal:0", "goal: the bay overlaps pieces[1] (parkedCar)" },
        { "{\"kind\": \"water\", \"pos\": [0, 0, 14], \"size\": [6, 3, 4]}", "Goal:0", "goal: the bay is not on drivable floor" },
        // A platform's edges are curbs: the car's tail on the back one, a turned platform's side one across the bay's end.
        { "{\"kind\": \"platform\", \"pos\": [0, 0, 8], \"size\": [8, 1, 20], \"edges\": \"B\"}", "Spawn:0", "spawn[0]: the car starts on the edge of pieces[1] (platform)" },
        { "{\"kind\": \"platform\", \"pos\": [0, 0, 14], \"yaw\": 90, \"size\": [5.8, 1, 8], \"edges\": \"L\"}", "Goal:0", "goal: the bay overlaps the edge of pieces[1] (platform)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ProblemsAreReportedOnTheirPiece(string piece, string item, string message)
    {
        string text = "{\"spawn\": [{\"pos\": [0, 0, 0]}], \"goal\": {\"pos\": [0, 0, 14]}, \"pieces\": [{\"kind\": \"wall\", \"pos\": [5, 0, 5]}, " + piece + "]}";
        var doc = LevelDocument.Parse(text, "t.json", out _)!;
        var problems = LevelChecks.Check(doc, WorldGround.Default);
        // Find gives a default value when nothing matches, which shows as a null Message. The
        // assertion then prints the problems that were found instead.
        var hit = problems.Find(p => p.Message.Contains(message));
        Assert.True(hit.Message is not null, string.Join("\n", problems.Select(p => p.Message)));
        Assert.Equal(item, $"{hit.Item!.Value.Kind}:{hit.Item.Value.Index}");
    }

    /// <summary>
    /// The second wall is turned, so it covers x 5.6 to 6 and z 3.8 to 10.2. It shares a 0.4 by 0.4
    /// corner with the first wall, and that must not count as an overlap.
    /// </summary>
    [Fact]
    public void WallsMeetingAtACornerAndAGoalOnAPlatformAreFine()
    {
        const string text = "{\"spawn\": [{\"pos\": [0, 0, 0]}], \"goal\": {\"pos\": [0, 3, 30], \"size\": [3, 5.6]}, \"pieces\": ["
            + "{\"kind\": \"wall\", \"pos\": [3, 0, 10], \"size\": [6, 2.5, 0.4]}, {\"kind\": \"wall\", \"pos\": [5.8, 0, 7], \"yaw\": 90, \"size\": [6.4, 2.5, 0.4]},"
            + "{\"kind\": \"platform\", \"pos\": [0, 3, 30], \"size\": [8, 1, 10], \"edges\": \"LRF\"}, {\"kind\": \"stopper\", \"pos\": [0, 3, 32.5]}]}";
        var doc = LevelDocument.Parse(text, "t.json", out _)!;
        Assert.Empty(LevelChecks.Check(doc, new WorldGround(0f, 400f, false)));
        // The platform now spans z 35 to 45, while the bay at height 3 ends at 30 + 2.8 = 32.8, so
        // nothing carries it any more.
        doc.Move(new EditorItem(ItemKind.Piece, 2), new Vector3(0f, 3f, 40f));
        Assert.Contains(LevelChecks.Check(doc, new WorldGround(0f, 400f, false)), p => p.Message == "goal: the bay is not on drivable floor");
    }
}
