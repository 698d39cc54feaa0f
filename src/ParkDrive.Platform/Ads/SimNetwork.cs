using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// The clock and event delivery shared by the SDK stand-ins. Time is the host's unscaled clock, handed in by
/// <see cref="Pump"/> once per frame, so a headless run behaves like the window only faster. Events that a
/// real SDK raises on its own threads are raised here on thread-pool threads, in order per ad object.
/// </summary>
public sealed class SimNetwork
{
    readonly object m_lock = new();
    readonly PriorityQueue<Scheduled, (double, long)> m_timeline = new();
    readonly List<Action<double>> m_tickers = new();
    readonly List<Action<double>> m_tickSnapshot = new();
    readonly Random m_random;
    double m_now;
    long m_seq;
    int m_handlerErrors;
    int m_pending;
    int m_inFlight;

    // Events and the list of those due are used again: the stand-ins raise events all through play.
    readonly Stack<Scheduled> m_spare = new();
    readonly List<Scheduled> m_due = new();

    sealed class Scheduled
    {
        public EventChannel? Channel;
        public Action Action = null!;
    }

    public SimNetwork(int seed, bool inlineDispatch = false)
    {
        m_random = new Random(seed);
        InlineDispatch = inlineDispatch;
    }

    /// <summary>When set, events run on the pumping thread instead of worker threads (deterministic tests).</summary>
    public bool InlineDispatch { get; }

    public double Now { get { lock (m_lock) return m_now; } }

    /// <summary>Errors thrown by event handlers (an SDK would crash or drop them; we log and count).</summary>
    public int HandlerErrors => Volatile.Read(ref m_handlerErrors);

    /// <summary>Events scheduled or queued on a channel that have not run yet.</summary>
    public int PendingEvents => Volatile.Read(ref m_pending);

    public double Range(double min, double max)
    {
        if (max <= min) return min;
        lock (m_lock) return min + (max - min) * m_random.NextDouble();
    }

    public bool Chance(double p)
    {
        if (p <= 0) return false;
        if (p >= 1) return true;
        lock (m_lock) return m_random.NextDouble() < p;
    }

    public EventChannel NewChannel() => new(this);

    /// <summary>Runs <paramref name="action"/> on <paramref name="channel"/> after <paramref name="delay"/> seconds of network time.</summary>
    public void After(double delay, EventChannel? channel, Action action)
    {
        Interlocked.Increment(ref m_pending);
        lock (m_lock)
        {
            var e = m_spare.Count > 0 ? m_spare.Pop() : new Scheduled();
            e.Channel = channel;
            e.Action = action;
            m_timeline.Enqueue(e, (m_now + Math.Max(0, delay), m_seq++));
        }
    }

    /// <summary>Called every pump with the current time, on the pumping thread (shows tick their playback here).</summary>
    public void AddTicker(Action<double> tick) { lock (m_lock) m_tickers.Add(tick); }
    public void RemoveTicker(Action<double> tick) { lock (m_lock) m_tickers.Remove(tick); }

    /// <summary>Advances the network's clock and releases every event that is due.</summary>
    public void Pump(double now)
    {
        // Only the pumping thread uses the due list (an event that pumps again would find it in use: it is not).
        var due = m_due;
        due.Clear();
        lock (m_lock)
        {
            if (now > m_now) m_now = now;
            while (m_timeline.TryPeek(out _, out var key) && key.Item1 <= m_now)
            {
                var e = m_timeline.Dequeue();
                due.Add(e);
            }
            m_tickSnapshot.Clear();
            for (int i = 0; i < m_tickers.Count; i++) m_tickSnapshot.Add(m_tickers[i]);
        }
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            var channel = e.Channel;
            var action = e.Action;
            e.Channel = null;
            e.Action = null!;
            lock (m_lock) m_spare.Push(e);
            Interlocked.Decrement(ref m_pending);
            if (channel is null) Run(action);
            else channel.Enqueue(action);
        }
        due.Clear();
        for (int i = 0; i < m_tickSnapshot.Count; i++)
        {
            try { m_tickSnapshot[i](now); }
            catch (Exception e)
            {
                Interlocked.Increment(ref m_handlerErrors);
                Log.Error($"Ad SDK playback failed: {e}");
            }
        }
    }

    internal void Run(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Interlocked.Increment(ref m_handlerErrors);
            Log.Error($"Ad SDK event handler failed: {e}");
        }
    }

    internal void AddPending(int d)
    {
        Interlocked.Add(ref m_pending, d);
        Interlocked.Add(ref m_inFlight, d);
    }

    /// <summary>Events released to worker threads that have not finished running.</summary>
    public int InFlight => Volatile.Read(ref m_inFlight);

    /// <summary>
    /// Waits (real time, bounded) until every released event has run. A headless host steps far faster than
    /// real time; waiting here after a frame gives worker threads the head start they have on a device,
    /// where a frame lasts 16 ms.
    /// </summary>
    public bool WaitIdle(int maxMilliseconds = 200)
    {
        if (InFlight == 0) return true;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (InFlight > 0)
        {
            if (sw.ElapsedMilliseconds > maxMilliseconds) return false;
            spin.SpinOnce();
        }
        return true;
    }
}

/// <summary>
/// Delivers the events of one ad object in order, each on whichever worker thread is free. The channel is
/// its own thread-pool work item, so handing an event over allocates nothing.
/// </summary>
public sealed class EventChannel : IThreadPoolWorkItem
{
    readonly SimNetwork m_net;
    readonly object m_lock = new();
    readonly Queue<Action> m_queue = new(4);
    bool m_scheduled;

    internal EventChannel(SimNetwork net) => m_net = net;

    internal void Enqueue(Action a)
    {
        if (m_net.InlineDispatch) { m_net.Run(a); return; }
        m_net.AddPending(1);
        lock (m_lock)
        {
            m_queue.Enqueue(a);
            if (m_scheduled) return;
            m_scheduled = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Action a;
            lock (m_lock)
            {
                if (!m_queue.TryDequeue(out a!))
                {
                    m_scheduled = false;
                    return;
                }
            }
            m_net.Run(a);
            m_net.AddPending(-1);
        }
    }
}
