using System.Numerics;
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class MathTests
{
    public static TheoryData<float, float, float> Headings => new()
    {
        { 0f, 0f, 0f }, { 0f, 180f, 0f }, { 0f, -90f, 0f }, { 12f, 359.99f, -7f },
        // At and next to straight up/down the heading comes from the up vector.
        { 90f, 30f, 0f }, { -90f, 200f, 45f }, { 89.5f, 10f, 0f }, { 89.999f, 300f, 15f }, { -89.999f, 77f, -30f },
        { 180f, 45f, 180f }, { 0.0001f, 0.0001f, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void YawIsExactlyTheYOfToEuler(float x, float y, float z)
    {
        var rnd = new Random(HashCode.Combine(x, y, z));
        for (int i = 0; i < 200; i++)
        {
            // The given angles, then nearby ones, then unnormalised copies as a caller might pass.
            var q = i == 0 ? Quat.Euler(x, y, z)
                : Quat.Euler(x + (float)(rnd.NextDouble() - 0.5) * 0.02f, y + (float)(rnd.NextDouble() - 0.5) * 40f, z + (float)(rnd.NextDouble() - 0.5) * 40f);
            if (i % 7 == 3) q *= 1.0001f;
            Assert.Equal(BitConverter.SingleToInt32Bits(q.ToEuler().Y), BitConverter.SingleToInt32Bits(q.Yaw()));
        }
    }
}
