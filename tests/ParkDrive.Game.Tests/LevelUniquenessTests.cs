/*
 * Guards the level table against repeated levels. Each table row is resolved to its level file,
 * and the file's goal and pieces are reduced to a sorted set of text cells, which joined together
 * make a key that can be compared. Each key and its mirror image in x are looked up among the keys
 * of the rows before it. Clashes are gathered over the whole table and reported in one failure.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace GameTests;

public class LevelUniquenessTests
{
    static string ContentDir => ResourceStore.FindContentDir();

    // A layout as a set of pieces (kind, position on a half-metre grid, heading in 15 degree steps) and the bay.
    static SortedSet<string> Layout(JsonElement level, float mirror)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        string Cell(string kind, JsonElement pos, float yaw)
        {
            float x = pos[0].GetSingle() * mirror, z = pos[2].GetSingle();
            // Headings fold into half a turn, so a piece turned by 180 degrees counts as the same.
            // Yaw 30 gives 2, its mirror -30 becomes 150 and gives 10; 175 rounds up to 12, which
            // the last remainder brings back to 0.
            int heading = (int)MathF.Round(((yaw * mirror) % 180f + 180f) % 180f / 15f) % 12;
            return string.Create(CultureInfo.InvariantCulture, $"{kind}@{MathF.Round(x * 2f)},{MathF.Round(z * 2f)}/{heading}");
        }
        float Yaw(JsonElement e) => e.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0f;
        var goal = level.GetProperty("goal");
        set.Add(Cell("goal", goal.GetProperty("pos"), Yaw(goal)));
        if (level.TryGetProperty("pieces", out var pieces))
            foreach (var p in pieces.EnumerateArray())
                set.Add(Cell(p.GetProperty("kind").GetString()!, p.GetProperty("pos"), Yaw(p)));
        return set;
    }

    [Fact]
    public void No_two_levels_of_the_table_have_the_same_layout_mirror_images_included()
    {
        var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "Table", "LevelTable_LevelDatas_a.json")));
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var files = new Dictionary<string, int>(StringComparer.Ordinal);
        var clashes = new List<string>();
        foreach (var row in table.RootElement.GetProperty("LevelDatas").EnumerateArray())
        {
            int id = row.GetProperty("LevelID").GetInt32();
            string file = $"Level/{row.GetProperty("Folder").GetString()}/Level_{row.GetProperty("Num").GetInt32():D2}.json";
            // A repeated file is reported once here; going on would report it again as an equal
            // layout.
            if (files.TryGetValue(file, out int other)) { clashes.Add($"levels {other} and {id} are the same file {file}"); continue; }
            files[file] = id;
            string text = File.ReadAllText(Path.Combine(ContentDir, file));
            text = Regex.Replace(text, @"^\s*//.*$", "", RegexOptions.Multiline);
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            string plain = string.Join(";", Layout(doc.RootElement, 1f)), mirrored = string.Join(";", Layout(doc.RootElement, -1f));
            if (seen.TryGetValue(plain, out other) || seen.TryGetValue(mirrored, out other)) clashes.Add($"levels {other} and {id} have the same layout");
            // Added after the lookup, so a level is never matched with itself; the first level
            // keeps the key.
            seen.TryAdd(plain, id);
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
