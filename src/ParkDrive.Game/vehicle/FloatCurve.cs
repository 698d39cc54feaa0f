/*
 * Maps a number to a value by scanning the keys in list order and blending between neighbours;
 * nothing sorts them, so add them by ascending X.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;

namespace GGame.Vehicle;

/// <summary>A curve over 0..1 made of keys joined by straight lines, held flat beyond the ends.</summary>
public sealed class FloatCurve
{
    public List<Vector2> Keys = new();

    public FloatCurve() { }
    public FloatCurve(params Vector2[] keys) { Keys.AddRange(keys); }

    public float Evaluate(float t)
    {
        int n = Keys.Count;
        // Without keys the result is 1, which leaves a multiplied quantity unchanged.
        if (n == 0) return 1f;
        if (t <= Keys[0].X) return Keys[0].Y;
        for (int i = 1; i < n; i++)
        {
            var b = Keys[i];
            if (t <= b.X)
            {
                var a = Keys[i - 1];
                float span = b.X - a.X;
                // Keys (0, 1) and (0.5, 0.62) at t = 0.25 give 1 - 0.38 * 0.5 = 0.81.
                return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
            }
        }
        return Keys[n - 1].Y;
    }
}
