using System.Diagnostics;
using System.Globalization;
using GGame.Play;

namespace ParkDrive.Desktop;

/// <summary>
/// Start to playable: the wall time from the process's start to the first frame of a level that takes
/// input, printed once with --timing (release builds are compared by it), with the CPU time it took, the
/// moments the start passed on its way and what painting sprites cost of it.
/// </summary>
static class StartClock
{
    static bool s_on, s_done, s_level, s_splash;
    static readonly (string Name, double Ms, double MainCpuMs)[] s_marks = new (string, double, double)[24];
    static int s_markCount;
    static long s_paintTicks;
    static int s_paintCount;
    static long s_paintPixels;

    /// <summary>Set from --timing before the window opens; the marks cost nothing otherwise.</summary>
    public static void Enable(bool on) => s_on = on;

    /// <summary>Notes a moment of the start (until the level is playable; nothing after).</summary>
    public static void Mark(string name)
    {
        if (!s_on || s_done || s_markCount == s_marks.Length) return;
        using var self = Process.GetCurrentProcess();
        s_marks[s_markCount++] = (name, (DateTime.Now - self.StartTime).TotalMilliseconds, MainThreadCpuMs(self.Id));
    }

    /// <summary>Counts one sprite painted (on any thread) and the time it took.</summary>
    public static void Painted(int pixels, long ticks)
    {
        if (!s_on) return;
        Interlocked.Add(ref s_paintTicks, ticks);
        Interlocked.Increment(ref s_paintCount);
        Interlocked.Add(ref s_paintPixels, pixels);
    }

    /// <summary>After each frame; costs a field test once the level was reached.</summary>
    public static void AfterFrame(bool print)
    {
        if (s_done || !print) return;
        var gp = GamePlay.Instance;
        if (!s_level && gp is not null && gp.Level) { s_level = true; Mark("level"); }
        if (!s_splash && gp is not null && Launch.Instance is null) { s_splash = true; Mark("splash-gone"); }
        if (gp is null || !gp.IsStageReady || gp.GameState != GameState.Gaming) return;
        s_done = true;
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        // CPU time says what the start cost where the wall clock also counts a busy machine's other work.
        double main = MainThreadCpuMs(self.Id);
        string cpu = $"CPU {self.TotalProcessorTime.TotalMilliseconds:0} ms all threads{(main >= 0 ? $", {main:0} ms main thread" : "")}";
        // On the console only: a wall-clock figure would make logs and traces of equal runs differ.
        Console.WriteLine($"playable {ms:0} ms after start ({cpu})");
        if (s_markCount == 0) return;
        var sb = new System.Text.StringBuilder("  on the way (ms after start/main thread CPU ms):");
        for (int i = 0; i < s_markCount; i++)
            sb.Append(CultureInfo.InvariantCulture, $" {s_marks[i].Name} {s_marks[i].Ms:0}/{s_marks[i].MainCpuMs:0}");
        Console.WriteLine(sb.ToString());
        Console.WriteLine($"  painted {s_paintCount} sprites ({s_paintPixels / 1e6:0.00} Mpx) in {s_paintTicks * 1000.0 / Stopwatch.Frequency:0} ms of painting");
    }

    /// <summary>User and system time of the process's first thread (Linux; -1 elsewhere).</summary>
    static double MainThreadCpuMs(int pid)
    {
        try
        {
            string path = $"/proc/{pid}/task/{pid}/stat";
            if (!File.Exists(path)) return -1;
            string stat = File.ReadAllText(path);
            // Fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 12th and 13th.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { return -1; }
    }
}
