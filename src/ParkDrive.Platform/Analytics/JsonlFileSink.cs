/*
 * Stores analytics events as one JSON object per line in an append-only file, and reads such lines
 * back. The constructor prepares the folder and repairs the file before the first Write, so that
 * new lines start on a line of their own. Write turns a batch into text through WriteLine, appends
 * it and flushes it to disk, while RecentLines and TryReadLine serve callers that compare or
 * restore stored events. WriteEvent and TryReadLine must agree on property names and enum
 * spellings. The JSON writer is shared per thread, and EnumText supplies cached enum names.
 */
using System.Text;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Platform.Analytics;

/// <summary>
/// Appends events as JSON lines to &lt;data dir&gt;/analytics/events.jsonl. On opening, a damaged file (a line
/// cut short by a crash, garbage) is kept aside whole and the readable lines carry on, so nothing is lost.
/// </summary>
public sealed class JsonlFileSink : IAnalyticsSink
{
    public string FilePath { get; }
    public int DamagedLinesFound { get; private set; }

    /// <summary>Beyond this size only the file's end is checked at start.</summary>
    public const long RepairLimit = 64L << 20;

    public JsonlFileSink(string dataDir)
    {
        FilePath = Path.Combine(dataDir, "analytics", "events.jsonl");
        // With a read-only folder nothing is created or repaired, and DamagedLinesFound stays 0.
        if (DataFolder.IsReadOnly(FilePath)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Repair();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: {FilePath} could not be checked ({e.Message}).");
        }
    }

    /// <summary>
    /// Small files are checked line by line and rewritten only if something is damaged; files above
    /// RepairLimit only get a missing final newline. I/O errors pass up to the constructor, which
    /// logs them and lets the sink carry on.
    /// </summary>
    void Repair()
    {
        if (!File.Exists(FilePath)) return;
        if (new FileInfo(FilePath).Length > RepairLimit)
        {
            // Years of events: reading them all at every start would cost more than it finds. Only the end,
            // where a crash cuts a line, is made whole.
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            // Seeking one byte back from the end is valid because the file is known to be longer
            // than the limit, hence not empty.
            fs.Seek(-1, SeekOrigin.End);
            // Reading the last byte moves the position to the end, so the newline is appended and
            // overwrites nothing. A cut line stays in the file but no longer runs into the next
            // event.
            if (fs.ReadByte() != '\n') fs.WriteByte((byte)'\n');
            return;
        }
        var good = new List<string>();
        int bad = 0;
        byte[] bytes = File.ReadAllBytes(FilePath);
        bool endsWithNewline = bytes.Length == 0 || bytes[^1] == (byte)'\n';
        string text;
        // The strict decoder throws on invalid UTF-8. The lenient one then substitutes replacement
        // characters, and the extra count in bad forces the copy and rewrite even if each line
        // still parses as JSON.
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { text = Encoding.UTF8.GetString(bytes); bad++; }
        foreach (var line in text.Split('\n'))
        {
            // Splitting text that ends in a newline yields an empty last piece, which is not
            // damage. Blank lines are skipped the same way.
            if (line.Length == 0) continue;
            if (IsEventLine(line)) good.Add(line);
            else bad++;
        }
        if (bad == 0)
        {
            // A clean file whose last line lacks its newline would glue the next event onto it.
            if (!endsWithNewline) File.AppendAllText(FilePath, "\n");
            return;
        }
        DamagedLinesFound = bad;
        string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        // The copy is made before anything is replaced, so the damaged content survives even if
        // the rewrite fails.
        File.Copy(FilePath, aside, true);
        string tmp = FilePath + ".tmp";
        // The good lines go to a temporary file, which is flushed to disk and only then moved over
        // the real one. A crash while writing therefore leaves the events file as it was.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            // The join puts newlines only between lines, so one more is added for the next append.
            // With no good lines the file becomes empty, without a stray blank line.
            var b = Encoding.UTF8.GetBytes(good.Count == 0 ? "" : string.Join("\n", good) + "\n");
            fs.Write(b);
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, true);
        Log.Warning($"analytics: {FilePath} had {bad} damaged line(s); the whole file was kept as {aside} and the {good.Count} readable event(s) carry on.");
    }

    /// <summary>
    /// A looser test than TryReadLine: an object with an "id" property of any type passes, and the
    /// kind is not examined.
    /// </summary>
    static bool IsEventLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out _);
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The events are written out as text; the objects are not kept.</summary>
    public bool KeepsEvents => false;

    public bool Write(IReadOnlyList<AnalyticsEvent> batch)
    {
        // A read-only data dir keeps nothing; the player was told so once at start.
        if (DataFolder.IsReadOnly(FilePath)) return true;
        try
        {
            // The whole batch is built in memory before the file is opened, so an error while
            // serialising leaves the file untouched.
            using var ms = new MemoryStream();
            foreach (var e in batch)
            {
                WriteLine(ms, e);
                ms.WriteByte((byte)'\n');
            }
            // Append mode creates a missing file but not a missing folder; that case throws an
            // IOException and ends as false. Others may read the file meanwhile, but not write to
            // it.
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            // CopyTo starts at the current position, which is at the end after writing; without
            // the rewind nothing would be copied.
            ms.Position = 0;
            ms.CopyTo(fs);
            // Passing true asks the system to push its own buffers to disk, so success is reported
            // only after that.
            fs.Flush(true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: events could not be written to {FilePath} ({e.Message}); kept for the next flush.");
            return false;
        }
    }

    /// <summary>The file's last lines (up to <paramref name="maxBytes"/> of them), to tell which events are already in.</summary>
    public HashSet<string> RecentLines(int maxBytes = 256 << 10)
    {
        // Lines are held as exact text, so a match needs the same bytes that WriteLine would
        // produce for the event.
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (DataFolder.IsReadOnly(FilePath)) return set;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The default is 262144 bytes: a file of 300000 is read from offset 37856, a shorter
            // one from 0. In the first case the opening piece is dropped, which also discards a
            // character split by the offset.
            long start = Math.Max(0, fs.Length - maxBytes);
            fs.Seek(start, SeekOrigin.Begin);
            var buf = new byte[fs.Length - start];
            fs.ReadExactly(buf);
            var lines = Encoding.UTF8.GetString(buf).Split('\n');
            for (int i = start > 0 ? 1 : 0; i < lines.Length; i++) if (lines[i].Length > 0) set.Add(lines[i]); // the first may be cut
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return set;
    }

    /// <summary>Reads back a line written by <see cref="WriteLine"/>; false for anything else.</summary>
    public static bool TryReadLine(string line, out AnalyticsEvent? e)
    {
        e = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            // The order of tests matters: TryGetProperty throws on anything but an object, so the
            // kind of the root is checked first. The event kind is parsed without regard to case
            // because it is written in lower case.
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("kind", out var kind) || !Enum.TryParse(kind.GetString(), true, out AnalyticsEventKind k))
                return false;
            var ev = new AnalyticsEvent
            {
                Kind = k,
                Id = id.GetString()!,
                Sequence = r.TryGetProperty("seq", out var seq) && seq.TryGetInt64(out long sq) ? sq : 0,
                UnixTimeMs = r.TryGetProperty("ts", out var ts) && ts.TryGetInt64(out long t) ? t : 0,
                Build = Str(r, "build") ?? "",
                CustomDimension01 = Str(r, "cd01"),
            };
            switch (k)
            {
                case AnalyticsEventKind.Design:
                    if (r.TryGetProperty("value", out var v) && v.TryGetSingle(out float f)) ev.Value = f;
                    break;
                case AnalyticsEventKind.Progression:
                    // Status, like the other enums below, is matched with its case, as EnumText.Of
                    // writes it. Missing or unknown text leaves the enum's default value and does
                    // not reject the line.
                    Enum.TryParse(Str(r, "status"), out ev.Status);
                    ev.Progression01 = Str(r, "p1");
                    ev.Progression02 = Str(r, "p2");
                    ev.Progression03 = Str(r, "p3");
                    if (r.TryGetProperty("score", out var sc) && sc.TryGetInt32(out int score)) ev.Score = score;
                    break;
                case AnalyticsEventKind.Resource:
                    Enum.TryParse(Str(r, "flow"), out ev.Flow);
                    ev.Currency = Str(r, "currency");
                    if (r.TryGetProperty("amount", out var a) && a.TryGetSingle(out float amount)) ev.Amount = amount;
                    ev.ItemType = Str(r, "itemType");
                    ev.ItemId = Str(r, "itemId");
                    break;
                case AnalyticsEventKind.Ad:
                    Enum.TryParse(Str(r, "action"), out ev.AdAction);
                    Enum.TryParse(Str(r, "adType"), out ev.AdType);
                    ev.AdSdkName = Str(r, "sdk");
                    ev.AdPlacement = Str(r, "placement");
                    if (r.TryGetProperty("duration", out var d) && d.TryGetInt64(out long ms)) ev.DurationMs = ms;
                    break;
            }
            e = ev;
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Gives null for a missing property and for any value that is not a string, so optional fields
    /// left out by WriteEvent come back as null.
    /// </summary>
    static string? Str(JsonElement r, string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>One event as a JSON object on one line.</summary>
    // One writer per thread, pointed at each line's stream in turn: the journal writes a line for every event.
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    public static void WriteLine(Stream s, AnalyticsEvent e)
    {
        // Each thread starts with null here and makes its writer on first use; later calls only
        // point it at the new stream.
        var w = t_writer;
        if (w is null) t_writer = w = new Utf8JsonWriter(s);
        else w.Reset(s);
        try { WriteEvent(w, e); }
        finally
        {
            // The writer buffers internally, so it must be flushed before the caller adds the
            // newline. The reset to Stream.Null then stops the thread's writer from holding on to
            // the caller's stream.
            w.Flush();
            w.Reset(Stream.Null);
        }
    }

    /// <summary>
    /// Strings have their line breaks escaped and the writer does not indent, so an event stays on
    /// one line. Unset optional values are left out, and a new property needs a matching read in
    /// TryReadLine.
    /// </summary>
    static void WriteEvent(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteNumber("seq", e.Sequence);
        w.WriteNumber("ts", e.UnixTimeMs);
        w.WriteString("kind", EnumText<AnalyticsEventKind>.Lower(e.Kind));
        w.WriteString("id", e.Id);
        w.WriteString("build", e.Build);
        if (e.CustomDimension01 is not null) w.WriteString("cd01", e.CustomDimension01);
        switch (e.Kind)
        {
            case AnalyticsEventKind.Design:
                if (e.Value is float v) w.WriteNumber("value", v);
                break;
            case AnalyticsEventKind.Progression:
                w.WriteString("status", EnumText<GAProgressionStatus>.Of(e.Status));
                w.WriteString("p1", e.Progression01);
                if (e.Progression02 is not null) w.WriteString("p2", e.Progression02);
                if (e.Progression03 is not null) w.WriteString("p3", e.Progression03);
                if (e.Score is int sc) w.WriteNumber("score", sc);
                break;
            case AnalyticsEventKind.Resource:
                w.WriteString("flow", EnumText<GAResourceFlowType>.Of(e.Flow));
                w.WriteString("currency", e.Currency);
                w.WriteNumber("amount", e.Amount);
                w.WriteString("itemType", e.ItemType);
                w.WriteString("itemId", e.ItemId);
                break;
            case AnalyticsEventKind.Ad:
                w.WriteString("action", EnumText<GAAdAction>.Of(e.AdAction));
                w.WriteString("adType", EnumText<GAAdType>.Of(e.AdType));
                w.WriteString("sdk", e.AdSdkName);
                w.WriteString("placement", e.AdPlacement);
                if (e.DurationMs is long ms) w.WriteNumber("duration", ms);
                break;
        }
        w.WriteEndObject();
    }
}

/// <summary>The names of an enum's values, made once (the journal and the ids name them for every event).</summary>
internal static class EnumText<T> where T : struct, Enum
{
    /// <summary>
    /// A static field of a generic type exists once for each T, so each enum gets its own pair of
    /// tables.
    /// </summary>
    static readonly Dictionary<T, string> s_names = Build(false), s_lower = Build(true);

    static Dictionary<T, string> Build(bool lower)
    {
        var d = new Dictionary<T, string>();
        // Assigning through the indexer tolerates two enum names with the same value, where Add
        // would throw.
        foreach (var v in Enum.GetValues<T>()) d[v] = lower ? v.ToString().ToLowerInvariant() : v.ToString();
        return d;
    }

    /// <summary>Makes the tables (they are made on first use otherwise).</summary>
    public static void Warm() => _ = s_names.Count + s_lower.Count;

    /// <summary>
    /// A value with no declared name is not in the table and falls back to ToString, which gives
    /// its number, such as "99".
    /// </summary>
    public static string Of(T v) => s_names.TryGetValue(v, out var n) ? n : v.ToString();
    public static string Lower(T v) => s_lower.TryGetValue(v, out var n) ? n : v.ToString().ToLowerInvariant();
}
