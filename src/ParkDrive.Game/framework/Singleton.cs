using ParkDrive.Engine;

namespace GGame;

/// <summary>Holds the one instance of a plain service class, created on demand.</summary>
public class Singleton<T> where T : class
{
    static T? _instance;

    // Tests and tools run several worlds in one process; a new world must not see the old world's services.
    static Singleton() => EngineWorld.WorldCreated += static _ => _instance = null;

    public static T? Instance => _instance;

    /// <summary>Builds a new instance with the parameterless constructor (public or not), replacing any previous one.</summary>
    public static void Create() => _instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    public static void Destroy() => _instance = null;
}
