/*
 * Holds a scene's name, handle, load state and root objects; AddRoot ignores an object that is
 * already listed, so each root appears once.
 */
namespace ParkDrive.Engine;

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    static int s_nextHandle = 1;

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsValid => IsLoaded;
    internal bool IsPersistent { get; init; }

    internal Scene(string name)
    {
        Name = name;
        // Increment returns the raised value, so the first scene gets handle 2, and scenes made on
        // different threads still get different handles.
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public int RootCount => m_roots.Count;
    public IReadOnlyList<GameObject> RootObjects => m_roots;
    public void GetRootGameObjects(List<GameObject> results) { results.Clear(); results.AddRange(m_roots); }

    internal void AddRoot(GameObject go) { if (!m_roots.Contains(go)) m_roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    public override string ToString() => $"Scene({Name})";
}
