using ParkDrive.Engine;

namespace ParkDrive.Platform.RemoteConfig;

/// <summary>The analytics events of the same vendor (name only), recorded.</summary>
public sealed class AppEventLog
{
    readonly object m_lock = new();
    readonly List<string> m_events = new();
    public void LogEvent(string name)
    {
        lock (m_lock) m_events.Add(name ?? "");
        Log.Info($"[app-event] {name}");
    }
    public List<string> Snapshot() { lock (m_lock) return new List<string>(m_events); }
    public int Count(string name) { lock (m_lock) { int n = 0; foreach (var e in m_events) if (e == name) n++; return n; } }
}
