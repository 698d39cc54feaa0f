using ParkDrive.Engine.Content;

namespace ParkDrive.Engine;
/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? m_gameObject;

    public GameObject GameObject => m_gameObject!;
    public Transform Transform => m_gameObject!.Transform;
    public override string Name { get => m_gameObject?.Name ?? ""; set { if (m_gameObject is not null) m_gameObject.Name = value; } }
    public int Layer => m_gameObject!.Layer;

    internal void AttachTo(GameObject go) => m_gameObject = go;

    public T? GetComponent<T>() where T : class => m_gameObject!.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject!.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject!.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => m_gameObject!.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => m_gameObject!.GetComponentInParent<T>();

    /// <summary>
    /// Called on the copy right after a template was instantiated and every reference to objects inside the
    /// template was pointed at the copies. Override to deep-copy data a copy must not share (materials, lists).
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>Engine-internal: reset bookkeeping on a fresh member-wise copy.</summary>
    internal virtual void ResetForCopy()
    {
        m_destroyed = false;
        m_destroyQueued = false;
        m_gameObject = null;
    }
}
