using ParkDrive.Engine;
using GGame.Scenes;

namespace GGame.Play;

/// <summary>One world driving the table from level 1 on, as a player would: each won level leads to the next.</summary>
public static class AutopilotTableRun
{
    /// <param name="LevelEnds">Game time at which each attempt ended, in order (level, won, unscaled seconds).</param>
    public readonly record struct Result(int Won, int Lost, float GameSeconds, IReadOnlyList<(int Level, bool Won, float At)> LevelEnds);

    /// <param name="maxSeconds">Game time allowed for the whole run; by default the single-level runs' 150 s for each level.</param>
    public static Result Run(int levels, string dataDir, bool directControls = false, float frameTime = 1f / 60f, float? maxSeconds = null)
    {
        Autopilot? ap = null;
        var ends = new List<(int, bool, float)>();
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
                ap.LevelEnded += (level, won) => ends.Add((level, won, w.Time.UnscaledTime));
            },
        });
        var pilot = ap!;
        host.RunUntil(() => pilot.LevelsWon >= levels || pilot.LevelsLost > 0, maxSeconds ?? 150f * Math.Max(1, levels));
        return new Result(pilot.LevelsWon, pilot.LevelsLost, host.World.Time.UnscaledTime, ends);
    }
}
