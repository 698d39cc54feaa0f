using System.Text.Json;

namespace ParkDrive.Engine.Storage;
/// <summary>
/// The key-value preference store: ints, floats and strings by key, kept in memory and saved to one JSON
/// file. A save writes a temporary file, flushes it to disk and renames it over the old file, keeping the
/// previous copy as a backup, so a crash at any moment leaves either the old or the new values.
/// A damaged file (bad JSON, the wrong shape, a value of the wrong kind, over the size limit) is moved aside
/// with a warning and the backup (or empty defaults) is loaded.
/// </summary>
public sealed class PrefStore
{
    const int FormatVersion = 1;

    readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    readonly string? m_path;

    public bool IsDirty { get; private set; }
    public string? FilePath => m_path;
    public int SaveCount { get; private set; }

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefStore() { }

    PrefStore(string path) => m_path = path;

    public static PrefStore Open(string path)
    {
        var store = new PrefStore(path);
        store.Load();
        return store;
    }

    string BackupPath => m_path + ".bak";
    string TempPath => m_path + ".tmp";
    string BackupTempPath => m_path + ".bak.tmp";

    // After a failed save the end-of-frame flush waits a moment instead of retrying (and logging) every frame.
    const long RetryDelayMs = 1000;
    long m_retryAtTick;

    // Set when the main file was found damaged: until a sound profile has been written, no save may turn
    // whatever sits at the main path into the backup.
    bool m_holdBackup;

    void Load()
    {
        if (m_path is null) return;
        if (TryLoadFile(m_path, out string? problem)) return;
        if (problem is not null)
        {
            m_holdBackup = true;
            MoveAside(m_path, problem);
        }
        if (File.Exists(BackupPath))
        {
            if (TryLoadFile(BackupPath, out string? backupProblem))
            {
                Log.Warning($"Preferences restored from the backup {BackupPath}.");
                IsDirty = true; // write the restored values back as the main file
                return;
            }
            // Kept aside as well: it may hold values this build cannot read (a newer format) that a later
            // save would otherwise overwrite.
            MoveAside(BackupPath, backupProblem ?? "unreadable");
            Log.Warning($"Preferences backup {BackupPath} is damaged too; starting from defaults.");
        }
        else if (problem is not null)
        {
            Log.Warning("No preferences backup; starting from defaults.");
        }
    }

    static void MoveAside(string path, string problem)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside, true);
            Log.Warning($"Preferences file {path} is damaged ({problem}); moved aside to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {path} is damaged ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    /// <summary>False with problem null when the file is missing; false with a problem when it is damaged.</summary>
    bool TryLoadFile(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return false;
        byte[]? bytes = BoundedFile.TryRead(path, BoundedFile.SaveLimit, out problem);
        if (bytes is null) return false;
        if (bytes.Length == 0) { problem = "empty file"; return false; }
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            problem = ReadDocument(doc.RootElement, ints, floats, strings);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (problem is not null) return false;
        m_ints.Clear(); m_floats.Clear(); m_strings.Clear();
        foreach (var kv in ints) m_ints[kv.Key] = kv.Value;
        foreach (var kv in floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in strings) m_strings[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>
    /// Checks the document is exactly what <see cref="Serialize"/> writes: this format, the three sections as
    /// objects, every value of its section's kind. Null when sound, else what is wrong.
    /// </summary>
    static string? ReadDocument(JsonElement root, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the document is {Kind(root)}, not an object";
        if (!root.TryGetProperty("format", out var format)) return "no format";
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion)
            return $"unknown format {format.GetRawText()}";
        foreach (string section in s_sections)
        {
            if (!root.TryGetProperty(section, out var obj)) return $"no {section} section";
            if (obj.ValueKind != JsonValueKind.Object) return $"{section} is {Kind(obj)}, not an object";
            foreach (var p in obj.EnumerateObject())
            {
                var v = p.Value;
                switch (section)
                {
                    case "ints":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                            return $"ints.{p.Name} is {Describe(v)}, not a whole number in range";
                        ints[p.Name] = i;
                        break;
                    case "floats":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                            return $"floats.{p.Name} is {Describe(v)}, not a finite number";
                        floats[p.Name] = f;
                        break;
                    default:
                        if (v.ValueKind != JsonValueKind.String) return $"strings.{p.Name} is {Kind(v)}, not a string";
                        strings[p.Name] = v.GetString()!;
                        break;
                }
            }
        }
        return null;
    }

    static readonly string[] s_sections = { "ints", "floats", "strings" };

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    static string Describe(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return Kind(e);
        string raw = e.GetRawText();
        return raw.Length > 24 ? raw[..24] + "..." : raw;
    }

    public int GetInt(string key, int defaultValue = 0) => m_ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => m_floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => m_strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => m_ints.ContainsKey(key) || m_strings.ContainsKey(key) || m_floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        m_floats.Remove(key); m_strings.Remove(key);
        if (m_ints.TryGetValue(key, out var old) && old == value) return;
        m_ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity; storing one would make every later save fail.
            Log.Error($"Preference {key} not set: {value} is not a finite number.");
            return;
        }
        m_ints.Remove(key); m_strings.Remove(key);
        if (m_floats.TryGetValue(key, out var old) && old == value) return;
        m_floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        m_ints.Remove(key); m_floats.Remove(key);
        if (m_strings.TryGetValue(key, out var old) && old == value) return;
        m_strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (m_ints.Remove(key) | m_floats.Remove(key) | m_strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        m_ints.Clear(); m_floats.Clear(); m_strings.Clear();
        IsDirty = true;
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            // The game version that wrote the file, for a player's bug report (loading does not depend on it).
            w.WriteString("version", BuildInfo.Version);
            w.WriteStartObject("ints");
            foreach (var kv in m_ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in m_floats.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in m_strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes the values to disk now (crash-safe). Returns false, with a logged error, when the disk refuses.</summary>
    public bool Save()
    {
        if (m_path is null) { IsDirty = false; return true; }
        if (DataFolder.IsReadOnly(m_path)) { IsDirty = false; return false; } // told once at start, not at every save
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(m_path)!);
            WriteDurably(TempPath, Serialize());
            // The main file stays whole until the rename below replaces it in one step; the backup is
            // also renamed into place, so a crash never leaves a half-written backup either.
            if (!m_holdBackup && File.Exists(m_path))
            {
                try
                {
                    WriteDurably(BackupTempPath, File.ReadAllBytes(m_path));
                    File.Move(BackupTempPath, BackupPath, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Preferences backup not written: {e.Message}");
                }
            }
            File.Move(TempPath, m_path, true);
            m_holdBackup = false;
            IsDirty = false;
            SaveCount++;
            m_retryAtTick = 0;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Preferences could not be saved to {m_path}: {e.Message}");
            m_retryAtTick = Environment.TickCount64 + RetryDelayMs;
            return false;
        }
    }

    /// <summary>Saves when something changed; after a failed save, waits a second before the next try.</summary>
    public void SaveIfDirty()
    {
        if (!IsDirty) return;
        if (m_retryAtTick != 0 && Environment.TickCount64 < m_retryAtTick) return;
        Save();
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(true);
    }
}
