namespace GGame;

/// <summary>A point around a centre as radius and angle (degrees, counter-clockwise from +x).</summary>
public struct Polar
{
    const float Rad2Deg = 57.295776f;
    const float Deg2Rad = 0.017453292f;

    public Vector2 center;
    public float radius;
    public float angle;

    public Polar(Vector2 center, Vector2 point)
    {
        this.center = center;
        var d = point - center;
        radius = d.Length();
        angle = MathF.Atan2(d.Y, d.X) * Rad2Deg;
    }

    public Polar(Vector2 center, float radius, float angle)
    {
        this.center = center;
        this.radius = radius;
        this.angle = angle;
    }

    public readonly Vector2 ToVector2()
    {
        float a = angle * Deg2Rad;
        return center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The angle measured from +y towards +x instead.</summary>
    public readonly Vector2 ToVector2Start()
    {
        float a = angle * Deg2Rad;
        return center + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }
}
