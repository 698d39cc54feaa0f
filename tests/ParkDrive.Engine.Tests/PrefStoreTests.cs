/*
 * Checks that stored preferences outlive restarts, process kills and damaged files. Two tests go
 * through the static Prefs of a running TestHost, call Step to get changes written, and then open
 * prefs.json on their own with PrefStore.Open to see what reached the disk; the restart test also
 * reads the values back through a second host. The kill test uses no host: a separate probe
 * process saves numbered generations to a file until it is killed, and the number it last printed
 * is compared with what the file holds. Tests that make their own directory delete it in a finally
 * block, after the hosts declared inside the try are disposed.
 */
using System.Diagnostics;
using ParkDrive.Engine;
using ParkDrive.PrefsProbe;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine.Tests;

public class PrefStoreTests
{
    [Fact]
    public void EveryValueSurvivesARestart()
    {
        string dir = TestHost.NewTempDir();
        try
        {
        // The inner block disposes the first host before the second opens the same directory, so
        // the reads further down can only be served from disk.
        using (var first = new TestHost(dir: dir))
        {
            Prefs.SetInt("Coins", 1250);
            Prefs.SetInt("Negative", int.MinValue);
            Prefs.SetString("Name", "车手 \"quoted\" \\ / \n line");
            Prefs.SetString("Empty", "");
            Prefs.SetFloat("Volume", 0.75f);
            // One key is written under two types. The string must push out the int, so after the
            // restart GetString finds the text and GetInt falls back to 7.
            Prefs.SetInt("Replaced", 1);
            Prefs.SetString("Replaced", "now a string");
            Prefs.SetInt("Deleted", 5);
            Prefs.DeleteKey("Deleted");
            first.Step(); // flushed at the end of the frame, before any exit
            // Read while the first host is still running, which proves that Step wrote the file
            // and not the host's disposal.
            var onDisk = PrefStore.Open(Path.Combine(first.DataDir, "prefs.json"));
            Assert.Equal(1250, onDisk.GetInt("Coins"));
        }
        using var second = new TestHost(dir: dir);
        Assert.Equal(1250, Prefs.GetInt("Coins"));
        Assert.Equal(int.MinValue, Prefs.GetInt("Negative"));
        Assert.Equal("车手 \"quoted\" \\ / \n line", Prefs.GetString("Name"));
        Assert.True(Prefs.HasKey("Empty"));
        // The fallback differs from the stored value, so an empty string that was saved can be
        // told from a key that is missing.
        Assert.Equal("", Prefs.GetString("Empty", "default"));
        Assert.Equal(0.75f, Prefs.GetFloat("Volume"));
        Assert.Equal("now a string", Prefs.GetString("Replaced"));
        Assert.Equal(7, Prefs.GetInt("Replaced", 7)); // no longer an int
        Assert.False(Prefs.HasKey("Deleted"));
        Assert.Equal(3, Prefs.GetInt("Missing", 3));
        Assert.Equal("dflt", Prefs.GetString("Missing", "dflt"));
        }
        finally { TestHost.DeleteDir(dir); }
    }

    [Fact]
    public void AKillInTheMiddleOfASaveLeavesTheOldOrTheNewValues()
    {
        string dir = TestHost.NewTempDir();
        string file = Path.Combine(dir, "prefs.json");
        var random = new Random(7);
        int lastAcknowledged = 0;
        try
        {
            // Each round reuses the file the last kill left behind, so the probe must load it and
            // count on from there. After a round that ended at generation 41, the next has to
            // report at least 42.
            for (int round = 0; round < 6; round++)
            {
                int acknowledged = RunProbeAndKill(file, TimeSpan.FromMilliseconds(random.Next(30, 250)));
                Assert.True(acknowledged > lastAcknowledged, $"round {round}: the probe saved nothing");

                // Captured per round and before Open, because a warning naming the file would mean
                // the store judged it damaged, which a kill must not cause.
                using var log = new LogCapture();
                var store = PrefStore.Open(file);
                Assert.False(log.Contains(file, LogLevel.Warning), $"round {round}: {string.Join(" | ", log.Lines)}");
                Assert.Null(Generation.Check(store, out int gen));
                // The kill may land after the rename but before the probe reported it.
                Assert.InRange(gen, acknowledged, acknowledged + 1);
                // Takes the generation on disk, not the acknowledged one: with 40 acknowledged and
                // 41 on disk, the next round has to get past 41.
                lastAcknowledged = gen;

                // The backup is always a whole earlier generation too.
                if (File.Exists(file + ".bak"))
                {
                    // The copy has no .bak of its own beside it, so Open has to judge this content
                    // alone, and the real pair stays untouched for the next round.
                    File.Copy(file + ".bak", Path.Combine(dir, "check.json"), true);
                    var backup = PrefStore.Open(Path.Combine(dir, "check.json"));
                    Assert.Null(Generation.Check(backup, out int backupGen));
                    Assert.True(backupGen <= gen, $"backup {backupGen}, main {gen}");
                }
            }
        }
        finally { TestHost.DeleteDir(dir); }
    }

    /// <summary>Starts the probe, lets it save for a while, kills it; returns the last generation it reported saved.</summary>
    static int RunProbeAndKill(string file, TimeSpan runFor)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "ParkDrive.PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built: {probe}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed runtime would leave its debugger pipes in the temp dir
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        int last = 0;
        // Set at the first number printed, so the run time counts from the first save and not from
        // process start, which may take much longer than 250 ms.
        var firstSave = new ManualResetEventSlim();
        // Runs on another thread, hence the volatile write. Lines that are not integers, and the
        // null that marks the end of the stream, fail to parse and are skipped.
        p.OutputDataReceived += (_, e) =>
        {
            if (int.TryParse(e.Data, out int g)) { Volatile.Write(ref last, g); firstSave.Set(); }
        };
        p.BeginOutputReadLine();
        // Drained alongside stdout so the probe cannot block on a full pipe; the text is used only
        // in the failure message.
        var stderr = p.StandardError.ReadToEndAsync();
        bool started = firstSave.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(runFor);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        // Without a timeout this also waits until the redirected output has been handled, so
        // numbers printed just before the kill are counted in last.
        p.WaitForExit();
        // Asserted only after the kill, so a failing test leaves no probe running and the exit
        // code can be read.
        Assert.True(started, $"the probe did not save: exit {p.ExitCode}, {stderr.Result}");
        return Volatile.Read(ref last);
    }

    /// <summary>
    /// Tries the path in the environment variable if that file exists, then the current process if
    /// it is dotnet itself, and last the bare name, which is looked up on the PATH.
    /// </summary>
    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    const string GoodBackup = """{"format":1,"ints":{"Coins":77},"floats":{},"strings":{"CarSkin":"red"}}""";

    /// <summary>Valid JSON that is not a profile, values of the wrong kind or out of range, and an oversized file.</summary>
    public static TheoryData<string, string?, int> WrongShapes()
    {
        // Two empty, valid sections, so that in the cases using them only the format or the ints
        // are wrong.
        const string Sections = "\"floats\":{},\"strings\":{}";
        // Each entry must be rejected as a whole. For example, 99999999999 does not fit an int (at
        // most 2147483647), and the last one is well formed but carries a string of 5 << 20 =
        // 5242880 characters.
        string[] mains =
        {
            "{}",
            "null",
            "\"prefs\"",
            "{\"format\":1," + Sections + "}",                                   // no ints
            "{\"format\":1,\"ints\":[1,2]," + Sections + "}",
            "{\"format\":1,\"ints\":{\"Coins\":5}}",                           // no floats, no strings
            "{\"format\":2,\"ints\":{\"Coins\":5}," + Sections + "}",
            "{\"format\":\"1\",\"ints\":{\"Coins\":5}," + Sections + "}",
            "{\"ints\":{\"Coins\":5}," + Sections + "}",                        // no format
            "{\"format\":1,\"ints\":{\"Coins\":1.5}," + Sections + "}",
            "{\"format\":1,\"ints\":{\"Coins\":99999999999}," + Sections + "}",
            "{\"format\":1,\"ints\":{\"Coins\":true}," + Sections + "}",
            "{\"format\":1,\"ints\":{\"Coins\":null}," + Sections + "}",
            "{\"format\":1,\"ints\":{},\"floats\":{\"Volume\":\"loud\"},\"strings\":{}}",
            "{\"format\":1,\"ints\":{},\"floats\":{\"Volume\":1e999},\"strings\":{}}",
            "{\"format\":1,\"ints\":{},\"floats\":{},\"strings\":{\"CarSkin\":5}}",
            "{\"format\":1,\"ints\":{\"Coins\":5},\"floats\":{},\"strings\":{\"Junk\":\"" + new string('x', 5 << 20) + "\"}}",
        };
        var data = new TheoryData<string, string?, int>();
        foreach (string main in mains) data.Add(main, GoodBackup, 77);
        // These rows have no usable backup, either none at all or one with a wrong value type, so
        // 0 coins are expected.
        data.Add("{}", null, 0);
        data.Add("{\"format\":2,\"ints\":{\"Coins\":5}," + Sections + "}", null, 0);
        data.Add("{}", "{\"format\":1,\"ints\":{\"Coins\":\"many\"}," + Sections + "}", 0);
        return data;
    }

    [Theory]
    [InlineData("""{"format":1,"ints":{"Coins":12""", GoodBackup, 77)]               // cut short
    [InlineData("\u0001\u00ff garbage \u0000", GoodBackup, 77)]
    [InlineData("", GoodBackup, 77)]
    [InlineData("""{"ints":{"Coins":"many"}}""", GoodBackup, 77)]                    // wrong value type
    [InlineData("[1,2,3]", GoodBackup, 77)]
    [InlineData("""{"format":1,"ints":{"Coins":12""", null, 0)]                      // no backup: defaults
    [InlineData("""{"format":1,"ints":{"Coins":12""", "{not json", 0)]               // backup damaged too
    [MemberData(nameof(WrongShapes))]
    public void ADamagedFileIsMovedAsideAndTheBackupOrDefaultsLoad(string main, string? backup, int expectedCoins)
    {
        using var log = new LogCapture();
        string dir = TestHost.NewTempDir();
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "prefs.json");
        // Both files must be in place before the host starts, since that is when they are loaded.
        File.WriteAllText(file, main);
        if (backup is not null) File.WriteAllText(file + ".bak", backup);

        try
        {
        using var host = new TestHost(dir: dir);

        Assert.Equal(expectedCoins, Prefs.GetInt("Coins"));
        // An expected count of 0 stands for defaults, so the skin is empty; 77 means the backup
        // was loaded, and its skin is red.
        Assert.Equal(expectedCoins == 0 ? "" : "red", Prefs.GetString("CarSkin"));
        Assert.True(log.Contains(file, LogLevel.Warning));
        var aside = Directory.GetFiles(data, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(main, File.ReadAllText(aside[0])); // kept for inspection, not lost

        // A damaged backup is kept aside too, never overwritten by the saves that follow.
        if (backup is not null && expectedCoins == 0)
            Assert.Equal(backup, File.ReadAllText(Assert.Single(Directory.GetFiles(data, "prefs.json.bak.damaged-*"))));

        // The restored values become the main file again at the end of the first frame.
        host.Step();
        // Nothing has been set yet, so the file can hold 77 here only if recovery itself led to a
        // save.
        if (expectedCoins != 0) Assert.Equal(expectedCoins, PrefStore.Open(file).GetInt("Coins"));
        Prefs.SetInt("Coins", 5);
        host.Step();
        Assert.Equal(5, PrefStore.Open(file).GetInt("Coins"));
        // The sound values are in the backup after every save: the damaged file never became the backup.
        if (expectedCoins != 0) Assert.Equal(expectedCoins, PrefStore.Open(file + ".bak").GetInt("Coins"));
        }
        finally { TestHost.DeleteDir(dir); }
    }

    [Fact]
    public void ANonFiniteFloatIsRefusedAndSavingGoesOn()
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        // The valid value comes first to show that the refused NaN leaves it in place. JSON has no
        // number for NaN or infinity, and the int set afterwards proves that a refusal does not
        // hold up later saves.
        Prefs.SetFloat("Volume", 0.5f);
        Prefs.SetFloat("Volume", float.NaN);
        Prefs.SetFloat("Other", float.PositiveInfinity);
        Prefs.SetInt("Coins", 3);
        host.Step();

        var onDisk = PrefStore.Open(Path.Combine(host.DataDir, "prefs.json"));
        Assert.Equal(0.5f, onDisk.GetFloat("Volume"));
        Assert.False(onDisk.HasKey("Other"));
        Assert.Equal(3, onDisk.GetInt("Coins"));
        Assert.True(log.Contains("Volume", LogLevel.Error));
    }
}
