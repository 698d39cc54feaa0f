using System.Globalization;
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>
/// The handler list shared by the persistent values. Adding or removing swaps the whole array, so a
/// notification already running keeps the list it started with. A failing handler is logged and the
/// others still run.
/// </summary>
public abstract class AttrValueBase<T>
{
    Action<T>[] m_handlers = [];

    /// <summary>The preference key.</summary>
    public string Name { get; }

    protected AttrValueBase(string name) => Name = name;

    public event Action<T> onChanged
    {
        add
        {
            if (value is null) return;
            var old = m_handlers;
            var next = new Action<T>[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = value;
            m_handlers = next;
        }
        remove
        {
            var old = m_handlers;
            int i = Array.LastIndexOf(old, value);
            if (i < 0) return;
            var next = new Action<T>[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            m_handlers = next;
        }
    }

    public int HandlerCount => m_handlers.Length;

    protected void Notify(T value)
    {
        var hs = m_handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](value); }
            catch (Exception e) { Log.Error($"Handler of \"{Name}\" failed: {e}"); }
        }
    }
}

/// <summary>An int bound to one preference key.</summary>
public sealed class IntAttrValue : AttrValueBase<int>
{
    int m_value;
    public int Default { get; }

    public IntAttrValue(string name, int defaultValue) : base(name) => Default = defaultValue;

    public void Init()
    {
        int v = Prefs.GetInt(Name, Default);
        m_value = v;
        Value = v;
    }

    public int Value
    {
        get => m_value;
        set
        {
            m_value = value;
            Prefs.SetInt(Name, value);
            Notify(value);
        }
    }

    public void Refresh() => Notify(m_value);

    /// <summary>Adds <paramref name="delta"/>, stopping at the ends of the int range instead of wrapping.</summary>
    public void Add(int delta) => Value = SatMath.Add(m_value, delta);
}

/// <summary>Counter arithmetic that stops at the ends of the int range.</summary>
public static class SatMath
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>A bool bound to one preference key, stored as 1 or 0.</summary>
public sealed class BoolAttrValue : AttrValueBase<bool>
{
    bool m_value;
    public bool Default { get; }

    public BoolAttrValue(string name, bool defaultValue) : base(name) => Default = defaultValue;

    public void Init()
    {
        bool v = Prefs.GetInt(Name, Default ? 1 : 0) != 0;
        m_value = v;
        Value = v;
    }

    public bool Value
    {
        get => m_value;
        set
        {
            m_value = value;
            Prefs.SetInt(Name, value ? 1 : 0);
            Notify(value);
        }
    }

    public void Refresh() => Notify(m_value);
}

/// <summary>A string bound to one preference key.</summary>
public sealed class StringAttrValue : AttrValueBase<string>
{
    string m_value = null!;
    public string Default { get; }

    public StringAttrValue(string name, string defaultValue) : base(name) => Default = defaultValue ?? "";

    public void Init()
    {
        string v = Prefs.GetString(Name, Default);
        m_value = v;
        Value = v;
    }

    /// <summary>Null until the first <see cref="Init"/>.</summary>
    public string Value
    {
        get => m_value;
        set
        {
            m_value = value;
            Prefs.SetString(Name, value ?? "");
            Notify(value!);
        }
    }

    public void Refresh() => Notify(m_value);
}

/// <summary>
/// A list of ints bound to one preference key, stored as its elements joined by "|".
/// <see cref="Value"/> hands out the live list: changing it directly neither saves nor notifies.
/// </summary>
public sealed class IntListAttrValue : AttrValueBase<List<int>>
{
    List<int> m_value = null!;
    /// <summary>The stored text form of the default list.</summary>
    public string Default { get; }

    public IntListAttrValue(string name, string defaultValue) : base(name) => Default = defaultValue ?? "";

    public void Init()
    {
        m_value = new List<int>();
        string text = Prefs.GetString(Name, Default);
        foreach (var piece in text.Split('|'))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            // A damaged piece keeps its place as 0, so the list keeps its length.
            m_value.Add(int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0);
        }
        Save();
    }

    /// <summary>Null until the first <see cref="Init"/>. Setting replaces the list and notifies; it does not write the store.</summary>
    public List<int> Value
    {
        get => m_value;
        set
        {
            m_value = value;
            Notify(value);
        }
    }

    public void Add(int v)
    {
        m_value ??= new List<int>();
        m_value.Add(v);
        Save();
    }

    public void Remove(int v)
    {
        m_value?.Remove(v);
        Save();
    }

    public void Clear()
    {
        m_value?.Clear();
        Save();
    }

    public void RemoveDuplicate()
    {
        var seen = new HashSet<int>();
        var next = new List<int>();
        if (m_value is not null)
            foreach (int v in m_value)
                if (seen.Add(v)) next.Add(v);
        m_value = next;
        Save();
    }

    public void Save()
    {
        Prefs.SetString(Name, ToText(m_value));
        Notify(m_value);
    }

    public void Refresh() => Notify(m_value);

    /// <summary>The stored text form: decimal elements joined by "|", empty for an empty list.</summary>
    public static string ToText(List<int>? list)
    {
        if (list is null || list.Count == 0) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
