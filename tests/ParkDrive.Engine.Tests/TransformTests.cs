using System.Numerics;
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetPositionAndRotationMatchesSettingRotationThenPosition(bool parented)
    {
        using var host = new TestHost();
        (Transform Moved, Transform Grandchild) Build(string name)
        {
            Transform? parent = null;
            if (parented)
            {
                var p = new GameObject(name + "P").Transform;
                p.Position = new Vector3(3f, -1f, 7f);
                p.Rotation = Quat.Euler(10f, 130f, -5f);
                p.LocalScale = new Vector3(1.5f, 0.5f, 2f);
                parent = p;
            }
            var t = new GameObject(name, parent).Transform;
            var child = new GameObject(name + "C", t).Transform;
            var grandchild = new GameObject(name + "G", child).Transform;
            grandchild.LocalPosition = new Vector3(0.2f, 1f, -0.4f);
            _ = grandchild.Position; // clean, so the move has to mark it again
            return (t, grandchild);
        }
        var (a, ga) = Build("A");
        var (b, gb) = Build("B");
        var pos = new Vector3(-12.3f, 0.37f, 45.1f);
        var rot = Quat.Euler(3f, 271.5f, 0.7f) * 1.00001f; // not quite unit, as a physics pose may be

        a.Rotation = rot;
        a.Position = pos;
        b.SetPositionAndRotation(pos, rot);

        Assert.Equal(Bits(a.LocalPosition), Bits(b.LocalPosition));
        Assert.Equal(Bits(a.LocalRotation), Bits(b.LocalRotation));
        Assert.Equal(Bits(ga.Position), Bits(gb.Position));
        Assert.Equal(Bits(ga.Rotation), Bits(gb.Rotation));
        // Caches compare versions: each transform in the tree moved on by as much as before.
        Assert.Equal(a.Version, b.Version);
        Assert.Equal(ga.Version, gb.Version);
    }

    static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];
    static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
}
