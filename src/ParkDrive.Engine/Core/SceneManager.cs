/*
 * Passes scene calls on to the scene state of EngineWorld.Current, looked up at each use, so
 * nothing is stored here and results depend on which world is current.
 */
namespace ParkDrive.Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    static SceneManagerState S => EngineWorld.Current.Scenes;
    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    /// <summary>
    /// Takes the same path as LoadScene, so the two behave alike.
    /// </summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static SceneOperation? UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static SceneOperation? UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static int SceneCount => S.SceneCount;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    /// <summary>
    /// A handler belongs to the world that was current when it was added, and must be removed while
    /// that world is current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene> SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
}
