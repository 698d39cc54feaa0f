using ParkDrive.Engine;

namespace GGame;

/// <summary>Holds the current world's one instance of a plain service class.</summary>
public class Singleton<T> where T : class
{
    public static T? Instance => WorldLocal<T>.Current;

    /// <summary>Builds a new instance with the parameterless constructor (public or not), replacing any previous one.</summary>
    public static void Create() => WorldLocal<T>.Set(EngineWorld.Current, (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);

    public static void Destroy()
    {
        if (EngineWorld.CurrentOrNull is { } w) WorldLocal<T>.Set(w, null);
    }
}
