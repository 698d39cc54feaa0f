using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace GameTable;

/// <summary>The level table asset: the ordered rows, loaded once at start-up and never changed.</summary>
public sealed class LevelTable_LevelDatas
{
    public const string ResourcePath = "Table/LevelTable_LevelDatas_a";
    public const string TemplatePathFormat = "Level/{0}/Level_{1:D2}";

    public List<LevelData> LevelDatas = new();

    public int Count => LevelDatas.Count;

    /// <summary>Row index of a 1-based level number: levels past the last row start the table again.</summary>
    public static int RowIndex(int level, int count)
    {
        if (count <= 0) return 0;
        int r = (level - 1) % count;
        return r < 0 ? r + count : r;
    }

    public LevelData GetRow(int level) => LevelDatas.Count == 0 ? default : LevelDatas[RowIndex(level, LevelDatas.Count)];

    public static string TemplatePath(in LevelData row) => string.Format(System.Globalization.CultureInfo.InvariantCulture, TemplatePathFormat, row.Folder, row.Num);

    /// <summary>
    /// Reads the table from its JSON text. Rows missing a world or folder are dropped with an error naming the
    /// row and field; a document that cannot be read or has no usable row gives the built-in one-row table, so
    /// the game still starts.
    /// </summary>
    public static LevelTable_LevelDatas Parse(string? text, string source)
    {
        if (!Json.TryFromJson<LevelTable_LevelDatas>(text, out var table, out var err) || table is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> {source}: {err}");
            return Fallback();
        }
        table.LevelDatas ??= new List<LevelData>();
        var kept = new List<LevelData>(table.LevelDatas.Count);
        for (int i = 0; i < table.LevelDatas.Count; i++)
        {
            var row = table.LevelDatas[i];
            string? bad = string.IsNullOrWhiteSpace(row.World) ? "World"
                : string.IsNullOrWhiteSpace(row.Folder) ? "Folder"
                : row.Num < 0 ? "Num"
                : null;
            if (bad is not null) { Log.Error($"{source}: LevelDatas[{i}].{bad} is missing or invalid; the row is left out"); continue; }
            if (row.RewardCarSkin < 0) { Log.Warning($"{source}: LevelDatas[{i}].RewardCarSkin is negative; using 0"); row.RewardCarSkin = 0; }
            kept.Add(row);
        }
        if (kept.Count == 0)
        {
            Log.Error($"{source}: the level table has no usable row; using the built-in first level");
            return Fallback();
        }
        table.LevelDatas = kept;
        return table;
    }

    public static LevelTable_LevelDatas Load(ResourceStore content)
    {
        var asset = content.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> {ResourcePath}");
            return Fallback();
        }
        return Parse(asset.Text, ResourcePath);
    }

    public static LevelTable_LevelDatas Fallback() => new()
    {
        LevelDatas = { new LevelData { LevelID = 1, World = "World_Pillars", Folder = "Pillars", Num = 1, RewardCarSkin = 0 } },
    };
}
