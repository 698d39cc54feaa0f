using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame.Levels;
using GGame.Play;
using GGame.Scenes;
using GGame.Shop;
using GGame.Vehicle;

namespace GGame.LevelGen;

/// <summary>
/// Tries a level file in the real game before it joins the table: it is played as the row after the last one,
/// once by the autopilot through the on-screen controls and once by a player who taps start and does nothing.
/// </summary>
public static class LevelTrial
{
    public readonly record struct Outcome(bool Won, int Hearts, float Seconds, int GearChanges, float Travelled);

    const string TrialFolder = "Trial";

    /// <summary>How many cars the shop sells (read in a short-lived world of its own, for the author tools).</summary>
    public static int ShopCarCount()
    {
        string probe = Path.Combine(Path.GetTempPath(), "pd-cars-" + Guid.NewGuid().ToString("N")[..12]);
        int cars;
        using (new EngineWorld(new WorldOptions { DataDir = probe })) cars = ShopCars.FromContent().DataList.Count;
        try { Directory.Delete(probe, true); } catch (IOException) { }
        return cars;
    }

    /// <summary>Makes the trial level the row after the table's last, with its own world, in <paramref name="w"/>.</summary>
    static int Stage(EngineWorld w, string json, string world, out string error)
    {
        error = "";
        var table = GameTable.LevelTable_LevelDatas.Load(w.Content);
        int row = table.Count + 1;
        var text = new System.Text.StringBuilder("{ \"LevelDatas\": [");
        for (int i = 1; i <= table.Count; i++)
        {
            var d = table.GetRow(i);
            text.Append($"{{\"LevelID\": {d.LevelID}, \"World\": \"{d.World}\", \"Folder\": \"{d.Folder}\", \"Num\": {d.Num}}},");
        }
        text.Append($"{{\"LevelID\": {row}, \"World\": \"{world}\", \"Folder\": \"{TrialFolder}\", \"Num\": {row}}} ] }}");
        w.Content.Register(GameTable.LevelTable_LevelDatas.ResourcePath, new TextAsset("LevelTable_LevelDatas_a", text.ToString()));
        var template = LevelLoader.Build(json, $"Level/{TrialFolder}/Level_{row:D2}.json", out var errors);
        if (template is null) { error = string.Join("; ", errors); return 0; }
        if (errors.Count > 0) { error = string.Join("; ", errors); return 0; }
        w.Content.Register($"Level/{TrialFolder}/Level_{row:D2}", template);
        return row;
    }

    /// <summary>The autopilot drives the level; false with the reason when it cannot even be staged.</summary>
    public static Outcome Drive(string json, string world, string dataDir, out string error, int car = 0)
    {
        Autopilot? ap = null;
        string err = "";
        int gears = 0;
        Gear last = Gear.P;
        using var host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                int row = Stage(w, json, world, out err);
                if (row == 0) return;
                w.Prefs.SetInt("LevelNum", row);
                if (car > 0) AutopilotRunner.ChooseCarForTrial(w, car);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = false;
            },
        });
        error = err;
        if (ap is null) return default;
        Vector3? start = null;
        float travelled = 0f;
        Vector3 prev = default;
        host.RunUntil(() =>
        {
            var gp = GamePlay.Instance;
            if (gp?.Car is not null && gp.IsPlaying)
            {
                var pos = gp.Car.Transform.Position;
                if (start is null) { start = pos; prev = pos; }
                travelled += Vector3.Distance(prev, pos);
                prev = pos;
                if (gp.Car.Gear != last) { if (last != Gear.P) gears++; last = gp.Car.Gear; }
            }
            return ap.LevelsWon + ap.LevelsLost > 0;
        }, 150f);
        var play = GamePlay.Instance;
        return new Outcome(ap.LevelsWon > 0, play?.Heart ?? 0, host.World.Time.UnscaledTime, gears, travelled);
    }

    /// <summary>A player taps start and lets the car creep: true when that alone wins the level.</summary>
    public static bool WinsByItself(string json, string world, string dataDir)
    {
        int row = 0;
        using var host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                row = Stage(w, json, world, out _);
                if (row == 0) return;
                w.Prefs.SetInt("LevelNum", row);
                GameBoot.Boot(w);
            },
        });
        if (row == 0) return false;
        if (!host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 20f)) return false;
        host.Tap(new Vector2(540f, 1150f));
        host.RunUntil(() => GamePlay.Instance is { GameState: GameState.Result }, 90f);
        var gp = GamePlay.Instance;
        return gp is not null && gp.GameState == GameState.Result && gp.Heart > 0;
    }
}
