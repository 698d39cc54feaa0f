namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Triangles to draw. Front faces wind clockwise seen from outside in the left-handed world, so
/// <c>Cross(b - a, c - a)</c> of a triangle points out of the surface. A dynamic mesh may use only the first
/// <see cref="VertexCount"/> vertices and <see cref="IndexCount"/> indices of its arrays, so it can change every
/// frame without new arrays; call <see cref="MarkChanged"/> after writing.
/// </summary>
public sealed class Mesh
{
    static int s_nextId;

    public string Name;
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors;
    public int[] Indices = [];
    public int VertexCount;
    public int IndexCount;
    public Bounds Bounds;
    /// <summary>Changes often: a window keeps room for growth and updates its buffers in place.</summary>
    public bool IsDynamic;

    /// <summary>Unique per mesh object, for GPU caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    /// <summary>Bumped by <see cref="MarkChanged"/>.</summary>
    public int Version { get; private set; }

    public Mesh(string name = "Mesh") { Name = name; }

    /// <summary>A mesh from arrays (taken as they are, not copied).</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        Name = name;
        SetData(vertices, normals, uvs, indices, colors);
    }

    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length < vertices.Length || uvs.Length < vertices.Length)
            throw new ArgumentException("normals and uvs need one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        MarkChanged();
    }

    /// <summary>Makes sure the arrays hold at least this many vertices and indices (keeps the contents).</summary>
    public void EnsureCapacity(int vertices, int indices, bool withColors)
    {
        if (Vertices.Length < vertices)
        {
            Array.Resize(ref Vertices, vertices);
            Array.Resize(ref Normals, vertices);
            Array.Resize(ref Uvs, vertices);
        }
        if (withColors && (Colors is null || Colors.Length < Vertices.Length))
        {
            var c = Colors;
            Array.Resize(ref c, Vertices.Length);
            Colors = c;
        }
        if (Indices.Length < indices) Array.Resize(ref Indices, indices);
    }

    /// <summary>Call after changing the data: refreshes the bounds and tells the window to upload.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0) { Bounds = new Bounds(Vector3.Zero, Vector3.Zero); return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        for (int i = 0; i < VertexCount; i++) Normals[i] = Vector3.Zero;
        for (int t = 0; t + 2 < IndexCount; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            Vector3 n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < VertexCount; i++) Normals[i] = Normals[i].Normalized();
        Version++;
    }

    public int TriangleCount => IndexCount / 3;
}

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad, Wedge }

/// <summary>
/// Shared unit primitives, all centred on the origin and one unit across: cube 1x1x1, sphere of diameter 1,
/// cylinder of diameter 1 and height 1, plane 1x1 on XZ facing up, quad 1x1 on XY facing -Z, and a wedge (ramp)
/// in the unit box whose slope rises towards +Z. Scale the transform for other sizes.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly Lazy<Mesh> s_cube = new(() => Box(Vector3.One, "Cube"));
    static readonly Lazy<Mesh> s_sphere = new(() => Sphere(0.5f, 24, 16, "Sphere"));
    static readonly Lazy<Mesh> s_cylinder = new(() => Cylinder(0.5f, 1f, 24, "Cylinder"));
    static readonly Lazy<Mesh> s_plane = new(() => Plane(1f, 1f, 1, "Plane"));
    static readonly Lazy<Mesh> s_quad = new(() => Quad(1f, 1f, "Quad"));
    static readonly Lazy<Mesh> s_wedge = new(() => Wedge(Vector3.One, "Wedge"));

    /// <summary>The shared mesh of a primitive (never change it; build your own for changes).</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => s_cube.Value,
        PrimitiveType.Sphere => s_sphere.Value,
        PrimitiveType.Cylinder => s_cylinder.Value,
        PrimitiveType.Plane => s_plane.Value,
        PrimitiveType.Quad => s_quad.Value,
        _ => s_wedge.Value,
    };

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        b.Quad(new Vector3(0, 0, h.Z), Vec3.Forward, Vec3.Up, h.X, h.Y);
        b.Quad(new Vector3(0, 0, -h.Z), Vec3.Back, Vec3.Up, h.X, h.Y);
        b.Quad(new Vector3(h.X, 0, 0), Vec3.Right, Vec3.Up, h.Z, h.Y);
        b.Quad(new Vector3(-h.X, 0, 0), Vec3.Left, Vec3.Up, h.Z, h.Y);
        b.Quad(new Vector3(0, h.Y, 0), Vec3.Up, Vec3.Forward, h.X, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), Vec3.Down, Vec3.Back, h.X, h.Z);
        return b.ToMesh(name);
    }

    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "Plane")
    {
        var b = new MeshBuilder();
        int n = Math.Max(1, subdivisions);
        float cw = width / n, cd = depth / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var c = new Vector3(-width * 0.5f + (i + 0.5f) * cw, 0, -depth * 0.5f + (j + 0.5f) * cd);
                b.Quad(c, Vec3.Up, Vec3.Forward, cw * 0.5f, cd * 0.5f,
                    new Vector2(i / (float)n, j / (float)n), new Vector2((i + 1) / (float)n, (j + 1) / (float)n));
            }
        return b.ToMesh(name);
    }

    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        var b = new MeshBuilder();
        b.Quad(Vector3.Zero, Vec3.Back, Vec3.Up, width * 0.5f, height * 0.5f);
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius, int segments, int rings, string name = "Sphere")
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.TriangleFacing(a, a + 1, c + 1);
                b.TriangleFacing(a, c + 1, c);
            }
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius, float height, int segments, string name = "Cylinder")
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        int start = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2(s / (float)segments, 0));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.TriangleFacing(a, a + 1, a + 3);
            b.TriangleFacing(a, a + 3, a + 2);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = cap == 0 ? Vec3.Up : Vec3.Down;
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                b.Vertex(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.TriangleFacing(centre, ring + s, ring + s + 1);
        }
        return b.ToMesh(name);
    }

    /// <summary>A ramp in a box of <paramref name="size"/>: flat bottom, the slope rising from the -Z edge to the top of the +Z face.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        var p000 = new Vector3(-h.X, -h.Y, -h.Z); var p100 = new Vector3(h.X, -h.Y, -h.Z);
        var p001 = new Vector3(-h.X, -h.Y, h.Z); var p101 = new Vector3(h.X, -h.Y, h.Z);
        var p011 = new Vector3(-h.X, h.Y, h.Z); var p111 = new Vector3(h.X, h.Y, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), Vec3.Down, Vec3.Back, h.X, h.Z);
        b.Quad(new Vector3(0, 0, h.Z), Vec3.Forward, Vec3.Up, h.X, h.Y);
        // The slope: a quad spanning the low front edge and the high back edge.
        Vector3 slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.Face4(p000, p011, p111, p100, slopeN);
        b.Face3(p000, p001, p011, Vec3.Left);
        b.Face3(p100, p111, p101, Vec3.Right);
        return b.ToMesh(name);
    }
}

/// <summary>Collects vertices and triangles, fixing the winding so every triangle faces its normal.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> m_v = new();
    readonly List<Vector3> m_n = new();
    readonly List<Vector2> m_uv = new();
    readonly List<int> m_i = new();

    public int Count => m_v.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        m_v.Add(p); m_n.Add(n); m_uv.Add(uv);
        return m_v.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so its front faces along its vertex normals.</summary>
    public void TriangleFacing(int a, int b, int c)
    {
        Vector3 cross = Vector3.Cross(m_v[b] - m_v[a], m_v[c] - m_v[a]);
        if (cross.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        if (Vector3.Dot(cross, m_n[a] + m_n[b] + m_n[c]) < 0f) (b, c) = (c, b);
        m_i.Add(a); m_i.Add(b); m_i.Add(c);
    }

    /// <summary>A rectangle centred at <paramref name="c"/> facing <paramref name="normal"/>, with <paramref name="up"/> along its v axis.</summary>
    public void Quad(Vector3 c, Vector3 normal, Vector3 up, float halfU, float halfV, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        Vector3 u = Vector3.Cross(up, -normal); // right, as seen from outside (left-handed)
        Vector2 lo = uvMin ?? Vector2.Zero, hi = uvMax ?? Vector2.One;
        int i0 = Vertex(c - u * halfU - up * halfV, normal, new Vector2(lo.X, lo.Y));
        int i1 = Vertex(c - u * halfU + up * halfV, normal, new Vector2(lo.X, hi.Y));
        int i2 = Vertex(c + u * halfU + up * halfV, normal, new Vector2(hi.X, hi.Y));
        int i3 = Vertex(c + u * halfU - up * halfV, normal, new Vector2(hi.X, lo.Y));
        TriangleFacing(i0, i1, i2);
        TriangleFacing(i0, i2, i3);
    }

    public void Face3(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int i0 = Vertex(a, normal, new Vector2(0, 0));
        int i1 = Vertex(b, normal, new Vector2(1, 0));
        int i2 = Vertex(c, normal, new Vector2(1, 1));
        TriangleFacing(i0, i1, i2);
    }

    public void Face4(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i0 = Vertex(a, normal, new Vector2(0, 0));
        int i1 = Vertex(b, normal, new Vector2(0, 1));
        int i2 = Vertex(c, normal, new Vector2(1, 1));
        int i3 = Vertex(d, normal, new Vector2(1, 0));
        TriangleFacing(i0, i1, i2);
        TriangleFacing(i0, i2, i3);
    }

    public Mesh ToMesh(string name) => new(name, m_v.ToArray(), m_n.ToArray(), m_uv.ToArray(), m_i.ToArray());
}
