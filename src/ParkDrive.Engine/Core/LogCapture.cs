using System.Collections.Concurrent;

namespace ParkDrive.Engine;

/// <summary>
/// Collects log lines in memory (for tests): the lines written by the code that made it and by the work that code
/// starts (tasks, timers, threads carry it along), so runs side by side do not see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    static readonly AsyncLocal<LogCapture?> s_innermost = new();

    public readonly ConcurrentQueue<(LogLevel Level, string Text)> Lines = new();
    readonly LogCapture? m_outer;

    public LogCapture()
    {
        m_outer = s_innermost.Value;
        s_innermost.Value = this;
        Log.Message += OnMessage;
    }

    void OnMessage(LogLevel l, string t)
    {
        for (var c = s_innermost.Value; c is not null; c = c.m_outer)
            if (c == this) { Lines.Enqueue((l, t)); return; }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var (l, t) in Lines)
            if ((level is null || l == level) && t.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
    public int Count(LogLevel level) { int n = 0; foreach (var (l, _) in Lines) if (l == level) n++; return n; }

    public void Dispose()
    {
        Log.Message -= OnMessage;
        if (s_innermost.Value == this) s_innermost.Value = m_outer;
    }
}
