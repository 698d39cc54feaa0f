namespace ParkDrive.Engine;

/// <summary>
/// Developer aid: says which piece of a frame allocated managed memory (a behaviour's call, a posted action, a
/// routine, a delayed call, a system's phase, a physics message). The world measures the current thread's
/// allocated bytes around each piece while a watch is set; nested pieces are taken out of the piece around
/// them. Recording allocates nothing, so the frame's own count stays true; names are made when printed.
/// </summary>
public sealed class AllocationWatch
{
    /// <summary>One piece of a frame that allocated: what ran, which of its calls, and the bytes.</summary>
    public readonly struct Entry
    {
        public readonly object What;
        public readonly string Call;
        public readonly long Bytes;
        public Entry(object what, string call, long bytes) { What = what; Call = call; Bytes = bytes; }
    }

    /// <summary>A started measure, handed back to <see cref="End"/>.</summary>
    public readonly struct Span
    {
        internal readonly long Before, Attributed;
        internal Span(long before, long attributed) { Before = before; Attributed = attributed; }
    }

    readonly Entry[] m_entries;
    long m_attributed;

    public AllocationWatch(int capacity = 64) => m_entries = new Entry[Math.Max(1, capacity)];

    /// <summary>Pieces recorded since <see cref="Clear"/> (more than the capacity are counted in <see cref="Lost"/>).</summary>
    public int Count { get; private set; }
    public int Lost { get; private set; }
    public Entry this[int i] => m_entries[i];

    /// <summary>Bytes of all pieces recorded since <see cref="Clear"/>.</summary>
    public long Attributed => m_attributed;

    public void Clear()
    {
        Array.Clear(m_entries, 0, Count);
        Count = 0;
        Lost = 0;
        m_attributed = 0;
    }

    public Span Begin() => new(GC.GetAllocatedBytesForCurrentThread(), m_attributed);

    public void End(Span span, object what, string call)
    {
        long own = GC.GetAllocatedBytesForCurrentThread() - span.Before - (m_attributed - span.Attributed);
        if (own <= 0) return;
        m_attributed += own;
        if (Count < m_entries.Length) m_entries[Count++] = new Entry(what, call, own);
        else Lost++;
    }

    /// <summary>A readable name of what ran: a delegate by its method (a lambda by the method that made it), a behaviour by type and object.</summary>
    public static string Describe(object what) => what switch
    {
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        Behaviour b => $"{b.GetType().Name} on \"{b.Name}\"",
        Coroutine c => $"routine {c.m_routine.GetType().Name} of {c.m_owner.GetType().Name}",
        EngineSystem s => s.GetType().Name,
        string s => s,
        _ => what.GetType().Name,
    };
}
