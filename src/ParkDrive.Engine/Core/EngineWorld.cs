/*
 * Runs the engine's objects and clock for one thread: it wakes, starts, updates and destroys
 * behaviours and calls the systems at fixed points of each frame. A new component goes through
 * OnComponentAdded and WakeAndEnable into per-call lists, which Frame then walks in wake order.
 * Destruction is queued and carried out near the end of the frame, and only then are dead
 * behaviours purged from those lists. The constructor or MakeCurrent must have run on a thread
 * before code there uses Current. Shutdown tears everything down once, after which Frame does
 * nothing.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine;

using Input = ParkDrive.Engine.Input.Input;

/// <summary>One running engine: scenes, objects, clock, routines, systems. One per window or headless host.</summary>
public sealed class EngineWorld : IDisposable
{
    /// <summary>
    /// One value per thread, so worlds on different threads do not see each other. Frame and
    /// Shutdown set it again for the thread that calls them.
    /// </summary>
    [ThreadStatic] static EngineWorld? t_current;

    public static EngineWorld Current => t_current ?? throw new InvalidOperationException("No engine world is running on this thread.");
    public static EngineWorld? CurrentOrNull => t_current;

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public SceneManagerState Scenes { get; }
    public RoutineRunner Routines { get; }
    public InvokeScheduler Invokes { get; }
    public InputState Input { get; } = new();
    public PrefStore Prefs { get; }
    public ResourceStore Content { get; }
    public WorldOptions Options { get; }
    public string DataDir { get; }
    public bool Headless => Options.Headless;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool HasFocus { get; set; } = true;
    public bool IsShutDown { get; private set; }

    /// <summary>Draws the frame (set by the window; null when headless).</summary>
    public Action? RenderHook { get; set; }

    /// <summary>Developer aid: when set, every piece of a frame that allocates is recorded in it (see <see cref="Engine.AllocationWatch"/>).</summary>
    public AllocationWatch? AllocationWatch { get; set; }

    // Every live behaviour in the order it first woke; the per-call lists below are the same order filtered
    // by what the type overrides, so the loops walk only those and call in the same order.
    readonly List<Behaviour> m_behaviours = new(1024);
    readonly List<Behaviour> m_pendingStart = new(256);
    readonly List<Behaviour> m_fixedUpdates = new(128);
    readonly List<Behaviour> m_updates = new(128);
    readonly List<Behaviour> m_lateUpdates = new(128);
    readonly List<EngineSystem> m_systems = new();
    readonly Dictionary<Type, EngineSystem> m_systemByType = new();
    readonly ConcurrentQueue<Action> m_posted = new();
    /// <summary>
    /// DueAt is in scaled game time, so a delayed destruction waits while the time scale is zero.
    /// Negative infinity means the next destruction pass.
    /// </summary>
    readonly List<(EngineObject Obj, double DueAt)> m_destroyQueue = new();
    readonly List<(EngineObject Obj, double DueAt)> m_destroySwap = new();
    readonly List<Component> m_pendingAwake = new();
    // What WorldLocal<T> keeps for this world, one slot per T.
    object?[] m_locals = new object?[16];
    int m_buildDepth;
    /// <summary>
    /// Set when a registered behaviour is destroyed. Its list entries stay until RunDestruction, so
    /// the loops that walk those lists by index keep their place.
    /// </summary>
    bool m_behavioursDirty;
    bool m_inFrame;
    int m_mainThreadId;

    public EngineWorld(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        DataDir = Options.DataDir ?? DataPaths.DefaultDataDir();
        // The directory has to exist before the log and the preferences are opened in it.
        Directory.CreateDirectory(DataDir);
        if (Options.LogToFile) Log.OpenFile(DataDir);
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Random = new RandomSource(Options.Seed);
        // Set before the parts below are built, so code they run can already reach Current.
        t_current = this;
        m_mainThreadId = Environment.CurrentManagedThreadId;
        Scenes = new SceneManagerState(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Prefs = PrefStore.Open(System.IO.Path.Combine(DataDir, "prefs.json"));
        Content = new ResourceStore(Options.ContentDir ?? ResourceStore.FindContentDir());
    }

    /// <summary>Makes this world the current one on the calling thread.</summary>
    public void MakeCurrent()
    {
        // Also moves IsMainThread to the calling thread, which Frame does not do.
        t_current = this;
        m_mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;

    /// <summary>Hands an action to the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => m_posted.Enqueue(action);

    /// <summary>How many posted actions have run so far: frames that ran one handled a callback from another thread.</summary>
    public long PostedRunCount { get; private set; }

    /// <summary>
    /// Returns the one instance for exactly this type, creating it on first request.
    /// </summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (m_systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { World = this };
        // Registered before OnAttach, so a request for the same type from inside OnAttach finds
        // this instance instead of creating another.
        m_systemByType[typeof(T)] = sys;
        // Inserts after every system of equal or lower Order, so ties keep creation order. With
        // orders 0 and 10 present, a new 0 goes to index 1.
        int i = 0;
        while (i < m_systems.Count && m_systems[i].Order <= sys.Order) i++;
        m_systems.Insert(i, sys);
        sys.OnAttach();
        return sys;
    }

    /// <summary>
    /// Unlike GetSystem this never creates the system; it gives null when nobody has asked for it
    /// yet.
    /// </summary>
    public T? FindSystem<T>() where T : EngineSystem
        => m_systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- object lifecycle -------------------------------------------------------------------

    /// <summary>
    /// While the returned scope is open, new components are not awoken; they wake in creation order when the
    /// outermost scope closes. Scene builders and instantiation use it so fields are set before Awake, as an
    /// editor would set them.
    /// </summary>
    public BuildScope BeginBuild()
    {
        m_buildDepth++;
        return new BuildScope(this);
    }

    /// <summary>
    /// Dispose each scope exactly once, because every call lowers the shared depth by one.
    /// </summary>
    public readonly struct BuildScope : IDisposable
    {
        readonly EngineWorld m_world;
        internal BuildScope(EngineWorld w) => m_world = w;
        public void Dispose() => m_world.EndBuild();
    }

    void EndBuild()
    {
        // Closing an inner scope only lowers the count: two nested scopes go 2, 1, 0, and
        // components wake at 0.
        if (--m_buildDepth > 0) return;
        // Awake may create more objects; those wake at once (no scope is open any more).
        var list = m_pendingAwake.ToArray();
        // The list is copied and emptied first because an Awake may open a scope of its own, which
        // fills and drains this same list.
        m_pendingAwake.Clear();
        foreach (var c in list)
        {
            if (c.m_destroyed || c.GameObject is null || c.GameObject.m_destroyed) continue;
            // Components on inactive objects leave the queue here without waking; ActivateTree
            // wakes them when their object becomes active.
            if (!c.GameObject.ActiveInHierarchy) continue;
            WakeAndEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (m_buildDepth > 0) { m_pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    /// <summary>
    /// Brings a behaviour up to enabled, doing only the steps it still lacks: Awake once in its
    /// life, OnEnable on each activation. Components that are not behaviours have no lifecycle
    /// calls and are ignored.
    /// </summary>
    void WakeAndEnable(Component c)
    {
        if (c is not Behaviour b) return;
        if (!b.m_awoken)
        {
            // Marked before the call, so an Awake that switches its own object off and on is not
            // entered a second time.
            b.m_awoken = true;
            // Registering before Awake puts this behaviour ahead of the ones its Awake creates, in
            // the lists and so in call order.
            if (!b.m_registered) Register(b);
            try { b.Awake(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.Awake on \"{b.Name}\" failed: {e}"); }
            // Awake may have destroyed the behaviour or switched its object off. OnEnable is then
            // left for a later activation, if there is one.
            if (b.m_destroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        // Setting Enabled inside Awake may already have called OnEnable, which is why the flag is
        // tested again.
        if (b.m_enabled && !b.m_enabledCalled) CallEnable(b);
    }

    void Register(Behaviour b)
    {
        b.m_registered = true;
        m_behaviours.Add(b);
        if (!b.m_started) m_pendingStart.Add(b);
        var calls = b.m_frameCalls;
        if ((calls & FrameCalls.FixedUpdate) != 0) m_fixedUpdates.Add(b);
        if ((calls & FrameCalls.Update) != 0) m_updates.Add(b);
        if ((calls & FrameCalls.LateUpdate) != 0) m_lateUpdates.Add(b);
    }

    /// <summary>
    /// Together with CallDisable this keeps OnEnable and OnDisable strictly alternating. The flag
    /// changes before the call, so a nested request sees the new state, and an exception is logged
    /// without undoing it.
    /// </summary>
    internal void CallEnable(Behaviour b)
    {
        if (b.m_enabledCalled || b.m_destroyed) return;
        b.m_enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnEnable on \"{b.Name}\" failed: {e}"); }
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b.m_enabledCalled) return;
        b.m_enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.OnDisable on \"{b.Name}\" failed: {e}"); }
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active) ActivateTree(go);
        else DeactivateTree(go);
    }

    /// <summary>
    /// Walks parents before children and stops at any object whose own switch is off, leaving
    /// everything below it asleep.
    /// </summary>
    void ActivateTree(GameObject go)
    {
        if (!go.m_activeSelf || go.m_destroyed) return;
        var comps = go.m_components;
        // Count is read on every pass, because an Awake or OnEnable may add components to this
        // object.
        for (int i = 0; i < comps.Count; i++)
        {
            // During a build the component may already be queued from OnComponentAdded; the check
            // keeps it from being queued twice.
            if (m_buildDepth > 0) { if (!m_pendingAwake.Contains(comps[i])) m_pendingAwake.Add(comps[i]); }
            else WakeAndEnable(comps[i]);
            if (!go.m_activeSelf) return; // a component switched its own object off
        }
        var ch = go.Transform.m_children;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i].GameObject);
    }

    void DeactivateTree(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.m_enabledCalled)
            {
                CallDisable(b);
                // Deactivating the object ends its behaviours' routines, whereas clearing Enabled
                // only calls OnDisable and leaves them alone. Delayed calls are not cancelled
                // here.
                Routines.StopAll(b);
            }
        }
        var ch = go.Transform.m_children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].GameObject.m_activeSelf) DeactivateTree(ch[i].GameObject);
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj.m_destroyed) return;
        // Templates are destroyed at once, with no wait for the end of the frame.
        if (obj is GameObject g && g.m_isTemplate) { DestroyNow(obj); return; }
        obj.m_destroyQueued = true;
        // At game time 10, a delay of 2 falls due at 12. A zero or negative delay is due in the
        // next pass whatever the clock says.
        m_destroyQueue.Add((obj, delay > 0f ? Time.m_time + delay : double.NegativeInfinity));
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.m_destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // A Transform cannot go alone, so destroying one destroys its whole object.
            case Transform t: DestroyGameObject(t.GameObject); break;
            case Component c: DestroyComponent(c, true); break;
        }
    }

    /// <summary>
    /// Children go before their parent and later components before earlier ones. The object is
    /// marked destroyed only after its components' callbacks, so their OnDestroy still sees it as
    /// live.
    /// </summary>
    void DestroyGameObject(GameObject go)
    {
        if (go.m_destroyed) return;
        var ch = go.Transform.m_children;
        // Walks backwards because each child detaches itself from its parent at the end of its own
        // destruction.
        for (int i = ch.Count - 1; i >= 0; i--) DestroyGameObject(ch[i].GameObject);
        var comps = go.m_components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], false);
        go.m_destroyed = true;
        if (go.Transform.Parent is null) go.m_scene?.RemoveRoot(go);
        else go.Transform.DetachFromParentRaw();
        // Emptied only now: DestroyComponent was told not to remove entries, which kept the
        // indexes of the loop above valid.
        go.m_components.Clear();
        go.m_components.Add(go.Transform);
        go.m_behaviourCalls = FrameCalls.None;
    }

    void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c.m_destroyed) return;
        if (c is Behaviour b)
        {
            if (b.m_enabledCalled) CallDisable(b);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            // A behaviour that never woke gets no OnDestroy, so OnDestroy can count on Awake
            // having been called.
            if (b.m_awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnDestroy on \"{b.Name}\" failed: {e}"); }
            }
            if (b.m_registered) { b.m_registered = false; m_behavioursDirty = true; }
        }
        // Set after the callbacks, so inside OnDisable and OnDestroy the component still converts
        // to true.
        c.m_destroyed = true;
        if (removeFromObject && c is not Transform) c.GameObject.m_components.Remove(c);
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaTime"/> seconds: fixed steps, input, Start, Update, routines,
    /// delayed calls, animation, LateUpdate, drawing, end-of-frame routines, destruction, saving.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        if (IsShutDown) return;
        if (m_inFrame) throw new InvalidOperationException("Frame re-entered.");
        m_inFrame = true;
        t_current = this;
        try
        {
            var t = Time;
            // A long stall is cut to the maximum, so game time falls behind real time instead of
            // jumping. Negative input counts as zero.
            float raw = Math.Clamp(realDeltaTime, 0f, t.MaximumDeltaTime);
            t.FrameCount++;
            t.UnscaledDeltaTime = raw;
            t.m_unscaledTime += raw;
            t.DeltaTime = raw * t.TimeScale;
            t.m_time += t.DeltaTime;

            // Only what was posted before this frame: an action that posts again runs next frame instead of looping here.
            for (int pending = m_posted.Count; pending > 0 && m_posted.TryDequeue(out var a); pending--)
            {
                PostedRunCount++;
                var span = AllocationWatch?.Begin() ?? default;
                try { a(); }
                catch (Exception e) { Log.Error($"Main-thread call failed: {e}"); }
                AllocationWatch?.End(span, a, "posted");
            }

            var scenes = AllocationWatch?.Begin() ?? default;
            Scenes.ProcessPending();
            AllocationWatch?.End(scenes, "scene loading", "");

            // Fixed steps on scaled time; at most as many as the clamped frame allows.
            t.m_fixedAccumulator += t.DeltaTime;
            int steps = 0;
            // Rounded up and at least one: a maximum of 0.25 with steps of 0.1 gives 2.5, so 3
            // steps.
            int maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
            // The small tolerance lets a step run when rounding leaves the sum just short: with
            // steps of 0.02, 0.0199995 is enough.
            while (t.m_fixedAccumulator >= t.FixedDeltaTime - 1e-6f && steps < maxSteps)
            {
                t.m_fixedAccumulator -= t.FixedDeltaTime;
                t.m_fixedTime += t.FixedDeltaTime;
                steps++;
                t.InFixedStep = true;
                RunFixedUpdate();
                for (int i = 0; i < m_systems.Count; i++)
                {
                    var span = AllocationWatch?.Begin() ?? default;
                    m_systems[i].OnFixedStep(t.FixedDeltaTime);
                    AllocationWatch?.End(span, m_systems[i], "OnFixedStep");
                }
                t.InFixedStep = false;
            }
            // A step taken through the tolerance leaves a tiny negative remainder, which is
            // cleared here.
            if (t.m_fixedAccumulator < 0f) t.m_fixedAccumulator = 0f;
            // At the cap, a backlog of more than one step is dropped instead of burdening later
            // frames. With steps of 0.1, a cap of 3 and 1.0 seconds of scaled time, 0.7 is left
            // and discarded.
            if (steps == maxSteps && t.m_fixedAccumulator > t.FixedDeltaTime) t.m_fixedAccumulator = 0f;

            Input.BeginFrame();
            for (int i = 0; i < m_systems.Count; i++)
            {
                var span = AllocationWatch?.Begin() ?? default;
                m_systems[i].OnInput();
                AllocationWatch?.End(span, m_systems[i], "OnInput");
            }

            // Start comes before Update, so a behaviour gets both in the same frame. The fixed
            // steps have already run, so its first FixedUpdate comes in a later frame at the
            // earliest.
            RunStart();
            RunUpdate();
            Routines.ResumeAll();
            Invokes.RunDue();
            for (int i = 0; i < m_systems.Count; i++)
            {
                var span = AllocationWatch?.Begin() ?? default;
                m_systems[i].OnAnimate(t.DeltaTime, t.UnscaledDeltaTime);
                AllocationWatch?.End(span, m_systems[i], "OnAnimate");
            }
            RunLateUpdate();
            for (int i = 0; i < m_systems.Count; i++)
            {
                var span = AllocationWatch?.Begin() ?? default;
                m_systems[i].OnLateUpdate();
                AllocationWatch?.End(span, m_systems[i], "OnLateUpdate");
            }

            if (RenderHook is not null)
            {
                var span = AllocationWatch?.Begin() ?? default;
                try { RenderHook(); }
                catch (Exception e) { Log.Error($"Drawing failed: {e}"); }
                AllocationWatch?.End(span, "drawing", "");
            }

            var end = AllocationWatch?.Begin() ?? default;
            // Runs before destruction, so these routines can still use objects that were queued
            // for destruction this frame.
            Routines.RunEndOfFrame();
            AllocationWatch?.End(end, "end-of-frame routines", "");
            end = AllocationWatch?.Begin() ?? default;
            RunDestruction();
            AllocationWatch?.End(end, "destruction", "");
            for (int i = 0; i < m_systems.Count; i++)
            {
                var span = AllocationWatch?.Begin() ?? default;
                m_systems[i].OnEndOfFrame();
                AllocationWatch?.End(span, m_systems[i], "OnEndOfFrame");
            }
            Input.EndFrame();
            end = AllocationWatch?.Begin() ?? default;
            Prefs.SaveIfDirty();
            AllocationWatch?.End(end, "saving preferences", "");
        }
        finally
        {
            // Exceptions from system calls are not caught in this method and end the frame;
            // clearing the flag lets the next Frame call run.
            m_inFrame = false;
        }
    }

    // Each loop walks the behaviours registered before it began (ones woken meanwhile are not started yet)
    // and tests started/enabled at the moment it reaches each one, so changes made by earlier calls count.
    void RunFixedUpdate()
    {
        var list = m_fixedUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.m_started || !b.IsActiveAndEnabled) continue;
            var span = AllocationWatch?.Begin() ?? default;
            try { b.FixedUpdate(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.FixedUpdate on \"{b.Name}\" failed: {e}"); }
            AllocationWatch?.End(span, b, "FixedUpdate");
        }
    }

    void RunStart()
    {
        // Start may create objects: they start next frame (they are added after the n walked here).
        // Behaviours that are not active and enabled yet stay pending, in order; destroyed ones leave.
        var list = m_pendingStart;
        int n = list.Count;
        // Compacts the list while walking it. With A inactive, B ready and C inactive, A stays at
        // 0, B starts, C moves to 1 and keep ends at 2.
        int keep = 0;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.m_started || !b.m_registered) continue;
            if (!b.IsActiveAndEnabled) { if (keep != i) list[keep] = b; keep++; continue; }
            b.m_started = true;
            var span = AllocationWatch?.Begin() ?? default;
            try { b.Start(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.Start on \"{b.Name}\" failed: {e}"); }
            AllocationWatch?.End(span, b, "Start");
        }
        // Removes only the gap below n; behaviours added during the walk lie beyond it and slide
        // down in order.
        if (keep < n) list.RemoveRange(keep, n - keep);
    }

    void RunUpdate()
    {
        var list = m_updates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.m_started || !b.IsActiveAndEnabled) continue;
            var span = AllocationWatch?.Begin() ?? default;
            try { b.Update(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.Update on \"{b.Name}\" failed: {e}"); }
            AllocationWatch?.End(span, b, "Update");
        }
    }

    void RunLateUpdate()
    {
        var list = m_lateUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // A behaviour created during this frame's Update has not started, so it gets no
            // LateUpdate until a later frame.
            if (!b.m_started || !b.IsActiveAndEnabled) continue;
            var span = AllocationWatch?.Begin() ?? default;
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.LateUpdate on \"{b.Name}\" failed: {e}"); }
            AllocationWatch?.End(span, b, "LateUpdate");
        }
    }

    /// <summary>
    /// Each round moves the due entries to a second list before destroying them, because an
    /// OnDestroy may append to the queue. Anything still due after eight rounds waits for the next
    /// frame.
    /// </summary>
    void RunDestruction()
    {
        // OnDestroy may destroy further objects: those go in the same frame, a few rounds at most.
        for (int round = 0; round < 8 && m_destroyQueue.Count > 0; round++)
        {
            double now = Time.m_time + TimeState.DueTolerance;
            m_destroySwap.Clear();
            int keep = 0;
            for (int i = 0; i < m_destroyQueue.Count; i++)
            {
                var e = m_destroyQueue[i];
                // Entries not yet due are shifted to the front in their old order, and the tail is
                // cut off below.
                if (e.DueAt <= now) m_destroySwap.Add(e);
                else m_destroyQueue[keep++] = e;
            }
            // Only entries with a future due time remain, so further rounds would find nothing.
            if (m_destroySwap.Count == 0) break;
            m_destroyQueue.RemoveRange(keep, m_destroyQueue.Count - keep);
            for (int i = 0; i < m_destroySwap.Count; i++) DestroyNow(m_destroySwap[i].Obj);
            m_destroySwap.Clear();
        }
        // Purges once after all rounds, so many deaths in one frame cost a single sweep of each
        // list.
        if (m_behavioursDirty)
        {
            m_behavioursDirty = false;
            m_behaviours.RemoveAll(static b => !b.m_registered);
            m_pendingStart.RemoveAll(static b => !b.m_registered);
            m_fixedUpdates.RemoveAll(static b => !b.m_registered);
            m_updates.RemoveAll(static b => !b.m_registered);
            m_lateUpdates.RemoveAll(static b => !b.m_registered);
        }
    }

    /// <summary>Number of live behaviours (awake and not destroyed).</summary>
    public int BehaviourCount => m_behaviours.Count;

    /// <summary>Finds every live component of a type in the loaded scenes (slow: set-up code and tests).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // Reused for every root, which relies on GetComponentsInChildren replacing the old
        // contents; otherwise earlier finds would be added again.
        var tmp = new List<T>();
        foreach (var root in Scenes.AllRoots())
        {
            root.GetComponentsInChildren(includeInactive, tmp);
            result.AddRange(tmp);
        }
        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Collects every match before taking the first, so it costs as much as the full search.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal object? GetLocal(int slot) => slot < m_locals.Length ? m_locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        // Doubles, or grows straight to the slot if that is larger: from 16 entries, slot 16 gives
        // 32 and slot 40 gives 41.
        if (slot >= m_locals.Length) Array.Resize(ref m_locals, Math.Max(slot + 1, m_locals.Length * 2));
        m_locals[slot] = value;
    }

    /// <summary>Destroys every object, stops the systems and saves the preferences.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        t_current = this;
        // Objects go first, while the systems their OnDestroy may call are still running. Failures
        // are logged so that the later steps still happen.
        try { Scenes.DestroyAll(); }
        catch (Exception e) { Log.Error($"Shutdown: destroying objects failed: {e}"); }
        foreach (var s in m_systems)
        {
            try { s.OnShutdown(); }
            catch (Exception e) { Log.Error($"Shutdown of {s.GetType().Name} failed: {e}"); }
        }
        // Saved after the objects and systems have finished, so preferences they set on the way
        // out are kept.
        Prefs.Save();
        IsShutDown = true;
    }

    public void Dispose()
    {
        Shutdown();
        // If this world was shut down earlier and another has since become current on this thread,
        // that one is left in place.
        if (t_current == this) t_current = null;
    }
}
