using System.Globalization;
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.LevelGen;

namespace ParkDrive.Desktop;

/// <summary>
/// <c>--generate N</c>: proposes N new levels from the generator's archetypes over every theme and keeps a
/// proposal only when the autopilot wins it through the real controls without a hit, a player who only taps start
/// does not win it, and its layout is not one the table already has (mirror images count as the same). Kept
/// levels are written as ordinary level files and added to the table after its rows, ordered by a difficulty
/// figure from the autopilot's drive with an easier level every fifth row. Authors tune the files afterwards.
/// </summary>
public static class GenerateCommand
{
    /// <summary>
    /// The content an author tool writes: PARKDRIVE_CONTENT, else ./content when run from the source tree, else
    /// the folder the game reads (which, next to a build, is a copy that the next build overwrites).
    /// </summary>
    public static string AuthorContentDir()
    {
        string? env = Environment.GetEnvironmentVariable("PARKDRIVE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        string here = Path.GetFullPath("content");
        return File.Exists(Path.Combine(here, "Table", "LevelTable_LevelDatas_a.json")) ? here : ResourceStore.FindContentDir();
    }

    public sealed record Kept(int Num, GeneratedLevel Level, LevelTrial.Outcome Drive, float Difficulty);

    /// <summary>How hard a drive was: reversing and length count most, then time.</summary>
    public static float Difficulty(string archetype, LevelTrial.Outcome d)
    {
        float b = archetype switch
        {
            "offset" => 0f, "pier" => 0.5f, "between" => 1f, "slalom" => 1.5f, "angled" => 2f, "spikes" => 2f,
            "corner" => 2.5f, "ramp" => 2.5f, "backin" => 3f, "sidereverse" => 4f, _ => 1f,
        };
        return b + d.GearChanges * 1.5f + d.Travelled / 25f + d.Seconds / 30f;
    }

    public static int Run(int count, int seed)
    {
        Log.ConsoleEnabled = false;
        string content = AuthorContentDir();
        string tablePath = Path.Combine(content, "Table", "LevelTable_LevelDatas_a.json");
        var table = GameTable.LevelTable_LevelDatas.Load(new ResourceStore(content));
        int firstNum = 0;
        for (int i = 1; i <= table.Count; i++) firstNum = Math.Max(firstNum, table.GetRow(i).Num);
        firstNum++;

        var signatures = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<Kept>();
        int tried = 0;
        int next = seed;
        for (int i = 0; kept.Count < count && tried < count * 12; i++)
        {
            string archetype = LevelGenerator.Archetypes[i % LevelGenerator.Archetypes.Length];
            int theme = (i / LevelGenerator.Archetypes.Length + i) % LevelGenerator.Themes.Length;
            var world = LevelGenerator.Themes[theme];
            // A few tries per slot before it moves on; each try is another draw of the measures.
            for (int attempt = 0; attempt < 6 && kept.Count < count; attempt++)
            {
                tried++;
                var level = LevelGenerator.Make(archetype, theme, next++);
                if (!signatures.Add(level.Signature)) continue;
                string scratch = Path.Combine(Path.GetTempPath(), "pd-gen-" + Guid.NewGuid().ToString("N")[..12]);
                try
                {
                    var drive = LevelTrial.Drive(level.Json, world.World, scratch, out string error);
                    if (error.Length > 0) { Console.WriteLine($"  {archetype}/{world.Folder}: refused by the loader: {error}"); continue; }
                    if (!drive.Won || drive.Hearts < 3) continue;
                    if (LevelTrial.WinsByItself(level.Json, world.World, scratch)) continue;
                    int num = firstNum + kept.Count;
                    kept.Add(new Kept(num, level, drive, Difficulty(archetype, drive)));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level file {num}: {archetype} on {world.Folder}, {drive.Seconds:0.0} s, {drive.GearChanges} gear change(s), {drive.Travelled:0} m"));
                    break;
                }
                finally
                {
                    try { Directory.Delete(scratch, true); } catch (IOException) { }
                }
            }
        }

        foreach (var k in kept)
        {
            string dir = Path.Combine(content, "Level", k.Level.Theme);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"Level_{k.Num:D2}.json"), k.Level.Json.Replace("\"name\": \"", $"// Proposed by the generator ({k.Level.Archetype}); tune freely.\n  \"name\": \""));
        }

        // Rising difficulty with a breather: the easiest fifth are kept apart and one follows every four others.
        var sorted = kept.OrderBy(k => k.Difficulty).ToList();
        int breathers = sorted.Count / 5;
        var easy = sorted.Take(breathers).ToList();
        var main = sorted.Skip(breathers).ToList();
        var rows = new List<Kept>();
        for (int m = 0, e = 0; m < main.Count || e < easy.Count;)
        {
            if (m < main.Count) rows.Add(main[m++]);
            if (m % 4 == 0 && e < easy.Count) rows.Add(easy[e++]);
            if (m >= main.Count) while (e < easy.Count) rows.Add(easy[e++]);
        }
        AppendRows(tablePath, table.Count, rows);
        Console.WriteLine($"generate: {kept.Count} of {count} levels kept after {tried} proposals; table now has {table.Count + rows.Count} rows");
        return kept.Count == count ? Program.ExitOk : Program.ExitFailed;
    }

    /// <summary>
    /// Draws the level of table row <paramref name="row"/> again (same archetype and theme, new measures) until
    /// one is won without a hit by every shop car and does not win itself; the row's file is written over.
    /// </summary>
    public static int Replace(int row, int seed)
    {
        Log.ConsoleEnabled = false;
        string content = AuthorContentDir();
        var table = GameTable.LevelTable_LevelDatas.Load(new ResourceStore(content));
        var d = table.GetRow(row);
        string path = Path.Combine(content, "Level", d.Folder, $"Level_{d.Num:D2}.json");
        string text = File.ReadAllText(path);
        string? archetype = LevelGenerator.Archetypes.FirstOrDefault(a => text.Contains($"generator ({a})", StringComparison.Ordinal));
        int theme = Array.FindIndex(LevelGenerator.Themes, t => t.Folder == d.Folder);
        if (archetype is null || theme < 0) { Console.Error.WriteLine($"ParkDrive: row {row} ({path}) is not a generated level."); return Program.ExitFailed; }
        int cars = LevelTrial.ShopCarCount();
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var level = LevelGenerator.Make(archetype, theme, seed + attempt);
            string scratch = Path.Combine(Path.GetTempPath(), "pd-gen-" + Guid.NewGuid().ToString("N")[..12]);
            try
            {
                bool all = true;
                for (int car = 0; car < cars && all; car++)
                {
                    var drive = LevelTrial.Drive(level.Json, d.World, scratch, out string error, car);
                    all = error.Length == 0 && drive.Won && drive.Hearts == 3;
                }
                if (!all || LevelTrial.WinsByItself(level.Json, d.World, scratch)) continue;
                File.WriteAllText(path, level.Json.Replace("\"name\": \"", $"// Proposed by the generator ({archetype}); tune freely.\n  \"name\": \""));
                Console.WriteLine($"row {row}: {path} drawn again ({archetype}, try {attempt + 1}), won by all {cars} cars");
                return Program.ExitOk;
            }
            finally
            {
                try { Directory.Delete(scratch, true); } catch (IOException) { }
            }
        }
        Console.Error.WriteLine($"ParkDrive: no draw of row {row} was won by every car.");
        return Program.ExitFailed;
    }

    static void AppendRows(string tablePath, int existing, List<Kept> rows)
    {
        string text = File.ReadAllText(tablePath);
        int close = text.LastIndexOf(']');
        var sb = new StringBuilder(text[..close].TrimEnd());
        for (int i = 0; i < rows.Count; i++)
        {
            int id = existing + i + 1;
            var k = rows[i];
            string world = LevelGenerator.Themes.First(t => t.Folder == k.Level.Theme).World;
            sb.Append(",\n    {\"LevelID\": ").Append(id).Append(", \"World\": \"").Append(world).Append("\", \"Folder\": \"").Append(k.Level.Theme)
              .Append("\", \"Num\": ").Append(k.Num).Append(", \"RewardCarSkin\": ").Append((id - 1) % 7 + 1).Append('}');
        }
        sb.Append('\n').Append("  ").Append(text[close..].TrimStart());
        File.WriteAllText(tablePath, sb.ToString());
    }
}
