using System.Globalization;
using System.Text;
using ParkDrive.Engine.Storage;

namespace GGame;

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
