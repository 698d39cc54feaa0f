using System.Diagnostics;

namespace ParkDrive.Desktop;

/// <summary>
/// Holds the window's frames to the frame rate on a steady beat: each frame waits for its turn (a sleep, then a short
/// yield loop for the last moment, as a millisecond sleep overshoots). A frame a little late leaves the next one less
/// wait, so the rate holds on average; one more than a whole frame late starts the beat again from now rather than
/// rushing frames to catch up. The game measures what a frame's work takes apart from this wait.
/// </summary>
sealed class FramePacer
{
    readonly Stopwatch m_clock;
    readonly long m_period;
    long m_due = -1;

    /// <param name="fps">Frames per second; 0 waits never.</param>
    public FramePacer(Stopwatch clock, int fps)
    {
        m_clock = clock;
        m_period = fps > 0 ? Stopwatch.Frequency / fps : 0;
    }

    /// <summary>Waits until the next frame's turn.</summary>
    public void Wait()
    {
        if (m_period <= 0) return;
        long now = m_clock.ElapsedTicks;
        m_due = m_due < 0 ? now + m_period : m_due + m_period;
        if (now >= m_due)
        {
            if (now - m_due > m_period) m_due = now;
            return;
        }
        long sleepUntil = m_due - Stopwatch.Frequency * 16 / 10000; // 1.6 ms before
        while (m_clock.ElapsedTicks < sleepUntil) Thread.Sleep(1);
        while (m_clock.ElapsedTicks < m_due) Thread.Yield();
    }
}
