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

    // The last lines of the session, whatever the console level, for crash reports.
    static readonly string[] s_recent = new string[RecentCapacity];
    static int s_recentNext, s_recentCount;
    public const int RecentCapacity = 200;

    /// <summary>The session's last lines (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public static string[] RecentLines()
    {
        lock (s_lock)
        {
            var lines = new string[s_recentCount];
            int start = (s_recentNext - s_recentCount + s_recent.Length) % s_recent.Length;
            for (int i = 0; i < s_recentCount; i++) lines[i] = s_recent[(start + i) % s_recent.Length];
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
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}";
            s_recent[s_recentNext] = line;
            s_recentNext = (s_recentNext + 1) % s_recent.Length;
            if (s_recentCount < s_recent.Length) s_recentCount++;
            try { s_file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        Message?.Invoke(level, text);
    }

    /// <summary>The text without its rich-text colour tags, for places that cannot show them.</summary>
    public static string StripTags(string text) => TagPattern().Replace(text, "");

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>")]
    private static partial Regex TagPattern();
}
