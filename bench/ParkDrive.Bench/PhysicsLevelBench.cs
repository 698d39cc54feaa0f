using System.Diagnostics;
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using GGame.Play;

namespace ParkDrive.Bench;

/// <summary>
/// The physics step of a real level while the autopilot drives it (level 12 unless told): median microseconds per
/// step, the mean cost of each part of the step, and bytes allocated inside the steps. Each drive is a fresh game;
/// the first drives only warm the JIT up. Quick mode: `dotnet run -c Release --project bench/ParkDrive.Bench --
/// physics-level [level] [drives]`. Exit code 1 when the step misses its target or allocates.
/// </summary>
public static class PhysicsLevelBench
{
    public const double TargetMicroseconds = 3.5;
    const int WarmUpDrives = 2;

    public static int Quick(string[] args)
    {
        // Drives are short: as in the levels benchmark, measure fully optimised code from the start.
        if (OptimisedRun.Rerun("physics-level", args, out int code)) return code;
        int level = args.Length > 0 && int.TryParse(args[0], out int l) && l > 0 ? l : 12;
        int drives = args.Length > 1 && int.TryParse(args[1], out int d) && d > 0 ? d : 5;
        Log.ConsoleEnabled = false;
        string root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "pd-bench-phys-" + Guid.NewGuid().ToString("N"));
        var medians = new List<double>();
        var phaseMeans = new double[PhysicsStepProfile.PhaseCount];
        long bytes = 0;
        try
        {
            // Each measured drive runs twice: timing whole steps only (the figure), then part by part (the
            // breakdown, whose own clock reads make its steps a little longer).
            for (int run = 0; run < WarmUpDrives + 2 * drives; run++)
            {
                bool parts = run >= WarmUpDrives && (run - WarmUpDrives) % 2 == 1;
                var prof = new PhysicsStepProfile(keepSteps: 20000, timeParts: parts);
                var r = Drive(level, Path.Combine(root, run.ToString()), prof, out ulong poses);
                if (run < WarmUpDrives) continue;
                int n = (run - WarmUpDrives) / 2 + 1;
                var ticks = prof.StepTicks.ToArray();
                if (ticks.Length == 0) { Console.WriteLine($"drive {n}: no steps timed"); return 1; }
                Array.Sort(ticks);
                double median = ticks[ticks.Length / 2] * 1e6 / Stopwatch.Frequency;
                double p95 = ticks[(int)(ticks.Length * 0.95)] * 1e6 / Stopwatch.Frequency;
                bytes += prof.AllocatedBytes;
                if (parts)
                    for (int p = 0; p < phaseMeans.Length; p++) phaseMeans[p] += prof.MeanMicroseconds((PhysicsPhase)p) / drives;
                else
                    medians.Add(median);
                Console.WriteLine($"drive {n}{(parts ? " by part" : "        ")}: {(r.Won ? "won" : "LOST")} in {r.GameSeconds:0.00} game s, {prof.Steps} steps: median {median:0.00} us, p95 {p95:0.00} us, {prof.AllocatedBytes} B allocated in steps, poses {poses:x16}");
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        medians.Sort();
        double step = medians[medians.Count / 2];
        double sum = phaseMeans.Sum();
        Console.WriteLine($"level {level}, mean per step by part (sum {sum:0.00} us):");
        for (int p = 0; p < phaseMeans.Length; p++)
            Console.WriteLine($"  {(PhysicsPhase)p,-10} {phaseMeans[p],6:0.00} us  {phaseMeans[p] / sum * 100,5:0.0} %");
        bool ok = step <= TargetMicroseconds && bytes == 0;
        Console.WriteLine($"physics step on level {level}: median {step:0.00} us over {medians.Count} drives timed whole (target <= {TargetMicroseconds} us), {bytes} B allocated in steps (target 0): {(ok ? "targets met" : "TARGET MISSED")}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// One autopilot drive of the level; steps are timed from the moment the car is on the stage. <paramref name="poses"/>
    /// hashes the car's pose bits after every frame: a change to the physics that changes any result shows in it.
    /// </summary>
    static AutopilotResult Drive(int level, string dataDir, PhysicsStepProfile prof, out ulong poses)
    {
        bool timing = false;
        ulong hash = 14695981039346656037UL;
        var r = AutopilotRunner.RunLevel(level, dataDir, AutopilotDefaults.Direct, everyFrame: () =>
        {
            var gp = GamePlay.Instance;
            if (gp is not { GameState: GameState.Gaming, IsStageReady: true } || gp.Car is null) return;
            if (!timing)
            {
                EngineWorld.Current.GetSystem<PhysicsSystem>().Profile = prof;
                timing = true;
            }
            var t = gp.Car.Transform;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        });
        poses = hash;
        return r;
    }
}
