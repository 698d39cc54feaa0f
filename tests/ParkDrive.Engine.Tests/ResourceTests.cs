/*
 * Checks which paths Resources.Load accepts, against a throwaway content folder. Resources is
 * static, so a TestHost has to exist first: the load reads from that host's folder. A refused path
 * gives null and a logged error, not an exception.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Tests;

public class ResourceTests
{
    [Theory]
    [InlineData("../secret")]
    [InlineData("Table/../../secret")]
    [InlineData("Table/..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("c:secret")]
    [InlineData("..\\secret")]
    [InlineData("Table\\..\\..\\secret")]
    [InlineData("")]
    [InlineData("   ")]
    public void APathOutsideTheContentFolderIsRefused(string path)
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        // Lies beside the content folder, so "../secret" leads to a place where something exists,
        // and the null result comes from the refusal and not from an empty disk.
        File.WriteAllText(Path.Combine(host.Dir, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(host.ContentDir, "Table"));

        Assert.False(host.World.Content.TryResolve(path, out _, out var error));
        Assert.NotEmpty(error);
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.True(log.Contains("Resources加载失败", LogLevel.Error));
    }

    [Fact]
    public void APathInsideTheContentFolderLoads()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.Combine(host.ContentDir, "Table"));
        // The ".0" is part of the name: loading "Table/skin.0" must still find skin.0.json and not
        // take ".0" for the extension.
        File.WriteAllText(Path.Combine(host.ContentDir, "Table", "skin.0.json"), "[1,2]");

        var asset = Resources.Load<TextAsset>("Table/skin.0");

        Assert.NotNull(asset);
        Assert.Equal("[1,2]", asset.Text);
        Assert.Null(Resources.Load<TextAsset>("Table/missing"));
    }
}
