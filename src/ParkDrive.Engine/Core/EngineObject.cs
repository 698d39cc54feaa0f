using ParkDrive.Engine.Content;

namespace ParkDrive.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference but
/// converts to false, so game code can test <c>if (obj)</c> after a deferred destruction.
/// </summary>
public abstract class EngineObject
{
    internal bool m_destroyed;
    internal bool m_destroyQueued;

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed => m_destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.m_destroyed;

    /// <summary>A field-for-field copy (instantiation fixes up the references afterwards).</summary>
    internal object MemberwiseCopy() => MemberwiseClone();

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.m_destroyed) return;
        EngineWorld.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_destroyed) return;
        EngineWorld.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads that replace everything.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        EngineWorld.Current.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static GameObject Instantiate(GameObject template) => Templates.Instantiate(template, null, null, null, false);
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false)
        => Templates.Instantiate(template, null, null, parent, worldPositionStays);
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Templates.Instantiate(template, position, rotation, parent, true);
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        Templates.Instantiate(component.GameObject, null, null, parent, false, out var map);
        return Templates.FindCopy(component, map);
    }
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        Templates.Instantiate(component.GameObject, position, rotation, parent, true, out var map);
        return Templates.FindCopy(component, map);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
