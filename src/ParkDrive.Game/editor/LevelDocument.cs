using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;
using GGame.Levels;

namespace GGame.Editor;

/// <summary>What an editor selection points at.</summary>
public enum ItemKind { Piece, Spawn, Goal, Coin, Revive, Waypoint }

public readonly record struct EditorItem(ItemKind Kind, int Index)
{
    public static readonly EditorItem GoalItem = new(ItemKind.Goal, 0);
}

/// <summary>
/// A level being edited: the loader's own file objects plus the text it was read from. Objects in the file are never
/// changed in place; an edit puts a changed copy in the list, so what still is the object that was read keeps its
/// original text on save, and a file saved unchanged comes back byte for byte.
/// </summary>
public sealed partial class LevelDocument
{
    public LevelFile File { get; }
    public readonly EditHistory History = new();
    /// <summary>Where the file lives on disk; null for a new level that was never saved.</summary>
    public string? Path;

    string? m_text;
    JsonSpans? m_spans;
    readonly Dictionary<object, int>[] m_origin = new Dictionary<object, int>[6];
    GoalDef? m_origGoal;
    string m_origName = "";
    float? m_origFall;
    BoundsDef? m_origBounds;

    LevelDocument(LevelFile file, string? text)
    {
        File = file;
        for (int i = 0; i < m_origin.Length; i++) m_origin[i] = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        Remember(text);
    }

    /// <summary>A new level: a spawn, a bay ahead and a floor under both.</summary>
    public static LevelDocument New(string name = "New level")
    {
        var f = new LevelFile
        {
            Name = name,
            Spawn = { new PoseDef { Pos = [0f, 0f, 0f] } },
            Goal = new GoalDef { Pos = [0f, 0f, 14f], Size = [3f, 5.6f] },
            Pieces = { new PieceDef { Kind = PieceKinds.Platform, Pos = [0f, 0f, 6f], Size = [14f, 1f, 30f] } },
        };
        return new LevelDocument(f, null);
    }

    /// <summary>Reads a level's text; null with the reason when it is not a level the loader could read.</summary>
    public static LevelDocument? Parse(string text, string source, out string error)
    {
        if (!Json.TryFromJson<LevelFile>(text, out var f, out var err) || f is null)
        {
            error = $"{source}: {err}";
            return null;
        }
        f.Spawn ??= new(); f.Revive ??= new(); f.Pieces ??= new(); f.Coins ??= new(); f.Solution ??= new();
        f.Name ??= "";
        error = "";
        return new LevelDocument(f, text);
    }

    public static LevelDocument? Open(string path, out string error)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
        var doc = Parse(text, path, out error);
        if (doc is not null) doc.Path = path;
        return doc;
    }

    void Remember(string? text)
    {
        m_text = text;
        m_spans = text is null ? null : JsonSpans.Scan(text);
        var lists = Lists();
        for (int k = 0; k < m_origin.Length; k++)
        {
            m_origin[k].Clear();
            var list = lists[k];
            if (list is null) continue;
            for (int i = 0; i < list.Count; i++) m_origin[k][list[i]!] = i;
        }
        // The spans must describe the same lists the parser read, or the original text cannot be reused.
        if (m_spans is not null)
            foreach (var (key, kind) in ListKeys)
            {
                var m = m_spans.Find(key);
                int count = lists[(int)kind]!.Count;
                if ((m?.Elements?.Count ?? 0) != count || (m is not null && m.Elements is null)) { m_spans = null; break; }
            }
        m_origGoal = File.Goal;
        m_origName = File.Name;
        m_origFall = File.FallLine;
        m_origBounds = File.Bounds;
    }

    static readonly (string Key, ItemKind Kind)[] ListKeys =
        [("spawn", ItemKind.Spawn), ("revive", ItemKind.Revive), ("pieces", ItemKind.Piece), ("coins", ItemKind.Coin), ("solution", ItemKind.Waypoint)];

    System.Collections.IList?[] Lists() => [File.Pieces, File.Spawn, null, File.Coins, File.Revive, File.Solution];

    public System.Collections.IList? ListOf(ItemKind kind) => Lists()[(int)kind];

    /// <summary>True when the document differs from what was last read or saved.</summary>
    public bool Dirty => Save() != (m_text ?? "");

    /// <summary>The level's text: the original text for every untouched part, the fixed layout for the rest.</summary>
    public string Save()
    {
        if (m_text is null || m_spans is null) return LevelText.Document(File);
        var edits = new List<(int Start, int End, string Text)>();
        int append = m_spans.Members.Count > 0 ? m_spans.Members[^1].Value.End : m_spans.RootClose;

        void Value(string key, bool changed, string? text)
        {
            if (!changed || text is null) return;
            var m = m_spans!.Find(key);
            if (m is not null) edits.Add((m.Value.Start, m.Value.End, text));
            else edits.Add((append, append, $",\n  \"{key}\": {text}"));
        }
        Value("name", File.Name != m_origName, LevelText.Name(File.Name));
        Value("goal", !ReferenceEquals(File.Goal, m_origGoal), File.Goal is null ? null : LevelText.Goal(File.Goal));
        Value("fallLine", File.FallLine != m_origFall, File.FallLine is float fl ? LevelText.Num(fl) : null);
        Value("bounds", !ReferenceEquals(File.Bounds, m_origBounds), File.Bounds is null ? null : LevelText.Bounds(File.Bounds));
        foreach (var (key, kind) in ListKeys) ListEdit(key, kind, edits, append);

        edits.Sort((a, b) => a.Start.CompareTo(b.Start));
        var sb = new StringBuilder(m_text.Length + 256);
        int at = 0;
        foreach (var e in edits)
        {
            sb.Append(m_text, at, e.Start - at).Append(e.Text);
            at = e.End;
        }
        sb.Append(m_text, at, m_text.Length - at);
        return sb.ToString();
    }

    void ListEdit(string key, ItemKind kind, List<(int, int, string)> edits, int append)
    {
        var list = ListOf(kind)!;
        var origin = m_origin[(int)kind];
        bool same = list.Count == origin.Count;
        for (int i = 0; same && i < list.Count; i++) same = origin.TryGetValue(list[i]!, out int o) && o == i;
        if (same) return;

        var m = m_spans!.Find(key);
        var el = m?.Elements;
        string lead = "\n    ", trail = "\n  ", sep = ",\n    ";
        if (m is not null && el is { Count: > 0 })
        {
            lead = m_text!.Substring(m.Value.Start + 1, el[0].Start - m.Value.Start - 1);
            trail = m_text.Substring(el[^1].End, m.Value.End - 1 - el[^1].End);
            sep = el.Count > 1 ? m_text.Substring(el[0].End, el[1].Start - el[0].End) : "," + lead;
            // A comment after an element belongs to it, not to the gap the next one reuses.
            if (sep.Contains("//") || sep.Contains("/*")) sep = "," + lead;
        }
        var sb = new StringBuilder();
        if (list.Count > 0) sb.Append(lead);
        int prev = -2;
        for (int i = 0; i < list.Count; i++)
        {
            object item = list[i]!;
            int o = origin.TryGetValue(item, out int oi) ? oi : -1;
            if (i > 0)
            {
                if (o >= 0 && prev >= 0 && o == prev + 1 && el is not null) sb.Append(m_text!, el[prev].End, el[o].Start - el[prev].End);
                else if (prev >= 0 && el is not null && LineComment(prev < el.Count - 1 ? m_text!.Substring(el[prev].End, el[prev + 1].Start - el[prev].End) : trail) is string note)
                    sb.Append(", ").Append(note).Append(lead);
                else sb.Append(sep);
            }
            if (o >= 0 && el is not null) sb.Append(m_text!, el[o].Start, el[o].End - el[o].Start);
            else sb.Append(Canonical(kind, item));
            prev = o;
        }
        if (list.Count > 0) sb.Append(trail);
        if (m is not null) edits.Add((m.Value.Start + 1, m.Value.End - 1, sb.ToString()));
        else edits.Add((append, append, $",\n  \"{key}\": [{sb}]"));
    }

    // The comment that follows an element on its own line, which stays with the element when its neighbours change.
    static string? LineComment(string gap)
    {
        int nl = gap.IndexOf('\n');
        string line = nl >= 0 ? gap[..nl] : gap;
        int c = line.IndexOf("//", StringComparison.Ordinal);
        if (c < 0) c = line.IndexOf("/*", StringComparison.Ordinal);
        return c < 0 ? null : line[c..].TrimEnd('\r');
    }

    static string Canonical(ItemKind kind, object item) => kind switch
    {
        ItemKind.Piece => LevelText.Piece((PieceDef)item),
        ItemKind.Coin => LevelText.Coin((float[])item),
        ItemKind.Waypoint => LevelText.Waypoint((WaypointDef)item),
        _ => LevelText.Pose((PoseDef)item),
    };

    /// <summary>Writes the level to <paramref name="path"/> (or its own path); what was written becomes the new original.</summary>
    public bool SaveTo(string? path, out string error)
    {
        path ??= Path;
        error = "";
        if (path is null) { error = "no file name"; return false; }
        string text = Save();
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            System.IO.File.WriteAllText(tmp, text);
            System.IO.File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return false;
        }
        Path = path;
        // What was written is the new original: every current object is the element at its own index.
        Remember(text);
        return true;
    }

    /// <summary>The level object the real loader builds from the current state, with its problems; null when it cannot be built.</summary>
    public GameObject? BuildLevel(out List<string> errors) => LevelLoader.Build(Save(), Path ?? "Level/New.json", out errors);

}
