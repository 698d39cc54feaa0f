/*
 * Builds rotations and reads them back as angles, taking degrees from callers and using radians
 * inside. An unrotated object faces +Z with +Y up, and a positive X angle tips its forward
 * direction down. ToEuler and Yaw both work from the rotated forward vector and bring their
 * results into range through Norm, while RotateTowards relies on Angle for the distance left.
 */
namespace ParkDrive.Engine;

public static class Quat
{
    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(axis.Normalized(), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        // Euler(30, 0, 0) turns +Z so that f.Y is -0.5, and Asin(0.5) gives the 30 degrees back.
        // The clamp keeps a rounding error just past 1 from giving NaN.
        float x = MathF.Asin(Mathf.Clamp(-f.Y, -1f, 1f));
        float y;
        if (MathF.Abs(f.Y) > 0.9999f)
        {
            // Looking straight up or down: take the yaw from the up vector instead.
            Vector3 u = Vector3.Transform(Vector3.UnitY, q);
            // Looking up, the rotated up vector points away from the heading, and the factor -f.Y
            // flips it back. Yaw and roll turn about the same line here, so Euler(90, 30, 10)
            // reads back as about (90, 20, 0).
            y = MathF.Atan2(u.X * -f.Y, u.Z * -f.Y);
            Quaternion rest = Quaternion.Inverse(Quaternion.CreateFromYawPitchRoll(y, x, 0)) * q;
            float zz = 2f * MathF.Atan2(rest.Z, rest.W);
            return new Vector3(Norm(x * Mathf.Rad2Deg), Norm(y * Mathf.Rad2Deg), Norm(zz * Mathf.Rad2Deg));
        }
        y = MathF.Atan2(f.X, f.Z);
        // Undoing yaw and pitch leaves a pure turn about Z, whose half angle is held in Z and W.
        Quaternion r = Quaternion.Inverse(Quaternion.CreateFromYawPitchRoll(y, x, 0)) * q;
        float z = 2f * MathF.Atan2(r.Z, r.W);
        return new Vector3(Norm(x * Mathf.Rad2Deg), Norm(y * Mathf.Rad2Deg), Norm(z * Mathf.Rad2Deg));
    }
    /// <summary>Just the Y of <see cref="ToEuler"/> (the same arithmetic, bit for bit), for code that only needs a heading.</summary>
    public static float Yaw(this Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        float y;
        if (MathF.Abs(f.Y) > 0.9999f)
        {
            Vector3 u = Vector3.Transform(Vector3.UnitY, q);
            y = MathF.Atan2(u.X * -f.Y, u.Z * -f.Y);
        }
        else y = MathF.Atan2(f.X, f.Z);
        return Norm(y * Mathf.Rad2Deg);
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, which must fold to 0.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 z = forward.Normalized();
        if (z == Vector3.Zero) return Quaternion.Identity;
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors have no usable cross product, so any perpendicular axis serves for
            // the half turn; UnitX fails when a lies along it.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin and d is cos, and (sin, 1 + cos) normalized is the
        // half-angle pair: 90 degrees gives (1, 1), then 0.707 each.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // Both q and -q are the same rotation, hence the Abs. Differences under about 0.16 degrees
        // count as 0, which makes RotateTowards snap to its target.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
