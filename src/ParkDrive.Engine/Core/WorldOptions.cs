namespace ParkDrive.Engine;
/// <summary>Options for a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Where saves and logs go. Null: the platform default (see <see cref="DataPaths"/>).</summary>
    public string? DataDir { get; set; }
    /// <summary>The authored content folder. Null: found next to the program or above it.</summary>
    public string? ContentDir { get; set; }
    public int Seed { get; set; } = 12345;
    /// <summary>True when no window draws this world (tests, headless runs).</summary>
    public bool Headless { get; set; } = true;
    /// <summary>Write the log file under the data dir (off by default in tests).</summary>
    public bool LogToFile { get; set; }
    /// <summary>Window size in pixels (the UI maps its reference resolution onto it).</summary>
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    /// <summary>
    /// A world that plays a recorded attempt back: the game shows no ads and sends no analytics from it, and its
    /// data dir is a throwaway copy, so nothing it does reaches the player's profile.
    /// </summary>
    public bool Replay { get; set; }
}
