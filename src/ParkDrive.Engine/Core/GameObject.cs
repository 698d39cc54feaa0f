namespace ParkDrive.Engine;

/// <summary>A named scene object with a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> m_components = new(4);
    /// <summary>
    /// What the object's behaviours take, all together (physics asks it of both objects of every stay, every step).
    /// Added to with each behaviour and not taken from when one goes, so it may name too much, never too little.
    /// </summary>
    internal FrameCalls m_behaviourCalls;
    internal bool m_activeSelf = true;
    internal Scene? m_scene;
    internal bool m_isTemplate;
    string m_name;

    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public override string Name { get => m_name; set => m_name = value ?? ""; }

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/> (then in the parent's scene or template).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        m_name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        m_components.Add(Transform);
        if (parent is not null)
        {
            m_isTemplate = parent.GameObject.m_isTemplate;
            m_scene = parent.GameObject.m_scene;
            Transform.SetParentRaw(parent);
            Layer = parent.GameObject.Layer;
        }
        else
        {
            var world = EngineWorld.Current;
            m_scene = world.Scenes.SceneForNewObjects;
            m_scene.AddRoot(this);
        }
    }

    GameObject(string name, bool template)
    {
        m_name = name;
        m_isTemplate = template;
        Transform = new Transform();
        Transform.AttachTo(this);
        m_components.Add(Transform);
    }

    /// <summary>Creates the root of a template: an object tree outside every scene that is never started and is copied by Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    internal static GameObject CreateDetachedTemplateCopyRoot(string name) => new(name, true);

    public bool IsTemplate => m_isTemplate;
    public Scene? Scene => m_scene;
    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and all its parents, in a live scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (m_destroyed || m_isTemplate) return false;
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.m_activeSelf) return false;
            return true;
        }
    }

    internal bool ActiveInHierarchyIgnoringTemplate
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.m_activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        if (m_isTemplate) { m_activeSelf = value; return; }
        bool wasActive = ActiveInHierarchy;
        m_activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) EngineWorld.Current.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.AttachTo(this);
        m_components.Add(c);
        if (c is Behaviour b) m_behaviourCalls |= b.m_frameCalls;
        if (!m_isTemplate && !m_destroyed) EngineWorld.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        if (ExactType<T>.IsSealed)
        {
            // Only the type itself can match: a type-handle compare, not the general cast helper per component.
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.GetType() == typeof(T) && !c.m_destroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) return t;
        return null;
    }

    static class ExactType<T>
    {
        public static readonly bool IsSealed = typeof(T).IsSealed && !typeof(T).IsInterface;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var tmp = new List<T>();
        GetComponents(tmp);
        return tmp.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyIgnoringTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child.m_activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var tmp = new List<T>();
        CollectInChildren(includeInactive, tmp);
        return tmp.ToArray();
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_activeSelf) return;
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].m_destroyed) results.Add(t);
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal int ComponentCount => m_components.Count;
    internal Component ComponentAt(int i) => m_components[i];

    /// <summary>Finds an active object by name in the loaded scenes (slow: for set-up code, not per frame).</summary>
    public static GameObject? Find(string name) => EngineWorld.Current.Scenes.FindObject(name);
}
