/*
 * Evaluate scans the keys for the first one at or past the given time and blends from the key
 * before it.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;

namespace GGame.Vehicle;

/// <summary>Colours along 0..1, blended linearly between keys.</summary>
public sealed class ColorGradient
{
    /// <summary>
    /// Must be in ascending time order, since nothing sorts them; an empty list evaluates to white.
    /// </summary>
    public List<(float Time, Color Color)> Keys = new();

    public ColorGradient() { }
    public ColorGradient(params (float, Color)[] keys) { Keys.AddRange(keys); }

    public Color Evaluate(float t)
    {
        int n = Keys.Count;
        if (n == 0) return Color.White;
        if (t <= Keys[0].Time) return Keys[0].Color;
        for (int i = 1; i < n; i++)
        {
            var b = Keys[i];
            if (t <= b.Time)
            {
                var a = Keys[i - 1];
                float span = b.Time - a.Time;
                // Between keys at 0.2 and 0.6, a time of 0.3 blends a quarter of the way.
                return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return Keys[n - 1].Color;
    }
}
