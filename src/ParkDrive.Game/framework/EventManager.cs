/*
 * Delivers named events to two kinds of receivers: IEvent objects held by each bus, and marked
 * methods of registered objects held in a table per world. Register scans an object by reflection
 * and binds its methods to delegates; Send then looks up the name and runs the handler objects
 * first, the listener methods second, each in the order they were added. The two Send forms match
 * receivers by whether they take data, and a mismatch or exception is logged without stopping the
 * rest. Objects stay referenced by the table until Unregister or Init drops them.
 */
using System.Reflection;
using ParkDrive.Engine;

namespace GGame;

/// <summary>Publish-and-subscribe keyed by event names: handler objects per name and listener methods of any object.</summary>
public sealed class EventManager
{
    // The framework's handler classes. Handler classes of the game proper are not registered by the bus.
    static readonly Type[] s_frameworkHandlers = [typeof(TestEvent)];

    // Shared by every bus of a world: a new bus (or Init) clears the subscriptions made before.
    sealed class Listeners : Dictionary<string, List<EventListener>>
    {
        public Listeners() : base(StringComparer.Ordinal) { }
    }

    /// <summary>
    /// Looked up on every access, so the table follows whichever world is current at the time of
    /// the call.
    /// </summary>
    static Listeners listeners => WorldLocal<Listeners>.GetOrCreate(EngineWorld.Current, static () => new Listeners());

    readonly Dictionary<string, List<IEvent>> allEvents = new(StringComparer.Ordinal);

    public EventManager() => Init();

    public void Init()
    {
        allEvents.Clear();
        listeners.Clear();
        foreach (var type in s_frameworkHandlers) RegisterHandlerClass(type);
    }

    /// <summary>
    /// Creates one instance per marker, so a class marked for two events gets two separate handler
    /// objects. A constructor that throws is logged and the next marker is tried.
    /// </summary>
    internal void RegisterHandlerClass(Type type)
    {
        foreach (var marker in type.GetCustomAttributes<GEventAttribute>(false))
        {
            object? instance;
            try { instance = Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) { Log.Error($"{type.Name}: {e}"); continue; }
            if (instance is IEvent e2) RegisterEvent(marker.Type, e2);
            else Log.Error(type.Name + " 没有继承IEvent");
        }
    }

    public void RegisterEvent(string eventType, IEvent e)
    {
        if (!allEvents.TryGetValue(eventType, out var list)) allEvents[eventType] = list = new List<IEvent>();
        if (!list.Contains(e)) list.Add(e);
    }

    public int HandlerCount(string eventType) => allEvents.TryGetValue(eventType, out var l) ? l.Count : 0;
    public int ListenerCount(string eventType) => listeners.TryGetValue(eventType, out var l) ? l.Count : 0;

    /// <summary>
    /// Methods qualify by carrying a marker and having at most one parameter; those with more are
    /// passed over silently. A method with several markers gets one subscription for each event
    /// name.
    /// </summary>
    public void Register(object obj)
    {
        if (obj is null) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in obj.GetType().GetMethods(flags))
        {
            var markers = m.GetCustomAttributes<GEventMethodAttribute>(false).ToArray();
            if (markers.Length == 0) continue;
            var ps = m.GetParameters();
            if (ps.Length > 1) continue;
            foreach (var marker in markers)
            {
                var l = new EventListener { obj = obj, type = marker.Type, method = m };
                if (ps.Length == 0) l.funcDelegate = (EventDelegate)Delegate.CreateDelegate(typeof(EventDelegate), obj, m);
                else l.funcOneParamDelegate = BindOneParam(obj, m, ps[0].ParameterType);
                if (!listeners.TryGetValue(marker.Type, out var list)) listeners[marker.Type] = list = new List<EventListener>();
                bool present = false;
                // Registering the same object twice must not make its methods run twice per event.
                foreach (var x in list) if (x.SameAs(l)) { present = true; break; }
                if (!present) list.Add(l);
            }
        }
    }

    static EventOneParamDelegate BindOneParam(object obj, MethodInfo m, Type paramType)
    {
        // An object parameter already fits the delegate, so it is bound directly and skips the
        // reflective call below.
        if (paramType == typeof(object))
            return (EventOneParamDelegate)Delegate.CreateDelegate(typeof(EventOneParamDelegate), obj, m);
        // A typed parameter: the data is converted on delivery, and a wrong type fails like a bad cast.
        return a =>
        {
            // For an int parameter, 5 passes and 5f throws. Null skips this check, and Invoke
            // turns it into the default for a value type, here 0.
            if (a is not null && !paramType.IsInstanceOfType(a))
                throw new InvalidCastException($"{m.DeclaringType?.Name}.{m.Name} expects {paramType.Name}, got {a.GetType().Name}");
            try { m.Invoke(obj, [a]); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the listener's own exception with its stack trace, so the log shows the
                // real failure and not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    public void Unregister(object obj)
    {
        // Also sweeps out listeners of destroyed components, whichever object was passed in.
        // Emptied lists stay under their names.
        foreach (var list in listeners.Values)
            list.RemoveAll(l => l.obj is null || ReferenceEquals(l.obj, obj) || IsGone(l.obj));
    }

    static bool IsGone(object o) => o is Component c && (c.IsDestroyed || c.GameObject is null || c.GameObject.IsDestroyed);

    public void Send(string type)
    {
        if (allEvents.TryGetValue(type, out var handlers))
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h is null) continue;
                try { h.Handle(); }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
        if (listeners.TryGetValue(type, out var ls))
        {
            // The index loop re-reads Count, so a callback may subscribe during delivery without
            // an enumerator failing; a listener appended to this list is reached in the same send.
            for (int i = 0; i < ls.Count; i++)
            {
                var l = ls[i];
                try
                {
                    // Thrown inside the try on purpose: the mismatch is logged by the catch below
                    // and the next listener still runs.
                    if (l.funcDelegate is null)
                        throw new InvalidOperationException($"listener {l.method?.DeclaringType?.Name}.{l.method?.Name} of \"{type}\" takes event data");
                    l.funcDelegate();
                }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
    }

    public void Send<T>(string type, T a)
    {
        if (allEvents.TryGetValue(type, out var handlers))
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h is null) continue;
                try { h.Handle(a); }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
        if (listeners.TryGetValue(type, out var ls))
        {
            for (int i = 0; i < ls.Count; i++)
            {
                var l = ls[i];
                try
                {
                    // The reverse mismatch: a method without parameters is not called when data is
                    // sent, even if that data is null.
                    if (l.funcOneParamDelegate is null)
                        throw new InvalidOperationException($"listener {l.method?.DeclaringType?.Name}.{l.method?.Name} of \"{type}\" takes no event data");
                    l.funcOneParamDelegate(a);
                }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
    }
}
