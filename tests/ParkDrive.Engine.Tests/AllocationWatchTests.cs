/*
 * Checks that an AllocationWatch charges allocated bytes to the piece of code that made them. The
 * first test attaches a watch to a running world for one frame and compares its entries with the
 * thread's own allocation counter; the second calls Begin and End by hand to check nesting. Sizes
 * are checked as ranges because an array costs its header on top of its elements.
 */
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class AllocationWatchTests
{
    sealed class Allocator : Behaviour
    {
        /// <summary>
        /// Zero means the hook allocates nothing, which is how the quiet component stays out of the
        /// entries.
        /// </summary>
        public int UpdateBytes, LateBytes;
        public object? Kept;
        protected internal override void Update() { if (UpdateBytes > 0) Kept = new byte[UpdateBytes]; }
        protected internal override void LateUpdate() { if (LateBytes > 0) Kept = new byte[LateBytes]; }
    }

    // The watch names the pieces that allocated and only those, and what it names adds up to no more than
    // the frame's own count.
    [Fact]
    public void A_watched_frame_names_each_allocating_piece_once()
    {
        Allocator a = null!, quiet = null!;
        object? posted = null;
        using var host = new TestHost(w =>
        {
            a = new GameObject("A").AddComponent<Allocator>();
            quiet = new GameObject("Quiet").AddComponent<Allocator>();
        });
        // Ordinary frames run first, so start-up work is over before the measured frame.
        host.Step(3);
        a.UpdateBytes = 1000;
        a.LateBytes = 2000;
        Action post = () => posted = new byte[3000];
        host.World.Post(post);
        var watch = new AllocationWatch();
        host.World.AllocationWatch = watch;
        // Read after the watch is built and attached, so its own construction is not counted in
        // the frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.World.Frame(1f / 60f);
        long frame = GC.GetAllocatedBytesForCurrentThread() - before;
        host.World.AllocationWatch = null;

        var found = new Dictionary<string, long>();
        for (int i = 0; i < watch.Count; i++) found[watch[i].Call] = watch[i].Bytes;
        Assert.InRange(found["Update"], 1000, 1100);
        Assert.InRange(found["LateUpdate"], 2000, 2100);
        Assert.InRange(found["posted"], 3000, 3100);
        for (int i = 0; i < watch.Count; i++) Assert.NotSame(quiet, watch[i].What);
        Assert.Same(a, Entry(watch, "Update").What);
        Assert.Same(post, Entry(watch, "posted").What);
        Assert.True(watch.Attributed <= frame, $"{watch.Attributed} B named, {frame} B in the frame");
        Assert.NotNull(posted);
    }

    static AllocationWatch.Entry Entry(AllocationWatch w, string call)
    {
        for (int i = 0; i < w.Count; i++) if (w[i].Call == call) return w[i];
        throw new InvalidOperationException(call);
    }

    [Fact]
    public void A_piece_inside_another_is_taken_out_of_it()
    {
        var watch = new AllocationWatch();
        object? keep;
        // Entries are added as pieces end, so inner comes first. The outer span covers about 4500
        // bytes; less the inner 4000 it keeps about 500, and the limit of 600 fails if the inner
        // bytes stay in it.
        var outer = watch.Begin();
        keep = new byte[500];
        var inner = watch.Begin();
        keep = new byte[4000];
        watch.End(inner, "inner", "");
        watch.End(outer, "outer", "");
        GC.KeepAlive(keep);
        Assert.Equal(2, watch.Count);
        Assert.Equal("inner", watch[0].What);
        Assert.InRange(watch[0].Bytes, 4000, 4100);
        Assert.Equal("outer", watch[1].What);
        Assert.InRange(watch[1].Bytes, 500, 600);
    }
}
