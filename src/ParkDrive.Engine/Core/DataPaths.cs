/*
 * Picks the per-user data folder by platform, falling through to the next choice when a lookup
 * gives nothing; it only builds the path, and EngineWorld creates the directory.
 */
namespace ParkDrive.Engine;
/// <summary>Where the game keeps its data on this machine.</summary>
public static class DataPaths
{
    /// <summary>
    /// Windows: %LOCALAPPDATA%\ParkDrive; macOS: ~/Library/Application Support/ParkDrive; elsewhere
    /// $XDG_DATA_HOME/ParkDrive or ~/.local/share/ParkDrive.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return System.IO.Path.Combine(local, "ParkDrive");
        }
        if (OperatingSystem.IsMacOS())
        {
            string h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(h)) return System.IO.Path.Combine(h, "Library", "Application Support", "ParkDrive");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored, since it would make the folder depend on the current
        // working directory.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "ParkDrive");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no home folder known, the same .local/share layout is built under the temp
        // directory, so the result is never empty.
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "ParkDrive");
    }
}
