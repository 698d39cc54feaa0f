using ParkDrive.Engine;
using GGame.Play;

namespace ParkDrive.Desktop;

/// <summary>
/// Counts the managed bytes of every frame in which the player drives: each frame that starts in the drive,
/// pick-ups, hits, gates, the frame that reaches the goal and any callback the SDK stand-ins post included.
/// The world's allocation watch says what allocated, so <c>--timing</c> can print the worst frame with the
/// pieces that allocated in it. Recording allocates nothing; names are made when printed.
/// </summary>
sealed class DrivingAllocations
{
    const int Kept = 24;
    readonly float[] m_when = new float[Kept];
    readonly long[] m_bytes = new long[Kept];
    // The biggest piece of each kept frame, and every piece of the worst frame.
    readonly AllocationWatch.Entry[] m_top = new AllocationWatch.Entry[Kept];
    readonly AllocationWatch.Entry[] m_worst = new AllocationWatch.Entry[64];
    readonly AllocationWatch m_watch = new(64);
    int m_worstCount;
    float m_worstWhen;
    long m_worstBytes;
    long m_before;
    bool m_driving;

    /// <summary>
    /// Developer switch (PARKDRIVE_ALLOC_TRACE=N): every driving frame of N bytes or more is printed with its
    /// pieces as it happens (the printing falls between frames, outside the counts).
    /// </summary>
    readonly long m_trace = long.TryParse(Environment.GetEnvironmentVariable("PARKDRIVE_ALLOC_TRACE"), out long n) && n > 0 ? n : 0;

    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }
    public long Bytes { get; private set; }

    public void BeforeFrame(EngineWorld world)
    {
        m_driving = GamePlay.Instance is { GameState: GameState.Gaming, IsStageReady: true };
        m_watch.Clear();
        world.AllocationWatch = m_driving ? m_watch : null;
        m_before = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AfterFrame(EngineWorld world, float gameTime)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_before;
        world.AllocationWatch = null;
        if (!m_driving) return;
        Frames++;
        if (bytes == 0) return;
        if (AllocatingFrames < Kept)
        {
            m_when[AllocatingFrames] = gameTime;
            m_bytes[AllocatingFrames] = bytes;
            m_top[AllocatingFrames] = Biggest();
        }
        AllocatingFrames++;
        Bytes += bytes;
        if (m_trace > 0 && bytes >= m_trace)
        {
            var pieces = new AllocationWatch.Entry[m_watch.Count];
            for (int i = 0; i < pieces.Length; i++) pieces[i] = m_watch[i];
            Console.WriteLine(Describe($"driving frame t={gameTime:0.00} s", bytes, pieces, pieces.Length));
        }
        if (bytes > m_worstBytes)
        {
            m_worstBytes = bytes;
            m_worstWhen = gameTime;
            m_worstCount = Math.Min(m_watch.Count, m_worst.Length);
            for (int i = 0; i < m_worstCount; i++) m_worst[i] = m_watch[i];
        }
    }

    AllocationWatch.Entry Biggest()
    {
        var top = default(AllocationWatch.Entry);
        for (int i = 0; i < m_watch.Count; i++) if (m_watch[i].Bytes > top.Bytes) top = m_watch[i];
        return top;
    }

    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;

    static string Name(in AllocationWatch.Entry e)
        => e.What is null ? "?" : e.Call.Length == 0 ? AllocationWatch.Describe(e.What) : $"{AllocationWatch.Describe(e.What)} {e.Call}";

    public void Print()
    {
        if (Frames == 0) return;
        var line = new System.Text.StringBuilder();
        line.Append($"driving: {Frames} frames, {AllocatingFrames} allocated {Bytes} B ({BytesPerFrame:0.0} B/frame)");
        for (int i = 0; i < Math.Min(Kept, AllocatingFrames); i++)
            line.Append(i == 0 ? ": " : ", ").Append($"t={m_when[i]:0.00} s {m_bytes[i]} B ({Name(m_top[i])})");
        Console.WriteLine(line.ToString());
        if (m_worstBytes > 0) Console.WriteLine(Describe($"driving, worst frame: t={m_worstWhen:0.00} s", m_worstBytes, m_worst, m_worstCount));
    }

    static string Describe(string head, long bytes, AllocationWatch.Entry[] entries, int count)
    {
        var line = new System.Text.StringBuilder().Append(head).Append(' ').Append(bytes).Append(" B");
        long named = 0;
        for (int i = 0; i < count; i++)
        {
            line.Append(i == 0 ? ": " : "; ").Append($"{Name(entries[i])} {entries[i].Bytes} B");
            named += entries[i].Bytes;
        }
        if (named < bytes) line.Append($"; between the pieces {bytes - named} B");
        return line.ToString();
    }
}
