using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// A behaviour that exists once per world and lives across scene loads. The first copy to wake becomes
/// <see cref="Instance"/> and is kept when scenes change; a later copy removes itself at once. The instance
/// belongs to its world: it reads null once destroyed, and from any other world.
/// </summary>
public abstract class PersistentBehaviour<T> : Behaviour where T : PersistentBehaviour<T>
{
    /// <summary>The current world's copy. Tests may set a copy that never woke (on an inactive object).</summary>
    public static T? Instance
    {
        get => WorldLocal<T>.Current;
        internal set => WorldLocal<T>.Set(EngineWorld.Current, value);
    }

    /// <summary>The object kept across scene loads, and removed when this is a second copy (null: nothing to keep).</summary>
    protected virtual GameObject? KeptObject => GameObject;

    protected sealed override void Awake()
    {
        var kept = KeptObject;
        if (Instance is { } first && first != this)
        {
            if (kept) Destroy(kept!);
            return;
        }
        WorldLocal<T>.Set(EngineWorld.Current, (T)this);
        if (kept) DontDestroyOnLoad(kept!);
        OnFirstAwake();
    }

    /// <summary>Awake of the copy that stays.</summary>
    protected virtual void OnFirstAwake() { }

    protected sealed override void OnDestroy()
    {
        if (Instance != this) return;
        OnInstanceDestroy();
        ReleaseInstance();
    }

    /// <summary>Stops being <see cref="Instance"/> now, ahead of a destruction that comes at the end of the frame.</summary>
    protected void ReleaseInstance() => WorldLocal<T>.Release(EngineWorld.Current, (T)this);

    /// <summary>Teardown of the copy that stayed; <see cref="Instance"/> still is this one while it runs.</summary>
    protected virtual void OnInstanceDestroy() { }
}
