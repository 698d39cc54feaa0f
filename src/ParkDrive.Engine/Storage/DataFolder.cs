namespace ParkDrive.Engine.Storage;

/// <summary>
/// Checks the data directory before anything is written there, and remembers directories that can be read
/// but not written, so each writer skips quietly instead of warning at every save.
/// </summary>
public static class DataFolder
{
    static readonly object s_lock = new();
    static readonly List<string> s_readOnly = new();

    /// <summary>
    /// Makes the directory if needed. Null when it can be used (<paramref name="readOnly"/> set when it exists but
    /// refuses writes), else why it cannot, in a few words.
    /// </summary>
    public static string? Check(string dir, out bool readOnly)
    {
        readOnly = false;
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a valid path"; }
        if (File.Exists(full)) return "it is a file, not a directory";
        for (string? up = Path.GetDirectoryName(full); up is not null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"{up} is a file, not a directory";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "it could not be created: " + Reason(e);
        }
        string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
        }
        return null;
    }

    static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the file system is read-only";
        if (e is FileNotFoundException or DirectoryNotFoundException) return "the system does not allow folders there";
        return e.Message;
    }

    /// <summary>From now on, writes at or under <paramref name="dir"/> are skipped (the player was told once).</summary>
    public static void MarkReadOnly(string dir)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        lock (s_lock) if (!s_readOnly.Contains(full)) s_readOnly.Add(full);
    }

    /// <summary>True when <paramref name="path"/> lies in a directory marked read-only.</summary>
    public static bool IsReadOnly(string? path)
    {
        if (path is null) return false;
        lock (s_lock)
        {
            if (s_readOnly.Count == 0) return false;
            string full = Path.GetFullPath(path);
            foreach (var d in s_readOnly)
                if (full.Length >= d.Length && full.StartsWith(d, StringComparison.Ordinal)
                    && (full.Length == d.Length || full[d.Length] == Path.DirectorySeparatorChar))
                    return true;
        }
        return false;
    }
}
