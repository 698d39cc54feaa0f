using ParkDrive.Engine;

namespace GGame;

/// <summary>One world driving the table from level 1 on, as a player would: each won level leads to the next.</summary>
public static class AutopilotTableRun
{
    public readonly record struct Result(int Won, int Lost, float GameSeconds);

    public static Result Run(int levels, string dataDir, bool directControls = false, float frameTime = 1f / 60f, float maxSeconds = 3000f)
    {
        Autopilot? ap = null;
        using var host = new GameHost(new HostOptions
        {
            FrameTime = frameTime,
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", 1);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = true;
                ap.DirectControls = directControls;
            },
        });
        var pilot = ap!;
        host.RunUntil(() => pilot.LevelsWon >= levels || pilot.LevelsLost > 0, maxSeconds);
        return new Result(pilot.LevelsWon, pilot.LevelsLost, host.World.Time.UnscaledTime);
    }
}
