using ParkDrive.Engine.Storage;

namespace GGame;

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
