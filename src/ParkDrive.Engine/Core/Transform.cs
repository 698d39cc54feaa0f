/*
 * Places an object in a tree of parents and children and works out its world pose on demand. The
 * local position, rotation and scale are the real state; the world matrix, rotation and scale are
 * caches derived from them and the parent. Setters store local values and call MarkDirty, which
 * flags the whole subtree and raises each Version; world getters call Refresh, which rebuilds
 * stale values from the parents down. SetParent also keeps scene root lists and active state in
 * step with the tree, while the Raw methods leave both alone.
 */
using ParkDrive.Engine.Content;

namespace ParkDrive.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, with cached world values.</summary>
public sealed class Transform : Component
{
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;

    /// <summary>
    /// While this is set it is also set on every descendant, and Refresh cleans parents first, so a
    /// clean transform can use its cached values without looking up the chain.
    /// </summary>
    bool m_dirty = true;
    // The local matrix changes only with the local values; a moving parent only needs the last product.
    bool m_localDirty = true;
    Matrix4x4 m_localMatrix = Matrix4x4.Identity;
    Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    Quaternion m_worldRotation = Quaternion.Identity;
    Vector3 m_lossyScale = Vector3.One;

    /// <summary>Bumped on every change to this transform or a parent: lets caches (physics, UI) notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public Transform Root { get { var t = this; while (t.m_parent is not null) t = t.m_parent; return t; } }

    public Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => m_localRotation; set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => m_localScale; set { m_localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => m_localRotation.ToEuler(); set => LocalRotation = Quat.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return m_localToWorld.Translation; }
        set => LocalPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_worldRotation; }
        // With the parent turned 90 degrees about Y and 120 wanted about the same axis, the stored
        // local turn is 30.
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.ToEuler(); set => Rotation = Quat.Euler(value); }
    public Vector3 LossyScale { get { Refresh(); return m_lossyScale; } }
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return m_localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); Matrix4x4.Invert(m_localToWorld, out var inv); return inv; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Quat.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The same as setting Rotation then Position, with one pass over the children instead of two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (m_parent is null)
        {
            m_localRotation = Quaternion.Normalize(rotation);
            m_localPosition = position;
        }
        else
        {
            // Neither depends on this transform's own pose, only on the parent's.
            m_localRotation = Quaternion.Normalize(Quaternion.Inverse(m_parent.Rotation) * rotation);
            m_localPosition = m_parent.InverseTransformPoint(position);
        }
        MarkDirty(2); // two changes, as the two setters counted them
    }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return Vector3.Transform(p, m_localToWorld); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds the position too. Under a world scale of 2, a unit vector stays 1 long
    /// here and comes out 2 long from TransformVector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, m_localToWorld); }
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first: q on the left turns about
        // world axes, q on the right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same q, so it keeps the
        // same side towards the point. Around the origin, 180 degrees about Y takes (1, 0, 0) to
        // (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Follows slash-separated names through direct children. The first sibling with a matching
    /// name is taken and the choice is not revisited: if two children are called A and only the
    /// second holds B, "A/B" gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < cur.m_children.Count; i++)
                if (cur.m_children[i].GameObject.Name == part) { next = cur.m_children[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        // This transform itself is not tested. A child's whole subtree is searched before the next
        // sibling, so a deep match under the first child beats a direct match on the second.
        for (int i = 0; i < m_children.Count; i++)
        {
            var c = m_children[i];
            if (c.GameObject.Name == name) return c;
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_parent is null ? 0 : m_parent.m_children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        if (m_parent is null) return;
        var list = m_parent.m_children;
        list.Remove(this);
        // The index counts places after the removal, so Count is a valid slot at the end: moving
        // the first of three children to 2 leaves two and appends it.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        m_parent.Version++;
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent) return;
        // Both checks run before anything is changed, so a throw leaves the tree as it was.
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("Cannot parent an object under its own child.");
        var go = GameObject;
        if (parent is not null && parent.GameObject.m_isTemplate != go.m_isTemplate)
            throw new InvalidOperationException("Templates and live objects cannot be mixed in one tree.");

        // Must be read before the links change, as Refresh computes them through m_parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = go.ActiveInHierarchy;

        if (m_parent is null) go.m_scene?.RemoveRoot(go);
        else m_parent.m_children.Remove(this);
        m_parent = parent;
        if (parent is null)
        {
            if (!go.m_isTemplate)
            {
                var scene = go.m_scene ?? EngineWorld.Current.Scenes.SceneForNewObjects;
                SetSceneRecursive(go, scene);
                scene.AddRoot(go);
            }
        }
        else
        {
            parent.m_children.Add(this);
            if (parent.GameObject.m_scene != go.m_scene) SetSceneRecursive(go, parent.GameObject.m_scene);
        }

        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            // Divides out the new parent's scale: a world scale of 2 under a parent scaled 4
            // becomes a local 0.5.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed when worldPositionStays is false: no setter has run then, yet the new parent
        // changes the world pose.
        MarkDirty();
        if (!go.m_isTemplate)
        {
            // A move can flip the active state, so it is compared with the value from before, and
            // reported only once links, scene and pose are settled.
            bool isActive = go.ActiveInHierarchy;
            if (wasActive != isActive) EngineWorld.Current.OnHierarchyActiveChanged(go, isActive);
        }
    }

    /// <summary>
    /// A near-zero parent scale would blow up the quotient, so the value is passed through
    /// undivided.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.m_scene = scene;
        var ch = go.Transform.m_children;
        for (int i = 0; i < ch.Count; i++) SetSceneRecursive(ch[i].GameObject, scene);
    }

    /// <summary>Parenting used while building a fresh object: no world-position correction, no activation changes.</summary>
    internal void SetParentRaw(Transform parent)
    {
        // Does not unlink from an earlier parent or set the scene, so the object must not be in
        // another child list.
        m_parent = parent;
        parent.m_children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        if (m_parent is null) return;
        // A destroyed parent takes its children from the last one back: each is then found at the end.
        var siblings = m_parent.m_children;
        int last = siblings.Count - 1;
        if (last >= 0 && siblings[last] == this) siblings.RemoveAt(last);
        else siblings.Remove(this);
        m_parent = null;
    }

    internal void CopyLocalFrom(Transform t)
    {
        m_localPosition = t.m_localPosition;
        m_localRotation = t.m_localRotation;
        m_localScale = t.m_localScale;
        MarkDirty();
    }

    void MarkDirty(int changes = 1)
    {
        Version += changes;
        m_dirty = true;
        m_localDirty = true;
        // Marking goes on through children that are already dirty, since each Version must still
        // rise.
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkDirtyFromParent(changes);
    }

    void MarkDirtyFromParent(int changes)
    {
        Version += changes;
        m_dirty = true;
        var children = m_children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent(changes);
    }

    void Refresh()
    {
        if (!m_dirty) return;
        if (m_localDirty)
        {
            // Vectors multiply from the left here, so the leftmost factor acts first: scale, then
            // turn, then move. Any other order would let scale or rotation alter the local
            // position.
            m_localMatrix = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
            m_localDirty = false;
        }
        ref readonly var local = ref m_localMatrix;
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        else
        {
            var p = m_parent;
            p.Refresh(); // once, then its fields: the getters would each check again
            m_localToWorld = local * p.m_localToWorld;
            // Quaternions multiply in the opposite order to the matrices above: the local turn
            // stands on the right and acts first. Normalizing keeps rounding error from growing
            // down a deep chain.
            m_worldRotation = Quaternion.Normalize(p.m_worldRotation * m_localRotation);
            m_lossyScale = p.m_lossyScale * m_localScale;
        }
        m_dirty = false;
    }
}
