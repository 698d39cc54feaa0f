/*
 * Guards two properties of Transform: setting position and rotation together equals setting them
 * one by one, and a world pose that was already read does not go stale when something above or on
 * the transform changes. Both tests compare two hierarchies that should agree, down to the bits of
 * each float, since a tolerance would hide a changed order of arithmetic.
 */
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
                // Offset, turned and unevenly scaled, so turning a world position into a local one
                // has to undo all three; without a parent the two are the same.
                var p = new GameObject(name + "P").Transform;
                p.Position = new Vector3(3f, -1f, 7f);
                p.Rotation = Quat.Euler(10f, 130f, -5f);
                p.LocalScale = new Vector3(1.5f, 0.5f, 2f);
                parent = p;
            }
            var t = new GameObject(name, parent).Transform;
            var child = new GameObject(name + "C", t).Transform;
            var grandchild = new GameObject(name + "G", child).Transform;
            // Two levels below the moved transform, so the change has to pass through a child that
            // is itself never touched.
            grandchild.LocalPosition = new Vector3(0.2f, 1f, -0.4f);
            _ = grandchild.Position; // clean, so the move has to mark it again
            return (t, grandchild);
        }
        var (a, ga) = Build("A");
        var (b, gb) = Build("B");
        var pos = new Vector3(-12.3f, 0.37f, 45.1f);
        var rot = Quat.Euler(3f, 271.5f, 0.7f) * 1.00001f; // not quite unit, as a physics pose may be

        // Rotation first, then position: the sequence that the combined call must reproduce,
        // including its effect on Version.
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

    [Fact]
    public void AChildsWorldPoseFollowsItsOwnChangesBetweenItsParentsMoves()
    {
        using var host = new TestHost();
        var parent = new GameObject("P").Transform;
        var child = new GameObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        // The discarded reads matter: each makes the world pose be worked out at that point, so
        // the next change has to invalidate a result that already exists. Without them a stale
        // value could not show.
        _ = child.Position;
        parent.Position = new Vector3(5f, 0f, -2f);
        _ = child.Position;
        child.LocalRotation = Quat.Euler(0f, 45f, 10f);
        _ = child.Rotation;
        parent.Rotation = Quat.Euler(0f, -30f, 0f);
        _ = child.Position;
        // Child and parent both change before the next read, so one read has to pick up two
        // changes.
        child.LocalScale = new Vector3(2f, 1f, 0.5f);
        parent.LocalScale = new Vector3(1f, 3f, 1f);
        _ = child.LossyScale;
        // The last change is to the child alone, after its world values were read, and the
        // comparison below must include it.
        child.LocalPosition = new Vector3(-4f, 0.5f, 1f);

        // The same values set once on a fresh pair.
        var p2 = new GameObject("P2").Transform;
        // Copies local values only, so the new pair works out its world pose from scratch, with no
        // earlier reads or moves behind it.
        p2.LocalPosition = parent.LocalPosition; p2.LocalRotation = parent.LocalRotation; p2.LocalScale = parent.LocalScale;
        var c2 = new GameObject("C2", p2).Transform;
        c2.LocalPosition = child.LocalPosition; c2.LocalRotation = child.LocalRotation; c2.LocalScale = child.LocalScale;

        Assert.Equal(c2.LocalToWorldMatrix, child.LocalToWorldMatrix);
        Assert.Equal(Bits(c2.Position), Bits(child.Position));
        Assert.Equal(Bits(c2.Rotation), Bits(child.Rotation));
    }

    /// <summary>
    /// Compares raw bits because float equality treats 0 and -0 as the same; as integers, they and
    /// any last-digit difference are told apart.
    /// </summary>
    static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];
    static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
}
