using ParkDrive.Engine;

namespace GGame;

/// <summary>Base of every pop-up screen.</summary>
public class UIScreen : Behaviour { }

/// <summary>A screen that exists at most once: <see cref="Instance"/> is the live copy, from creation to destruction.</summary>
public abstract class UISingletonScreen<T> : UIScreen where T : UISingletonScreen<T>
{
    // One game world per thread (tests run worlds side by side), so the live copy is per thread.
    [ThreadStatic] static T? t_instance;

    public static T? Instance
    {
        get => t_instance is not null && t_instance ? t_instance : null;
        private set => t_instance = value;
    }

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(t_instance, this)) Instance = null;
    }
}
