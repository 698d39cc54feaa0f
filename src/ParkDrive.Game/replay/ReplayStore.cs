using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace GGame.Replay;

/// <summary>
/// Keeps the player's replays under <c>&lt;data dir&gt;/replays/</c>: the last <see cref="KeepAttempts"/> attempts
/// (<c>attempt-*.pdreplay</c>) and the best won attempt of each level (<c>best-L###.pdreplay</c>: fewest hits, then
/// the shortest drive). A folder that cannot be written is reported once and play goes on.
/// </summary>
public sealed class ReplayStore
{
    public const int KeepAttempts = 20;
    public const string FolderName = "replays";

    readonly string m_dir;
    readonly Dictionary<int, ReplayFile?> m_best = new();
    bool m_warned;
    int m_sequence;

    public ReplayStore(string dataDir) => m_dir = Path.Combine(dataDir, FolderName);

    public string Folder => m_dir;

    public static string BestFileName(int level) => $"best-L{level.ToString("D3", CultureInfo.InvariantCulture)}{ReplayFile.Extension}";

    /// <summary>Connects the store to a world's recorder; a replay world keeps nothing.</summary>
    public static ReplayStore? Attach(EngineWorld world, ReplayRecorder recorder)
    {
        if (world.Options.Replay) return null;
        var store = new ReplayStore(world.DataDir);
        recorder.Finished += store.Keep;
        return store;
    }

    /// <summary>Writes an attempt, trims the old ones, and makes it the level's best when it is.</summary>
    public void Keep(ReplayFile replay)
    {
        var h = replay.Header;
        // A drive that never started (left at the cover) shows nothing worth keeping.
        if (h.StartStep < 0 && h.Outcome == ReplayOutcome.Abandoned) return;
        // A drive of the player's own level is not one of the table's: it must not become that level's best (or ghost).
        if (h.OwnLevel is not null) return;
        byte[] bytes = replay.ToBytes();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        // The sequence keeps two attempts of one millisecond apart (headless runs finish levels that fast).
        string name = $"attempt-{stamp}-{(m_sequence++ % 1000).ToString("D3", CultureInfo.InvariantCulture)}-L{h.Level.ToString("D3", CultureInfo.InvariantCulture)}{ReplayFile.Extension}";
        if (!Write(name, bytes)) return;
        Trim();
        if (h.Outcome == ReplayOutcome.Won && h.IsBetterThan(Best(h.Level)?.Header) && Write(BestFileName(h.Level), bytes))
            m_best[h.Level] = replay;
    }

    /// <summary>The best won replay of a level, or null (read once, then kept).</summary>
    public ReplayFile? Best(int level)
    {
        if (m_best.TryGetValue(level, out var known)) return known;
        string path = Path.Combine(m_dir, BestFileName(level));
        ReplayFile? file = null;
        if (File.Exists(path))
        {
            file = ReplayFile.Load(path, out string error);
            if (file is null) Log.Warning($"replay: the best run of level {level} is not used: {error}");
        }
        m_best[level] = file;
        return file;
    }

    /// <summary>The kept attempts, newest first.</summary>
    public List<string> Attempts()
    {
        var list = new List<string>();
        try
        {
            if (Directory.Exists(m_dir)) list.AddRange(Directory.GetFiles(m_dir, "attempt-*" + ReplayFile.Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        list.Sort(StringComparer.Ordinal);
        list.Reverse();
        return list;
    }

    void Trim()
    {
        var all = Attempts();
        for (int i = KeepAttempts; i < all.Count; i++)
        {
            try { File.Delete(all[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    bool Write(string name, byte[] bytes)
    {
        string path = Path.Combine(m_dir, name);
        string tmp = path + ".tmp";
        if (DataFolder.IsReadOnly(path)) return false;
        try
        {
            Directory.CreateDirectory(m_dir);
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            if (!m_warned)
            {
                m_warned = true;
                Log.Warning($"replay: replays cannot be kept in {m_dir} ({e.Message}); play goes on without them");
            }
            return false;
        }
    }
}
