using System.Diagnostics;
using ParkDrive.Desktop;

namespace ParkDrive.Desktop.Tests;

/// <summary>One game per profile, with real processes: the lock belongs to a process, so one process cannot show it.</summary>
public sealed class ProfileLockTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "parkdrive-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static ProcessStartInfo Game(string dataDir, string seconds, params string[] more)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed runtime would leave its debugger pipes in the temp dir
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ParkDrive.dll"), "--headless", "--data-dir", dataDir, "--max-seconds", seconds })
            psi.ArgumentList.Add(a);
        foreach (var a in more) psi.ArgumentList.Add(a);
        return psi;
    }

    static (int Exit, string Output) RunToEnd(string dataDir, params string[] more)
    {
        using var p = Process.Start(Game(dataDir, "1", more))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        return (p.ExitCode, output + err.Result);
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public void A_second_game_on_a_held_profile_stops_untouched_and_a_killed_games_lock_is_taken_over()
    {
        string profile = Path.Combine(m_dir, "profile");
        string pidFile = Path.Combine(profile, ProfileLock.PidFileName);
        // A long headless run holds the profile (headless runs many game seconds per wall second).
        using var holder = Process.Start(Game(profile, "86400"))!;
        holder.StandardOutput.ReadToEndAsync();
        holder.StandardError.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!(File.Exists(pidFile) && File.Exists(Path.Combine(profile, "prefs.json"))) && DateTime.UtcNow < until && !holder.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(pidFile), "the first game never took the profile");
            Assert.Equal(holder.Id.ToString(), File.ReadAllText(pidFile).Trim());
            string log = Path.Combine(profile, "logs", "parkdrive.log");

            var second = RunToEnd(profile);
            Assert.Equal(Program.ExitUsage, second.Exit);
            Assert.Contains($"in use by process {holder.Id}", second.Output);
            Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The holder goes on writing its own files; the refused game never started one (each start logs this once).
            Assert.Single(File.ReadAllLines(log), l => l.Contains("[AudioManager] Awake", StringComparison.Ordinal));

            var beside = RunToEnd(Path.Combine(m_dir, "other"));
            Assert.True(beside.Exit == Program.ExitOk, beside.Output);

            // Checking a replay plays in a world of its own: it runs beside the game holding the profile.
            string proof = Path.Combine(ParkDrive.Engine.Content.ResourceStore.FindContentDir(), "Replays", "Level_001.pdreplay");
            var check = RunToEnd(profile, "--replay", proof);
            Assert.True(check.Exit == Program.ExitOk, check.Output);
            Assert.Contains("reproduced exactly", check.Output);

            holder.Kill();
            holder.WaitForExit();
            Assert.Equal(holder.Id.ToString(), File.ReadAllText(pidFile).Trim());
            var next = RunToEnd(profile);
            Assert.True(next.Exit == Program.ExitOk, next.Output);
            Assert.Contains($"left by process {holder.Id}", File.ReadAllText(Path.Combine(profile, "logs", "parkdrive.log")));
            // A clean exit leaves no process id for the next start to report.
            Assert.False(File.Exists(pidFile));
        }
        finally
        {
            if (!holder.HasExited) { holder.Kill(); holder.WaitForExit(); }
        }
    }
}
