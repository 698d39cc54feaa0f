/*
 * Represents a rotated box and answers geometric questions about it: bounds, containment, nearest
 * point, overlap with another box and ray hits. The point and ray tests first bring their input
 * into the box's own axes through dot products, where the box is simply the range -Half to Half on
 * each axis. The axes are worked out once, in the constructor, and the methods rely on them being
 * unit length and on Half not being negative.
 */
namespace ParkDrive.Engine.Physics;

/// <summary>A box in world space: centre, three unit axes and half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    /// <summary>
    /// The axes are computed from this only in the constructor; setting it alone later leaves them
    /// pointing the old way.
    /// </summary>
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // A mirrored scale or negative size would give negative extents and make the range tests
        // fail, so the sign is dropped.
        Half = Vector3.Abs(half);
    }

    /// <summary>The box of a collider with local centre and size on a transform (scale folded into the extents).</summary>
    public static OrientedBox FromTransform(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        // Size 2 under scale -3 gives 2 * -3 * 0.5 = -3, which the constructor stores as a half
        // extent of 3.
        Vector3 scale = t.LossyScale;
        return new OrientedBox(t.TransformPoint(localCenter), t.Rotation, localSize * scale * 0.5f);
    }

    public readonly Bounds Aabb
    {
        get
        {
            // Each axis adds its reach along the world axes, signs dropped. A box with halves of 1
            // turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 in X and in Y, and still 1
            // in Z.
            Vector3 e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new Bounds(Center, e * 2f);
        }
    }

    /// <summary>
    /// Dot products with unit axes undo the rotation but not the scale, so the result is in world
    /// units and compares directly with Half.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly bool Contains(Vector3 p)
    {
        Vector3 l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y && MathF.Abs(l.Z) <= Half.Z;
    }

    /// <summary>Clamps the point into the box. A point inside comes back unchanged, bit for bit.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 l = ToLocal(p);
        // Returning p itself skips the trip through local axes and back, whose rounding could
        // shift the point slightly.
        if (MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y && MathF.Abs(l.Z) <= Half.Z) return p;
        Vector3 c = Vector3.Clamp(l, -Half, Half);
        return Center + AxisX * c.X + AxisY * c.Y + AxisZ * c.Z;
    }

    /// <summary>Separating-axis test of two boxes (touching counts as overlapping).</summary>
    public static bool Overlaps(in OrientedBox a, in OrientedBox b)
    {
        // The fifteen axes written out (it runs for every trigger pair every step); each sum is formed in the
        // same order as the loop form would, so the answers are the same.
        const float eps = 1e-6f;
        Vector3 t = b.Center - a.Center;
        float ah0 = a.Half.X, ah1 = a.Half.Y, ah2 = a.Half.Z, bh0 = b.Half.X, bh1 = b.Half.Y, bh2 = b.Half.Z;
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // When edges are parallel their cross product is nearly zero and rounding could report a
        // false gap; the small addition tips such cases towards overlap.
        float ar00 = MathF.Abs(r00) + eps, ar01 = MathF.Abs(r01) + eps, ar02 = MathF.Abs(r02) + eps;
        float ar10 = MathF.Abs(r10) + eps, ar11 = MathF.Abs(r11) + eps, ar12 = MathF.Abs(r12) + eps;
        float ar20 = MathF.Abs(r20) + eps, ar21 = MathF.Abs(r21) + eps, ar22 = MathF.Abs(r22) + eps;
        float tl0 = Vector3.Dot(t, a.AxisX), tl1 = Vector3.Dot(t, a.AxisY), tl2 = Vector3.Dot(t, a.AxisZ);

        // The three axes of a: the centres' distance along the axis against both boxes' reach.
        // Aligned cubes with halves of 0.5 and centres 1.2 apart are separate, as 1.2 exceeds
        // about 1.
        if (MathF.Abs(tl0) > ah0 + (bh0 * ar00 + bh1 * ar01 + bh2 * ar02)) return false;
        if (MathF.Abs(tl1) > ah1 + (bh0 * ar10 + bh1 * ar11 + bh2 * ar12)) return false;
        if (MathF.Abs(tl2) > ah2 + (bh0 * ar20 + bh1 * ar21 + bh2 * ar22)) return false;
        // The three axes of b, with the offset turned from a's frame into b's by the columns of r.
        if (MathF.Abs(tl0 * r00 + tl1 * r10 + tl2 * r20) > (ah0 * ar00 + ah1 * ar10 + ah2 * ar20) + bh0) return false;
        if (MathF.Abs(tl0 * r01 + tl1 * r11 + tl2 * r21) > (ah0 * ar01 + ah1 * ar11 + ah2 * ar21) + bh1) return false;
        if (MathF.Abs(tl0 * r02 + tl1 * r12 + tl2 * r22) > (ah0 * ar02 + ah1 * ar12 + ah2 * ar22) + bh2) return false;
        // The nine cross products of an edge of a with an edge of b. They are not normalised,
        // since both sides of the comparison scale alike.
        if (MathF.Abs(tl2 * r10 - tl1 * r20) > (ah1 * ar20 + ah2 * ar10) + (bh1 * ar02 + bh2 * ar01)) return false;
        if (MathF.Abs(tl2 * r11 - tl1 * r21) > (ah1 * ar21 + ah2 * ar11) + (bh2 * ar00 + bh0 * ar02)) return false;
        if (MathF.Abs(tl2 * r12 - tl1 * r22) > (ah1 * ar22 + ah2 * ar12) + (bh0 * ar01 + bh1 * ar00)) return false;
        if (MathF.Abs(tl0 * r20 - tl2 * r00) > (ah2 * ar00 + ah0 * ar20) + (bh1 * ar12 + bh2 * ar11)) return false;
        if (MathF.Abs(tl0 * r21 - tl2 * r01) > (ah2 * ar01 + ah0 * ar21) + (bh2 * ar10 + bh0 * ar12)) return false;
        if (MathF.Abs(tl0 * r22 - tl2 * r02) > (ah2 * ar02 + ah0 * ar22) + (bh0 * ar11 + bh1 * ar10)) return false;
        if (MathF.Abs(tl1 * r00 - tl0 * r10) > (ah0 * ar10 + ah1 * ar00) + (bh1 * ar22 + bh2 * ar21)) return false;
        if (MathF.Abs(tl1 * r01 - tl0 * r11) > (ah0 * ar11 + ah1 * ar01) + (bh2 * ar20 + bh0 * ar22)) return false;
        if (MathF.Abs(tl1 * r02 - tl0 * r12) > (ah0 * ar12 + ah1 * ar02) + (bh0 * ar21 + bh1 * ar20)) return false;
        return true;
    }

    /// <summary>Slab test of a ray against the box. <paramref name="distance"/> is 0 when the origin is inside.</summary>
    public readonly bool RayCast(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        Vector3 o = ToLocal(origin);
        Vector3 d = new(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        // Starting tmin at 0 drops hits behind the origin: a box wholly behind gives a negative
        // tmax and fails below.
        float tmin = 0f, tmax = float.MaxValue;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
            // The ray runs parallel to this pair of faces, so dividing is avoided: it misses if it
            // starts outside them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { distance = 0f; normal = Vector3.Zero; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The latest entry over the axes is the real one, and its face gives the normal. With
            // half 1, origin -3 and direction 1, entry is at 2, exit at 4, and the normal points
            // to the negative side.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { distance = 0f; normal = Vector3.Zero; return false; }
        }
        // Measured in lengths of the direction vector, so it is a world distance only when
        // direction is unit length.
        distance = tmin;
        // No slab was entered after 0, so the origin is inside or on the surface; it counts as a
        // hit, with a zero normal.
        if (axis < 0) { normal = Vector3.Zero; return true; }
        normal = (axis == 0 ? AxisX : axis == 1 ? AxisY : AxisZ) * sign;
        return true;
    }
}
