using System.Globalization;
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using GGame.Levels;
using GGame.Replay;

namespace GGame.Editor;

/// <summary>How an import or export went: the level it made (import), the file it wrote (export), or why it was refused.</summary>
public readonly record struct LevelFileResult(bool Ok, string Message, PlayerLevel? Level = null, string? Path = null);

/// <summary>
/// The player's own levels, kept under <c>&lt;data dir&gt;/levels/</c> (see <see cref="PlayerLevel"/>), and the single-file
/// packs they travel in. An import is offered only once it reads within the content limits, builds with the loader's
/// own checks, and its proof drive re-simulates to a win of that very level; its file name is made here, never taken
/// from the file, and no stored level is ever overwritten.
/// </summary>
public sealed class PlayerLevels
{
    public const string FolderName = "levels";
    public const string ExportFolderName = "export";
    /// <summary>Own levels are built and proved in this world (the editor's choice for levels outside the table's folders).</summary>
    public const string WorldScene = "World_Pillars";
    /// <summary>The page lists at most this many.</summary>
    public const int MaxListed = 500;

    public PlayerLevels(string dataDir) => Folder = System.IO.Path.Combine(dataDir, FolderName);

    public string Folder { get; }
    public string ExportFolder => System.IO.Path.Combine(Folder, ExportFolderName);

    /// <summary>Every level in the folder, newest first; damaged ones are listed with their problem.</summary>
    public List<PlayerLevel> List()
    {
        var list = new List<PlayerLevel>();
        string[] files;
        try { files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json", SearchOption.TopDirectoryOnly) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"my levels: the folder {Folder} cannot be read: {e.Message}");
            return list;
        }
        foreach (string path in files) list.Add(Read(path));
        list.Sort(static (a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.CompareOrdinal(a.Id, b.Id));
        if (list.Count > MaxListed) list.RemoveRange(MaxListed, list.Count - MaxListed);
        return list;
    }

    public PlayerLevel? Find(string id)
    {
        string path = System.IO.Path.Combine(Folder, id + ".json");
        return IsSafeId(id) && File.Exists(path) ? Read(path) : null;
    }

    static PlayerLevel Read(string path)
    {
        string id = System.IO.Path.GetFileNameWithoutExtension(path);
        DateTime modified = default;
        try { modified = File.GetLastWriteTimeUtc(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string? text = BoundedFile.TryReadText(path, BoundedFile.ContentTextLimit, out string? problem);
        if (text is null) return new PlayerLevel { Id = id, Path = path, Problem = problem, Modified = modified };
        if (!Json.TryFromJson<LevelFile>(text, out var file, out string err) || file is null)
            return new PlayerLevel { Id = id, Path = path, Text = text, Problem = err, Modified = modified };
        var errors = new List<string>();
        // A level still being made may have a piece the loader leaves out; it is played without it.
        bool ok = LevelValidator.Validate(file, id, errors, new List<int>());
        return new PlayerLevel { Id = id, Path = path, Text = text, File = file, Problem = ok ? null : errors[0], Modified = modified };
    }

    /// <summary>Where the editor keeps a new level: a fresh name in the folder.</summary>
    public string NewLevelPath()
    {
        string stem = "level-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(Folder, UniqueStem(stem) + ".json");
    }

    /// <summary>Removes a level and its proof.</summary>
    public bool Delete(PlayerLevel level, out string error)
    {
        error = "";
        try
        {
            File.Delete(level.ProofPath);
            File.Delete(level.Path);
            Log.Info($"my levels: deleted {level.Id}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    // ---- export ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the level and its proof as one file under <c>levels/export/</c>. Only a level whose proof still wins it
    /// is exported: anyone importing it would be refused otherwise.
    /// </summary>
    public LevelFileResult Export(PlayerLevel level)
    {
        if (!level.Playable || level.Text is null) return Refused($"\"{level.Title}\" cannot be played ({level.Problem})");
        if (!level.HasProof) return Refused($"\"{level.Title}\" has no proof drive yet: win it in the editor's test drive (F5) and record it (F6)");
        byte[]? proof = BoundedFile.TryRead(level.ProofPath, ReplayFile.MaxFileBytes, out string? readProblem);
        if (proof is null) return Refused($"the proof of \"{level.Title}\" cannot be read ({readProblem})");
        string? bad = CheckProof(level.Text, proof);
        if (bad is not null) return Refused($"\"{level.Title}\" cannot be exported: {bad}; record its solution again in the editor (F5, F6)");
        string target = System.IO.Path.Combine(ExportFolder, level.Id + LevelPack.Extension);
        try
        {
            Directory.CreateDirectory(ExportFolder);
            File.WriteAllBytes(target, new LevelPack { Level = level.Text, Proof = proof }.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused($"the export could not be written ({e.Message})");
        }
        Log.Info($"my levels: exported {level.Id} to {target}");
        return new LevelFileResult(true, "Exported to " + target, level, target);
    }

    // ---- import ------------------------------------------------------------------------------

    /// <summary>Imports a level file from disk; nothing is written unless every check passes.</summary>
    public LevelFileResult Import(string file)
    {
        byte[]? data = BoundedFile.TryRead(file, LevelPack.MaxBytes, out string? problem);
        if (data is null) return Refused(problem == "no such file" ? "the file does not exist" : problem ?? "the file cannot be read");
        return Import(data);
    }

    public LevelFileResult Import(byte[] data)
    {
        var pack = LevelPack.Parse(data, out string error);
        if (pack is null) return Refused(error);
        string text = pack.Level;
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > BoundedFile.ContentTextLimit) return Refused($"the level is too large: {bytes:N0} bytes, the limit is {BoundedFile.Describe(BoundedFile.ContentTextLimit)}");
        // The loader's own checks and messages; a piece it would leave out refuses the level (its proof drove it whole).
        var file = LevelLoader.Check(text, "level", out var errors, out _);
        if (file is null || errors.Count > 0)
            return Refused(errors.Count == 0 ? "the level cannot be built" : errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""));
        if (pack.Proof is null) return Refused("it has no proof drive: a level is shared with a recorded win (the editor's F6)");
        var existing = List();
        string mine = Normalise(text);
        foreach (var l in existing)
            if (l.Text is not null && Normalise(l.Text) == mine) return Refused($"this level is already in My levels, as \"{l.Title}\"");
        string? bad = CheckProof(text, pack.Proof);
        if (bad is not null) return Refused(bad);

        string stem = UniqueStem(Slug(file.Name));
        string path = System.IO.Path.Combine(Folder, stem + ".json");
        string proofPath = System.IO.Path.ChangeExtension(path, ReplayFile.Extension);
        try
        {
            Directory.CreateDirectory(Folder);
            // The proof first, so a level is never listed without the proof it came with; neither may replace a file.
            WriteNew(proofPath, pack.Proof);
            try { WriteNew(path, LevelPack.Utf8(text)); }
            catch { TryDelete(proofPath); throw; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused($"it could not be stored ({e.Message})");
        }
        var level = Read(path);
        Log.Info($"my levels: imported \"{level.Title}\" as {level.Id}");
        return new LevelFileResult(true, $"Imported \"{level.Title}\"", level, path);
    }

    /// <summary>Null when the proof is a replay that re-simulates to a win of the level; else why not.</summary>
    public static string? CheckProof(string levelText, byte[] proofBytes)
    {
        var proof = ReplayFile.Parse(proofBytes, out string error);
        if (proof is null) return "its proof drive cannot be read: " + error;
        if (proof.Header.Outcome != ReplayOutcome.Won)
            return $"its proof drive does not end in a win (it was {(proof.Header.Outcome == ReplayOutcome.Lost ? "lost" : "left")})";
        var verdict = TestDrive.Check(proof, levelText, WorldScene);
        return verdict.Reproduced ? null : "its proof drive does not win this level (" + verdict.Message + ")";
    }

    static LevelFileResult Refused(string reason)
    {
        Log.Warning("my levels: refused: " + reason);
        return new LevelFileResult(false, reason);
    }

    static void WriteNew(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string Normalise(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Trim();

    /// <summary>A file-name stem from an untrusted title: lower-case letters, digits and single dashes only.</summary>
    public static string Slug(string? name)
    {
        var sb = new StringBuilder(32);
        if (name is not null)
            foreach (char c in name)
            {
                if (sb.Length >= 32) break;
                char l = char.ToLowerInvariant(c);
                if (l is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(l);
                else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            }
        string s = sb.ToString().Trim('-');
        return s.Length == 0 ? "level" : s;
    }

    // An id names a file in the folder and nothing else: no separators, no climbing out.
    static bool IsSafeId(string id) => id.Length > 0 && id != "." && id != ".." && id.IndexOfAny(['/', '\\']) < 0 && id.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The stem, or the stem with -2, -3 ... when a level or proof of that name is already stored.</summary>
    string UniqueStem(string stem)
    {
        for (int n = 1; n < 10_000; n++)
        {
            string s = n == 1 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            string p = System.IO.Path.Combine(Folder, s);
            if (!File.Exists(p + ".json") && !File.Exists(p + ReplayFile.Extension)) return s;
        }
        return stem + "-" + Guid.NewGuid().ToString("N")[..8];
    }
}
