/*
 * Checks delayed and repeating calls by noting the frame number at which each one fires.
 * Components schedule their calls in Start, and the test steps the host frame by frame, cancelling
 * or destroying part-way. Frames last 1/60 s and Start runs on frame 1, so a 0.5 s delay is 30
 * frames and fires on frame 31.
 */
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class DelayedCallTests
{
    sealed class Caller : Behaviour
    {
        public float Delay;
        public bool ByMethodName;
        public List<int> FiredAt = new();
        public List<int> OtherFiredAt = new();

        protected internal override void Start()
        {
            // Both forms must register the call as "Fire", since the test cancels and queries it
            // by that name.
            if (ByMethodName) Invoke(Fire, Delay);
            else Invoke("Fire", () => FiredAt.Add(Time.FrameCount), Delay);
            Invoke("Other", () => OtherFiredAt.Add(Time.FrameCount), Delay);
        }

        void Fire() => FiredAt.Add(Time.FrameCount);
    }

    // Scheduled in Start on frame 1. At frame 10: cancel by a name, destroy the owner, or nothing.
    [Theory]
    [InlineData(0.5f, "", false, false, 31)]
    [InlineData(0f, "", false, false, 1)]
    [InlineData(0.5f, "cancel Fire", false, false, -1)]
    [InlineData(0.5f, "cancel Fire", true, false, -1)]      // named by the method
    [InlineData(0.5f, "cancel Other", false, false, 31)]
    [InlineData(0.5f, "cancel all", false, false, -1)]
    [InlineData(0.5f, "destroy owner", false, false, -1)]
    [InlineData(0.5f, "", false, true, 90)]                 // time scale 0 until after frame 60
    public void DelayedCallsFireOnceAtTheirTimeUnlessCancelled(float delay, string atFrame10, bool byMethodName, bool frozen, int expectedFrame)
    {
        Caller c = null!;
        using var host = new TestHost(w =>
        {
            if (frozen) w.Time.TimeScale = 0f;
            c = new GameObject("C").AddComponent<Caller>();
            c.Delay = delay;
            c.ByMethodName = byMethodName;
        });
        for (int f = 1; f <= 150; f++)
        {
            host.Step();
            // Set after the step, so frame 60 is still frozen. Game time first moves on frame 61,
            // and the 30th moving frame is 90.
            if (f == 60) host.World.Time.TimeScale = 1f;
            if (f != 9) continue;
            // With a delay of 0 the call already fired on frame 1; in the other rows it must still
            // be waiting here, or the cancel would prove nothing.
            if (expectedFrame > 9 || expectedFrame < 0) Assert.True(c.IsInvoking("Fire"));
            switch (atFrame10)
            {
                case "cancel Fire": c.CancelInvoke("Fire"); break;
                case "cancel Other": c.CancelInvoke("Other"); break;
                case "cancel all": c.CancelInvoke(); break;
                case "destroy owner": EngineObject.DestroyImmediate(c.GameObject); break;
            }
        }
        // An expected frame of -1 stands for a call that must not fire.
        Assert.Equal(expectedFrame < 0 ? Array.Empty<int>() : new[] { expectedFrame }, c.FiredAt);
        Assert.False(c.IsInvoking("Fire"));
        // "Other" checks that cancelling by name leaves calls with a different name alone.
        bool otherRuns = atFrame10 is "" or "cancel Fire";
        Assert.Equal(otherRuns ? 1 : 0, c.OtherFiredAt.Count);
    }

    sealed class Repeater : Behaviour
    {
        public List<int> FiredAt = new();
        protected internal override void Start() => InvokeRepeating("Tick", () => FiredAt.Add(Time.FrameCount), 0.1f, 0.25f);
    }

    [Fact]
    public void RepeatingCallsKeepTheirRateUntilCancelled()
    {
        Repeater r = null!;
        using var host = new TestHost(_ => r = new GameObject("R").AddComponent<Repeater>());
        host.Step(40);
        r.CancelInvoke("Tick");
        // In frames these are 6, 21 and 36 after frame 1. A fourth call would come on frame 52,
        // inside the second run of 40, so a cancel that did nothing would show.
        host.Step(40);
        // Started at 1/60 s: due at 0.1, 0.35, 0.6 s after that.
        Assert.Equal(new[] { 7, 22, 37 }, r.FiredAt);
    }
}
