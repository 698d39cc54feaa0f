/*
 * Drives a test world frame by frame and checks the exact order of lifecycle calls. Recorders
 * append entries such as "A.Update@2" (id, call, frame number) to a shared list, and a test joins
 * or filters that list and compares it with a literal trace. Objects are mostly built in the
 * host's setup callback, whose calls are stamped frame 0; Step(n) then runs the next n frames.
 * Helper behaviours that interfere with others do so on frame 2, which leaves frame 1 for starting
 * and frame 3 for the aftermath. The order in which a setup makes its objects decides their order
 * in the expected trace.
 */
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Frame 1 shows Start, Update and LateUpdate but no FixedUpdate; from frame 2 on a FixedUpdate
    /// comes ahead of Update.
    /// </summary>
    [Fact]
    public void CreationFirstFrameFixedStepsAndDestructionRunInOrder()
    {
        var calls = new List<string>();
        Rec? a = null;
        using var host = new TestHost(_ => a = Rec.Make("A", calls));
        host.Step(2);
        // Called between frames 2 and 3, so A still gets the whole of frame 3 before OnDisable and
        // OnDestroy close it.
        EngineObject.Destroy(a!.GameObject);
        Assert.True(a); // deferred: alive until the end of the frame
        host.Step(2);

        Assert.Equal(
            "A.Awake@0 A.OnEnable@0 " +
            "A.Start@1 A.Update@1 A.LateUpdate@1 " +
            "A.FixedUpdate@2 A.Update@2 A.LateUpdate@2 " +
            "A.FixedUpdate@3 A.Update@3 A.LateUpdate@3 A.OnDisable@3 A.OnDestroy@3",
            string.Join(' ', calls));
        // The variable still holds a C# reference; it is the conversion to bool that turns false
        // once the engine object is destroyed.
        Assert.False(a);
    }

    /// <summary>
    /// Marks the system side of each phase, so the trace shows where it falls relative to the
    /// behaviours. Calls must be assigned before the first Step, because the hooks use it without a
    /// null check.
    /// </summary>
    sealed class Phases : EngineSystem
    {
        public List<string> Calls = null!;
        protected internal override void OnFixedStep(float dt) => Calls.Add("Sys.OnFixedStep");
        protected internal override void OnInput() => Calls.Add("Sys.OnInput");
        protected internal override void OnAnimate(float dt, float unscaledDt) => Calls.Add("Sys.OnAnimate");
        protected internal override void OnLateUpdate() => Calls.Add("Sys.OnLateUpdate");
        protected internal override void OnEndOfFrame() => Calls.Add("Sys.OnEndOfFrame");
    }

    sealed class PhaseRec : Behaviour
    {
        public List<string> Calls = null!;
        protected internal override void Start()
        {
            // Both routines yield before they add anything, so starting them leaves no entry;
            // entries come from resumptions.
            StartCoroutine(EveryFrameCo());
            StartCoroutine(EndOfFrameCo());
        }
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add("Update");
            // A delay of zero does not mean inside this call: "Delayed" is expected after
            // "Routine", once the behaviours' Update calls are over.
            Invoke("Delayed", () => Calls.Add("Delayed"), 0f);
        }
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        System.Collections.IEnumerator EveryFrameCo() { while (true) { yield return null; Calls.Add("Routine"); } }
        System.Collections.IEnumerator EndOfFrameCo() { while (true) { yield return WaitForEndOfFrame.Instance; Calls.Add("EndOfFrameRoutine"); } }
    }

    [Fact]
    public void OneFrameRunsEveryPhaseInTheDocumentedOrder()
    {
        var calls = new List<string>();
        Rec? victim = null;
        using var host = new TestHost(w =>
        {
            w.GetSystem<Phases>().Calls = calls;
            new GameObject("P").AddComponent<PhaseRec>().Calls = calls;
            // The victim records into a throwaway list during the warm-up frames and is switched
            // to the shared list just before the measured frame.
            victim = Rec.Make("Victim", new List<string>());
            w.RenderHook = () => calls.Add("Render");
            w.Scenes.Register("Extra", _ => calls.Add("SceneBuilt"));
        });
        host.Step(2);
        // Frames 1 and 2 get Start, the routines and the first fixed step going. The comparison
        // below covers frame 3 alone.
        calls.Clear();

        // All three requests are made between frames and must wait for the next Step. If LoadScene
        // built the scene at once, "SceneBuilt" would come ahead of "Posted" in the list.
        host.World.Post(() => calls.Add("Posted"));
        host.World.Scenes.LoadScene("Extra", LoadSceneMode.Additive);
        EngineObject.Destroy(victim!.GameObject);
        victim.Calls = calls;
        victim.Id = "Victim";
        host.Step();

        // Within a phase the behaviours come first, in the order they were made, and the system
        // hook follows. Destruction waits until after rendering and the end-of-frame routines,
        // with the system's OnEndOfFrame last.
        Assert.Equal(new[]
        {
            "Posted", "SceneBuilt",
            "FixedUpdate", "Victim.FixedUpdate@3", "Sys.OnFixedStep",
            "Sys.OnInput",
            "Update", "Victim.Update@3",
            "Routine", "Delayed", "Sys.OnAnimate",
            "LateUpdate", "Victim.LateUpdate@3", "Sys.OnLateUpdate",
            "Render", "EndOfFrameRoutine",
            "Victim.OnDisable@3", "Victim.OnDestroy@3",
            "Sys.OnEndOfFrame",
        }, calls);
    }

    /// <summary>On frame 2, S (between E, made before it, and V, made after it) does one thing in its Update.</summary>
    sealed class Actor : Rec
    {
        public string Scenario = "";
        /// <summary>
        /// Filled in by the test's setup after S has been made. That is early enough, since they
        /// are read on frame 2 and not before.
        /// </summary>
        public Rec Earlier = null!, Later = null!;
        public List<string> Log = null!;

        protected internal override void Update()
        {
            Add("Update");
            // Acting once keeps the traces readable: frame 3 then shows S running undisturbed
            // after the change.
            if (Time.FrameCount != 2) return;
            switch (Scenario)
            {
                case "create": Make("N", Calls); break;
                // The new object wakes and is enabled inside Make, then goes at the end of the
                // same frame, so it never reaches a Start.
                case "createAndDestroy": Destroy(Make("N", Calls).GameObject); break;
                case "destroyLater": Destroy(Later.GameObject); break;
                case "destroyEarlier": Destroy(Earlier.GameObject); break;
                case "destroyLaterComponent": Destroy(Later); break;
                // Takes effect inside the call: V's OnDisable and OnDestroy come right after
                // S.Update, and V misses the Update it was about to get. With the plain Destroy
                // above, V still gets Update and LateUpdate.
                case "destroyImmediateLater": DestroyImmediate(Later.GameObject); break;
                case "deactivateLater": Later.GameObject.SetActive(false); break;
                case "destroySelf": Destroy(GameObject); break;
            }
        }

        // Only S's own Update shows in the other scenarios' traces, as a marker.
        protected internal override void LateUpdate() { if (Scenario == "destroySelf") Add("LateUpdate"); }
        /// <summary>
        /// Left empty so that S records nothing here; otherwise "S.FixedUpdate@2" would pass the
        /// filter in the destroySelf case, where S itself is watched.
        /// </summary>
        protected internal override void FixedUpdate() { }
        protected internal override void Start() { }
    }

    /// <summary>
    /// Each row gives a scenario, the id to watch and the trace of frames 2 and 3. In
    /// destroyEarlier, E has had its Update before S acts, yet it still gets LateUpdate@2 because
    /// the destruction waits for the end of the frame.
    /// </summary>
    [Theory]
    [InlineData("create", "N", "S.Update@2 N.Awake@2 N.OnEnable@2 N.Start@3 S.Update@3 N.Update@3 N.LateUpdate@3")]
    [InlineData("createAndDestroy", "N", "S.Update@2 N.Awake@2 N.OnEnable@2 N.OnDisable@2 N.OnDestroy@2 S.Update@3")]
    [InlineData("destroyLater", "V", "V.FixedUpdate@2 S.Update@2 V.Update@2 V.LateUpdate@2 V.OnDisable@2 V.OnDestroy@2 S.Update@3")]
    [InlineData("destroyEarlier", "E", "E.FixedUpdate@2 E.Update@2 S.Update@2 E.LateUpdate@2 E.OnDisable@2 E.OnDestroy@2 S.Update@3")]
    [InlineData("destroyLaterComponent", "V", "V.FixedUpdate@2 S.Update@2 V.Update@2 V.LateUpdate@2 V.OnDisable@2 V.OnDestroy@2 S.Update@3")]
    [InlineData("destroyImmediateLater", "V", "V.FixedUpdate@2 S.Update@2 V.OnDisable@2 V.OnDestroy@2 S.Update@3")]
    [InlineData("deactivateLater", "V", "V.FixedUpdate@2 S.Update@2 V.OnDisable@2 S.Update@3")]
    [InlineData("destroySelf", "S", "S.Update@2 S.LateUpdate@2 S.OnDisable@2 S.OnDestroy@2")]
    public void ObjectsCreatedOrDestroyedInsideAnUpdate(string scenario, string watched, string expected)
    {
        var calls = new List<string>();
        Actor? s = null;
        using var host = new TestHost(_ =>
        {
            // E, S, V is also the order of their turns in a frame: S acts when E's Update is done
            // and V's is still to come.
            var e = Rec.Make("E", calls);
            s = Rec.Make<Actor>("S", calls);
            s.Scenario = scenario;
            s.Earlier = e;
            s.Later = Rec.Make("V", calls);
        });
        host.Step(3);

        // Keeps the watched object's calls and S.Update as a time marker, and drops what happened
        // in setup and on the first frame.
        var trace = calls.Where(c => (c.StartsWith(watched + ".") || c.StartsWith("S.Update")) && !c.EndsWith("@0") && !c.EndsWith("@1"));
        Assert.Equal(expected, string.Join(' ', trace));
        // Whether the object should be gone is read from the expected trace itself. For
        // deactivateLater there is no OnDestroy in it, so V must still count as alive.
        bool destroyed = expected.Contains(watched + ".OnDestroy");
        // For "N" there is no reference to test, since Actor does not keep what Make returned; the
        // trace alone covers that case.
        var watchedRec = watched switch { "E" => s!.Earlier, "V" => s!.Later, "S" => s!, _ => null };
        if (watchedRec is not null) Assert.Equal(destroyed, !watchedRec);
    }

    [Fact]
    public void ActivityCascadesThroughTheHierarchy()
    {
        var calls = new List<string>();
        Rec p = null!, child = null!, grandchild = null!, sleeper = null!;
        int ticks = 0;
        using var host = new TestHost(_ =>
        {
            p = Rec.Make("P", calls);
            child = Rec.Make("C", calls, p.Transform);
            grandchild = Rec.Make("G", calls, child.Transform);
            var off = new GameObject("Off", p.Transform);
            off.SetActive(false);
            sleeper = Rec.Make("Z", calls, off.Transform); // never active yet: not awoken
        });
        // The routine belongs to G, two levels below the object that is switched off later, so its
        // end shows that deactivation also reaches the routines of descendants.
        grandchild.StartCoroutine(Count());
        host.Step(2);
        calls.Clear();

        // The calls come at once, parent before child, and carry frame 2 because no new frame has
        // begun.
        p.GameObject.SetActive(false);
        Assert.Equal("P.OnDisable@2 C.OnDisable@2 G.OnDisable@2", string.Join(' ', calls));
        Assert.False(grandchild.GameObject.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and is left alone by an ancestor; that is how G
        // comes back without being switched on itself.
        Assert.True(grandchild.GameObject.ActiveSelf);
        int ticksWhenOff = ticks;
        host.Step(3);
        Assert.Equal(ticksWhenOff, ticks); // its routine ended with the deactivation
        // The substring matches FixedUpdate, Update and LateUpdate alike, so one check covers
        // frames 3 to 5.
        Assert.DoesNotContain(calls, c => c.Contains("Update"));

        calls.Clear();
        p.GameObject.SetActive(true);
        Assert.Equal("P.OnEnable@5 C.OnEnable@5 G.OnEnable@5", string.Join(' ', calls));
        // Z stays silent although P is on again, because its parent "Off" still has its own flag
        // cleared.
        Assert.False(sleeper.GameObject.ActiveInHierarchy);

        calls.Clear();
        // This is Z's first activation, so Awake runs now, ahead of OnEnable, and Start follows on
        // frame 6.
        sleeper.GameObject.Transform.Parent!.GameObject.SetActive(true);
        Assert.Equal("Z.Awake@5 Z.OnEnable@5", string.Join(' ', calls));
        host.Step();
        Assert.Contains("Z.Start@6", calls);
        host.Step();
        Assert.Equal(ticksWhenOff, ticks); // reactivation does not restart routines

        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void PostedActionsRunOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        using var host = new TestHost();
        var ranAt = new List<(int Frame, int Thread)>();
        int main = Environment.CurrentManagedThreadId;
        var other = new Thread(() => host.World.Post(() => ranAt.Add((Time.FrameCount, Environment.CurrentManagedThreadId))));
        other.Start();
        // Waiting for the thread to finish puts its action in the queue ahead of the one posted
        // below, which fixes the order of the two frame 1 entries.
        other.Join();
        Action? again = null;
        // Declared as null first because the lambda refers to its own variable. The list has one
        // entry from the other thread, so the action runs on frames 1, 2 and 3, then sees a count
        // of 4 and stops posting.
        again = () => { ranAt.Add((Time.FrameCount, Environment.CurrentManagedThreadId)); if (ranAt.Count < 4) host.World.Post(again!); };
        host.World.Post(again);
        host.Step(4); // a re-posting action runs once a frame, it does not spin inside one
        Assert.Equal(new[] { (1, main), (1, main), (2, main), (3, main) }, ranAt);
    }

    [Fact]
    public void ABuildScopeDelaysAwakeUntilFieldsAreSet()
    {
        var calls = new List<string>();
        string seenInAwake = "";
        using var host = new TestHost(w =>
        {
            // Awake is held back until this scope is disposed. An Awake run inside AddComponent
            // would find OnAwake still null and Value not yet filled in.
            using (w.BeginBuild())
            {
                var go = new GameObject("X");
                var r = go.AddComponent<AwakeReader>();
                r.OnAwake = () => seenInAwake = r.Value;
                r.Value = "set by the builder";
                Assert.Equal("", seenInAwake);
            }
        });
        Assert.Equal("set by the builder", seenInAwake);
    }

    sealed class AwakeReader : Behaviour
    {
        public string Value = "";
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }
}

/// <summary>
/// Checks which types get a frame call: an override counts wherever it sits in the inheritance
/// chain, while a method that merely shares the name does not.
/// </summary>
public class FrameCallSkipTests
{
    class UpdatesOnly : Behaviour
    {
        public List<string> Calls = new();
        protected internal override void Update() => Calls.Add("U");
    }

    // Inherits its Update and adds a LateUpdate two levels down: both must still run.
    sealed class Derived : UpdatesOnly
    {
        protected internal override void LateUpdate() => Calls.Add("L");
    }

    sealed class HidesUpdate : Behaviour
    {
        public int Own;
        public new void Update() => Own++; // not an override: the engine never calls it
    }

    [Fact]
    public void InheritedAndOverriddenFrameCallsRunAndHiddenOnesDoNot()
    {
        UpdatesOnly? a = null;
        Derived? b = null;
        HidesUpdate? h = null;
        using var host = new TestHost(_ =>
        {
            a = new GameObject("a").AddComponent<UpdatesOnly>();
            b = new GameObject("b").AddComponent<Derived>();
            h = new GameObject("h").AddComponent<HidesUpdate>();
        });
        host.Step(2);
        Assert.Equal("U U", string.Join(' ', a!.Calls));
        // U and L alternate, since each frame finishes its Update phase before LateUpdate begins.
        Assert.Equal("U L U L", string.Join(' ', b!.Calls));
        Assert.Equal(0, h!.Own);
    }
}

/// <summary>
/// Who gets Start/Update/LateUpdate when a behaviour switches another on or off, destroys it or makes one
/// during the frame: each call goes to the behaviours in the order they woke, judged when their turn comes.
/// </summary>
public class FrameOrderTests
{
    /// <summary>S sits between E (woke before it) and T (woke after it); on frame 2 it acts in Update or LateUpdate.</summary>
    sealed class Driver : Rec
    {
        public string Scenario = "";
        public Rec E = null!, T = null!;

        protected internal override void Update()
        {
            Add("Update");
            if (Time.FrameCount != 2) return;
            switch (Scenario)
            {
                // Nothing to do yet: this scenario acts in LateUpdate. The offAndOn and
                // deactivateAndReactivate scenarios are split, with the off half here and the on
                // half there.
                case "enableLaterInLate": break;
                case "enableEarlier": E.Enabled = true; break;
                case "disableLater": T.Enabled = false; break;
                case "offAndOnLater": T.Enabled = false; break;
                case "offAndOnEarlier": E.Enabled = false; break;
                case "deactivateAndReactivateLater": T.GameObject.SetActive(false); break;
                // T goes first, while both are still waiting to start. T was never enabled, so its
                // trace has OnDestroy without an OnDisable.
                case "destroyPendingEnableOther": DestroyImmediate(T.GameObject); E.Enabled = true; break;
            }
        }

        protected internal override void LateUpdate()
        {
            Add("LateUpdate");
            if (Time.FrameCount != 2) return;
            switch (Scenario)
            {
                case "enableLaterInLate": T.Enabled = true; break;
                case "offAndOnLater": T.Enabled = true; break;
                case "offAndOnEarlier": E.Enabled = true; break;
                case "deactivateAndReactivateLater": T.GameObject.SetActive(true); break;
            }
        }

        protected internal override void FixedUpdate() { }
    }

    /// <summary>
    /// The columns are the scenario, the ids disabled in setup, and the trace of frames 2 and 3.
    /// Where a behaviour is switched off and on again no second Start appears, because Start runs
    /// once in its life.
    /// </summary>
    [Theory]
    // T was never enabled: switched on in LateUpdate it starts next frame and keeps its place after S.
    [InlineData("enableLaterInLate", "T", "E.Update@2 S.Update@2 E.LateUpdate@2 S.LateUpdate@2 T.OnEnable@2 " +
        "T.Start@3 E.Update@3 S.Update@3 T.Update@3 E.LateUpdate@3 S.LateUpdate@3 T.LateUpdate@3")]
    // E was never enabled: once switched on it starts next frame and still updates before S.
    [InlineData("enableEarlier", "E", "S.Update@2 E.OnEnable@2 T.Update@2 S.LateUpdate@2 T.LateUpdate@2 " +
        "E.Start@3 E.Update@3 S.Update@3 T.Update@3 E.LateUpdate@3 S.LateUpdate@3 T.LateUpdate@3")]
    [InlineData("disableLater", "", "E.Update@2 S.Update@2 T.OnDisable@2 E.LateUpdate@2 S.LateUpdate@2 " +
        "E.Update@3 S.Update@3 E.LateUpdate@3 S.LateUpdate@3")]
    // Switched back on before its turn comes: it gets this frame's LateUpdate.
    [InlineData("offAndOnLater", "", "E.Update@2 S.Update@2 T.OnDisable@2 E.LateUpdate@2 S.LateUpdate@2 T.OnEnable@2 T.LateUpdate@2 " +
        "E.Update@3 S.Update@3 T.Update@3 E.LateUpdate@3 S.LateUpdate@3 T.LateUpdate@3")]
    // Switched back on after its turn went by: it waits for the next frame.
    [InlineData("offAndOnEarlier", "", "E.Update@2 S.Update@2 E.OnDisable@2 T.Update@2 S.LateUpdate@2 E.OnEnable@2 T.LateUpdate@2 " +
        "E.Update@3 S.Update@3 T.Update@3 E.LateUpdate@3 S.LateUpdate@3 T.LateUpdate@3")]
    [InlineData("deactivateAndReactivateLater", "", "E.Update@2 S.Update@2 T.OnDisable@2 E.LateUpdate@2 S.LateUpdate@2 T.OnEnable@2 T.LateUpdate@2 " +
        "E.Update@3 S.Update@3 T.Update@3 E.LateUpdate@3 S.LateUpdate@3 T.LateUpdate@3")]
    // E and T both wait to start; T is destroyed first, E is switched on and still starts.
    [InlineData("destroyPendingEnableOther", "E,T", "S.Update@2 T.OnDestroy@2 E.OnEnable@2 S.LateUpdate@2 " +
        "E.Start@3 E.Update@3 S.Update@3 E.LateUpdate@3 S.LateUpdate@3")]
    public void SwitchingOthersDuringTheFrame(string scenario, string startDisabled, string expected)
    {
        var calls = new List<string>();
        Driver s = null!;
        using var host = new TestHost(_ =>
        {
            var e = Rec.Make("E", calls);
            s = Rec.Make<Driver>("S", calls);
            var t = Rec.Make("T", calls);
            s.Scenario = scenario;
            s.E = e;
            s.T = t;
            if (startDisabled.Contains('E')) e.Enabled = false;
            if (startDisabled.Contains('T')) t.Enabled = false;
        });
        host.Step(3);

        var trace = calls.Where(c => (c.EndsWith("@2") || c.EndsWith("@3")) && !c.Contains("FixedUpdate"));
        Assert.Equal(expected, string.Join(' ', trace));
    }

    /// <summary>Starts making another behaviour (which starts a frame later), behind one that waits to be enabled.</summary>
    sealed class Spawner : Rec
    {
        protected internal override void Start()
        {
            // Records P.Start before N is made, so the trace has P.Start@1 ahead of N.Awake@1.
            base.Start();
            Make("N", Calls);
        }
    }

    /// <summary>
    /// This type and UpdateOnly take part in one phase each, so the two phases call different sets
    /// of behaviours and the order must hold in both.
    /// </summary>
    sealed class LateOnly : Behaviour
    {
        public List<string> Calls = null!;
        protected internal override void LateUpdate() => Calls.Add($"L.LateUpdate@{Time.FrameCount}");
    }

    sealed class UpdateOnly : Behaviour
    {
        public List<string> Calls = null!;
        protected internal override void Update() => Calls.Add($"U.Update@{Time.FrameCount}");
    }

    [Fact]
    public void BehavioursMadeInStartStartNextFrameAndEachCallKeepsWakeOrder()
    {
        var calls = new List<string>();
        Rec waiting = null!;
        using var host = new TestHost(_ =>
        {
            // The wake order is L, W, P, U, with N last because P makes it during frame 1.
            new GameObject("L").AddComponent<LateOnly>().Calls = calls;
            waiting = Rec.Make("W", calls);
            waiting.Enabled = false;
            Rec.Make<Spawner>("P", calls);
            new GameObject("U").AddComponent<UpdateOnly>().Calls = calls;
        });
        host.Step(2);
        // Enabled last of all, between frames 2 and 3, yet on frame 3 W takes its place by wake
        // order: before P in Update, and between L and P in LateUpdate.
        waiting.Enabled = true;
        host.Step();

        var trace = calls.Where(c => !c.Contains("FixedUpdate") && !c.EndsWith("@0"));
        Assert.Equal(
            "P.Start@1 N.Awake@1 N.OnEnable@1 P.Update@1 U.Update@1 L.LateUpdate@1 P.LateUpdate@1 " +
            "N.Start@2 P.Update@2 U.Update@2 N.Update@2 L.LateUpdate@2 P.LateUpdate@2 N.LateUpdate@2 " +
            "W.OnEnable@2 " +
            "W.Start@3 W.Update@3 P.Update@3 U.Update@3 N.Update@3 L.LateUpdate@3 W.LateUpdate@3 P.LateUpdate@3 N.LateUpdate@3",
            string.Join(' ', trace));
    }
}
