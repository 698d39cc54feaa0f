/*
 * Checks what a build leaves for its users: crash reports, the version option and the changelog.
 * The crash test calls the program's own entry point three times on one data folder, first with a
 * forced crash and then twice normally, so each run meets what the one before left on disk. The
 * version test starts a separate process, and the changelog test only reads a file.
 */
using System.Diagnostics;
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop.Tests;

[Collection("headless runs")]
public sealed class CrashReportTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs inside the test process, which is how the secret registered and the line logged
    /// beforehand get into the crash report.
    /// </summary>
    int Run(params string[] extra) => Program.Main(["--headless", "--sandbox", "--data-dir", m_dir, .. extra]);

    [Fact]
    public void A_crash_leaves_a_clean_report_and_the_next_start_mentions_it_once()
    {
        const string key = "k3yThatMustNotLeak9f2c41d0";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Log.RegisterSecret(key);
        // One line carries the key, a path under the home folder and a path under the data folder,
        // so the report must rewrite all three: <secret>, ~ and <data dir>.
        Log.Info($"service key {key} read from {Path.Combine(home, "private", "keys.json")} for {Path.Combine(m_dir, "prefs.json")}");

        Assert.Equal(Program.ExitFailed, Run("--dev-crash-frame", "5"));

        var reports = Directory.GetFiles(Path.Combine(m_dir, CrashReports.FolderName), "*.txt");
        string report = File.ReadAllText(Assert.Single(reports));
        foreach (var field in new[] { $"version: {BuildInfo.Version}", "os: ", "gl renderer: ", "stack:", nameof(DeveloperCrashException), "log lines:", "service key <secret> read from ~" })
            Assert.Contains(field, report);
        Assert.Contains($"<data dir>{Path.DirectorySeparatorChar}prefs.json", report);
        Assert.DoesNotContain(key, report);
        Assert.DoesNotContain(m_dir, report);
        Assert.DoesNotContain(home + Path.DirectorySeparatorChar, report);
        // The pattern wants the file name right after "in ", so a stack line that still shows a
        // source folder does not match.
        Assert.Matches(@" in HeadlessRunner\.cs:line \d+", report);
        // What could be saved was saved.
        Assert.True(File.Exists(Path.Combine(m_dir, "prefs.json")));

        using (var first = new LogCapture())
        {
            Assert.Equal(Program.ExitOk, Run("--frames", "3"));
            Assert.Contains(first.Lines, l => l.Text.Contains("closed on an error last time", StringComparison.Ordinal) && l.Text.Contains(reports[0], StringComparison.Ordinal));
        }
        using (var second = new LogCapture())
        {
            Assert.Equal(Program.ExitOk, Run("--frames", "3"));
            Assert.DoesNotContain(second.Lines, l => l.Text.Contains("closed on an error last time", StringComparison.Ordinal));
        }
    }
}

public sealed class VersionTests
{
    [Fact]
    public void The_version_option_prints_the_build_version()
    {
        var psi = new ProcessStartInfo("dotnet", [typeof(Program).Assembly.Location, "--version"]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full pipe would never exit.
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(BuildInfo.Version, output);
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);
    }

    [Fact]
    public void The_changelog_has_a_section_for_this_version()
    {
        // Climbs from the test's output folder; GetDirectoryName gives null above the root, which
        // ends the loop.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "CHANGELOG.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // The closing space keeps 1.2.1 from matching a heading for 1.2.10.
        Assert.Contains($"## {BuildInfo.Version} ", File.ReadAllText(Path.Combine(dir, "CHANGELOG.md")));
    }
}
