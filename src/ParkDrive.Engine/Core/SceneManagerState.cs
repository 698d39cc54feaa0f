namespace ParkDrive.Engine;

/// <summary>
/// Scenes of one world. Scenes are built by registered builders (code). A load completes at the start of the
/// next frame, an unload at the start of the frame after it was asked for; notifications fire then.
/// </summary>
public sealed class SceneManagerState
{
    readonly EngineWorld m_world;
    readonly Dictionary<string, Action<Scene>> m_builders = new(StringComparer.Ordinal);
    readonly List<Scene> m_loaded = new();
    readonly List<(string Name, LoadSceneMode Mode, SceneOperation Op)> m_pendingLoads = new();
    readonly List<(Scene Scene, SceneOperation Op)> m_pendingUnloads = new();
    readonly Scene m_persistent = new("DontDestroyOnLoad") { IsPersistent = true, IsLoaded = true };
    Scene m_active;
    Scene? m_building;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal SceneManagerState(EngineWorld world)
    {
        m_world = world;
        // Objects made before any scene is loaded live in an untitled scene, like a fresh editor session.
        m_active = new Scene("Untitled") { IsLoaded = true };
        m_loaded.Add(m_active);
    }

    /// <summary>Registers the code that fills the named scene with its objects.</summary>
    public void Register(string name, Action<Scene> builder) => m_builders[name] = builder;
    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    internal Scene SceneForNewObjects => m_building ?? m_active;
    internal Scene PersistentScene => m_persistent;

    public Scene ActiveScene => m_active;
    public int SceneCount => m_loaded.Count;
    public Scene GetSceneAt(int index) => m_loaded[index];
    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < m_loaded.Count; i++) if (m_loaded[i].Name == name) return m_loaded[i];
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !m_loaded.Contains(scene)) return false;
        if (scene == m_active) return true;
        ChangeActive(scene);
        return true;
    }

    void ChangeActive(Scene scene)
    {
        var old = m_active;
        m_active = scene;
        if (old == scene) return;
        try { ActiveSceneChanged?.Invoke(old, scene); }
        catch (Exception e) { Log.Error($"Active scene handler failed: {e}"); }
    }

    /// <summary>Asks for a scene; it is built at the start of the next frame.</summary>
    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation();
        if (!m_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            op.Complete();
            return op;
        }
        m_pendingLoads.Add((name, mode, op));
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? null : UnloadSceneAsync(s);
    }

    public SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !m_loaded.Contains(scene)) return null;
        foreach (var p in m_pendingUnloads) if (p.Scene == scene) return p.Op;
        var op = new SceneOperation { Scene = scene };
        m_pendingUnloads.Add((scene, op));
        return op;
    }

    /// <summary>Runs at the start of a frame: finishes pending unloads, then pending loads.</summary>
    internal void ProcessPending()
    {
        if (m_pendingUnloads.Count > 0)
        {
            var list = m_pendingUnloads.ToArray();
            m_pendingUnloads.Clear();
            foreach (var (scene, op) in list)
            {
                if (!scene.IsLoaded) { op.Complete(); continue; }
                UnloadNow(scene);
                op.Complete();
            }
        }
        if (m_pendingLoads.Count > 0)
        {
            var list = m_pendingLoads.ToArray();
            m_pendingLoads.Clear();
            foreach (var (name, mode, op) in list)
            {
                var scene = LoadNow(name, mode);
                op.Scene = scene;
                op.Complete();
            }
        }
    }

    /// <summary>Builds a scene at once (the boot scene, tests).</summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        var scene = new Scene(name);
        if (mode == LoadSceneMode.Single)
        {
            // The new scene is active before the old ones go, so no empty stand-in scene is made meanwhile.
            var old = m_active;
            m_active = scene;
            var toUnload = m_loaded.ToArray();
            foreach (var s in toUnload) UnloadNow(s);
            m_loaded.Add(scene);
            if (old != scene)
            {
                try { ActiveSceneChanged?.Invoke(old, scene); }
                catch (Exception e) { Log.Error($"Active scene handler failed: {e}"); }
            }
        }
        else
        {
            m_loaded.Add(scene);
            if (m_loaded.Count == 1) ChangeActive(scene);
        }
        if (m_builders.TryGetValue(name, out var build))
        {
            var prev = m_building;
            m_building = scene;
            using (m_world.BeginBuild())
            {
                try { build(scene); }
                catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e}"); }
            }
            m_building = prev;
        }
        scene.IsLoaded = true;
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Error($"Scene loaded handler failed: {e}"); }
        return scene;
    }

    void UnloadNow(Scene scene)
    {
        var roots = scene.m_roots.ToArray();
        foreach (var go in roots) m_world.DestroyNow(go);
        scene.m_roots.Clear();
        scene.IsLoaded = false;
        m_loaded.Remove(scene);
        if (m_active == scene)
        {
            // The first remaining scene becomes active.
            ChangeActive(m_loaded.Count > 0 ? m_loaded[0] : CreateEmptyActive());
        }
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene unloaded handler failed: {e}"); }
    }

    Scene CreateEmptyActive()
    {
        var s = new Scene("Untitled") { IsLoaded = true };
        m_loaded.Add(s);
        return s;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.m_isTemplate || root.m_scene == m_persistent) return;
        if (root.Transform.Parent is not null) return;
        root.m_scene?.RemoveRoot(root);
        Transform.SetSceneRecursive(root, m_persistent);
        m_persistent.AddRoot(root);
    }

    /// <summary>Every loaded scene's root objects, then the kept-alive ones, added to <paramref name="into"/>.</summary>
    public void GetAllRootGameObjects(List<GameObject> into)
    {
        for (int i = 0; i < m_loaded.Count; i++) into.AddRange(m_loaded[i].m_roots);
        into.AddRange(m_persistent.m_roots);
    }

    /// <summary>Every loaded scene's roots, the kept-alive ones last.</summary>
    internal IEnumerable<GameObject> AllRoots()
    {
        for (int i = 0; i < m_loaded.Count; i++)
            foreach (var r in m_loaded[i].m_roots) yield return r;
        foreach (var r in m_persistent.m_roots) yield return r;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var root in AllRoots())
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = root.Transform.FindDeep(name);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    internal void DestroyAll()
    {
        foreach (var s in m_loaded.ToArray())
            foreach (var go in s.m_roots.ToArray()) m_world.DestroyNow(go);
        foreach (var go in m_persistent.m_roots.ToArray()) m_world.DestroyNow(go);
    }
}
