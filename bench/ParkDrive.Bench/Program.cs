using BenchmarkDotNet.Running;

namespace ParkDrive.Bench;

public static class Program
{
    // Quick modes print their numbers without BenchmarkDotNet's long run, e.g.
    // `dotnet run -c Release --project bench/ParkDrive.Bench -- frame-cost`. Anything else goes to BenchmarkDotNet.
    static readonly Dictionary<string, Func<string[], int>> s_quickModes = new(StringComparer.Ordinal)
    {
        ["frame-cost"] = FrameCost.Run,
        ["levels"] = LevelsBench.Quick,
        ["game-frame"] = GameFrameBench.Quick,
        ["physics"] = _ => PhysicsBenchQuick.Run(),
        ["physics-level"] = PhysicsLevelBench.Quick,
        ["frame-window"] = FrameWindowBench.Run,
        ["replay"] = ReplayBench.Quick,
        ["every-car"] = EveryCarBench.Quick,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && s_quickModes.TryGetValue(args[0], out var quick)) return quick(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
