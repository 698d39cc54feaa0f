using GGame;

namespace ParkDrive.Desktop;

/// <summary>
/// Counts the managed bytes of every frame in which the player drives (pick-ups, hits, gates, the goal and any
/// callback the SDK stand-ins post included), so <c>--timing</c> can say whether driving allocates.
/// </summary>
sealed class DrivingAllocations
{
    const int Kept = 24;
    readonly float[] m_when = new float[Kept];
    readonly long[] m_bytes = new long[Kept];
    long m_before;
    bool m_driving;

    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }
    public long Bytes { get; private set; }

    public void BeforeFrame()
    {
        m_driving = GamePlay.Instance is { GameState: GameState.Gaming, IsStageReady: true };
        m_before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A frame counts when it started and ended in the drive (the frames that load or leave a level do not).</summary>
    public void AfterFrame(float gameTime)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_before;
        if (!m_driving || GamePlay.Instance is not { GameState: GameState.Gaming }) return;
        Frames++;
        if (bytes == 0) return;
        if (AllocatingFrames < Kept)
        {
            m_when[AllocatingFrames] = gameTime;
            m_bytes[AllocatingFrames] = bytes;
        }
        AllocatingFrames++;
        Bytes += bytes;
    }

    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;

    public void Print()
    {
        if (Frames == 0) return;
        var line = new System.Text.StringBuilder();
        line.Append($"driving: {Frames} frames, {AllocatingFrames} allocated {Bytes} B ({BytesPerFrame:0.0} B/frame)");
        for (int i = 0; i < Math.Min(Kept, AllocatingFrames); i++) line.Append(i == 0 ? ": " : ", ").Append($"t={m_when[i]:0.00} s {m_bytes[i]} B");
        Console.WriteLine(line.ToString());
    }
}
