using ParkDrive.Engine;
using GGame.Play;

namespace GameTests;

public class CarCreepTests
{
    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < 8; i++) d.Add(i);
        return d;
    }

    // Level 32's start once held the Taxi in D for good: the car settled a hair backwards, the brake against the
    // gear came on and kept it there. Every car must creep off once the countdown is over (about 5 s in).
    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_creeps_off_in_D_at_the_start(int car)
    {
        Log.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "pd-creep-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = AutopilotRunner.RunLevel(32, dir, maxSeconds: 8f, car: car);
            Assert.True(r.Travelled > 1f, $"car {car} moved {r.Travelled:0.00} m in {r.GameSeconds:0.0} s");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
