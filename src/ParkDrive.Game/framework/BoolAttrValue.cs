/*
 * Caches a flag over Prefs and announces each assignment; until Init or an assignment runs, Value
 * reads false whatever Default says.
 */
using ParkDrive.Engine.Storage;

namespace GGame;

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
        // Going through the property writes a missing key's default to Prefs and notifies handlers
        // already subscribed.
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
