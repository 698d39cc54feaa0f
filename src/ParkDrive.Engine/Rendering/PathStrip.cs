using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Extrudes a flat strip along a <see cref="Spline"/> into the <see cref="MeshRenderer"/> on the same object: the
/// drive path guide. <see cref="Offset"/> moves the strip sideways (x), up (y) and along (z) the path;
/// <see cref="UvOffset"/> scrolls the texture; the control points' colours shade it. Rebuilt after LateUpdate
/// whenever something changed, into one mesh that only grows.
/// </summary>
public sealed class PathStrip : Behaviour
{
    public Spline? Spline;
    public float Width = 0.25f;
    public Vector3 Offset;
    public Vector2 UvOffset;
    /// <summary>Texture repeats across (x) and per metre along (y).</summary>
    public Vector2 UvScale = new(1f, 1f);
    public int SamplesPerSegment = 4;
    public Color Color = Color.White;

    Mesh? m_mesh;
    MeshRenderer? m_renderer;
    int m_builtVersion = -1, m_builtTransform = -1;
    float m_builtWidth;
    Vector3 m_builtOffset;
    Vector2 m_builtUvOffset, m_builtUvScale;
    Color m_builtColor;
    Spline? m_builtSpline;
    int m_reserved;

    /// <summary>Length of the strip as last built, in metres.</summary>
    public float Length { get; private set; }
    public Mesh? Mesh => m_mesh;

    protected internal override void Awake()
    {
        m_mesh = new Mesh(Name + " strip") { IsDynamic = true };
        m_renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        m_renderer.Mesh = m_mesh;
        m_renderer.CastShadows = false;
        if (m_reserved >= 2) Reserve(m_reserved);
        if (m_renderer.SharedMaterial is null)
        {
            var mat = Material.Transparent("PathStrip", Color.White);
            mat.Unlit = true;
            mat.DoubleSided = true;
            m_renderer.SharedMaterial = mat;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        m_mesh = null;
        m_renderer = null;
        m_builtVersion = -1;
    }

    /// <summary>
    /// Makes the mesh room for a spline of <paramref name="splinePoints"/> points now, so the first build of a path
    /// that long (a guide shown mid-drive) allocates nothing.
    /// </summary>
    public void Reserve(int splinePoints)
    {
        m_reserved = Math.Max(m_reserved, splinePoints);
        if (m_mesh is null || splinePoints < 2) return; // made when the strip wakes
        int samples = (splinePoints - 1) * Math.Max(1, SamplesPerSegment) + 1;
        m_mesh.EnsureCapacity(samples * 2, (samples - 1) * 6, true);
    }

    /// <summary>Rebuilds the mesh now when the spline or a setting changed.</summary>
    public void Rebuild()
    {
        if (m_mesh is null) return;
        var spline = Spline;
        int version = spline is not null && spline ? spline.Version : -1;
        int tv = Transform.Version + (spline is not null && spline && spline.Space == SplineSpace.Local ? spline.Transform.Version * 31 : 0);
        if (ReferenceEquals(spline, m_builtSpline) && version == m_builtVersion && tv == m_builtTransform && Width == m_builtWidth
            && Offset == m_builtOffset && UvOffset == m_builtUvOffset && UvScale == m_builtUvScale && Color == m_builtColor)
            return;
        m_builtSpline = spline;
        m_builtVersion = version;
        m_builtTransform = tv;
        m_builtWidth = Width;
        m_builtOffset = Offset;
        m_builtUvOffset = UvOffset;
        m_builtUvScale = UvScale;
        m_builtColor = Color;
        Build(spline is not null && spline ? spline : null);
    }

    void Build(Spline? spline)
    {
        var mesh = m_mesh!;
        int n = spline?.Count ?? 0;
        if (n < 2)
        {
            mesh.VertexCount = 0;
            mesh.IndexCount = 0;
            Length = 0f;
            mesh.MarkChanged();
            return;
        }
        int per = Math.Max(1, SamplesPerSegment);
        int samples = (n - 1) * per + 1;
        mesh.EnsureCapacity(samples * 2, (samples - 1) * 6, true);
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs; var cols = mesh.Colors!; var idx = mesh.Indices;

        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Quaternion toLocalRot = Quaternion.Inverse(Transform.Rotation);
        float dist = 0f;
        Vector3 prev = default;
        float half = Width * 0.5f;
        for (int i = 0; i < samples; i++)
        {
            int seg = Math.Min(i / per, n - 2);
            float t = i == samples - 1 ? 1f : (i - seg * per) / (float)per;
            Vector3 p = spline!.EvaluateSegment(seg, t, out Vector3 fwd);
            var a = spline.GetPoint(seg);
            var b = spline.GetPoint(seg + 1);
            Vector3 up = Vector3.Lerp(a.Normal, b.Normal, t).Normalized();
            if (up == Vector3.Zero) up = Vec3.Up;
            Vector3 right = Vector3.Cross(up, fwd).Normalized();
            if (right == Vector3.Zero) right = Vec3.Right;
            float size = a.Size + (b.Size - a.Size) * t;
            Color c = Color.Lerp(a.Color, b.Color, t) * Color;
            if (i > 0) dist += Vector3.Distance(prev, p);
            prev = p;
            Vector3 centre = p + right * Offset.X + up * Offset.Y + fwd * Offset.Z;
            Vector3 l = centre - right * (half * size), r = centre + right * (half * size);
            float v = dist * UvScale.Y + UvOffset.Y;
            Vector3 nl = Vector3.Transform(up, toLocalRot);
            verts[i * 2] = Vector3.Transform(l, toLocal);
            verts[i * 2 + 1] = Vector3.Transform(r, toLocal);
            norms[i * 2] = nl; norms[i * 2 + 1] = nl;
            uvs[i * 2] = new Vector2(UvOffset.X, v);
            uvs[i * 2 + 1] = new Vector2(UvOffset.X + UvScale.X, v);
            cols[i * 2] = c; cols[i * 2 + 1] = c;
        }
        int k = 0;
        for (int i = 0; i < samples - 1; i++)
        {
            int l0 = i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            idx[k++] = l0; idx[k++] = l1; idx[k++] = r1;
            idx[k++] = l0; idx[k++] = r1; idx[k++] = r0;
        }
        mesh.VertexCount = samples * 2;
        mesh.IndexCount = k;
        Length = dist;
        mesh.MarkChanged();
    }
}
