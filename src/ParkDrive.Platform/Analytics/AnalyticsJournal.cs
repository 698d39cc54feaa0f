using System.Text;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Analytics;

/// <summary>
/// The write-ahead queue of the file sender: each accepted event is appended to
/// &lt;data dir&gt;/analytics/queue.jsonl the moment it is accepted (one write, so a killed process loses at most
/// the line being written), and the sender notes how many have reached the events file. The next start hands
/// back whatever was not yet delivered. The file empties itself whenever everything is delivered.
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    public const string FileName = "queue.jsonl";
    const long ReadLimit = 32L << 20;

    readonly MemoryStream m_line = new();
    FileStream? m_file;
    long m_lines;      // event lines in the file
    long m_delivered;  // of which the sender has delivered this many
    bool m_warned;

    public string FilePath { get; }

    AnalyticsJournal(string path) => FilePath = path;

    /// <summary>
    /// Opens the queue in <paramref name="dataDir"/>; <paramref name="undelivered"/> gets the events a previous
    /// run accepted but never delivered, leaving out any found among <paramref name="alreadyDelivered"/> (the
    /// events file's last lines: a run killed between delivering and noting it). Null when it cannot be kept.
    /// </summary>
    public static AnalyticsJournal? Open(string dataDir, ISet<string> alreadyDelivered, List<AnalyticsEvent> undelivered)
    {
        string path = Path.Combine(dataDir, "analytics", FileName);
        if (DataFolder.IsReadOnly(path)) return null;
        var j = new AnalyticsJournal(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var pending = j.Recover(alreadyDelivered, undelivered);
            // Keep only what is still to be delivered, replacing the old file in one step.
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                foreach (var line in pending) { fs.Write(Encoding.UTF8.GetBytes(line)); fs.WriteByte((byte)'\n'); }
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            j.m_lines = pending.Count;
            j.WarmLine();
            // Not opened for appending: that mode refuses the truncation done once all is delivered.
            j.m_file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            j.m_file.Seek(0, SeekOrigin.End);
            return j;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the event queue {path} cannot be kept ({e.Message}); events wait in memory until they are written.");
            j.Dispose();
            return null;
        }
    }

    List<string> Recover(ISet<string> alreadyDelivered, List<AnalyticsEvent> undelivered)
    {
        var pending = new List<string>();
        if (!File.Exists(FilePath)) return pending;
        byte[]? bytes = BoundedFile.TryRead(FilePath, ReadLimit, out string? problem);
        if (bytes is null)
        {
            string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            File.Move(FilePath, aside, true);
            Log.Warning($"analytics: the event queue could not be read ({problem}); kept as {aside}.");
            return pending;
        }
        var lines = new List<string>();
        long delivered = 0;
        int damaged = 0;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            if (TryReadDelivered(line, out long n)) { delivered = Math.Max(delivered, n); continue; }
            if (JsonlFileSink.TryReadLine(line, out _)) lines.Add(line);
            else damaged++; // a line cut short by a kill
        }
        for (int i = (int)Math.Min(delivered, lines.Count); i < lines.Count; i++)
        {
            if (alreadyDelivered.Contains(lines[i])) continue;
            JsonlFileSink.TryReadLine(lines[i], out var e);
            pending.Add(lines[i]);
            undelivered.Add(e!);
        }
        if (pending.Count > 0 || damaged > 0)
            Log.Info($"analytics: {pending.Count} event(s) from the last run were not yet written and will be{(damaged > 0 ? $"; {damaged} line(s) cut short were dropped" : "")}.");
        return pending;
    }

    static bool TryReadDelivered(string line, out long n)
    {
        n = 0;
        if (!line.StartsWith("{\"delivered\":", StringComparison.Ordinal)) return false;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.TryGetProperty("delivered", out var v) && v.TryGetInt64(out n);
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Writes a line of each kind of event into the line buffer and drops it, so the buffer, the writer and the
    /// buffers it borrows are there before the first event (an ad's first event mid-drive made 4.5 KB of them).
    /// </summary>
    void WarmLine()
    {
        string unit = new('x', 96);
        AnalyticsEvent[] samples =
        [
            new() { Kind = AnalyticsEventKind.Design, Id = unit, Value = 1f, CustomDimension01 = unit },
            new() { Kind = AnalyticsEventKind.Progression, Id = unit, Progression01 = unit, Progression02 = unit, Progression03 = unit, Score = 1 },
            new() { Kind = AnalyticsEventKind.Resource, Id = unit, Currency = unit, Amount = 1f, ItemType = unit, ItemId = unit },
            new() { Kind = AnalyticsEventKind.Ad, Id = unit, AdSdkName = unit, AdPlacement = "ca-app-pub-0000000000000000/0000000000" + unit, DurationMs = 1 },
        ];
        foreach (var e in samples)
        {
            m_line.SetLength(0);
            JsonlFileSink.WriteLine(m_line, e);
            m_line.WriteByte((byte)'\n');
        }
        m_line.SetLength(0);
    }

    /// <summary>Appends one accepted event, in one write.</summary>
    public void Append(AnalyticsEvent e)
    {
        if (m_file is null) return;
        m_line.SetLength(0);
        JsonlFileSink.WriteLine(m_line, e);
        m_line.WriteByte((byte)'\n');
        try
        {
            m_file.Write(m_line.GetBuffer(), 0, (int)m_line.Length);
            m_file.Flush();
            m_lines++;
        }
        catch (IOException ex) { WarnOnce(ex); }
    }

    /// <summary>Notes that the oldest <paramref name="count"/> queued events reached the events file.</summary>
    public void Delivered(int count)
    {
        if (m_file is null || count <= 0) return;
        m_delivered += count;
        try
        {
            if (m_delivered >= m_lines)
            {
                // Everything is delivered: nothing to keep, so the file starts again from empty.
                m_file.SetLength(0);
                m_lines = m_delivered = 0;
            }
            else
            {
                byte[] b = Encoding.UTF8.GetBytes($"{{\"delivered\":{m_delivered}}}\n");
                m_file.Write(b, 0, b.Length);
            }
            m_file.Flush();
        }
        catch (IOException ex) { WarnOnce(ex); }
    }

    void WarnOnce(IOException e)
    {
        if (m_warned) return;
        m_warned = true;
        Log.Warning($"analytics: the event queue {FilePath} could not be written ({e.Message}); events wait in memory until they are written.");
    }

    public void Dispose()
    {
        m_file?.Dispose();
        m_file = null;
    }
}
