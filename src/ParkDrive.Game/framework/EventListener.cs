/*
 * Pairs a target object and event name with the delegate that EventManager calls on delivery.
 */
using System.Reflection;

namespace GGame;

public delegate void EventDelegate();

public delegate void EventOneParamDelegate(object? eventData);

/// <summary>One subscription; exactly one of the two callables is set.</summary>
public sealed class EventListener
{
    public object? obj;
    public string type = "";
    public EventDelegate? funcDelegate;
    public EventOneParamDelegate? funcOneParamDelegate;
    internal MethodInfo? method;

    /// <summary>
    /// Compares targets by reference, so two equal but distinct objects keep separate
    /// subscriptions.
    /// </summary>
    internal bool SameAs(EventListener other)
        => ReferenceEquals(obj, other.obj) && type == other.type && method == other.method
           && (funcDelegate is null) == (other.funcDelegate is null);
}
