using System.Text.RegularExpressions;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The log console. Lines go to the console (coloured where the text carries colour tags) and to
/// <c>&lt;data dir&gt;/logs/parkdrive.log</c>. The tags stay in the text itself.
/// </summary>
public static partial class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static string? s_filePath;

    /// <summary>Raised for every line (on the calling thread). Tests and traces subscribe here.</summary>
    public static event Action<LogLevel, string>? Message;

    /// <summary>Lowest level written to the console; tests raise it to keep output quiet.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    // The last lines of the session, whatever the console level, for crash reports: kept as their parts (the text
    // is the caller's string) and put together only when asked for, so a line logged mid-drive allocates nothing.
    readonly struct Recent
    {
        public readonly DateTime When;
        public readonly string Prefix, Text;
        public Recent(DateTime when, string prefix, string text) { When = when; Prefix = prefix; Text = text; }
    }

    static readonly Recent[] s_recent = new Recent[RecentCapacity];
    static int s_recentNext, s_recentCount;
    public const int RecentCapacity = 200;
    const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    // The file line is put together here (grown for a longer line, kept after).
    static char[] s_lineBuffer = new char[512];

    /// <summary>The session's last lines (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public static string[] RecentLines()
    {
        lock (s_lock)
        {
            var lines = new string[s_recentCount];
            int start = (s_recentNext - s_recentCount + s_recent.Length) % s_recent.Length;
            for (int i = 0; i < s_recentCount; i++)
            {
                var r = s_recent[(start + i) % s_recent.Length];
                lines[i] = r.When.ToString(StampFormat, System.Globalization.CultureInfo.CurrentCulture) + " " + r.Prefix + r.Text;
            }
            return lines;
        }
    }

    static readonly List<string> s_secrets = new();

    /// <summary>Names a value (a service key) that reports written from the log must never contain.</summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length < 4) return;
        lock (s_lock) if (!s_secrets.Contains(value)) s_secrets.Add(value);
    }

    /// <summary>The text with every registered secret blanked.</summary>
    public static string Redact(string text)
    {
        lock (s_lock)
            foreach (var s in s_secrets) text = text.Replace(s, "<secret>", StringComparison.Ordinal);
        return text;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Opens (or switches) the log file under the given data directory.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (s_lock)
        {
            string path = System.IO.Path.Combine(dataDir, "logs", "parkdrive.log");
            if (s_filePath == path && s_file is not null) return;
            if (DataFolder.IsReadOnly(path)) return; // the player was told once that nothing is kept
            try
            {
                s_file?.Dispose();
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                // Keep one previous session's log next to the current one.
                if (File.Exists(path) && new FileInfo(path).Length > 4 * 1024 * 1024)
                    File.Move(path, path + ".old", true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                s_filePath = path;
                // Each session starts with the build, so a pasted log says what wrote it.
                s_file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {BuildInfo.Describe()} on {BuildInfo.OperatingSystem}");
            }
            catch (Exception e)
            {
                s_file = null;
                s_filePath = null;
                Console.Error.WriteLine($"[warning] log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; s_filePath = null; }
    }

    static void Write(LogLevel level, string text)
    {
        text ??= "";
        string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        lock (s_lock)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(prefix + text);
            }
            var now = DateTime.Now;
            s_recent[s_recentNext] = new Recent(now, prefix, text);
            s_recentNext = (s_recentNext + 1) % s_recent.Length;
            if (s_recentCount < s_recent.Length) s_recentCount++;
            if (s_file is not null)
            {
                try { s_file.WriteLine(FileLine(now, prefix, text)); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        Message?.Invoke(level, text);
    }

    /// <summary>"time prefix text" in the line buffer (the caller holds the lock).</summary>
    static ReadOnlySpan<char> FileLine(DateTime when, string prefix, string text)
    {
        int need = 32 + prefix.Length + text.Length;
        if (s_lineBuffer.Length < need) s_lineBuffer = new char[Math.Max(need, s_lineBuffer.Length * 2)];
        var b = s_lineBuffer.AsSpan();
        if (!when.TryFormat(b, out int n, StampFormat, System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        b[n++] = ' ';
        prefix.AsSpan().CopyTo(b[n..]);
        n += prefix.Length;
        text.AsSpan().CopyTo(b[n..]);
        n += text.Length;
        return b[..n];
    }

    /// <summary>The text without its rich-text colour tags, for places that cannot show them.</summary>
    public static string StripTags(string text) => TagPattern().Replace(text, "");

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();
}
