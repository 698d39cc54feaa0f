/*
 * Moves event listeners from template objects to their copies: when the map holds a copy of a
 * delegate's target, a new delegate to the same method on that copy takes its place.
 */
namespace ParkDrive.Engine.Content;

/// <summary>Re-binds delegates whose target is an object of a copied template.</summary>
public static class EventCopy
{
    public static List<TDelegate>? Rebind<TDelegate>(List<TDelegate>? listeners, CloneMap map) where TDelegate : Delegate
    {
        if (listeners is null) return null;
        var copy = new List<TDelegate>(listeners.Count);
        foreach (var l in listeners) copy.Add(Rebind(l, map));
        return copy;
    }

    public static TDelegate Rebind<TDelegate>(TDelegate listener, CloneMap map) where TDelegate : Delegate
    {
        // A static method has no target and a closure's target is not an engine object, so both
        // are handed back as they are.
        if (listener.Target is not EngineObject target) return listener;
        var mapped = map.Map(target);
        if (ReferenceEquals(mapped, target)) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }

    /// <summary>Re-binds a single optional delegate (null stays null).</summary>
    public static TDelegate? RebindOptional<TDelegate>(TDelegate? listener, CloneMap map) where TDelegate : Delegate
        => listener is null ? null : Rebind(listener, map);
}
