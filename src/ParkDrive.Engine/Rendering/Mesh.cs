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
