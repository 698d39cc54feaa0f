using System.Diagnostics;
using GGame.Play;

namespace ParkDrive.Desktop;

/// <summary>
/// Start to playable: the wall time from the process's start to the first frame of a level that takes
/// input, printed once with --timing (release builds are compared by it).
/// </summary>
static class StartClock
{
    static bool s_done;

    /// <summary>After each frame; costs a field test once the level was reached.</summary>
    public static void AfterFrame(bool print)
    {
        if (s_done || !print) return;
        var gp = GamePlay.Instance;
        if (gp is null || !gp.IsStageReady || gp.GameState != GameState.Gaming) return;
        s_done = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // On the console only: a wall-clock figure would make logs and traces of equal runs differ.
        Console.WriteLine($"playable {ms:0} ms after start");
    }
}
