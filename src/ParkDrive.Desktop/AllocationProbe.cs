using System.Diagnostics.Tracing;

namespace ParkDrive.Desktop;

/// <summary>
/// Developer aid (PARKDRIVE_ALLOC_PROBE=1): prints the type behind every ~100 KB of managed allocation, to find
/// what allocates in steady frames.
/// </summary>
sealed class AllocationProbe : EventListener
{
    readonly Dictionary<string, int> m_counts = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (m_counts) m_counts[type] = m_counts.TryGetValue(type, out int n) ? n + 1 : 1;
    }

    public void Print()
    {
        lock (m_counts)
            foreach (var (t, n) in m_counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"alloc ticks: {n,5} {t}");
    }
}
