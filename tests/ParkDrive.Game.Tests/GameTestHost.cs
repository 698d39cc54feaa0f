using GGame;
using ParkDrive.Engine;

namespace GameTests;

/// <summary>The real game booted headless over its own temporary data folder.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }
    public EngineWorld World => Host.World;
    public GamePlay Play => GamePlay.Instance!;

    public GameTestHost(Action<EngineWorld>? beforeBoot = null, bool boot = true, string? dataDir = null)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        GameBoot.DevMode = false;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pd-flow-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = DataDir, Seed = 1 },
            Boot = w =>
            {
                beforeBoot?.Invoke(w);
                if (boot) GameBoot.Boot(w);
            },
        });
    }

    /// <summary>Runs until the first level is loaded and ready for touches.</summary>
    public void RunUntilReady(float maxSeconds = 10f)
    {
        bool ok = Host.RunUntil(() => GamePlay.Instance is { IsStageReady: true }, maxSeconds);
        Assert.True(ok, "the level never became ready");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
