using ParkDrive.Engine;

namespace ParkDrive.Platform.RemoteConfig;

/// <summary>The analytics events of the same vendor (name only), recorded.</summary>
public sealed class AppEventLog
{
    readonly object m_lock = new();
    readonly List<string> m_events = new();
    // The few event names come again and again (each ad request logs one): each log line is made once.
    readonly Dictionary<string, string> m_lines = new(StringComparer.Ordinal);

    public void LogEvent(string name)
    {
        name ??= "";
        string? line;
        lock (m_lock)
        {
            m_events.Add(name);
            if (!m_lines.TryGetValue(name, out line))
            {
                line = $"[app-event] {name}";
                if (m_lines.Count < 64) m_lines[name] = line;
            }
        }
        Log.Info(line);
    }
    public List<string> Snapshot() { lock (m_lock) return new List<string>(m_events); }
    public int Count(string name) { lock (m_lock) { int n = 0; foreach (var e in m_events) if (e == name) n++; return n; } }
}
