using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Vehicle;

/// <summary>Pictures the car parts draw with: the path guide's chevron strip.</summary>
public static class CarSprites
{
    const int Size = 64;

    public static void Register()
    {
        Sprites.RegisterIfMissing(DriveHelper.PathSprite, Size, Size, PaintPath);
    }

    /// <summary>
    /// A faint band with one bright chevron pointing along the strip (towards row 0: the texture runs that way along the path)
    /// The strips add light, so black is see-through.
    /// </summary>
    static byte[] PaintPath()
    {
        var px = new byte[Size * Size * 4];
        var apex = new Vector2(32f, 18f);
        var left = new Vector2(3f, 46f);
        var right = new Vector2(61f, 46f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(SegmentDistance(p, left, apex), SegmentDistance(p, right, apex));
                float chevron = Mathf.Clamp01((7.5f - d) / 2.5f);
                // Edges a little brighter than the middle, so the band reads as a strip.
                float edge = MathF.Min(x, Size - 1 - x) < 5 ? 0.42f : 0.22f;
                float v = MathF.Max(edge, chevron);
                byte b = (byte)(v * 255f);
                int i = (y * Size + x) * 4;
                px[i] = b; px[i + 1] = b; px[i + 2] = b; px[i + 3] = 255;
            }
        }
        return px;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}
