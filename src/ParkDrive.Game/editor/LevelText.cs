/*
 * Builds level JSON by hand, appending to a StringBuilder. Document writes the whole file, handing
 * each list element or nested object to the method for its type, and those share Num, Vec and Str
 * for numbers, arrays and quoted strings. An object's first key is written unconditionally, so
 * each later one, optional or not, can bring its own leading comma. No state is kept between
 * calls. TestDrive also uses Name to quote a scene name inside the table JSON it builds.
 */
using System.Globalization;
using System.Text;
using GGame.Levels;

namespace GGame.Editor;

/// <summary>
/// The level format written out in one fixed layout: keys in a fixed order, defaults left out, one element of a list
/// per line, numbers in their shortest exact spelling. The same value always gives the same text.
/// </summary>
public static class LevelText
{
    /// <summary>
    /// The zero test also catches negative zero, which would otherwise come out as "-0". The
    /// invariant culture keeps the decimal mark a point, since a comma would split one array number
    /// into two.
    /// </summary>
    public static string Num(float v)
    {
        if (v == 0f) return "0";
        return v.ToString("R", CultureInfo.InvariantCulture);
    }

    static void Vec(StringBuilder sb, float[] v)
    {
        sb.Append('[');
        for (int i = 0; i < v.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Num(v[i]));
        }
        sb.Append(']');
    }

    static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }

    public static string Piece(PieceDef p)
    {
        var sb = new StringBuilder();
        sb.Append("{\"kind\": "); Str(sb, p.Kind);
        if (p.Pos is not null) { sb.Append(", \"pos\": "); Vec(sb, p.Pos); }
        if (p.Yaw != 0f) sb.Append(", \"yaw\": ").Append(Num(p.Yaw));
        if (p.Model is not null) { sb.Append(", \"model\": "); Str(sb, p.Model); }
        if (p.Size is not null) { sb.Append(", \"size\": "); Vec(sb, p.Size); }
        if (p.Type is not null) { sb.Append(", \"type\": "); Str(sb, p.Type); }
        if (p.Edges is not null) { sb.Append(", \"edges\": "); Str(sb, p.Edges); }
        if (p.Look is not null) { sb.Append(", \"look\": "); Str(sb, p.Look); }
        if (p.Color is not null) { sb.Append(", \"color\": "); Str(sb, p.Color); }
        // Alarm and lights are written only when false, solid and fixed only when true, so a
        // reader must take a missing key as the opposite value.
        if (!p.Alarm) sb.Append(", \"alarm\": false");
        if (!p.Lights) sb.Append(", \"lights\": false");
        if (p.Solid) sb.Append(", \"solid\": true");
        if (p.Fixed) sb.Append(", \"fixed\": true");
        if (p.Move is not null) { sb.Append(", \"move\": "); Vec(sb, p.Move); }
        return sb.Append('}').ToString();
    }

    public static string Pose(PoseDef p)
    {
        var sb = new StringBuilder("{\"pos\": ");
        // A missing position is written as [0, 0, 0], and yaw is written even at zero, unlike in
        // Piece.
        Vec(sb, p.Pos ?? [0f, 0f, 0f]);
        return sb.Append(", \"yaw\": ").Append(Num(p.Yaw)).Append('}').ToString();
    }

    public static string Goal(GoalDef g)
    {
        var sb = new StringBuilder("{\"pos\": ");
        Vec(sb, g.Pos ?? [0f, 0f, 0f]);
        sb.Append(", \"yaw\": ").Append(Num(g.Yaw));
        if (g.Size is not null) { sb.Append(", \"size\": "); Vec(sb, g.Size); }
        if (!g.Arrow) sb.Append(", \"arrow\": false");
        return sb.Append('}').ToString();
    }

    public static string Bounds(BoundsDef b)
    {
        var sb = new StringBuilder("{\"size\": ").Append(Num(b.Size));
        if (b.Center is not null) { sb.Append(", \"center\": "); Vec(sb, b.Center); }
        return sb.Append('}').ToString();
    }

    public static string Coin(float[] c)
    {
        var sb = new StringBuilder();
        Vec(sb, c);
        return sb.ToString();
    }

    public static string Waypoint(WaypointDef w)
    {
        var sb = new StringBuilder("{\"x\": ").Append(Num(w.X)).Append(", \"z\": ").Append(Num(w.Z));
        // Forward gear "D" and speed 0 are the unwritten defaults.
        if (w.Gear != "D") { sb.Append(", \"gear\": "); Str(sb, w.Gear); }
        if (w.Speed != 0f) sb.Append(", \"speed\": ").Append(Num(w.Speed));
        return sb.Append('}').ToString();
    }

    public static string Name(string n)
    {
        var sb = new StringBuilder();
        Str(sb, n);
        return sb.ToString();
    }

    /// <summary>A whole level in the fixed layout.</summary>
    public static string Document(LevelFile f)
    {
        var sb = new StringBuilder("{\n");
        // Name has to come first: every later entry, List's included, starts with a comma.
        sb.Append("  \"name\": ").Append(Name(f.Name ?? ""));
        List(sb, "spawn", f.Spawn, o => Pose((PoseDef)o));
        if (f.Revive.Count > 0) List(sb, "revive", f.Revive, o => Pose((PoseDef)o));
        if (f.Goal is not null) sb.Append(",\n  \"goal\": ").Append(Goal(f.Goal));
        // Tests for presence, not for zero, so a fall line at height 0 is still written.
        if (f.FallLine is float line) sb.Append(",\n  \"fallLine\": ").Append(Num(line));
        if (f.Bounds is not null) sb.Append(",\n  \"bounds\": ").Append(Bounds(f.Bounds));
        List(sb, "pieces", f.Pieces, o => Piece((PieceDef)o));
        List(sb, "coins", f.Coins, o => Coin((float[])o));
        List(sb, "solution", f.Solution, o => Waypoint((WaypointDef)o));
        return sb.Append("\n}\n").ToString();
    }

    /// <summary>
    /// The callback casts each item back from object, so it must match the list's element type. Two
    /// coins give "[", two indented lines parted by a comma, then "]" on its own line; an empty
    /// list stays on one line as "[]".
    /// </summary>
    static void List(StringBuilder sb, string key, System.Collections.IList items, Func<object, string> text)
    {
        sb.Append(",\n  \"").Append(key).Append("\": [");
        for (int i = 0; i < items.Count; i++)
            sb.Append(i == 0 ? "\n    " : ",\n    ").Append(text(items[i]!));
        sb.Append(items.Count > 0 ? "\n  ]" : "]");
    }
}
