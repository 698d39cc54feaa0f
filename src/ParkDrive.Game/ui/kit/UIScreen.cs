using ParkDrive.Engine;

namespace GGame.UI.Kit;

/// <summary>Base of every pop-up screen.</summary>
public class UIScreen : Behaviour { }

/// <summary>A screen that exists at most once: <see cref="Instance"/> is the live copy, from creation to destruction.</summary>
public abstract class UISingletonScreen<T> : UIScreen where T : UISingletonScreen<T>
{
    // The live copy belongs to its world; a newer copy takes over.
    public static T? Instance => WorldLocal<T>.Current;

    protected override void Awake() => WorldLocal<T>.Set(EngineWorld.Current, (T)this);

    protected override void OnDestroy() => WorldLocal<T>.Release(EngineWorld.Current, (T)this);
}
