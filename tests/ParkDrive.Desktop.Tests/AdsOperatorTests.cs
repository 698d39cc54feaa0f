/*
 * Checks the operator's switches for the ad layer (log, test mode, forced country) by what a
 * finished headless run leaves in its trace. Run fills in the common options, validates them,
 * plays a short seeded run in this process and returns the trace text for the tests to search. The
 * same switches are set once as options and once in a copy of the ad settings inside the data
 * folder. The help test instead starts the built program as a child process.
 */
using System.Diagnostics;
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace ParkDrive.Desktop.Tests;

/// <summary>The operator's look inside the ad layer: its log, the networks' test mode and a forced country.</summary>
[Collection("headless runs")]
public sealed class AdsOperatorTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-ads-op-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so cases that never created the folder,
        // such as the country checks, also end quietly here.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("tr", true)]
    [InlineData("US", true)]
    [InlineData("usa", false)]
    [InlineData("u1", false)]
    [InlineData("", false)]
    public void The_country_is_a_two_letter_code(string code, bool ok)
    {
        var o = new DesktopOptions { Headless = true, Country = code };
        string? error = Program.Validate(o, "720x1280");
        if (ok) Assert.Null(error);
        else Assert.Contains("--country wants a two-letter country code", error);
    }

    string Run(string name, DesktopOptions o)
    {
        o.Headless = true;
        o.Seed = 1;
        o.MaxSeconds = 8f;
        o.Trace = Path.Combine(m_dir, name + ".jsonl");
        // Only fills a gap: the settings-file case passes a data folder it has already prepared,
        // and replacing it would lose that file.
        o.DataDir ??= Path.Combine(m_dir, name + "-data");
        Assert.Null(Program.Validate(o, "720x1280"));
        Assert.Equal(Program.ExitOk, HeadlessRunner.Run(o));
        return File.ReadAllText(o.Trace);
    }

    [Fact]
    public void The_switches_come_from_the_command_line_or_the_ad_settings()
    {
        // Off by default: no ad log, the deployment's own ad units.
        string plain = Run("plain", new DesktopOptions());
        Assert.DoesNotContain("[ads]", plain);
        Assert.Contains("Loaded:Banner:admob:ca-app-pub-0000000000000000/1000000001", plain);

        string flags = Run("flags", new DesktopOptions { AdsLog = true, AdsTest = true, Country = "TR" });
        Assert.Contains("\"text\":\"[ads]country: tr\"", flags);
        Assert.DoesNotContain("[ads]country: unknown", flags);
        Assert.Contains("Loaded:Banner:admob:ca-app-pub-3940256099942544/2934735716", flags); // the published test banner

        // The same keys in the data folder's copy of the ad settings.
        string data = Path.Combine(m_dir, "file-data");
        Directory.CreateDirectory(Path.Combine(data, "Settings"));
        string shipped = File.ReadAllText(Path.Combine(ResourceStore.FindContentDir(), "Settings", "ads.json"));
        const string off = "\"operator\": { \"adsLog\": false, \"adsTest\": false, \"country\": null }";
        // Replace leaves the text unchanged when it finds no match, so this fails early if the
        // shipped operator block is worded differently.
        Assert.Contains(off, shipped);
        // The new block leaves out adsTest, and the last assertion expects the deployment's own
        // banner, so a missing key must leave test mode off.
        File.WriteAllText(Path.Combine(data, "Settings", "ads.json"), shipped.Replace(off, "\"operator\": { \"adsLog\": true, \"country\": \"br\" }"));
        string file = Run("file", new DesktopOptions { DataDir = data });
        Assert.Contains("\"text\":\"[ads]country: br\"", file);
        Assert.Contains("Loaded:Banner:admob:ca-app-pub-0000000000000000/1000000001", file);
    }

    [Fact]
    public void Help_lists_the_operator_switches()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--help");
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        foreach (var option in new[] { "--ads-log", "--ads-test", "--country" }) Assert.Contains(option, output);
    }
}
