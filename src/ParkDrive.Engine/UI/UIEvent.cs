using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.UI;

/// <summary>
/// A list of listeners set up by a screen builder (the editor's event lists). When a template is copied, a
/// listener bound to a method of an object inside the template is re-bound to the copy of that object, so
/// bind methods of components (<c>button.OnClick.AddListener(screen.OnClickClose)</c>) rather than lambdas
/// that capture them. A listener's exception is logged and the others still run.
/// </summary>
public class UIEvent : ITemplateCopyable
{
    List<Action>? m_listeners;

    public int ListenerCount => m_listeners?.Count ?? 0;

    public void AddListener(Action listener) => (m_listeners ??= new List<Action>(2)).Add(listener);
    public void RemoveListener(Action listener) => m_listeners?.Remove(listener);
    public void RemoveAllListeners() => m_listeners?.Clear();

    public void Invoke()
    {
        var list = m_listeners;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            try { l(); }
            catch (Exception e) { Log.Error($"UI event listener {l.Method.Name} failed: {e}"); }
            if (list != m_listeners || i >= list.Count) break;
        }
    }

    public virtual object CopyFor(CloneMap map)
    {
        var copy = (UIEvent)MemberwiseClone();
        copy.m_listeners = EventCopy.Rebind(m_listeners, map);
        return copy;
    }
}

/// <summary>A listener list with one argument (for example a gear lever's change event).</summary>
public class UIEvent<T> : ITemplateCopyable
{
    List<Action<T>>? m_listeners;

    public int ListenerCount => m_listeners?.Count ?? 0;

    public void AddListener(Action<T> listener) => (m_listeners ??= new List<Action<T>>(2)).Add(listener);
    public void RemoveListener(Action<T> listener) => m_listeners?.Remove(listener);
    public void RemoveAllListeners() => m_listeners?.Clear();

    public void Invoke(T value)
    {
        var list = m_listeners;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            try { l(value); }
            catch (Exception e) { Log.Error($"UI event listener {l.Method.Name} failed: {e}"); }
            if (list != m_listeners || i >= list.Count) break;
        }
    }

    public virtual object CopyFor(CloneMap map)
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy.m_listeners = EventCopy.Rebind(m_listeners, map);
        return copy;
    }
}
