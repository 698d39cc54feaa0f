/*
 * Builds the desktop game, plays it once per requested level in a child process and judges the
 * figures that process prints. Run parses the arguments, builds, and calls Drive for each level;
 * Drive launches the game through Exec and reads its output with the two regular expressions into
 * a Row. Check then compares the worst rows with the targets. Exit code 2 means that nothing could
 * be judged (bad argument, failed build or failed drive), 1 that a target was missed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ParkDrive.Bench;

/// <summary>
/// The real game in its window under Xvfb at 720x1280, software GL on four rasteriser threads (a four-core
/// machine without a GPU), the autopilot driving a few levels. Prints frame time, CPU per frame, peak memory and
/// the managed bytes of driving frames against their targets; exits 1 when one is missed.
/// `frame-window [--seconds N] [--levels 1,12,40] [--memory]` (--memory adds 120 s of play from level 1).
/// </summary>
public static partial class FrameWindowBench
{
    /// <summary>
    /// The CPU target works out at 53.5 ms per frame. It may exceed the 16.7 ms frame time because
    /// CPU time adds up over threads that run side by side.
    /// </summary>
    const double TargetP95Ms = 16.7, TargetCpuMs = 107.0 / 2, TargetRssMb = 190, TargetDrivingBytes = 0;
    const int MemorySeconds = 120;

    sealed record Row(string Name, double Median, double P95, double Cpu, double RssMb, double DrivingBytes, int DrivingFrames);

    public static int Run(string[] args)
    {
        int seconds = 20;
        int[] levels = [1, 12, 40];
        bool memory = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed by ++i inside the condition, so "--seconds abc" falls through
            // with i already on "abc", and the error names the value, not the option.
            if (args[i] == "--seconds" && i + 1 < args.Length && int.TryParse(args[++i], out int s) && s > 0) seconds = s;
            else if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--memory") memory = true;
            else { Console.Error.WriteLine($"frame-window: unknown argument \"{args[i]}\""); return 2; }
        }
        string? root = RepoRoot();
        if (root is null) { Console.Error.WriteLine("frame-window: the repository (ParkDrive.slnx) was not found."); return 2; }
        // Building first keeps the drives from measuring a stale executable.
        if (Exec("dotnet", ["build", "-c", "Release", Path.Combine(root, "src/ParkDrive.Desktop"), "-nologo", "-v", "q"], root, out string buildOut) != 0)
        {
            Console.Error.WriteLine(buildOut);
            return 2;
        }
        string exe = Path.Combine(root, "src/ParkDrive.Desktop/bin/Release/net10.0/ParkDrive");

        var rows = new List<Row>();
        foreach (int level in levels)
        {
            var row = Drive(exe, root, $"level {level}, {seconds} s", level, seconds);
            if (row is null) return 2;
            rows.Add(row);
        }
        Row? longRun = null;
        if (memory)
        {
            longRun = Drive(exe, root, $"from level 1, {MemorySeconds} s", 1, MemorySeconds);
            if (longRun is null) return 2;
        }

        Console.WriteLine($"{"run",-22} {"median",8} {"p95",8} {"CPU/frame",10} {"peak RSS",9} {"B/driving frame",16}");
        // The long run joins the printed table only; rows stays as it is, so the frame time, CPU
        // and byte checks below cover just the per-level runs.
        foreach (var r in longRun is null ? rows : [.. rows, longRun])
            Console.WriteLine($"{r.Name,-22} {r.Median,6:0.0}ms {r.P95,6:0.0}ms {r.Cpu,8:0.0}ms {r.RssMb,6:0}MB {r.DrivingBytes,10:0.0} ({r.DrivingFrames} frames)");

        // &= does not short-circuit, so each Check runs and prints its line even after an earlier
        // miss.
        bool ok = true;
        ok &= Check("frame time p95", rows.Max(r => r.P95), TargetP95Ms, "ms");
        ok &= Check("CPU per frame, all threads", rows.Max(r => r.Cpu), TargetCpuMs, "ms");
        ok &= Check("managed bytes per driving frame", rows.Max(r => r.DrivingBytes), TargetDrivingBytes, "B");
        // Memory is judged on the long run when there is one, otherwise on the per-level run with
        // the highest peak.
        ok &= Check(longRun is null ? $"peak RSS ({seconds} s runs)" : $"peak RSS after {MemorySeconds} s from level 1", (longRun ?? rows.MaxBy(r => r.RssMb)!).RssMb, TargetRssMb, "MB");
        return ok ? 0 : 1;
    }

    static bool Check(string what, double value, double target, string unit)
    {
        // The limit is inclusive, which lets a target of 0 be met by a value of exactly 0.
        bool ok = value <= target;
        Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value:0.0} {unit} (target <= {target:0.0} {unit})");
        return ok;
    }

    static Row? Drive(string exe, string root, string name, int level, int seconds)
    {
        // A fresh folder per drive keeps saved progress from one run out of the next; the finally
        // block removes it even when the drive fails.
        string data = Path.Combine(Path.GetTempPath(), "pd-frame-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // LP_NUM_THREADS sets the number of rasteriser threads of Mesa's llvmpipe software
            // renderer.
            var env = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "4" };
            // The -a switch lets xvfb-run pick a free display number, and the virtual screen is
            // larger than the window so that the window fits whole.
            int code = Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x1400x24", exe, "--window", "720x1280", "--autopilot", "--level",
                level.ToString(CultureInfo.InvariantCulture), "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--timing",
                "--data-dir", data], root, out string output, env);
            var frames = FramesLine().Match(output);
            var driving = DrivingLine().Match(output);
            if (code != 0 || !frames.Success)
            {
                Console.Error.WriteLine($"frame-window: {name} failed (exit {code}):\n{output}");
                return null;
            }
            double D(Match m, string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // The driving line is optional: without it the row reports 0 bytes over 0 frames,
            // while a missing frame-time line fails the drive above.
            return new Row(name, D(frames, "median"), D(frames, "p95"), D(frames, "cpu"), D(frames, "rss"),
                driving.Success ? D(driving, "bpf") : 0, driving.Success ? int.Parse(driving.Groups["n"].Value, CultureInfo.InvariantCulture) : 0);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Exec(string file, string[] args, string dir, out string output, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        // ArgumentList passes each entry as one argument, so paths with spaces and the "-screen
        // ..." string need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them one
        // after the other could deadlock once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        return p.ExitCode;
    }

    static string? RepoRoot()
    {
        // Climbs from the folder of the running program until a parent holds the solution file;
        // Parent is null at the drive root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkDrive.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// The dot does not match a line break, so the four figures must stand on one line in this
    /// order: median, p95, peak RSS, CPU.
    /// </summary>
    [GeneratedRegex(@"frame time median (?<median>[\d.]+) ms, p95 (?<p95>[\d.]+) ms.*?peak RSS (?<rss>[\d.]+) MB.*?CPU (?<cpu>[\d.]+) ms/frame")]
    private static partial Regex FramesLine();

    /// <summary>
    /// For example, "driving: 900 frames, 3 allocated 90 B (0.1 B/frame)" yields n = 900 and bpf =
    /// 0.1.
    /// </summary>
    [GeneratedRegex(@"driving: (?<n>\d+) frames, \d+ allocated \d+ B \((?<bpf>[\d.]+) B/frame\)")]
    private static partial Regex DrivingLine();
}
