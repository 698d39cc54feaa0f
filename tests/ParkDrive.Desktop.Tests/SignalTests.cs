using System.Diagnostics;
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop.Tests;

/// <summary>A headless run stopped by a signal: what is on disk afterwards.</summary>
[Collection("headless runs")] // busy child processes would slow the in-process runs' stand-in threads
public sealed class SignalTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-sig-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("INT", 0)]
    [InlineData("TERM", 0)]
    [InlineData("KILL", 137)]
    public void A_stopped_run_keeps_its_profile_and_every_analytics_event(string signal, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A process that starts with Ctrl+C ignored (a background job) passes that on; nothing to test then.
        if (signal == "INT" && SigIntIgnored()) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed runtime would leave its debugger pipes in the temp dir
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--autopilot", "--seed", "1", "--max-seconds", "3000", "--data-dir", m_dir, "--verbose" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var started = new ManualResetEventSlim();
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is null) return; lock (output) output.AppendLine(e.Data); if (e.Data.Contains("Pass Level :2")) started.Set(); };
        p.BeginOutputReadLine();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the run did not get going: " + output);
        using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), $"SIG{signal} did not stop the run");
        p.WaitForExit();
        Assert.Equal(exitCode, p.ExitCode);
        if (exitCode == 0) Assert.Contains("(stopped on request)", output.ToString());

        // The profile is readable and has the levels won before the signal.
        using (var log = new LogCapture())
        {
            var prefs = PrefStore.Open(Path.Combine(m_dir, "prefs.json"));
            Assert.False(log.Contains("damaged", LogLevel.Warning), string.Join("\n", log.Lines.Select(l => l.Text)));
            // A kill may land in the frame that won level 2, before its end-of-frame save.
            Assert.True(prefs.GetInt("LevelNum") >= (exitCode == 0 ? 3 : 2), $"LevelNum {prefs.GetInt("LevelNum")}");
        }
        string events = Path.Combine(m_dir, "analytics", "events.jsonl");
        string queue = Path.Combine(m_dir, "analytics", AnalyticsJournal.FileName);
        if (exitCode == 0) Assert.Equal(0, new FileInfo(queue).Length); // a clean stop wrote everything out

        // What the next start makes of it: every accepted event once, in order, the first run's levels among them.
        var next = new AnalyticsService(new AnalyticsServiceOptions { DataDir = m_dir, ContentDir = ResourceStore.FindContentDir(), BackgroundFlush = false, RemoteDelaySeconds = 0 });
        Assert.True(next.Flush());
        next.Shutdown();
        var seen = new HashSet<string>();
        long lastSeq = 0;
        foreach (var line in File.ReadAllLines(events))
        {
            Assert.True(JsonlFileSink.TryReadLine(line, out var e), line);
            Assert.True(seen.Add(line), "written twice: " + line);
            Assert.True(e!.Sequence > lastSeq, $"out of order at {line}");
            lastSeq = e.Sequence;
        }
        Assert.Contains(seen, l => l.Contains("\"id\":\"Complete:game:level:2\"", StringComparison.Ordinal));
        Assert.True(seen.Count > 20, $"{seen.Count} events");
    }

    static bool SigIntIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & 0b10) != 0;
        return false;
    }
}
