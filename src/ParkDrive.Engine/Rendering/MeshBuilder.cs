namespace ParkDrive.Engine.Rendering;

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
