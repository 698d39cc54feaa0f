using ParkDrive.Engine;

namespace ParkDrive.Platform.Scheduling;

/// <summary>
/// Where the SDK stand-ins deliver their callbacks in a headless run: at a frame chosen by the world's
/// unscaled game time, on the main thread, in the order they were scheduled. A run with the same seed
/// therefore sees every callback at the same frame. The window keeps the stand-ins' own threads.
/// </summary>
public sealed class StandInClock : EngineSystem
{
    readonly PriorityQueue<Action, (double, long)> m_due = new();
    readonly List<Action> m_ready = new();
    long m_seq;

    /// <summary>Runs early among the systems, so callbacks land before the frame's animation and drawing.</summary>
    public override int Order => -100;

    /// <summary>The world's clock for a headless world; null for a window, whose stand-ins keep their threads.</summary>
    public static StandInClock? For(EngineWorld? world)
        => world is { Headless: true, IsShutDown: false } ? world.GetSystem<StandInClock>() : null;

    public double Now => World.Time.UnscaledTime;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delay"/> seconds of unscaled game time have passed.</summary>
    public void After(double delay, Action action)
    {
        if (!World.IsMainThread)
        {
            World.Post(() => After(delay, action));
            return;
        }
        m_due.Enqueue(action, (Now + Math.Max(0, delay), m_seq++));
    }

    public int Pending => m_due.Count;

    protected override void OnInput() => RunDue();

    void RunDue()
    {
        double now = Now + 1e-9;
        m_ready.Clear();
        while (m_due.TryPeek(out _, out var key) && key.Item1 <= now) m_ready.Add(m_due.Dequeue());
        for (int i = 0; i < m_ready.Count; i++)
        {
            try { m_ready[i](); }
            catch (Exception e) { Log.Error($"A stand-in callback failed: {e}"); }
        }
        m_ready.Clear();
    }
}
