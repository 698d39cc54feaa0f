using ParkDrive.Engine;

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
