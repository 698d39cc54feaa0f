using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>Thrown by the hidden developer option that tries the crash path on purpose.</summary>
public sealed class DeveloperCrashException(int frame) : Exception($"Crash asked for on frame {frame} (developer option).");

/// <summary>
/// Crash reports: on an unhandled exception the program writes &lt;data dir&gt;/crashes/&lt;time&gt;.txt with the
/// version, the operating system, the GL renderer, the stack and the session's last log lines, and the next
/// start says once that a report is waiting. Paths are written relative to the data dir or the home folder
/// and registered secrets are blanked, so a player can send the file as it is.
/// </summary>
public static partial class CrashReports
{
    public const string FolderName = "crashes";
    const string AnnouncedFile = "announced.txt";

    /// <summary>The GL renderer of the open window ("none" headless); set once the window exists.</summary>
    public static string GlRenderer { get; set; } = "none (no window)";

    /// <summary>Writes the report and returns its full path, or null when the disk refused (logged).</summary>
    public static string? Write(string dataDir, Exception error, string where)
    {
        try
        {
            string dir = Path.Combine(dataDir, FolderName);
            Directory.CreateDirectory(dir);
            string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
            string path = Path.Combine(dir, stamp + ".txt");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stamp}_{i}.txt");
            File.WriteAllText(path, Describe(dataDir, error, where));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The crash report could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>The report's text, cleaned of paths outside the data dir and of secrets.</summary>
    public static string Describe(string dataDir, Exception error, string where)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{BuildInfo.Describe()} crashed");
        sb.AppendLine($"version: {BuildInfo.Version}");
        sb.AppendLine($"time: {DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        sb.AppendLine($"os: {BuildInfo.OperatingSystem}");
        sb.AppendLine($"runtime: {RuntimeInformation.FrameworkDescription}");
        sb.AppendLine($"gl renderer: {GlRenderer}");
        sb.AppendLine($"where: {where}");
        sb.AppendLine();
        sb.AppendLine("stack:");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        var lines = Log.RecentLines();
        sb.AppendLine($"last {lines.Length} log lines:");
        foreach (var l in lines) sb.AppendLine(l);
        return Clean(sb.ToString(), dataDir);
    }

    /// <summary>
    /// Blanks secrets, puts "&lt;data dir&gt;" and "~" for the data and home folders, and keeps only the file name
    /// of source paths in stack frames (they name the machine that built the game).
    /// </summary>
    public static string Clean(string text, string dataDir)
    {
        text = Log.Redact(text);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        if (full.Length > 1) text = text.Replace(full, "<data dir>", StringComparison.Ordinal);
        string home = Path.TrimEndingDirectorySeparator(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (home.Length > 1) text = text.Replace(home, "~", StringComparison.Ordinal);
        return SourcePath().Replace(text, " in $1:line ");
    }

    [GeneratedRegex(@" in [^\r\n]*?([^/\\\r\n]+):line ")]
    private static partial Regex SourcePath();

    /// <summary>
    /// The newest report that no start has mentioned yet, or null; every waiting report counts as mentioned
    /// from now on, so a report is announced once.
    /// </summary>
    public static string? TakeWaiting(string dataDir)
    {
        string dir = Path.Combine(dataDir, FolderName);
        try
        {
            if (!Directory.Exists(dir)) return null;
            string announcedPath = Path.Combine(dir, AnnouncedFile);
            var announced = new HashSet<string>(File.Exists(announcedPath) ? File.ReadAllLines(announcedPath) : [], StringComparer.Ordinal);
            var waiting = new List<string>();
            foreach (var f in Directory.GetFiles(dir, "*.txt"))
            {
                string name = Path.GetFileName(f);
                if (name != AnnouncedFile && !announced.Contains(name)) waiting.Add(f);
            }
            if (waiting.Count == 0) return null;
            waiting.Sort(StringComparer.Ordinal);
            File.AppendAllLines(announcedPath, waiting.ConvertAll(Path.GetFileName)!);
            return waiting[^1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Crash reports in {dir} could not be checked: {e.Message}");
            return null;
        }
    }

    /// <summary>Logs, once, that an earlier run left a report; returns the line for the screen, or null.</summary>
    public static string? AnnounceWaiting(string dataDir)
    {
        string? path = TakeWaiting(dataDir);
        if (path is null) return null;
        string line = $"ParkDrive closed on an error last time. The report is in {path}; please attach it to your bug report.";
        Log.Warning(line);
        return line;
    }

    /// <summary>The one line that tells the player where the report went.</summary>
    public static string PlayerLine(string? path) => path is null
        ? "ParkDrive stopped on an error. The crash report could not be saved; the log is in the data folder's logs/."
        : $"ParkDrive stopped on an error. A crash report was saved to {path}";
}
