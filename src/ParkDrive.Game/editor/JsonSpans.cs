namespace GGame.Editor;

/// <summary>
/// Where each top-level member of a level file sits in its text, and where each element of its arrays sits, so a
/// save can put back the author's own text (comments, spacing, number spelling) for everything that did not change.
/// Reads the same relaxed JSON as the loader: <c>//</c> and <c>/* */</c> comments, trailing commas.
/// </summary>
public sealed class JsonSpans
{
    public readonly record struct Span(int Start, int End);

    public sealed class Member
    {
        public string Key = "";
        public Span Value;
        /// <summary>For an array value: each element's text.</summary>
        public List<Span>? Elements;
    }

    public readonly List<Member> Members = new();
    /// <summary>Position of the root object's closing brace.</summary>
    public int RootClose;

    public Member? Find(string key)
    {
        foreach (var m in Members) if (string.Equals(m.Key, key, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>The spans of <paramref name="text"/>, or null when it is not a JSON object.</summary>
    public static JsonSpans? Scan(string text)
    {
        var s = new JsonSpans();
        int i = 0;
        if (!Ws(text, ref i) || i >= text.Length || text[i] != '{') return null;
        i++;
        while (true)
        {
            if (!Ws(text, ref i) || i >= text.Length) return null;
            if (text[i] == '}') { s.RootClose = i; break; }
            if (text[i] == ',') { i++; continue; }
            if (text[i] != '"') return null;
            int ks = i;
            if (!SkipString(text, ref i)) return null;
            string key = text.Substring(ks + 1, i - ks - 2);
            if (!Ws(text, ref i) || i >= text.Length || text[i] != ':') return null;
            i++;
            if (!Ws(text, ref i) || i >= text.Length) return null;
            var m = new Member { Key = key };
            int vs = i;
            if (text[i] == '[')
            {
                m.Elements = new List<Span>();
                i++;
                while (true)
                {
                    if (!Ws(text, ref i) || i >= text.Length) return null;
                    if (text[i] == ']') { i++; break; }
                    if (text[i] == ',') { i++; continue; }
                    int es = i;
                    if (!SkipValue(text, ref i)) return null;
                    m.Elements.Add(new Span(es, i));
                }
            }
            else if (!SkipValue(text, ref i)) return null;
            m.Value = new Span(vs, i);
            s.Members.Add(m);
        }
        return s;
    }

    static bool Ws(string t, ref int i)
    {
        while (i < t.Length)
        {
            char c = t[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < t.Length && t[i + 1] == '/')
            {
                while (i < t.Length && t[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < t.Length && t[i + 1] == '*')
            {
                int end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) return false;
                i = end + 2;
                continue;
            }
            break;
        }
        return true;
    }

    static bool SkipString(string t, ref int i)
    {
        i++;
        while (i < t.Length)
        {
            char c = t[i++];
            if (c == '\\') { i++; continue; }
            if (c == '"') return true;
        }
        return false;
    }

    static bool SkipValue(string t, ref int i)
    {
        if (i >= t.Length) return false;
        char c = t[i];
        if (c == '"') return SkipString(t, ref i);
        if (c == '{' || c == '[')
        {
            char close = c == '{' ? '}' : ']';
            i++;
            while (true)
            {
                if (!Ws(t, ref i) || i >= t.Length) return false;
                if (t[i] == close) { i++; return true; }
                if (t[i] == ',' || t[i] == ':') { i++; continue; }
                if (!SkipValue(t, ref i)) return false;
            }
        }
        int start = i;
        while (i < t.Length && (char.IsLetterOrDigit(t[i]) || t[i] is '-' or '+' or '.')) i++;
        return i > start;
    }
}
