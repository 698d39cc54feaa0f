/*
 * Starts the built program in child processes and checks exit codes, output and the files left
 * behind. Run joins both output streams into one text, with the error stream first, which is what
 * lets the tests judge the first line. Level and replay tests first build a proved level in this
 * process through ProvedLevel, write it to the scratch folder and hand it to the program by path.
 * The read-only data folder test differs: it calls the headless runner directly, so it can count
 * the log's warnings.
 */
using System.Diagnostics;
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Desktop.Tests;

/// <summary>The program as a user starts it: exit codes and what the first line says.</summary>
public sealed class CommandLineExitTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so all of them start with a
    /// fresh scratch folder holding these two files.
    /// </summary>
    public CommandLineExitTests()
    {
        Directory.CreateDirectory(m_dir);
        // An ordinary file standing where a folder is wanted: the cases use it as the data
        // directory itself and as the parent of one.
        File.WriteAllText(Path.Combine(m_dir, "a-file"), "not a folder");
        // The first and last lines are valid; the second has an unknown action and the third a
        // time that is no number. The expected messages depend on this order.
        File.WriteAllLines(Path.Combine(m_dir, "bad-script.txt"), ["0.5 tap 540 300", "1.0 fly 1 2", "abc tap 1 2", "2 quit"]);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Theory data is static and can't see the instance's folder, so {dir} stands in the text until
    /// the test replaces it. Seed 99999999999 is all digits but above the 32-bit limit of
    /// 2147483647, and must be refused just like letters.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // arguments ({dir} is a scratch folder), exit code, what the first line of output holds
        { "--bogus", 2, "ParkDrive: unknown option \"--bogus\"." },
        { "--fps abc", 2, "ParkDrive: --fps wants a whole number from 0 to 1000, not \"abc\"." },
        { "--seed abc", 2, "ParkDrive: --seed wants a whole number" },
        { "--seed 99999999999", 2, "not \"99999999999\"" },
        { "--headless --max-seconds soon", 2, "--max-seconds wants a number of seconds" },
        { "--fps 5000", 2, "--fps wants a whole number from 0 to 1000, not \"5000\"." },
        { "--headless --data-dir {dir}/a-file", 2, "cannot use the data directory" },
        { "--headless --data-dir {dir}/a-file/below", 2, "a-file is a file, not a directory." },
        { "--headless --data-dir /proc/parkdrive-test", 2, "/proc/parkdrive-test\": it could not be created" },
        { "--headless --data-dir {dir}/data --script {dir}/bad-script.txt", 2, "bad-script.txt: script line 2: unknown action \"fly\"" },
        { "--headless --replay {dir}/no-such-replay", 2, "no-such-replay\" does not exist." },
        { "--import-level {dir}/bad-script.txt --data-dir {dir}/data", 2, "ParkDrive: bad-script.txt not imported: not a ParkDrive level file" },
        { "--import-level {dir}/nothing.pdlevel --data-dir {dir}/data", 2, "nothing.pdlevel not imported: the file does not exist" },
        { "--help", 0, "Description:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_bad_command_line_exits_2_with_one_clear_first_line(string args, int code, string firstLine)
    {
        if (args.Contains("/proc/") && !Directory.Exists("/proc")) return; // not Linux
        var (exit, output) = Run(args.Replace("{dir}", m_dir).Split(' '));
        // Run puts the error stream first, so for exit code 2 this is the error message; help goes
        // to the same check with its own first line.
        string first = output.Split('\n')[0];
        Assert.True(exit == code, $"exit {exit} for {args}:\n{output}");
        Assert.Contains(firstLine, first);
        Assert.DoesNotContain("System.", output); // no .NET type names or stack traces
        // Some cases name {dir}/data as the data directory. A logs folder there would show that
        // the program went past checking its arguments.
        if (code == 2) Assert.False(Directory.Exists(Path.Combine(m_dir, "data", "logs")), "the run must not have started");
    }

    [Fact]
    public void Help_lists_the_exit_codes_the_controls_and_the_content_override()
    {
        var (exit, output) = Run(["--help"]);
        Assert.Equal(0, exit);
        foreach (var part in new[] { "Exit codes:", "2  bad command line", "3  no display", "Keyboard", "P R N D", "Esc", "PARKDRIVE_CONTENT", "60 s of game time", "--data-dir" })
            Assert.Contains(part, output);
    }

    /// <summary>A small level and the won test drive that proves it, as the editor makes them.</summary>
    static (GGame.Editor.LevelDocument Doc, byte[] Proof) ProvedLevel(string title)
    {
        // Places a cone off to the side and sets one waypoint straight ahead at z = 14, then lets
        // the autopilot drive the level until a win is recorded. The win's replay bytes are the
        // proof, and the caller gets them with the document they belong to.
        var doc = GGame.Editor.LevelDocument.New(title);
        doc.Place(GGame.Levels.PieceKinds.Cone, new Vector3(-3f, 0f, 6f));
        doc.SetSolution([new GGame.Levels.WaypointDef { X = 0f, Z = 14f }]);
        // Start reports failure through a null result and the error text, so the drive is checked
        // before it is used.
        using var drive = GGame.Editor.TestDrive.Start(doc.Save(), GGame.Editor.PlayerLevels.WorldScene, out string error);
        Assert.True(drive is not null, error);
        GGame.Play.Autopilot.Install(drive!.World).AutoAdvance = false;
        // The 60 limits the run, so a level that can't be won fails the test instead of hanging
        // it.
        Assert.True(drive.Host.RunUntil(() => drive.LastWin is not null, 60f), "the test drive was not won");
        return (doc, drive.LastWin!.ToBytes());
    }

    [Fact]
    public void A_proof_saved_beside_its_level_re_simulates_over_that_level_and_not_over_a_changed_one()
    {
        var (doc, proof) = ProvedLevel("Own lot");
        // Both files share a folder and the base name lot, and the command line passes only the
        // replay; the output must still say it ran over lot.json.
        string level = Path.Combine(m_dir, "lot.json"), replay = Path.Combine(m_dir, "lot.pdreplay");
        File.WriteAllText(level, doc.Save());
        File.WriteAllBytes(replay, proof);
        var (exit, output) = Run(["--headless", "--replay", replay, "--data-dir", Path.Combine(m_dir, "data")]);
        Assert.True(exit == 0, output);
        Assert.Contains("reproduced exactly", output);
        Assert.Contains("(over lot.json)", output);

        // A wall where the drive went: the same replay no longer wins there.
        doc.Place(GGame.Levels.PieceKinds.Wall, new Vector3(0f, 0f, 9f));
        // Only the level file changes; the replay bytes stay. The wall at z = 9 stands on x = 0,
        // short of the waypoint at z = 14.
        File.WriteAllText(level, doc.Save());
        (exit, output) = Run(["--headless", "--replay", replay, "--data-dir", Path.Combine(m_dir, "data")]);
        // Exit code 1 means the replay ran but didn't reproduce its result, unlike 2, which
        // reports a bad command line.
        Assert.True(exit == 1, output);
        Assert.DoesNotContain("reproduced exactly", output);
    }

    [Fact]
    public void A_shared_level_imports_from_the_command_line_once()
    {
        var (doc, proof) = ProvedLevel("Shared lot");
        string pack = Path.Combine(m_dir, "shared.pdlevel");
        File.WriteAllBytes(pack, new GGame.Editor.LevelPack { Level = doc.Save(), Proof = proof }.ToBytes());

        string data = Path.Combine(m_dir, "player");
        var (exit, output) = Run(["--import-level", pack, "--data-dir", data]);
        Assert.True(exit == 0, output);
        // Equality on the whole trimmed output also proves that nothing else was printed. The file
        // name comes from the title: Shared lot becomes shared-lot.json.
        Assert.Equal($"Imported \"Shared lot\" as {Path.Combine(data, "levels", "shared-lot.json")}", output.Trim());
        // The data folder is the same as before, so the level imported a moment ago is what makes
        // this second import fail.
        var (again, said) = Run(["--import-level", pack, "--data-dir", data]);
        Assert.Equal(2, again);
        Assert.Equal("ParkDrive: shared.pdlevel not imported: this level is already in My levels, as \"Shared lot\"", said.Trim());
    }

    [Fact]
    public void A_bad_script_reports_every_bad_line_before_running()
    {
        var (exit, output) = Run(["--headless", "--data-dir", Path.Combine(m_dir, "data"), "--script", Path.Combine(m_dir, "bad-script.txt")]);
        Assert.Equal(2, exit);
        Assert.Contains("script line 2", output);
        Assert.Contains("script line 3", output);
        Assert.Contains("2 bad lines; nothing was run", output);
        // A finished run prints a summary starting with "headless:", so its absence shows that the
        // script was never played.
        Assert.DoesNotContain("headless:", output);
    }

    [Fact]
    public void A_run_prints_its_summary_and_keeps_the_chatter_for_the_log_unless_verbose()
    {
        string data = Path.Combine(m_dir, "quiet");
        var (exit, output) = Run(["--headless", "--max-seconds", "2", "--data-dir", data]);
        Assert.Equal(0, exit);
        // Two seconds at 60 frames per second make 120 frames. Comparing the whole list means any
        // further line, on either stream, fails the test.
        Assert.Equal(["headless: 120 frames, 2.00 s of game time"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        string log = File.ReadAllText(Path.Combine(data, "logs", "parkdrive.log"));
        Assert.Contains("[app-event] [qo]init ads", log); // said, but to the log file

        var (_, verbose) = Run(["--headless", "--max-seconds", "2", "--data-dir", data, "--verbose"]);
        Assert.Contains("[app-event] [qo]init ads", verbose);
    }

    static (int Exit, string Output) Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Each argument is added on its own, so paths need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is drained in the background while standard output is read. Reading one
        // after the other could hang: the child blocks once the unread pipe is full, and the
        // reader waits for it to exit.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Errors come before normal output, whatever order they were written in. Carriage returns
        // go so that splitting on newlines works the same on Windows.
        return (p.ExitCode, (err.Result + stdout).Replace("\r", ""));
    }
}

/// <summary>
/// Shares a collection with the other runs inside this process, because their warnings in the
/// common log would otherwise be counted here.
/// </summary>
[Collection("headless runs")]
public sealed class ReadOnlyDataDirTests
{
    [Fact]
    public void A_read_only_data_dir_runs_without_a_warning_per_save_and_writes_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pd-ro-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is first shown to be usable and writable, so the read-only state under
            // test comes from MarkReadOnly alone.
            Assert.Null(DataFolder.Check(dir, out bool readOnly));
            Assert.False(readOnly);
            DataFolder.MarkReadOnly(dir);
            // The capture must be in place before the run starts, or early warnings would be
            // missed.
            using var log = new LogCapture();
            var o = new DesktopOptions { Headless = true, Seed = 1, DataDir = dir, MaxSeconds = 3f };
            Assert.Null(Program.Validate(o, "720x1280"));
            Assert.Equal(Program.ExitOk, HeadlessRunner.Run(o));
            Assert.Empty(Directory.GetFileSystemEntries(dir));
            Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
