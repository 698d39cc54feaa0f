using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Rendering;

public enum SplineSpace { World, Local }

/// <summary>A control point of a <see cref="Spline"/>.</summary>
public struct SplinePoint
{
    /// <summary>Kind of point; 0 is a plain smooth point (the only kind drawn differently is none yet).</summary>
    public int Type;
    public Vector3 Position;
    public Color Color;
    /// <summary>The path's up direction at this point.</summary>
    public Vector3 Normal;
    /// <summary>Width factor at this point.</summary>
    public float Size;
    public Vector3 Tangent, Tangent2;

    public SplinePoint(Vector3 position)
    {
        Type = 0;
        Position = position;
        Color = Color.White;
        Normal = Vec3.Up;
        Size = 1f;
        Tangent = Tangent2 = Vector3.Zero;
    }

    public SplinePoint(Vector3 position, Color color, Vector3 normal, float size)
    {
        Type = 0;
        Position = position;
        Color = color;
        Normal = normal;
        Size = size;
        Tangent = Tangent2 = Vector3.Zero;
    }
}

/// <summary>
/// A smooth curve through control points (Catmull-Rom: it passes through every point). Points are kept in world
/// space, or in the object's space when set with <see cref="SplineSpace.Local"/>.
/// </summary>
public sealed class Spline : Behaviour
{
    readonly List<SplinePoint> m_points = new(32);
    SplineSpace m_space = SplineSpace.World;

    /// <summary>Bumped on every change of the points.</summary>
    public int Version { get; private set; }
    public int Count => m_points.Count;
    public SplineSpace Space => m_space;

    /// <summary>Replaces the points with a copy of <paramref name="points"/> (no allocation once the list has grown).</summary>
    public void SetPoints(List<SplinePoint> points, SplineSpace space = SplineSpace.World)
    {
        m_points.Clear();
        for (int i = 0; i < points.Count; i++) m_points.Add(points[i]);
        m_space = space;
        Version++;
    }

    public void SetPoints(ReadOnlySpan<SplinePoint> points, SplineSpace space = SplineSpace.World)
    {
        m_points.Clear();
        for (int i = 0; i < points.Length; i++) m_points.Add(points[i]);
        m_space = space;
        Version++;
    }

    public void AddPoint(SplinePoint p) { m_points.Add(p); Version++; }
    public void Clear() { if (m_points.Count == 0) return; m_points.Clear(); Version++; }

    /// <summary>A point with its position in world space.</summary>
    public SplinePoint GetPoint(int index)
    {
        var p = m_points[index];
        if (m_space == SplineSpace.Local)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Normal = Transform.TransformDirection(p.Normal);
        }
        return p;
    }

    /// <summary>World position on segment <paramref name="segment"/> (from point i to i+1) at t in 0..1.</summary>
    public Vector3 EvaluateSegment(int segment, float t, out Vector3 tangent)
    {
        int n = m_points.Count;
        if (n == 0) { tangent = Vec3.Forward; return Transform.Position; }
        if (n == 1) { tangent = Vec3.Forward; return GetPoint(0).Position; }
        segment = Math.Clamp(segment, 0, n - 2);
        Vector3 p1 = GetPoint(segment).Position, p2 = GetPoint(segment + 1).Position;
        Vector3 p0 = segment > 0 ? GetPoint(segment - 1).Position : p1 * 2f - p2;
        Vector3 p3 = segment + 2 < n ? GetPoint(segment + 2).Position : p2 * 2f - p1;
        float t2 = t * t, t3 = t2 * t;
        Vector3 pos = 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
        Vector3 d = 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t2);
        tangent = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Normalize(p2 - p1 + new Vector3(0, 0, 1e-6f));
        return pos;
    }

    /// <summary>Length of the curve, measured along <paramref name="samplesPerSegment"/> straight pieces per segment.</summary>
    public float CalculateLength(int samplesPerSegment = 8)
    {
        float len = 0f;
        int n = m_points.Count;
        for (int s = 0; s < n - 1; s++)
        {
            Vector3 prev = EvaluateSegment(s, 0f, out _);
            for (int k = 1; k <= samplesPerSegment; k++)
            {
                Vector3 p = EvaluateSegment(s, k / (float)samplesPerSegment, out _);
                len += Vector3.Distance(prev, p);
                prev = p;
            }
        }
        return len;
    }
}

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

    /// <summary>Length of the strip as last built, in metres.</summary>
    public float Length { get; private set; }
    public Mesh? Mesh => m_mesh;

    protected internal override void Awake()
    {
        m_mesh = new Mesh(Name + " strip") { IsDynamic = true };
        m_renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        m_renderer.Mesh = m_mesh;
        m_renderer.CastShadows = false;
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
