using System.Numerics;
using ParkDrive.Engine.Rendering;

namespace ParkDrive.Desktop.Tests;

/// <summary>
/// A lamp is left out of a mesh's light loop when its reach ball misses the mesh, so the ball must hold every point
/// the shader lights: nearer than the range and, for a spot, inside its cone.
/// </summary>
public class LampReachTests
{
    [Theory]
    [InlineData(LightType.Point, 12f, 0f)]
    [InlineData(LightType.Spot, 18f, 60f)]   // head lamps
    [InlineData(LightType.Spot, 4f, 50f)]    // rear lamps
    [InlineData(LightType.Spot, 10f, 2f)]
    [InlineData(LightType.Spot, 10f, 119f)]  // the widest cone the small ball serves
    [InlineData(LightType.Spot, 10f, 121f)]
    [InlineData(LightType.Spot, 10f, 170f)]
    public void Every_lit_point_lies_in_the_lamps_reach(LightType type, float range, float spotAngle)
    {
        var pos = new Vector3(3f, 4.6f, -7f);
        var dir = Vector3.Normalize(new Vector3(0.2f, -0.24f, 1f));
        var reach = Renderer3D.Reach(type, pos, dir, range, spotAngle);
        var centre = new Vector3(reach.X, reach.Y, reach.Z);
        float cosEdge = MathF.Cos(spotAngle * 0.5f * MathF.PI / 180f);

        // Directions inside the cone (all round for a point light), half of them on its edge; distances up to the
        // range, half of them at its end, where the ball is tightest.
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        float half = type == LightType.Spot ? spotAngle * 0.5f * MathF.PI / 180f : MathF.PI;
        var rng = new Random(5);
        for (int i = 0; i < 20000; i++)
        {
            float off = half * (i % 4 < 2 ? 0.9999f : rng.NextSingle()), around = rng.NextSingle() * 2f * MathF.PI;
            var u = dir * MathF.Cos(off) + (side * MathF.Cos(around) + up * MathF.Sin(around)) * MathF.Sin(off);
            if (type == LightType.Spot) Assert.True(Vector3.Dot(u, dir) > cosEdge - 1e-4f);
            float t = range * (i % 2 == 0 ? 0.9999f : rng.NextSingle());
            var p = pos + u * t;
            Assert.True(Vector3.Distance(p, centre) <= reach.W, $"{p} is lit but outside the reach {reach}");
        }
        // The lamp itself and the tip of its axis are lit too.
        Assert.True(Vector3.Distance(pos, centre) <= reach.W);
        Assert.True(Vector3.Distance(pos + dir * range * 0.9999f, centre) <= reach.W);
        // A narrow spot's ball is smaller than its range, which is what keeps it out of most meshes.
        if (type == LightType.Spot && spotAngle < 100f) Assert.True(reach.W < range * 0.8f);
    }
}
