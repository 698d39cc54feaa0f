using ParkDrive.Engine;
using GGame.Editor;

namespace ParkDrive.Desktop;

/// <summary><c>--import-level FILE</c>: checks a shared level file and adds it to the player's own levels, without a window.</summary>
public static class ImportLevelCommand
{
    /// <summary>0 when the level is imported; 2, with the reason on one line, when it is refused.</summary>
    public static int Run(string file, string dataDir)
    {
        Log.ConsoleEnabled = false;
        var r = new PlayerLevels(dataDir).Import(file);
        if (!r.Ok)
        {
            Console.Error.WriteLine($"ParkDrive: {Path.GetFileName(file)} not imported: {OneLine(r.Message)}");
            return Program.ExitUsage;
        }
        Console.WriteLine($"{r.Message} as {r.Path}");
        return Program.ExitOk;
    }

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
