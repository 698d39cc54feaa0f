using System.Globalization;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Levels;

namespace GameTests;

public partial class PieceTableTests
{
    /// <summary>The level format README lists every piece kind of the table once, with the table's default size.</summary>
    [Fact]
    public void The_format_readme_lists_every_piece_kind_with_its_default_size()
    {
        var readme = File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Level", "README.md"));
        // The pieces table: from its header to the first line that is no table row.
        int start = readme.IndexOf("| kind | default size |", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no piece table");
        int end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        var text = end < 0 ? readme[start..] : readme[start..end];
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Row().Matches(text))
            Assert.True(rows.TryAdd(m.Groups[1].Value, m.Groups[2].Value.Trim()), $"kind {m.Groups[1].Value} is listed twice");
        Assert.Equal(LevelPieces.Types.Select(t => t.Kind).Order(), rows.Keys.Order());
        foreach (var t in LevelPieces.Types)
            Assert.True(rows[t.Kind] == Written(t.DefaultSize), $"{t.Kind}: README says \"{rows[t.Kind]}\", the table {Written(t.DefaultSize)}");
    }

    // How the README writes a default size: "12 x 1 x 12", "`size: [width]`, 4", or a dash for none.
    static string Written(float[]? size) => size switch
    {
        null => "—",
        { Length: 1 } => "`size: [width]`, " + N(size[0]),
        _ => string.Join(" x ", size.Select(N)),
    };

    static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\| `(\w+)` \| ([^|]+) \|", RegexOptions.Multiline)]
    private static partial Regex Row();
}
