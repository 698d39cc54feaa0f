/*
 * Checks how vibration requests reach the recording plugin, and when they are dropped. Each test
 * builds a world, usually adds the bridge object, fires static Vibrator calls and then reads
 * VibrationPlugin.Records. Light requests share one lock-out window, which IsReady exposes and
 * which runs on the host's simulated time, so tests move it with RunSeconds. The draw and device
 * calls pass through a closed window, while the user's switch stops them too.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.Vibration;
using GGame;
using GGame.Audio;

namespace GameTests;

public class VibratorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each one gets its own world and log capture,
    /// released in reverse order by Dispose.
    /// </summary>
    readonly FrameworkTestHost m_t = new();
    readonly LogCapture m_log = new();
    public void Dispose() { m_log.Dispose(); m_t.Dispose(); }

    /// <summary>
    /// The object's name matters: the contract test expects it back as the record's Caller. Tests
    /// of a missing bridge simply don't call this.
    /// </summary>
    VibratorAndroid CreateBridge()
    {
        VibratorAndroid v;
        using (m_t.World.BeginBuild()) v = new GameObject("VibratorAndroid").AddComponent<VibratorAndroid>();
        return v;
    }

    /// <summary>
    /// The first request is recorded in each case, so the expected count tells whether the second
    /// got through. At 0.14 s it is still dropped and at 0.20 s it passes, which places the end of
    /// the window between the two.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 1)]
    [InlineData(0.14f, 1)]
    [InlineData(0.20f, 2)]
    [InlineData(0.50f, 2)]
    public void LightVibrationsAreSpacedByTheLockOut(float gap, int expected)
    {
        CreateBridge();
        Vibrator.VibratorMedium();
        m_t.Host.RunSeconds(gap);
        Vibrator.VibratorMedium();
        Assert.Equal(expected, VibrationPlugin.Records.Count);
    }

    [Fact]
    public void ABurstOfRequestsInsideTheWindowIsDroppedNotQueued()
    {
        var v = CreateBridge();
        for (int i = 0; i < 5; i++) Vibrator.VibratorLight();
        Assert.False(v.IsReady);
        m_t.Host.RunSeconds(0.2f);
        Assert.True(v.IsReady);
        Assert.Single(VibrationPlugin.Records);
    }

    [Fact]
    public void TheContractIsCalledWithTheLightPatternAndTheBridgeName()
    {
        CreateBridge();
        int nudges = 0;
        // The event is static and would outlive this test, hence the unsubscribing in a finally
        // block even when an assertion throws.
        VibrationPlugin.Vibrated += OnVibrated;
        try
        {
            Vibrator.ImpactLight();
            var r = VibrationPlugin.Records.Single();
            Assert.Equal([15L, 30L], r.Pattern);
            Assert.Equal(-1, r.Repeat);
            Assert.Equal("VibratorAndroid", r.Caller);
            Assert.Equal(1, VibrationPlugin.VibrationCount);
            Assert.Equal(1, nudges);
        }
        finally { VibrationPlugin.Vibrated -= OnVibrated; }
        void OnVibrated(VibrationRecord _) => nudges++;
    }

    [Fact]
    public void TheDrawPatternSkipsTheLockOutAndTheDeviceVibrationUsesTheDefault()
    {
        var v = CreateBridge();
        Vibrator.VibratorMedium();
        Assert.False(v.IsReady);
        Vibrator.VibratorDraw();
        Vibrator.Vibrate();
        Vibrator.VibratorHeavy();
        Vibrator.VibrateDefault();
        var patterns = VibrationPlugin.Records.Select(r => string.Join(",", r.Pattern));
        // Five calls leave three records: medium, draw and device. The heavy and default calls add
        // nothing while the window is closed.
        Assert.Equal(["15,30", "5,25", "0,400"], patterns);
    }

    [Fact]
    public void VibrationsAfterTheFirstAllocateNothing()
    {
        CreateBridge();
        static void Round() { Vibrator.VibratorMedium(); Vibrator.VibratorDraw(); Vibrator.Vibrate(); }
        // A warm-up round keeps one-time allocations out of the measurement. The wait after it
        // reopens the window; otherwise the measured medium call would be dropped and its path not
        // measured.
        Round();
        m_t.Host.RunSeconds(0.2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        m_t.Host.RunSeconds(0.2f);
        Round();

        Assert.Equal(0, bytes);
        // The reused argument arrays never leak into what was recorded.
        Assert.Equal(["15,30", "5,25", "0,400", "15,30", "5,25", "0,400", "15,30", "5,25", "0,400"],
            VibrationPlugin.Records.Select(r => string.Join(",", r.Pattern)));
    }

    public static TheoryData<string, Action> AllOperations => new()
    {
        { "medium", Vibrator.VibratorMedium },
        { "light", Vibrator.VibratorLight },
        { "impact", Vibrator.ImpactLight },
        { "draw", Vibrator.VibratorDraw },
        { "device", Vibrator.Vibrate },
    };

    [Theory, MemberData(nameof(AllOperations))]
    public void TheSwitchOffStopsEveryVibration(string _, Action op)
    {
        var v = CreateBridge();
        Game.User.VibratorEnable.Value = false;
        op();
        Assert.Empty(VibrationPlugin.Records);
        // A request refused by the switch must not start the lock-out either, so the bridge is
        // still ready.
        Assert.True(v.IsReady);
        // The failure sequence's own call goes past the switch.
        DeviceVibration.Vibrate();
        Assert.Single(VibrationPlugin.Records);
    }

    [Fact]
    public void WithoutThePluginTheWindowStillRunsButNothingVibrates()
    {
        var v = CreateBridge();
        VibrationPlugin.IsPresent = false;
        Vibrator.VibratorMedium();
        Assert.False(v.IsReady);
        Assert.Empty(VibrationPlugin.Records);
        // 0.1 s is inside the window and 0.2 s in total is past it, so the timing holds with no
        // plugin to call.
        m_t.Host.RunSeconds(0.1f);
        Assert.False(v.IsReady);
        m_t.Host.RunSeconds(0.1f);
        Assert.True(v.IsReady);
        v.Vibrator(5, 25); // the raw call: a warning, no crash
        Assert.Empty(VibrationPlugin.Records);
        Assert.True(m_log.Contains("not in this build", LogLevel.Warning));
    }

    [Fact]
    public void AMissingBridgeIsAWarningNotACrash()
    {
        Vibrator.VibratorMedium();
        Vibrator.VibratorDraw();
        Assert.Empty(VibrationPlugin.Records);
        Assert.True(m_log.Contains("no VibratorAndroid", LogLevel.Warning));
    }

    [Fact]
    public void ASecondBridgeRemovesItselfAndShowLightShakeHonoursTheLock()
    {
        var first = CreateBridge();
        var second = CreateBridge();
        m_t.Host.Step();
        // A destroyed object converts to false, so this checks that the second bridge is gone
        // after one step.
        Assert.False(second);
        Assert.Same(first, VibratorAndroid.Instance);
        first.ShowLightShake();
        first.ShowLightShake();
        Assert.Single(VibrationPlugin.Records);
        // Reopens the window at once, without advancing time, so the next shake is recorded.
        first.InvokeTime();
        first.ShowLightShake();
        Assert.Equal(2, VibrationPlugin.Records.Count);
    }
}
