/*
 * Keeps a string in memory and in the preference store in step: assigning Value sets the field,
 * writes the store, then notifies, and Init loads through that same path.
 */
using ParkDrive.Engine.Storage;

namespace GGame;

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
            // Null is stored as empty text, though handlers receive the null itself.
            Prefs.SetString(Name, value ?? "");
            Notify(value!);
        }
    }

    public void Refresh() => Notify(m_value);
}
