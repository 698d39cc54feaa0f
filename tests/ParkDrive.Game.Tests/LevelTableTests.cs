/*
 * Checks the way from the level table to a built level: choosing a row, forming the template path,
 * parsing the table, and building templates from JSON. Broken input is fed in at each stage. A bad
 * table row or a bad piece is left out and the rest is kept, while a fault in the level's own
 * fields makes LevelLoader.Build return null. Error texts are matched by fragment, because they
 * have to lead the reader to the file and the field. Most tests use GameTestHost with boot: false,
 * which provides the engine without starting the game.
 */
using GameTable;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;
using GGame.Scenes;

namespace GameTests;

public class LevelTableTests
{
    /// <summary>
    /// Levels count from 1 and rows from 0, so the row is (level - 1) modulo the row count: level
    /// 85 of 40 rows gives 84 mod 40 = 4, and level 41 is back at row 0.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 0)]
    [InlineData(40, 40, 39)]
    [InlineData(41, 40, 0)]
    [InlineData(85, 40, 4)]
    [InlineData(1, 1, 0)]
    [InlineData(7, 1, 0)]
    [InlineData(21, 20, 0)]
    public void Row_of_a_level_wraps_around_the_table(int level, int count, int row)
        => Assert.Equal(row, LevelTable_LevelDatas.RowIndex(level, count));

    /// <summary>
    /// Two digits is a minimum, not a fixed width: 7 becomes 07, while 123 is kept whole.
    /// </summary>
    [Theory]
    [InlineData("City", 7, "Level/City/Level_07")]
    [InlineData("City", 12, "Level/City/Level_12")]
    [InlineData("Port", 123, "Level/Port/Level_123")]
    [InlineData("Pillars", 0, "Level/Pillars/Level_00")]
    public void Template_path_pads_the_number_to_two_digits(string folder, int num, string path)
        => Assert.Equal(path, LevelTable_LevelDatas.TemplatePath(new LevelData { Folder = folder, Num = num }));

    [Theory]
    [InlineData("", "empty document")]
    [InlineData("{ not json", "")]
    [InlineData("{ \"LevelDatas\": [] }", "no usable row")]
    [InlineData("{ \"LevelDatas\": [ { \"World\": \"\", \"Folder\": \"A\", \"Num\": 1 } ] }", "LevelDatas[0].World")]
    [InlineData("{ \"LevelDatas\": [ { \"World\": \"W\", \"Num\": 1 } ] }", "LevelDatas[0].Folder")]
    public void A_broken_table_logs_the_field_and_falls_back_to_one_row(string json, string expected)
    {
        using var log = new LogCapture();
        // Even a document that cannot be read gives a table with one row, so callers of RowIndex
        // have a row to wrap to. The log has to be open before this call to catch its errors.
        var t = LevelTable_LevelDatas.Parse(json, "Table/Test");
        Assert.Single(t.LevelDatas);
        Assert.True(log.Count(LogLevel.Error) > 0);
        // One and the same line has to name the table and the fault, so that a message makes sense
        // on its own.
        Assert.Contains(log.Lines, l => l.Text.Contains("Table/Test") && l.Text.Contains(expected));
    }

    [Fact]
    public void A_bad_row_is_left_out_and_the_good_ones_keep_their_order()
    {
        var t = LevelTable_LevelDatas.Parse("""
            { "LevelDatas": [
              { "LevelID": 1, "World": "W1", "Folder": "A", "Num": 1 },
              { "LevelID": 2, "World": "", "Folder": "A", "Num": 2 },
              { "LevelID": 3, "World": "W3", "Folder": "B", "Num": 3 } ] }
            """, "t");
        // The remaining rows keep their LevelID, so after a dropped row an ID no longer tells the
        // position: ID 3 is now at index 1.
        Assert.Equal([1, 3], t.LevelDatas.Select(r => r.LevelID));
    }

    [Fact]
    public void The_shipped_table_names_only_worlds_and_templates_that_exist_and_build()
    {
        using var h = new GameTestHost(boot: false);
        // The host has not booted, so the worlds and content have to be registered by hand before
        // the table can be loaded or a world looked up.
        GameBoot.Register(h.World);
        var table = LevelTable_LevelDatas.Load(h.World.Content);
        Assert.True(table.Count >= 20, $"the table has {table.Count} rows");
        // Opened after the table is loaded, so the error count at the end covers the templates
        // built in the loop.
        using var log = new LogCapture();
        foreach (var row in table.LevelDatas)
        {
            Assert.True(h.World.Scenes.IsRegistered(row.World), $"world {row.World} of level {row.LevelID}");
            // Loads the template through the same path function the table uses, so a wrong Folder
            // or Num in a row shows up here.
            var template = h.World.Content.Load<GameObject>(LevelTable_LevelDatas.TemplatePath(row));
            Assert.NotNull(template);
            var level = template!.GetComponent<Level>();
            Assert.NotNull(level);
            Assert.NotEmpty(template.GetComponentsInChildren<CarSpawnPoint>(true));
            Assert.NotNull(template.GetComponentInChildren<LevelFinish>(true));
            Assert.NotEmpty(template.GetComponentsInChildren<GameResource>(true));
            // Asks for a solution with at least one point. It does not check that the path can be
            // driven.
            Assert.True(level!.Solution is { Points.Count: > 0 }, $"level {row.LevelID} has no solution path");
        }
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Pairs a level with one fault and the text its error must contain, with array positions
    /// counted from 0. The number cases fail in different ways: 1e999 is too big for a double and
    /// is reported as not finite, 1e39 fits a double but not a float (about 3.4e38) and is "too
    /// large", and 100000 fits both but is beyond the limit for a yaw.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { "{ \"goal\": { \"pos\": [0,0,10] } }", "spawn" },
        { "{ \"spawn\": [ { \"pos\": [0,0] } ], \"goal\": { \"pos\": [0,0,10] } }", "spawn[0].pos" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ] }", "goal" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10], \"size\": [0, 5] } }", "goal.size" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"coins\": [ [1,2] ] }", "coins[0]" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"solution\": [ { \"x\": 0, \"z\": 1, \"gear\": \"N\" } ] }", "solution[0].gear" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"fallLine\": \"low\" }", "fallLine" },
        { "{ \"spawn\": [ ", "Level/T/Level_01.json" },
        // Numbers that are not numbers: JSON has no infinity, but 1e999 or "NaN" would read as one.
        { "{ \"spawn\": [ { \"pos\": [0,0,0], \"yaw\": 1e999 } ], \"goal\": { \"pos\": [0,0,10] } }", "spawn[0].yaw: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10], \"yaw\": \"Infinity\" } }", "goal.yaw: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10], \"yaw\": \"NaN\" } }", "goal.yaw: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"bounds\": { \"size\": 1e999 } }", "bounds.size: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"bounds\": { \"center\": [0, -1e999] } }", "bounds.center[1]: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"pieces\": [ { \"kind\": \"cone\", \"pos\": [1e999,0,0] } ] }", "pieces[0].pos[0]: is not a finite number" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"coins\": [ [0, 1e39, 0] ] }", "coins[0][1]: 1E+39 is too large" },
        // Finite but out of its field's range.
        { "{ \"spawn\": [ { \"pos\": [0,0,0], \"yaw\": 100000 } ], \"goal\": { \"pos\": [0,0,10] } }", "spawn[0].yaw: 100000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"revive\": [ { \"pos\": [0,-20000,0] } ], \"goal\": { \"pos\": [0,0,10] } }", "revive[0].pos[1]: -20000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,1000000] } }", "goal.pos[2]: 1000000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10], \"size\": [3, 9000] } }", "goal.size[1]: 9000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"bounds\": { \"size\": 50000 } }", "bounds.size: 50000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"fallLine\": -1e7 }", "fallLine: -10000000 is out of range" },
        { "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"solution\": [ { \"x\": 0, \"z\": 1, \"speed\": 5000 } ] }", "solution[0].speed: 5000 is out of range" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_built_names_the_file_and_the_field(string json, string field)
    {
        using var h = new GameTestHost(boot: false);
        using var log = new LogCapture();
        // The JSON is passed in as text and the path serves as the label for errors, so no such
        // file has to exist.
        var t = LevelLoader.Build(json, "Level/T/Level_01.json", out var errors);
        Assert.Null(t);
        // The message has to begin with the file name; the field may come anywhere after it.
        Assert.Contains(errors, e => e.StartsWith("Level/T/Level_01.json") && e.Contains(field));
    }

    /// <summary>
    /// Holds single pieces that go into an otherwise valid level, so each error must point at
    /// pieces[0]. Besides unknown names and missing fields it covers a negative size and values
    /// beyond their range.
    /// </summary>
    public static TheoryData<string, string> BadPieces => new()
    {
        { "{ \"kind\": \"spaceship\", \"pos\": [0,0,0] }", "pieces[0].kind" },
        { "{ \"kind\": \"cone\" }", "pieces[0].pos" },
        { "{ \"kind\": \"wall\", \"pos\": [0,0,0], \"size\": [1, -2, 1] }", "pieces[0].size" },
        { "{ \"kind\": \"gate\", \"pos\": [0,0,0], \"type\": \"magic\" }", "pieces[0].type" },
        { "{ \"kind\": \"scenery\", \"pos\": [0,0,0], \"model\": \"ufo\" }", "pieces[0].model" },
        { "{ \"kind\": \"platform\", \"pos\": [0,0,0], \"edges\": \"LX\" }", "pieces[0].edges" },
        { "{ \"kind\": \"parkedCar\", \"pos\": [0,0,0], \"color\": \"blue\" }", "pieces[0].color" },
        { "{ \"kind\": \"cone\", \"pos\": [0,0,0], \"yaw\": 5000 }", "pieces[0].yaw: 5000 is out of range" },
        { "{ \"kind\": \"wall\", \"pos\": [0,0,0], \"size\": [1, 5000, 1] }", "pieces[0].size[1]: 5000 is out of range" },
        { "{ \"kind\": \"cone\", \"pos\": [0,0,99999] }", "pieces[0].pos[2]: 99999 is out of range" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void A_bad_piece_is_named_and_left_out_while_the_level_still_builds(string piece, string field)
    {
        using var h = new GameTestHost(boot: false);
        // Wraps the piece in the smallest level that builds, a spawn and a goal, so an error can
        // only come from the piece.
        string json = "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"pieces\": [ " + piece + " ] }";
        var t = LevelLoader.Build(json, "Level/T/Level_02.json", out var errors);
        Assert.NotNull(t);
        Assert.Contains(errors, e => e.StartsWith("Level/T/Level_02.json") && e.Contains(field));
        // The Pieces node is still there but has no colliders below it, so a rejected piece leaves
        // nothing behind that a car could hit.
        Assert.Empty(t!.Transform.Find("Pieces")!.GameObject.GetComponentsInChildren<Collider>(true));
    }

    [Fact]
    public void A_missing_level_template_loads_an_empty_lot_instead_of_stranding_the_player()
    {
        // Replaces the table with one row before the game starts. Its world is real but its
        // template path, Level/Nowhere/Level_09, leads to nothing, so the template is the one
        // thing missing.
        using var h = new GameTestHost(w => w.Content.Register("Table/LevelTable_LevelDatas_a",
            new TextAsset("LevelTable_LevelDatas_a", "{ \"LevelDatas\": [ { \"LevelID\": 1, \"World\": \"World_Pillars\", \"Folder\": \"Nowhere\", \"Num\": 9 } ] }")));
        h.RunUntilReady();
        Assert.NotNull(h.Play.Level);
        Assert.NotNull(h.Play.Car);
        // The fallback needs a goal as well as a car, or the player would have no way to finish
        // the level.
        Assert.NotNull(h.Play.Level!.GetComponentInChildren<LevelFinish>());
    }
}
