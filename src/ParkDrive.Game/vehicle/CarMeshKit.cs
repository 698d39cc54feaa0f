/*
 * Builds a car body out of authored parts, merging their triangles into one mesh builder per
 * material key. Add settles a part's key, placement and mirror copy, then AddOne chooses the route
 * by shape: ready-made primitives pass through AddShape and Append, while tapers and cabins
 * compute their own corners. Vertices are rotated and moved into the car's frame as they are
 * written. Meshes converts the builders when it is enumerated, so add the parts first.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;

namespace GGame.Vehicle;

/// <summary>Collects body parts into one mesh per material (flat-shaded, in the car's frame).</summary>
public sealed class CarMeshKit
{
    public const string BodyKey = "Body";

    readonly string m_source;
    readonly Dictionary<string, MeshBuilder> m_builders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keys in order of first use, so Meshes doesn't depend on dictionary ordering.
    /// </summary>
    readonly List<string> m_order = new();

    public CarMeshKit(string source) => m_source = source;

    public IEnumerable<(string Key, Mesh Mesh)> Meshes()
    {
        foreach (var key in m_order) yield return (key, m_builders[key].ToMesh(key));
    }

    /// <summary>
    /// Keys ignore case, so "glass" and "Glass" fill one builder; the spelling seen first names the
    /// mesh.
    /// </summary>
    MeshBuilder For(string key)
    {
        if (!m_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            m_builders[key] = b;
            m_order.Add(key);
        }
        return b;
    }

    /// <summary>Adds an authored part (and its mirror image when asked); <paramref name="forceKey"/> overrides its material.</summary>
    public void Add(PartDef p, string? forceKey)
    {
        if (p is null) return;
        string key = forceKey ?? (string.IsNullOrWhiteSpace(p.Material) ? "Trim" : p.Material);
        Vector3 c = CarTemplates.Vec(p.Center, [0f, 0f, 0f], m_source, "part Center");
        Vector3 s = CarTemplates.Vec(p.Size, [1f, 1f, 1f], m_source, "part Size");
        Vector3 e = p.Rotation is null ? Vector3.Zero : CarTemplates.Vec(p.Rotation, [0f, 0f, 0f], m_source, "part Rotation");
        AddOne(p, key, c, s, e);
        // Reflecting across x = 0 keeps the x angle and negates the other two: a rotation of (10,
        // 20, 30) becomes (10, -20, -30). A mirrored part already centred on x = 0 without
        // rotation is added twice in the same place.
        if (p.Mirror) AddOne(p, key, new Vector3(-c.X, c.Y, c.Z), s, new Vector3(e.X, -e.Y, -e.Z));
    }

    void AddOne(PartDef p, string key, Vector3 c, Vector3 s, Vector3 euler)
    {
        var q = Quat.Euler(euler);
        string shape = p.Shape ?? "Box";
        if (shape.Equals("Cabin", StringComparison.OrdinalIgnoreCase))
        {
            // The key is not passed on: a cabin splits itself between "Glass" and the body key,
            // even when a key was forced.
            AddCabin(p, c, s, q);
            return;
        }
        if (shape.Equals("Taper", StringComparison.OrdinalIgnoreCase))
        {
            Vector2 top = p.Top is { Length: 2 } ? new Vector2(p.Top[0], p.Top[1]) : new Vector2(0.8f, 0.8f);
            AddTaper(For(key), c, s, top, p.TopShift, q, true);
            return;
        }
        AddShape(shape, c, s, q, key, p.Segments);
    }

    public void AddShape(string shape, Vector3 c, Vector3 s, Quaternion q, string key, int segments)
    {
        Mesh src;
        Vector3 scale = Vector3.One;
        switch (shape.ToLowerInvariant())
        {
            case "wedge": src = PrimitiveMeshes.Wedge(s); break;
            // A unit cylinder stretched by the size, so X and Z may differ and give an oval.
            case "cylinder": src = PrimitiveMeshes.Cylinder(0.5f, 1f, Math.Clamp(segments, 6, 48)); scale = s; break;
            case "box": src = PrimitiveMeshes.Box(s); break;
            default:
                // A misspelt shape is logged and still leaves a visible box.
                Log.Error($"{m_source}: unknown part shape '{shape}'; drawn as a box");
                src = PrimitiveMeshes.Box(s);
                break;
        }
        Append(For(key), src, c, q, scale);
    }

    static void Append(MeshBuilder b, Mesh src, Vector3 c, Quaternion q, Vector3 scale)
    {
        // Source indices count from 0, so they are shifted past the vertices already present: with
        // 24 in the builder, index 3 becomes 27.
        int start = b.Count;
        for (int i = 0; i < src.VertexCount; i++)
        {
            Vector3 p = Vector3.Transform(src.Vertices[i] * scale, q) + c;
            // Normals are divided by the scale to stay perpendicular to stretched surfaces: (0.71,
            // 0.71, 0) under scale (2, 1, 1) becomes about (0.45, 0.89, 0).
            Vector3 n = Vector3.Transform(new Vector3(src.Normals[i].X / scale.X, src.Normals[i].Y / scale.Y, src.Normals[i].Z / scale.Z), q).Normalized();
            b.Vertex(p, n, src.Uvs[i]);
        }
        for (int i = 0; i + 2 < src.IndexCount; i += 3)
            b.TriangleFacing(start + src.Indices[i], start + src.Indices[i + 1], start + src.Indices[i + 2]);
    }

    /// <summary>A box whose top is scaled by <paramref name="top"/> (x, z) and shifted in z: bonnets, cabins, bumpers.</summary>
    static void AddTaper(MeshBuilder b, Vector3 c, Vector3 s, Vector2 top, float shift, Quaternion q, bool bottom)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        Corners(s, top, shift, v);
        Vector3 mid = Vector3.Zero;
        // The average of the corners lies inside the shape, which gives Face a reference point for
        // telling outward from inward.
        for (int i = 0; i < 8; i++) { v[i] = Vector3.Transform(v[i], q) + c; mid += v[i] / 8f; }
        // 0..3 bottom (-x-z, +x-z, +x+z, -x+z), 4..7 top in the same order.
        Face(b, mid, v[4], v[5], v[6], v[7]);
        // Cabin glass passes false here and stays open underneath.
        if (bottom) Face(b, mid, v[0], v[3], v[2], v[1]);
        Face(b, mid, v[3], v[7], v[6], v[2]); // front
        Face(b, mid, v[0], v[1], v[5], v[4]); // back
        Face(b, mid, v[1], v[2], v[6], v[5]); // right
        Face(b, mid, v[0], v[4], v[7], v[3]); // left
    }

    /// <summary>
    /// Corners are relative to the part's centre, before rotation. Size (2, 1, 4), top (0.8, 0.5)
    /// and shift 0.1 give a top spanning x -0.8..0.8 and z -0.9..1.1.
    /// </summary>
    static void Corners(Vector3 s, Vector2 top, float shift, Span<Vector3> v)
    {
        float hx = s.X * 0.5f, hy = s.Y * 0.5f, hz = s.Z * 0.5f;
        float tx = hx * top.X, tz = hz * top.Y;
        v[0] = new Vector3(-hx, -hy, -hz); v[1] = new Vector3(hx, -hy, -hz); v[2] = new Vector3(hx, -hy, hz); v[3] = new Vector3(-hx, -hy, hz);
        v[4] = new Vector3(-tx, hy, shift - tz); v[5] = new Vector3(tx, hy, shift - tz); v[6] = new Vector3(tx, hy, shift + tz); v[7] = new Vector3(-tx, hy, shift + tz);
    }

    /// <summary>A flat quad facing away from the shape's middle (the shapes are convex).</summary>
    static void Face(MeshBuilder b, Vector3 mid, Vector3 a, Vector3 bb, Vector3 c, Vector3 d)
    {
        // Crossing the diagonals still gives a normal when one edge has shrunk to a point; a face
        // with almost no area, such as a top scaled to zero, is dropped before normalizing.
        Vector3 n = Vector3.Cross(c - a, d - bb);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + bb + c + d) * 0.25f - mid) < 0f) n = -n;
        b.Face4(a, bb, c, d, n);
    }

    /// <summary>A glasshouse: tinted glass all round, a body-coloured roof, corner and side pillars.</summary>
    void AddCabin(PartDef p, Vector3 c, Vector3 s, Quaternion q)
    {
        Vector2 top = p.Top is { Length: 2 } ? new Vector2(p.Top[0], p.Top[1]) : new Vector2(0.82f, 0.62f);
        float shift = p.TopShift;
        float t = Math.Clamp(p.Pillar, 0.02f, 0.3f);
        AddTaper(For("Glass"), c, s, top, shift, q, false);

        Span<Vector3> v = stackalloc Vector3[8];
        // Computed again without rotation or offset, because Pillar applies both itself.
        Corners(s, top, shift, v);
        var body = For(BodyKey);
        // Roof slab a little proud of the glass.
        var roofSize = new Vector3(s.X * top.X + t, t, s.Z * top.Y + t);
        // With t = 0.1 the slab runs from 0.015 below the glass top to 0.085 above it, so no gap
        // shows.
        var roofCenter = new Vector3(0f, s.Y * 0.5f + t * 0.35f, shift);
        AddTaper(body, Vector3.Transform(roofCenter, q) + c, roofSize, new Vector2(0.94f, 0.92f), 0f, q, true);
        // Corner pillars.
        for (int i = 0; i < 4; i++) Pillar(body, v[i], v[i + 4], t, c, q);
        if (p.Pillars is { } extra)
        {
            float hz = s.Z * 0.5f, tz = hz * top.Y;
            foreach (float fr in extra)
            {
                // The same fraction is taken along the bottom and top edges, so the pillar leans
                // with the glass. With half lengths 1 and 0.62, no shift and k = 0.25, it runs
                // from z = -0.5 up to z = -0.31.
                float k = Mathf.Clamp01(fr);
                for (int side = -1; side <= 1; side += 2)
                {
                    var a = new Vector3(side * s.X * 0.5f, -s.Y * 0.5f, -hz + k * 2f * hz);
                    var b2 = new Vector3(side * s.X * 0.5f * top.X, s.Y * 0.5f, shift - tz + k * 2f * tz);
                    Pillar(body, a, b2, t, c, q);
                }
            }
        }
    }

    /// <summary>
    /// Takes both ends in the part's own frame; a near-zero length is skipped, as it has no
    /// direction to divide out.
    /// </summary>
    static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, float t, Vector3 c, Quaternion q)
    {
        Vector3 dir = to - from;
        float len = dir.Length();
        if (len < 1e-4f) return;
        // Pushed out slightly so the pillar covers the glass edge.
        Vector3 mid = (from + to) * 0.5f;
        Vector3 outward = new Vector3(MathF.Sign(mid.X) * t * 0.3f, 0f, 0f);
        // Stands the box along the pillar line first, then applies the part's rotation.
        var rot = q * Quat.FromToRotation(Vec3.Up, dir / len);
        // The extra length reaches a quarter of the thickness past each end.
        var src = PrimitiveMeshes.Box(new Vector3(t, len + t * 0.5f, t));
        Append(b, src, Vector3.Transform(mid + outward, q) + c, rot, Vector3.One);
    }
}
