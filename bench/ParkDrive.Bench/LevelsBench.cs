using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Play;

namespace ParkDrive.Bench;

/// <summary>
/// Headless simulation speed of the autopilot runs over the level table: game seconds per wall second
/// (target: 1,500 or more in the one-world run). Quick mode: `dotnet run -c Release --project bench/ParkDrive.Bench -- levels [count] [frameTime]`
/// (frame time defaults to 1/60 s; physics always steps at 1/60 s inside a frame).
/// </summary>
[MemoryDiagnoser]
public class LevelsBench
{
    string m_dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_dir = Path.Combine(Path.GetTempPath(), "pd-bench-levels-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Params(1, 9, 20)]
    public int Level;

    [Benchmark]
    public float DriveLevel() => AutopilotRunner.RunLevel(Level, Path.Combine(m_dir, Guid.NewGuid().ToString("N")), directControls: AutopilotDefaults.Direct).GameSeconds;

    public const double TargetSpeed = 1500;

    /// <summary>
    /// Where the runs keep their saves: a memory-backed folder when there is one, so the crash-safe saves'
    /// disk flushes (which the other work on a busy disk can stretch to tens of ms) do not count as simulation.
    /// </summary>
    static string BenchDataRoot() => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    /// <summary>Rows of the shipped level table (the default level count).</summary>
    static int TableRows() => GameTable.LevelTable_LevelDatas.Load(new ResourceStore(ResourceStore.FindContentDir())).Count;

    /// <summary>Runs every level once and prints game seconds per wall second.</summary>
    public static int Quick(string[] args)
    {
        // Each run is short: with tiered compilation most of it would run unoptimised code. Measure the
        // optimised game by running again with full optimisation from the start. The framework's precompiled
        // code is compiled afresh too: with tiering off it would otherwise never get the fully optimised form
        // that a long-running game reaches.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0" && Environment.ProcessPath is { } exe)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Started as `dotnet ParkDrive.Bench.dll`: the child needs the assembly path too.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(LevelsBench).Assembly.Location);
            psi.ArgumentList.Add("levels");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_TieredCompilation"] = "0";
            psi.Environment["DOTNET_ReadyToRun"] = "0";
            using var child = Process.Start(psi);
            if (child is not null) { child.WaitForExit(); return child.ExitCode; }
        }
        Log.ConsoleEnabled = false;
        // --one-world skips the separate worlds (for profiling the table run alone).
        bool oneWorldOnly = args.Contains("--one-world");
        args = args.Where(a => a != "--one-world").ToArray();
        int levels = args.Length > 0 && int.TryParse(args[0], out var n) ? n : TableRows();
        float frameTime = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var ft) ? ft : AutopilotDefaults.FrameTime;
        string dir = Path.Combine(BenchDataRoot(), "pd-bench-levels-" + Guid.NewGuid().ToString("N"));
        double game = 0, wall = 0;
        int won = 0;
        try
        {
            // One warm-up run so the JIT is not counted.
            AutopilotRunner.RunLevel(1, Path.Combine(dir, "warm"), AutopilotDefaults.Direct, frameTime: frameTime);
            for (int level = 1; level <= (oneWorldOnly ? 0 : levels); level++)
            {
                var sw = Stopwatch.StartNew();
                var r = AutopilotRunner.RunLevel(level, Path.Combine(dir, level.ToString()), AutopilotDefaults.Direct, frameTime: frameTime);
                sw.Stop();
                game += r.GameSeconds;
                wall += sw.Elapsed.TotalSeconds;
                if (r.Won) won++;
                Console.WriteLine($"level {level,2}: {(r.Won ? "won " : "LOST")} {r.GameSeconds,6:0.0} game s in {sw.Elapsed.TotalMilliseconds,7:0} ms ({r.GameSeconds / sw.Elapsed.TotalSeconds,6:0} x)");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        double speed = game / wall;
        if (!oneWorldOnly) Console.WriteLine($"separate worlds: {won}/{levels} won; {game:0.0} game s in {wall:0.00} wall s: {speed:0} game seconds per wall second");

        // The table in one world, level after level with the result screens in between, as a player plays it.
        var gc0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        var sw2 = Stopwatch.StartNew();
        AutopilotTableRun.Result t;
        try { t = AutopilotTableRun.Run(levels, Path.Combine(dir, "table"), AutopilotDefaults.Direct, frameTime); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        sw2.Stop();
        double tableSpeed = t.GameSeconds / sw2.Elapsed.TotalSeconds;
        // The game time each level took in the one world, so runs of two builds can be compared row by row.
        float prev = 0f;
        var rows = new System.Text.StringBuilder();
        foreach (var (lv, lvWon, at) in t.LevelEnds)
        {
            rows.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(rows.Length == 0 ? "" : " ")}{lv}{(lvWon ? "" : "!")}:{at - prev:0.000}");
            prev = at;
        }
        Console.WriteLine($"one world rows (level:game s, ! lost): {rows}");
        Console.WriteLine($"one world: {t.Won}/{levels} won, {t.Lost} lost; {t.GameSeconds:0.0} game s in {sw2.Elapsed.TotalSeconds:0.00} wall s: {tableSpeed:0} game seconds per wall second");
        Console.WriteLine($"  GC: {GC.CollectionCount(0) - gc0} collections, {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0} ms paused; data in {BenchDataRoot()}");
        Console.WriteLine(tableSpeed >= TargetSpeed
            ? $"target met: {tableSpeed:0} >= {TargetSpeed:0} game seconds per wall second"
            : $"target NOT met: {tableSpeed:0} < {TargetSpeed:0} game seconds per wall second");
        return (oneWorldOnly || won == levels) && t.Won >= levels ? 0 : 1;
    }
}

/// <summary>The runs drive through the on-screen controls, as a player would.</summary>
static class AutopilotDefaults
{
    public const bool Direct = false;
    public const float FrameTime = 1f / 60f;
}
