/*
 * Steps one FrameWorld on the calling thread and turns its mean frame time and allocated bytes
 * into an exit code. Run warms the world up, forces the garbage collector to finish, then times
 * five equal batches between two readings of the thread's allocation counter. The mean over all
 * batches decides the result; the best batch is only printed, as a hint of how much noise the mean
 * carries.
 */
using System.Diagnostics;

namespace ParkDrive.Bench;

/// <summary>
/// The quick form of <see cref="FrameBenchmarks"/>: warms up, then times many frames and counts the bytes the
/// thread allocated over them. Exit code 1 when a target is missed.
/// </summary>
public static class FrameCost
{
    const double TargetMs = 0.2;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20000;
        const int warmUp = 2000, batches = 5;

        using var world = new FrameWorld();
        world.Run(warmUp);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Integer division drops the remainder and Max keeps a batch from being empty: 20000 gives
        // 5 x 4000, 7 gives 5 x 1. The averages therefore divide by measured, not by frames.
        int perBatch = Math.Max(1, frames / batches);
        double best = double.MaxValue, totalMs = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Run(perBatch);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            totalMs += ms;
            best = Math.Min(best, ms / perBatch);
        }
        // Anything the batch loop itself allocated would count too, so keep it free of allocations
        // and printing.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        int measured = perBatch * batches;
        double mean = totalMs / measured;
        double bytesPerFrame = (double)bytes / measured;

        Console.WriteLine($"frame-cost: {FrameWorld.ComponentCount} components, {FrameWorld.RoutineCount} routines, " +
                          $"{measured} frames after {warmUp} warm-up frames");
        Console.WriteLine($"mean frame cost: {mean:0.0000} ms (best batch {best:0.0000} ms; target < {TargetMs} ms)");
        Console.WriteLine($"allocated: {bytesPerFrame:0.##} bytes/frame ({bytes} bytes in all, {gcs} gen-0 collections; target 0)");
        // Guard against measuring an emptier world than the one described.
        bool intact = world.World.BehaviourCount == FrameWorld.ComponentCount && world.World.Routines.Count == FrameWorld.RoutineCount;
        if (!intact)
            Console.WriteLine($"world changed: {world.World.BehaviourCount} components, {world.World.Routines.Count} routines");
        // Bytes are compared as a raw total: one stray allocation fails the run even where the
        // per-frame figure rounds to 0.
        bool ok = intact && mean < TargetMs && bytes == 0;
        Console.WriteLine(ok ? "targets met" : "TARGET MISSED");
        return ok ? 0 : 1;
    }
}
