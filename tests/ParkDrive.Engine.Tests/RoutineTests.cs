/*
 * Pins down the frame on which a waiting routine resumes, and what ends a routine early. The tests
 * build a TestHost, start routines on small Behaviours and step the host by hand, so time moves by
 * a fixed amount per frame and frame numbers can be compared exactly. Routines report through
 * fields or captured locals, which the test reads after stepping. Objects that must exist before
 * frame 1 are made in the host's boot callback.
 */
using System.Collections;
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class RoutineTests
{
    sealed class Waiter : Behaviour
    {
        public string Kind = "";
        /// <summary>
        /// Stays -1 until the wait ends; the stepping loop runs as long as it is negative.
        /// </summary>
        public int ResumedAt = -1;
        public bool ResumedAtEndOfFrame;
        /// <summary>
        /// Gains "lateN" in the LateUpdate of frame N. If the current frame's entry is there when
        /// the routine resumes, LateUpdate has already run, which is how an end-of-frame wait is
        /// told from one that merely resumes on the same frame.
        /// </summary>
        public List<string> Phase = new();

        protected internal override void Start() => StartCoroutine(WaitCo());
        protected internal override void LateUpdate() => Phase.Add("late" + Time.FrameCount);

        IEnumerator WaitCo()
        {
            // The wait is chosen when the routine first runs, from Start, so Kind has to be set by
            // then.
            yield return Kind switch
            {
                "null" => null,
                "seconds" => new WaitForSeconds(0.5f),
                "realtime" => new WaitForSecondsRealtime(0.5f),
                "until" => new WaitUntil(() => Time.FrameCount >= 5),
                "while" => new WaitWhile(() => Time.FrameCount < 5),
                "endOfFrame" => WaitForEndOfFrame.Instance,
                "nested" => TwoFramesCo(),
                "routine" => StartCoroutine(QuarterSecondCo()),
                "sceneLoad" => SceneManager.LoadSceneAsync("Empty", LoadSceneMode.Additive),
                _ => throw new ArgumentException(Kind),
            };
            ResumedAt = Time.FrameCount;
            ResumedAtEndOfFrame = Phase.Contains("late" + Time.FrameCount);
        }

        /// <summary>
        /// Yielding a bare enumerator makes the outer routine wait for it. Begun on frame 1, its
        /// two nulls pass on frames 2 and 3, and the outer routine goes on within frame 3, at no
        /// cost of an extra frame.
        /// </summary>
        static IEnumerator TwoFramesCo() { yield return null; yield return null; }
        /// <summary>
        /// 0.25 s is 15 frames of 1/60 s: from frame 1 it ends on frame 16. When frozen, scaled
        /// time first moves on frame 61, so the fifteenth frame is 75.
        /// </summary>
        static IEnumerator QuarterSecondCo() { yield return new WaitForSeconds(0.25f); }
    }

    // The routine starts in Start on frame 1 (scaled time 1/60 when the clock runs, 0 when it is frozen).
    // Frozen: time scale 0 until after frame 60, then 1.
    [Theory]
    [InlineData("null", false, 2)]
    [InlineData("seconds", false, 31)]
    [InlineData("realtime", false, 31)]
    [InlineData("until", false, 5)]
    [InlineData("while", false, 5)]
    [InlineData("endOfFrame", false, 1)]
    [InlineData("nested", false, 3)]
    [InlineData("routine", false, 16)]
    [InlineData("sceneLoad", false, 2)]
    [InlineData("null", true, 2)]
    [InlineData("seconds", true, 90)]
    [InlineData("realtime", true, 31)]
    [InlineData("until", true, 5)]
    [InlineData("routine", true, 75)]
    public void EachWaitResumesOnTheRightFrame(string kind, bool frozen, int expectedFrame)
    {
        Waiter w = null!;
        // Boot runs inside the constructor, so w is set before the loop below reads it, and Kind
        // before Start on frame 1.
        using var host = new TestHost(world =>
        {
            world.Scenes.Register("Empty", _ => { });
            if (frozen) world.Time.TimeScale = 0f;
            w = new GameObject("W").AddComponent<Waiter>();
            w.Kind = kind;
        });
        // Ends at the first resume. A wait that never ends leaves -1 after 120 frames, which fails
        // the comparison below.
        for (int f = 1; f <= 120 && w.ResumedAt < 0; f++)
        {
            host.Step();
            // Set after frame 60, so frame 61 is the first to add scaled time: a 0.5 s wait then
            // takes frames 61 to 90, while the realtime one has already ended on frame 31.
            if (f == 60) host.World.Time.TimeScale = 1f;
        }
        Assert.Equal(expectedFrame, w.ResumedAt);
        Assert.Equal(kind == "endOfFrame", w.ResumedAtEndOfFrame);
    }

    // Scaled time summed in float drifts: after ten minutes a half-second wait came out a frame long or short.
    [Theory]
    [InlineData(1f / 60f, 0, 0.5f, 30)]
    [InlineData(1f / 60f, 36000, 0.5f, 30)]
    [InlineData(1f / 50f, 0, 1f, 50)]
    [InlineData(1f / 50f, 30000, 1f, 50)]
    [InlineData(1f / 30f, 90000, 0.1f, 3)]
    public void WaitsStayFrameExactOnLongRuns(float frameTime, int warmUpFrames, float seconds, int expectedFrames)
    {
        using var host = new TestHost();
        host.Host.FrameTime = frameTime;
        // 36000 frames of 1/60 s make ten minutes, 90000 of 1/30 s fifty.
        host.Step(warmUpFrames);
        var owner = new GameObject("W").AddComponent<Owner>();
        int startedAt = Time.FrameCount, resumedAt = -1, invokedAt = -1;
        owner.StartCoroutine(WaitCo());
        owner.Invoke("Due", () => invokedAt = Time.FrameCount, seconds);
        // The five spare frames let a late wait still finish, so a failure shows how many frames
        // it was off instead of -1.
        host.Step(expectedFrames + 5);
        Assert.Equal(expectedFrames, resumedAt - startedAt);
        Assert.Equal(expectedFrames, invokedAt - startedAt);

        IEnumerator WaitCo() { yield return new WaitForSeconds(seconds); resumedAt = Time.FrameCount; }
    }

    /// <summary>
    /// Ends up in an endless nested loop, so stopping the outer routine must also stop the
    /// enumerator it waits on. Ticks rises in both, NestedTicks only in the inner one.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public int Ticks, NestedTicks;
        public Coroutine? Handle;
        public IEnumerator? Routine;
        /// <summary>
        /// Keeps the handle and the enumerator, as StopCoroutine takes either.
        /// </summary>
        protected internal override void Start() => Handle = StartCoroutine(Routine = TickCo());
        IEnumerator TickCo()
        {
            yield return null;
            Ticks++;
            yield return NestedCo();
        }
        IEnumerator NestedCo() { while (true) { NestedTicks++; Ticks++; yield return null; } }
    }

    [Theory]
    [InlineData("destroy", false)]
    [InlineData("destroyImmediate", false)]
    [InlineData("destroyComponent", false)]
    [InlineData("deactivateObject", false)]
    [InlineData("deactivateParent", false)]
    [InlineData("stopAll", false)]
    [InlineData("stopHandle", false)]
    [InlineData("stopEnumerator", false)]
    [InlineData("disableComponent", true)] // only a deactivated object ends routines, as game code expects
    public void RoutinesStopWithTheirOwner(string action, bool keepsRunning)
    {
        Ticker t = null!;
        using var host = new TestHost(_ =>
        {
            var parent = new GameObject("Parent");
            t = new GameObject("T", parent.Transform).AddComponent<Ticker>();
        });
        // The nested loop is entered on frame 2, so after four frames the routine is well inside
        // it.
        host.Step(4);
        Assert.True(t.NestedTicks > 0);
        switch (action)
        {
            case "destroy": EngineObject.Destroy(t.GameObject); break;
            case "destroyImmediate": EngineObject.DestroyImmediate(t.GameObject); break;
            case "destroyComponent": EngineObject.Destroy(t); break;
            case "deactivateObject": t.GameObject.SetActive(false); break;
            case "deactivateParent": t.Transform.Parent!.GameObject.SetActive(false); break;
            case "stopAll": t.StopAllCoroutines(); break;
            case "stopHandle": t.StopCoroutine(t.Handle); break;
            case "stopEnumerator": t.StopCoroutine(t.Routine); break;
            case "disableComponent": t.Enabled = false; break;
        }
        // Deferred destruction lets the routines run out the current frame.
        if (action is "destroy" or "destroyComponent") host.Step();
        // Taken once the stop has had its effect; growth over the next five frames means that the
        // routine still runs.
        int ticks = t.Ticks, nested = t.NestedTicks;
        host.Step(5);
        Assert.Equal(keepsRunning, t.Ticks > ticks);
        Assert.Equal(keepsRunning, t.NestedTicks > nested);
        // The ticker's routine is the only one in this world, so zero shows that it was removed
        // and not just left idle.
        Assert.Equal(keepsRunning, host.World.Routines.Count > 0);
    }

    sealed class Owner : Behaviour { }

    [Fact]
    public void EveryRoutineWaitingOnAnotherResumesWhenItEnds()
    {
        var resumed = new List<string>();
        Coroutine shared = null!;
        Owner a = null!;
        using var host = new TestHost(_ =>
        {
            a = new GameObject("A").AddComponent<Owner>();
            shared = a.StartCoroutine(TenthOfASecondCo())!;
            new GameObject("B").AddComponent<Owner>().StartCoroutine(WaitOnCo("B"));
            new GameObject("C").AddComponent<Owner>().StartCoroutine(WaitOnCo("C"));
        });
        host.Step(10);
        Assert.Equal(new[] { "B@6", "C@6" }, resumed);

        // A stopped routine does not wake those waiting on it.
        resumed.Clear();
        shared = a.StartCoroutine(TenthOfASecondCo())!;
        new GameObject("D").AddComponent<Owner>().StartCoroutine(WaitOnCo("D"));
        a.StopCoroutine(shared);
        // Far more than the six frames the wait would have taken, so an empty list is not a matter
        // of stepping too little.
        host.Step(20);
        Assert.Empty(resumed);

        IEnumerator TenthOfASecondCo() { yield return new WaitForSeconds(0.1f); }
        IEnumerator WaitOnCo(string id) { yield return shared; resumed.Add($"{id}@{Time.FrameCount}"); }
    }

    [Fact]
    public void AnInactiveObjectCannotStartARoutine()
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        var go = new GameObject("Sleeping");
        var h = go.AddComponent<Owner>();
        go.SetActive(false);
        // Refusal is a null handle plus a warning, not an exception, so callers have to allow for
        // null.
        Assert.Null(h.StartCoroutine(Never()));
        Assert.Equal(0, host.World.Routines.Count);
        Assert.True(log.Contains("\"Sleeping\" is inactive", LogLevel.Warning));

        static IEnumerator Never() { yield break; }
    }
}
