using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Play;
using GGame.Replay;
using GGame.Editor;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Desktop;

/// <summary>
/// The command-line side of replays: <c>--replay FILE --headless</c> re-simulates a replay (or every replay in a
/// folder) and says whether it ends exactly as recorded; <c>--write-proofs DIR</c> drives every level with the
/// autopilot and keeps each win as that level's proof.
/// </summary>
public static class ReplayCommand
{
    /// <summary>The proof of a level in a proofs folder.</summary>
    public static string ProofName(int level) => $"Level_{level.ToString("D3", CultureInfo.InvariantCulture)}{ReplayFile.Extension}";

    /// <summary>Checks one replay or a folder of them; 0 when every one is reproduced exactly, else 1.</summary>
    public static int Check(string path)
    {
        Log.ConsoleEnabled = false;
        var files = new List<string>();
        if (Directory.Exists(path))
        {
            files.AddRange(Directory.GetFiles(path, "*" + ReplayFile.Extension));
            files.Sort(StringComparer.Ordinal);
            if (files.Count == 0)
            {
                Console.Error.WriteLine($"ParkDrive: there is no replay ({ReplayFile.Extension}) in {path}.");
                return Program.ExitFailed;
            }
        }
        else files.Add(path);

        int good = 0;
        foreach (string f in files)
        {
            string name = Path.GetFileName(f);
            var replay = ReplayFile.Load(f, out string error);
            if (replay is null)
            {
                Console.WriteLine($"{name}: refused: {error}");
                continue;
            }
            var level = LevelBeside(f, replay, out error);
            var verdict = error.Length > 0 ? new ReplayVerdict(false, error) : CheckOne(replay, level);
            Console.WriteLine($"{name}: {verdict.Message}{(level is null ? "" : $" (over {Path.GetFileName(Path.ChangeExtension(f, ".json"))})")}");
            if (verdict.Reproduced) good++;
        }
        if (files.Count > 1) Console.WriteLine($"replays: {good} of {files.Count} reproduced exactly");
        return good == files.Count ? Program.ExitOk : Program.ExitFailed;
    }

    public static ReplayVerdict CheckOne(ReplayFile replay, Action<EngineWorld>? level = null)
    {
        using var session = ReplaySession.Open(replay, out string error, beforeBoot: level);
        return session is null ? new ReplayVerdict(false, error) : session.Check();
    }

    /// <summary>
    /// A level file of the replay's own name beside it (the editor saves a level's proof drive so, and My levels keeps
    /// them so): the drive was played on that level, so it is set up in the replay's world in place of the table's
    /// row. Null when there is none; <paramref name="error"/> says why one that is there cannot be used.
    /// </summary>
    public static Action<EngineWorld>? LevelBeside(string replayPath, ReplayFile replay, out string error)
    {
        error = "";
        string path = Path.ChangeExtension(replayPath, ".json");
        if (!File.Exists(path)) return null;
        byte[]? data = BoundedFile.TryRead(path, LevelPack.MaxBytes, out string? problem);
        if (data is null)
        {
            error = $"the level beside it ({Path.GetFileName(path)}) cannot be read: {problem}";
            return null;
        }
        return TestDrive.Setup(System.Text.Encoding.UTF8.GetString(data), replay.Header.World);
    }

    /// <summary>Drives every row of the level table with the autopilot and writes each win into <paramref name="dir"/>.</summary>
    public static int WriteProofs(string dir)
    {
        Log.ConsoleEnabled = false;
        int rows = LevelRows();
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ParkDrive: the proofs folder {dir} could not be made: {e.Message}");
            return Program.ExitFailed;
        }
        int written = 0, kept = 0;
        for (int level = 1; level <= rows; level++)
        {
            // A proof that still holds stays as it is, so only the levels that changed show in a diff.
            string target = Path.Combine(dir, ProofName(level));
            var existing = File.Exists(target) ? ReplayFile.Load(target, out _) : null;
            if (existing is not null && existing.Header.Level == level && existing.Header.Outcome == ReplayOutcome.Won && CheckOne(existing).Reproduced)
            {
                kept++;
                continue;
            }
            string scratch = Path.Combine(Path.GetTempPath(), "pd-proof-" + Guid.NewGuid().ToString("N")[..12]);
            try
            {
                var r = AutopilotRunner.RunLevel(level, scratch);
                var best = new ReplayStore(scratch).Best(level);
                if (!r.Won || best is null)
                {
                    Console.WriteLine($"level {level}: not won by the autopilot; no proof");
                    continue;
                }
                File.WriteAllBytes(target, best.ToBytes());
                written++;
                Console.WriteLine($"level {level}: {ReplaySession.Describe(best.Header)} ({best.ToBytes().Length} bytes)");
            }
            finally
            {
                try { Directory.Delete(scratch, true); } catch (IOException) { }
            }
        }
        for (int level = rows + 1; File.Exists(Path.Combine(dir, ProofName(level))); level++) File.Delete(Path.Combine(dir, ProofName(level)));
        Console.WriteLine($"proofs: {written} written, {kept} still holding, of {rows} levels in {dir}");
        return written + kept == rows ? Program.ExitOk : Program.ExitFailed;
    }

    static int LevelRows()
    {
        var table = GameTable.LevelTable_LevelDatas.Load(new ResourceStore(GenerateCommand.AuthorContentDir()));
        return table.Count;
    }
}
