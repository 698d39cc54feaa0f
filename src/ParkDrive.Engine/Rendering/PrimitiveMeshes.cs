/*
 * Builds the vertex and face data of simple solids, each call filling a fresh MeshBuilder and
 * turning it into a new Mesh. Get instead returns one lazily built mesh per shape: the first
 * request runs the matching builder at unit size, and later requests receive that same object.
 * Primitives.Create hands these shared meshes to renderers, so altering one shows on the other
 * objects using it. Code that needs its own size or wants to edit vertices should call a builder
 * directly.
 */
namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Get sends values without a case of their own to the wedge, so a new member needs a case there
/// too. Primitives.Create also uses the member's name as the default object name.
/// </summary>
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

    /// <summary>
    /// The last two arguments are half sizes along the face's own axes, so they change with its
    /// direction. For size (2, 4, 6), h is (1, 2, 3) and the +X face sits at x = 1 with half sizes
    /// 3 and 2.
    /// </summary>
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
                // Centre of cell (i, j): with width 4 and n = 2, cw is 2 and the centres lie at x
                // = -1 and 1.
                var c = new Vector3(-width * 0.5f + (i + 0.5f) * cw, 0, -depth * 0.5f + (j + 0.5f) * cd);
                // Each cell takes its own share of the 0..1 texture range, so the picture spans
                // the whole plane once. The float casts matter: integer division would give 0 for
                // i below n.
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
        // Below three segments or two rings the shape would enclose no volume, so smaller values
        // are raised.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            // Runs one step past the last segment: the extra column repeats the first position
            // with u = 1, otherwise the last strip would squeeze the texture backwards.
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
                // With 24 segments a row holds 25 vertices, so r = 1, s = 2 gives a = 27 and c =
                // 52, the vertex one ring lower.
                int a = r * row + s, c = a + row;
                // In the first and last ring one of the two triangles collapses to practically no
                // area, because a pole row's vertices coincide.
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
            // Vertices alternate bottom and top, so a and a + 1 form one vertical edge, a + 2 and
            // a + 3 the next.
            int a = start + s * 2;
            b.TriangleFacing(a, a + 1, a + 3);
            b.TriangleFacing(a, a + 3, a + 2);
        }
        // The caps get their own rim vertices because their normals point along Y, not outwards
        // like the side's.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = cap == 0 ? Vec3.Up : Vec3.Down;
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Must be read after the centre is added, so that it is the index of the first rim
            // vertex.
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
        // Digits give the x, y, z side: 0 is the negative half, 1 the positive.
        var p000 = new Vector3(-h.X, -h.Y, -h.Z); var p100 = new Vector3(h.X, -h.Y, -h.Z);
        var p001 = new Vector3(-h.X, -h.Y, h.Z); var p101 = new Vector3(h.X, -h.Y, h.Z);
        var p011 = new Vector3(-h.X, h.Y, h.Z); var p111 = new Vector3(h.X, h.Y, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), Vec3.Down, Vec3.Back, h.X, h.Z);
        b.Quad(new Vector3(0, 0, h.Z), Vec3.Forward, Vec3.Up, h.X, h.Y);
        // The slope: a quad spanning the low front edge and the high back edge.
        Vector3 slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        // The normal is perpendicular to the slope's direction (0, size.Y, size.Z): size (2, 3, 4)
        // gives (0, 0.8, -0.6). Y and Z must not both be zero, or normalizing yields NaN.
        b.Face4(p000, p011, p111, p100, slopeN);
        b.Face3(p000, p001, p011, Vec3.Left);
        b.Face3(p100, p111, p101, Vec3.Right);
        return b.ToMesh(name);
    }
}
