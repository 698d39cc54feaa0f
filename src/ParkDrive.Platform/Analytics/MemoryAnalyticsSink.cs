namespace ParkDrive.Platform.Analytics;

/// <summary>Keeps events in memory (tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> m_events = new();
    public int BatchCount { get; private set; }
    /// <summary>Makes the next writes fail, to test that nothing is lost.</summary>
    public bool Fail { get; set; }

    public bool Write(IReadOnlyList<AnalyticsEvent> batch)
    {
        lock (m_events)
        {
            if (Fail) return false;
            m_events.AddRange(batch);
            BatchCount++;
            return true;
        }
    }

    public List<AnalyticsEvent> Snapshot() { lock (m_events) return new List<AnalyticsEvent>(m_events); }
    public void Clear() { lock (m_events) m_events.Clear(); }
}
