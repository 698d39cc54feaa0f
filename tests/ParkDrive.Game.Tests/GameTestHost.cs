using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Play;
using GGame.Scenes;

namespace GameTests;

/// <summary>The real game booted headless over its own temporary data folder.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }
    public EngineWorld World => Host.World;
    public GamePlay Play => GamePlay.Instance!;

    public GameTestHost(Action<EngineWorld>? beforeBoot = null, bool boot = true, string? dataDir = null, BootOptions? options = null)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Log.ConsoleEnabled = false;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pd-flow-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = DataDir, Seed = 1 },
            Boot = w =>
            {
                beforeBoot?.Invoke(w);
                if (boot) GameBoot.Boot(w, options ?? BootOptions.Default);
            },
        });
    }

    /// <summary>Runs until the first level is loaded and ready for touches.</summary>
    public void RunUntilReady(float maxSeconds = 10f)
    {
        // The boot splash covers the screen until the boot object goes, a little after the first level is ready.
        bool ok = Host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, maxSeconds);
        Assert.True(ok, "the level never became ready");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class TestLevels
{
    /// <summary>Makes the game's only level the given level file (world: pillars).</summary>
    public static Action<EngineWorld> Only(string levelJson, string world = "World_Pillars") => w =>
    {
        w.Content.Register("Table/LevelTable_LevelDatas_a", new TextAsset("LevelTable_LevelDatas_a",
            "{ \"LevelDatas\": [ { \"LevelID\": 1, \"World\": \"" + world + "\", \"Folder\": \"Test\", \"Num\": 1 } ] }"));
        var t = GGame.Levels.LevelLoader.Build(levelJson, "Level/Test/Level_01.json", out var errors);
        Assert.True(t is not null, string.Join("\n", errors));
        w.Content.Register("Level/Test/Level_01", t!);
    };

    public const string Straight = """
        {
          "spawn": [ { "pos": [0, 0, 0] } ],
          "revive": [ { "pos": [0, 0, 2] }, { "pos": [0, 0, 40] } ],
          "goal": { "pos": [0, 0, 16], "size": [3, 5.6] },
          "fallLine": -3,
          "pieces": [ { "kind": "gate", "pos": [0, 0, 8], "size": [4] } ],
          "coins": [ [0, 0, 5] ],
          "solution": [ { "x": 0, "z": 16 } ]
        }
        """;
}

public static class TestCars
{
    /// <summary>Registers plain rig cars under the shop's first car names, so car swaps have templates.</summary>
    public static void Register(EngineWorld w)
    {
        foreach (var name in new[] { "Hatchback", "Sedan", "Pickup", "Sports" })
            w.Content.Register("Vehicles/" + name, GGame.Play.RigCar.Build(name));
    }
}
