/*
 * Checks that BoundedFile.TryRead returns a file's bytes up to a limit, or null with a reason
 * beyond it. An empty file is accepted and gives an empty array, so null alone means refusal.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine.Tests;

public class BoundedFileTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1000, true)]
    [InlineData(1024, true)]     // exactly at the limit
    [InlineData(1025, false)]
    [InlineData(50_000, false)]
    public void AFileOverItsLimitIsRefusedWithTheReason(int size, bool accepted)
    {
        string dir = TestHost.NewTempDir();
        try
        {
            string file = Path.Combine(dir, "f.json");
            File.WriteAllBytes(file, new byte[size]);
            byte[]? bytes = BoundedFile.TryRead(file, 1024, out string? problem);
            Assert.Equal(accepted, bytes is not null);
            if (accepted) { Assert.Equal(size, bytes!.Length); Assert.Null(problem); }
            else Assert.Contains("too large", problem);
        }
        finally { TestHost.DeleteDir(dir); }
    }

    [Theory]
    [InlineData("/dev/zero", false)]          // no end at all
    [InlineData("/proc/self/status", true)]   // reports a length of 0 but has text
    public void FilesWithoutATrueLengthAreReadOnlyUpToTheLimit(string path, bool accepted)
    {
        if (!File.Exists(path)) return; // not Linux
        // The reported length cannot be relied on for these paths, so the limit must be applied to
        // the bytes as they are read; reading /dev/zero to its end would never finish.
        byte[]? bytes = BoundedFile.TryRead(path, 64 << 10, out string? problem);
        Assert.Equal(accepted, bytes is not null);
        if (accepted) Assert.NotEmpty(bytes!);
        else Assert.Contains("too large", problem);
    }
}
