using ParkDrive.Engine;

namespace GameTests;

/// <summary>A headless world over its own temporary data folder; the folder goes when the test ends.</summary>
public sealed class FrameworkTestHost : IDisposable
{
    public GameHost Host { get; private set; }
    public string DataDir { get; }
    public EngineWorld World => Host.World;

    public FrameworkTestHost(string? dataDir = null, Action<EngineWorld>? boot = null)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pd-fw-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = DataDir, Seed = 1 }, Boot = boot });
    }

    /// <summary>Shuts the world down (saving prefs) and starts a fresh one over the same data folder, like a restart.</summary>
    public void Restart(Action<EngineWorld>? boot = null)
    {
        Host.Dispose();
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = DataDir, Seed = 1 }, Boot = boot });
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
