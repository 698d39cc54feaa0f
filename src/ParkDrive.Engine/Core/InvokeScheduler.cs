/*
 * Keeps delayed and repeating calls in one unsorted list and fires them against the world's game
 * time. Add appends an entry, Cancel only marks matching ones, and RunDue fires whatever is due,
 * then moves dead entries to the free stack for Add to reuse. Removal waits for the end of RunDue,
 * so list positions hold still while actions add or cancel calls.
 */
namespace ParkDrive.Engine;

/// <summary>Calls scheduled by name after a delay of game time, with cancellation.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double DueAt;
        /// <summary>
        /// Seconds between repeats; zero or less makes the call fire once.
        /// </summary>
        public float Rate;
        /// <summary>
        /// Breaks ties: of two calls with equal DueAt, the one added first fires first.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    readonly EngineWorld m_world;
    const int Stock = 32;
    readonly List<Entry> m_entries = new(Stock);
    // Finished entries are reused, and a stock of them is made with the world: a delayed call made mid-drive
    // allocates nothing, the first one included.
    readonly Stack<Entry> m_free = new(Stock);
    long m_order;
    bool m_needsCompact;

    internal InvokeScheduler(EngineWorld world)
    {
        m_world = world;
        for (int i = 0; i < Stock; i++) m_free.Push(new Entry());
    }

    /// <summary>
    /// Includes cancelled entries until the next RunDue removes them.
    /// </summary>
    public int Count => m_entries.Count;

    internal void Add(Behaviour owner, string name, Action action, float delay, float rate)
    {
        var e = m_free.Count > 0 ? m_free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.DueAt = m_world.Time.m_time + MathF.Max(0f, delay);
        e.Rate = rate;
        e.Order = m_order++;
        e.Cancelled = false;
        m_entries.Add(e);
    }

    /// <summary>
    /// A null name matches every call of the owner.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            if (e.Owner == owner && (name is null || e.Name == name)) { e.Cancelled = true; m_needsCompact = true; }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    internal void RunDue()
    {
        double now = m_world.Time.m_time + TimeState.DueTolerance;
        // Fire in due order; calls scheduled while firing wait at least until the next frame.
        int n = m_entries.Count;
        while (true)
        {
            Entry? next = null;
            for (int i = 0; i < n && i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                if (e.Cancelled || e.DueAt > now) continue;
                if (next is null || e.DueAt < next.DueAt || (e.DueAt == next.DueAt && e.Order < next.Order)) next = e;
            }
            if (next is null) break;
            // Rescheduled or retired before the action runs, so the action can cancel its own
            // repeat, and IsInvoking no longer reports a one-shot from inside its own call.
            if (next.Rate > 0f) next.DueAt += next.Rate;
            else { next.Cancelled = true; m_needsCompact = true; }
            if (next.Owner.m_destroyed) { next.Cancelled = true; m_needsCompact = true; continue; }
            var span = m_world.AllocationWatch?.Begin() ?? default;
            try { next.Action(); }
            catch (Exception ex) { Log.Error($"Delayed call {next.Name} on \"{next.Owner.Name}\" failed: {ex}"); }
            m_world.AllocationWatch?.End(span, next.Action, "delayed call");
            // Missed repeats are dropped, not caught up: due at 1.0 with rate 0.25 and now at 1.6,
            // the next due time of 1.25 has passed, so it becomes 1.85.
            if (next.Rate > 0f && next.DueAt <= now) next.DueAt = now + next.Rate; // never loop forever in one frame
        }
        if (m_needsCompact)
        {
            m_needsCompact = false;
            int keep = 0;
            for (int i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                if (!e.Cancelled) { m_entries[keep++] = e; continue; }
                // Cleared so a pooled entry does not keep its owner or delegate alive.
                e.Owner = null!;
                e.Action = null!;
                m_free.Push(e);
            }
            m_entries.RemoveRange(keep, m_entries.Count - keep);
        }
    }
}
