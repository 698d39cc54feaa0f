using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.Scenes;
using GGame.Shop;

namespace GGame.Play;

/// <summary>What one headless autopilot run of a level gave.</summary>
public readonly record struct AutopilotResult(int Level, bool Won, float GameSeconds, int HeartsLeft, int Coins, string Trace, bool WroteControls = false, float Travelled = 0f);

/// <summary>Runs levels headless with the autopilot (tests, the benchmark, the command line).</summary>
public static class AutopilotRunner
{
    /// <summary>Boots the game on <paramref name="level"/> over <paramref name="dataDir"/> and drives until the level is decided.</summary>
    /// <param name="frameTime">Seconds per headless frame; physics still steps at its fixed 1/60 s inside longer frames.</param>
    /// <param name="car">Index in the car catalogue to drive (bought and chosen before the game starts); 0 is the starter car.</param>
    /// <param name="everyFrame">Called after every frame of the run (tests measure along the drive).</param>
    public static AutopilotResult RunLevel(int level, string dataDir, bool directControls = false, float maxSeconds = 150f, bool keepTrace = false, float frameTime = 1f / 60f, int car = 0, Action? everyFrame = null, bool usePad = false)
    {
        Autopilot? ap = null;
        GameTrace? trace = null;
        using var host = new GameHost(new HostOptions
        {
            FrameTime = frameTime,
            World = new WorldOptions { DataDir = dataDir, Seed = 1 },
            Boot = w =>
            {
                w.Prefs.SetInt("LevelNum", level);
                if (car > 0) ChooseCar(w, car);
                GameBoot.Boot(w);
                ap = Autopilot.Install(w);
                ap.AutoAdvance = false;
                ap.DirectControls = directControls;
                ap.UsePad = usePad;
                if (usePad) w.Input.QueuePadConnected(true);
                if (keepTrace) trace = GameTrace.InMemory(w);
            },
        });
        var pilot = ap!;
        var track = new System.Text.StringBuilder();
        float nextSample = 0f;
        Vector3? start = null;
        float travelled = 0f;
        bool decided = host.RunUntil(() =>
        {
            everyFrame?.Invoke();
            var gp = GamePlay.Instance;
            if (gp?.Car is not null && gp.IsPlaying)
            {
                start ??= gp.Car.Transform.Position;
                var d = gp.Car.Transform.Position - start.Value;
                travelled = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            }
            if (keepTrace && gp?.Car is not null && host.World.Time.UnscaledTime >= nextSample)
            {
                nextSample = host.World.Time.UnscaledTime + 0.5f;
                var p = gp.Car.Transform.Position;
                track.Append(System.FormattableString.Invariant($"({p.X:0.0},{p.Y:0.0},{p.Z:0.0} y{gp.Car.Transform.EulerAngles.Y:0} h{gp.Heart}) "));
            }
            return pilot.LevelsWon + pilot.LevelsLost > 0;
        }, maxSeconds);
        var play = GamePlay.Instance;
        var result = new AutopilotResult(level, decided && pilot.LevelsWon > 0, host.World.Time.UnscaledTime,
            play?.Heart ?? 0, play?.CoinCollected ?? 0, keepTrace ? track + "\n" + string.Join("\n", trace!.Lines) : "", pilot.DirectControls, travelled);
        trace?.Dispose();
        return result;
    }

    internal static void ChooseCarForTrial(EngineWorld w, int car) => ChooseCar(w, car);

    // The saved shop state with the cars up to the chosen one unlocked and that one in use, as after a purchase.
    static void ChooseCar(EngineWorld w, int car)
    {
        var save = new ShopData.SaveData();
        for (int i = 0; i <= car; i++) save.Datas.Add(new ShopItemData.Save { Index = i, Used = i == car, Lock = false });
        w.Prefs.SetString("ShopCars", Json.ToJson(save));
    }
}
