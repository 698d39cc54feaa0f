using System.Diagnostics;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using GGame.Replay;

namespace ParkDrive.Bench;

/// <summary>
/// What recording costs: the encoder's time per frame (a window frame: its own frame time and a finger moving on
/// the wheel) against the target of 1 % of a 60 fps frame, its allocation, and the bytes a whole attempt takes on
/// disk (the shipped proof replays of the level table).
/// </summary>
public static class ReplayBench
{
    public static int Quick(string[] args)
    {
        _ = args;
        Log.ConsoleEnabled = false;
        using var world = new EngineWorld(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "pd-bench-rep-" + Guid.NewGuid().ToString("N")) });
        var rec = world.GetSystem<ReplayRecorder>();
        var pointers = new List<PointerEvent> { new(PointerEventKind.Move, new Vector2(400, 430)) };
        var keys = new List<KeyEvent>();
        var pad = new List<PadEvent>();
        const int frames = 200_000;
        double best = double.MaxValue;
        long allocated = 0;
        for (int round = 0; round < 5; round++)
        {
            rec.BeginBare(1f / 60f);
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (int i = 0; i < frames; i++)
            {
                // Window frame times jitter, so the time is stored in nearly every frame.
                pointers[0] = new PointerEvent(PointerEventKind.Move, new Vector2(400 + (i & 63), 430));
                rec.Append(1f / 60f + (i & 7) * 1e-5f, pointers, keys, pad);
            }
            sw.Stop();
            // The first round grows the buffer to its size; from then on a frame allocates nothing.
            if (round > 0) allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
        }
        double budgetNs = 1e9 / 60.0 * 0.01;
        Console.WriteLine($"replay recording: {best:0} ns per frame (target under {budgetNs:0} ns, 1% of a 60 fps frame), {allocated} B allocated over {frames} frames after the first attempt");

        string proofs = Path.Combine(ResourceStore.FindContentDir(), "Replays");
        var sizes = Directory.Exists(proofs) ? Directory.GetFiles(proofs, "*" + ReplayFile.Extension).Select(f => new FileInfo(f).Length).ToArray() : [];
        if (sizes.Length > 0)
        {
            double seconds = Directory.GetFiles(proofs, "*" + ReplayFile.Extension).Select(f => ReplayFile.Load(f, out _)?.Header.Seconds ?? 0f).Sum();
            Console.WriteLine($"replay files: {sizes.Length} level proofs, {sizes.Average() / 1024:0.0} KB on average ({sizes.Min() / 1024:0.0}-{sizes.Max() / 1024:0.0} KB), {sizes.Sum() / seconds / 1024:0.00} KB per second of play");
        }
        return best < budgetNs && allocated == 0 ? 0 : 1;
    }
}
