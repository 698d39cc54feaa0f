/*
 * Extension methods that carry vectors and rotations across the border between the engine's types
 * and Jitter's: ToJ goes in, ToN comes back.
 */
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace ParkDrive.Engine.Physics;

/// <summary>Both libraries use the same component layout and rotation convention, so values copy straight across.</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Builds the matrix with Jitter's own conversion after the copy; only a unit quaternion gives
    /// a pure rotation.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
