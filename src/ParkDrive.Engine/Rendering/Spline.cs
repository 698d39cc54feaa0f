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

    /// <summary>Makes room for <paramref name="points"/> points (setting that many later allocates nothing).</summary>
    public void Reserve(int points) { if (m_points.Capacity < points) m_points.Capacity = points; }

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
