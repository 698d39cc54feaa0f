using ParkDrive.Engine;

namespace GGame;

/// <summary>Shortcuts on engine values and components.</summary>
public static partial class EngineExtension
{
    public static Vector3 Multiply(this Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Rotates a 2D vector counter-clockwise by degrees.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float a = degrees * 0.017453292f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The ground-plane part of a 3D vector.</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    /// <summary>Replaces the ground-plane part, keeping the height.</summary>
    public static Vector3 UpdateXZ(this Vector3 v, Vector2 xz) => new(xz.X, v.Y, xz.Y);

    public static Color SetAlpha(this Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>The overlap of two rectangles (empty size when they do not overlap).</summary>
    public static bool Intersects(this Rect a, Rect b, out Rect area)
    {
        float xMin = MathF.Max(a.X, b.X), yMin = MathF.Max(a.Y, b.Y);
        float xMax = MathF.Min(a.X + a.Width, b.X + b.Width), yMax = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        if (xMax >= xMin && yMax >= yMin) { area = Rect.MinMax(xMin, yMin, xMax, yMax); return true; }
        area = default;
        return false;
    }
}
