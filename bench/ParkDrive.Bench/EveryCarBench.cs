using System.Diagnostics;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using GGame.LevelGen;
using GGame.Play;

namespace ParkDrive.Bench;

/// <summary>
/// Every row of the level table driven by the autopilot with every car of the shop: the proof that no level
/// depends on the starter car's size or steering. Too long for the test run (rows x cars drives); exits 1 when
/// any drive is not won or loses a heart. `every-car [FIRST [LAST]]`.
/// </summary>
public static class EveryCarBench
{
    public static int Quick(string[] args)
    {
        Log.ConsoleEnabled = false;
        var content = new ResourceStore(ResourceStore.FindContentDir());
        int rows = GameTable.LevelTable_LevelDatas.Load(content).Count;
        int cars = LevelTrial.ShopCarCount();
        int first = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
        int last = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : rows;
        var sw = Stopwatch.StartNew();
        int runs = 0, bad = 0;
        for (int level = first; level <= last; level++)
            for (int car = 0; car < cars; car++)
            {
                string dir = Path.Combine(Path.GetTempPath(), "pd-bench-car-" + Guid.NewGuid().ToString("N")[..12]);
                try
                {
                    var r = AutopilotRunner.RunLevel(level, dir, car: car);
                    runs++;
                    if (!r.Won || r.HeartsLeft < 3)
                    {
                        bad++;
                        Console.WriteLine($"level {level}, car {car}: {(r.Won ? "won" : "not won")} with {r.HeartsLeft} heart(s) after {r.GameSeconds:0.0} s");
                    }
                }
                finally
                {
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
        Console.WriteLine($"every car: {runs - bad} of {runs} drives ({last - first + 1} levels x {cars} cars) won without a hit, in {sw.Elapsed.TotalSeconds:0} s");
        return bad == 0 ? 0 : 1;
    }
}
