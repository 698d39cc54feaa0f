using ParkDrive.Engine;

namespace GameTests;

/// <summary>
/// A plain headless world over its own temporary data folder. The folder goes after the world has shut down,
/// since shutting down saves into it.
/// </summary>
public sealed class TempHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }

    public TempHost(string prefix, int seed = 1)
    {
        Log.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = DataDir, Seed = seed } });
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
