/*
 * Defines what a routine may yield, the runner that acts on it, and a separate scheduler for named
 * delayed calls. The yield objects only carry data: RoutineRunner reads them in SetWait and keeps
 * the progress of a wait in the Coroutine. InvokeScheduler holds its own entries and fires them in
 * RunDue. Both measure game time on the world's clock with the same DueTolerance, and both mark
 * finished work first and remove it after their loops, so that callbacks may start or cancel work
 * meanwhile.
 */
using System.Collections;

namespace ParkDrive.Engine;

/// <summary>Base of the objects a routine may yield to wait for something.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Added to the clock when the object is yielded, not when it is built. No progress is stored
    /// here, so one instance can be yielded again and again.
    /// </summary>
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits the given seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// One shared object is enough, as the runner looks at its type alone.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame (checked once per frame) where the predicate holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    /// <summary>
    /// Not tested at the moment of the yield, so a condition that already holds still costs a wait
    /// until a later frame.
    /// </summary>
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>Resumes on the first frame where the predicate no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
}

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Tells which of the fields below are in use: m_resumeAt for Seconds and Realtime, m_predicate
    /// for Until and While, m_child for Child, m_operation for Operation.
    /// </summary>
    internal enum WaitKind : byte { NextFrame, Seconds, Realtime, Until, While, EndOfFrame, Child, Operation }

    internal IEnumerator m_routine;
    internal Behaviour m_owner;
    /// <summary>
    /// The one routine stepped directly when this one ends. Later waiters find out by polling
    /// m_child in ResumeAll.
    /// </summary>
    internal Coroutine? m_parent;
    internal Coroutine? m_child;
    internal WaitKind m_wait;
    /// <summary>
    /// A moment on the scaled clock for Seconds but on the unscaled clock for Realtime, so it means
    /// nothing without m_wait.
    /// </summary>
    internal double m_resumeAt;
    internal Func<bool>? m_predicate;
    internal SceneOperation? m_operation;
    /// <summary>
    /// Tells a stop from a natural end or a failure, since IsDone is true after all three. Waiters
    /// resume only when it is false.
    /// </summary>
    internal bool m_stopped;
    internal int m_lastStepFrame;
    /// <summary>
    /// True while the routine sits in the end-of-frame queue, which keeps it from being queued
    /// twice.
    /// </summary>
    internal bool m_queuedEndOfFrame;

    public bool IsDone { get; internal set; }
    public Behaviour Owner => m_owner;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        m_owner = owner;
        m_routine = routine;
    }
}

/// <summary>Runs every routine once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    readonly EngineWorld m_world;
    readonly List<Coroutine> m_running = new(128);
    readonly List<Coroutine> m_endOfFrame = new(16);
    readonly List<Coroutine> m_endOfFrameSwap = new(16);
    bool m_needsCompact;

    internal RoutineRunner(EngineWorld world) => m_world = world;

    public int Count => m_running.Count;

    /// <summary>
    /// Returns null when the owner is destroyed or inactive. Otherwise the routine has already run
    /// to its first yield, or to its end, when this returns.
    /// </summary>
    internal Coroutine? Start(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        if (owner.m_destroyed || owner.GameObject is null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not be started because \"{owner.Name}\" is inactive.");
            return null;
        }
        var co = new Coroutine(owner, routine) { m_parent = parent };
        // Balanced by the decrement in Finish; StopAll trusts this count to skip its search.
        owner.m_routineCount++;
        m_running.Add(co);
        Step(co);
        return co;
    }

    void Step(Coroutine co)
    {
        if (co.IsDone) return;
        co.m_lastStepFrame = m_world.Time.FrameCount;
        var watch = m_world.AllocationWatch;
        var span = watch?.Begin() ?? default;
        StepWatched(co);
        watch?.End(span, co, "");
    }

    void StepWatched(Coroutine co)
    {
        bool more;
        try
        {
            more = co.m_routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {co.m_owner.GetType().Name} on \"{co.m_owner.Name}\" failed: {e}");
            more = false;
        }
        // Arming a new wait on a stopped routine would set up a child or queue entry for something
        // that is already finished.
        if (co.IsDone) return; // stopped from inside its own step
        if (!more) { Finish(co); return; }
        SetWait(co, co.m_routine.Current);
    }

    void SetWait(Coroutine co, object? current)
    {
        var t = m_world.Time;
        // Old wait data is dropped first, so that a finished child or a captured predicate is not
        // kept alive by the next wait.
        co.m_child = null;
        co.m_predicate = null;
        co.m_operation = null;
        switch (current)
        {
            case null:
                co.m_wait = Coroutine.WaitKind.NextFrame; break;
            case WaitForSeconds w:
                // Yielded at time 10 with 0.5 seconds, this resumes on the first pass where m_time
                // plus DueTolerance reaches 10.5.
                co.m_wait = Coroutine.WaitKind.Seconds; co.m_resumeAt = t.m_time + w.Seconds; break;
            case WaitForSecondsRealtime r:
                co.m_wait = Coroutine.WaitKind.Realtime; co.m_resumeAt = t.m_unscaledTime + r.Seconds; break;
            case WaitUntil u:
                co.m_wait = Coroutine.WaitKind.Until; co.m_predicate = u.Predicate; break;
            case WaitWhile ww:
                co.m_wait = Coroutine.WaitKind.While; co.m_predicate = ww.Predicate; break;
            case WaitForEndOfFrame:
                co.m_wait = Coroutine.WaitKind.EndOfFrame;
                if (!co.m_queuedEndOfFrame) { co.m_queuedEndOfFrame = true; m_endOfFrame.Add(co); }
                break;
            case Coroutine child:
                if (child.IsDone) { co.m_wait = Coroutine.WaitKind.NextFrame; break; }
                // The first waiter resumes the moment the child ends; any other waiter on its next pass.
                co.m_wait = Coroutine.WaitKind.Child; co.m_child = child; child.m_parent ??= co;
                break;
            case SceneOperation op:
                if (op.IsDone) { co.m_wait = Coroutine.WaitKind.NextFrame; break; }
                co.m_wait = Coroutine.WaitKind.Operation; co.m_operation = op;
                break;
            case IEnumerator nested:
                // Set before Start, with m_child still null, so that a nested routine ending at
                // once can't resume this one from inside its own yield.
                co.m_wait = Coroutine.WaitKind.Child;
                var c = Start(co.m_owner, nested, co);
                if (c is null || c.IsDone) { co.m_wait = Coroutine.WaitKind.NextFrame; co.m_child = null; }
                else co.m_child = c;
                break;
            default:
                co.m_wait = Coroutine.WaitKind.NextFrame; break;
        }
    }

    void Finish(Coroutine co)
    {
        // Guards the owner's count against being lowered twice for one routine.
        if (co.IsDone) return;
        co.IsDone = true;
        co.m_owner.m_routineCount--;
        co.m_predicate = null;
        co.m_operation = null;
        m_needsCompact = true;
        var parent = co.m_parent;
        if (parent is not null && !parent.IsDone && parent.m_wait == Coroutine.WaitKind.Child && parent.m_child == co)
        {
            parent.m_child = null;
            // The parent goes on as soon as its child has ended, in the same frame.
            Step(parent);
        }
    }

    /// <summary>Resumes the routines whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        var t = m_world.Time;
        int frame = t.FrameCount;
        int n = m_running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = m_running[i];
            // Skips a routine already stepped this frame, such as a parent whose child ended
            // earlier in this same loop.
            if (co.IsDone || co.m_lastStepFrame == frame) continue;
            bool ready;
            switch (co.m_wait)
            {
                case Coroutine.WaitKind.NextFrame: ready = true; break;
                case Coroutine.WaitKind.Seconds: ready = t.m_time + TimeState.DueTolerance >= co.m_resumeAt; break;
                case Coroutine.WaitKind.Realtime: ready = t.m_unscaledTime + TimeState.DueTolerance >= co.m_resumeAt; break;
                case Coroutine.WaitKind.Until: ready = SafePredicate(co, true); break;
                case Coroutine.WaitKind.While: ready = !SafePredicate(co, false); break;
                // A stopped child leaves its waiters waiting, as with the first waiter.
                case Coroutine.WaitKind.Child: ready = co.m_child is { IsDone: true, m_stopped: false }; break;
                case Coroutine.WaitKind.Operation: ready = co.m_operation is null || co.m_operation.IsDone; break;
                default: ready = false; break;
            }
            if (ready) Step(co);
        }
        Compact();
    }

    bool SafePredicate(Coroutine co, bool onError)
    {
        try { return co.m_predicate!(); }
        catch (Exception e)
        {
            Log.Error($"Routine wait condition on \"{co.m_owner.Name}\" failed: {e}");
            return onError;
        }
    }

    internal void RunEndOfFrame()
    {
        if (m_endOfFrame.Count == 0) return;
        m_endOfFrameSwap.Clear();
        m_endOfFrameSwap.AddRange(m_endOfFrame);
        m_endOfFrame.Clear();
        for (int i = 0; i < m_endOfFrameSwap.Count; i++)
        {
            var co = m_endOfFrameSwap[i];
            // Cleared before the step, so that the routine can queue itself again from within it.
            co.m_queuedEndOfFrame = false;
            if (co.IsDone || co.m_wait != Coroutine.WaitKind.EndOfFrame) continue;
            Step(co);
        }
        m_endOfFrameSwap.Clear();
        Compact();
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        // Clearing m_parent below must come before Finish, which would otherwise step the waiter
        // as though this routine had ended normally.
        var child = co.m_child;
        co.m_parent = null; // a stopped routine does not resume whoever waits on it
        co.m_stopped = true;
        Finish(co);
        if (child is not null && child.m_parent == co) Stop(child);
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            if (co.m_owner == owner && co.m_routine == routine && !co.IsDone) Stop(co);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        // Spares the walk over the whole list for owners that have nothing running.
        if (owner.m_routineCount <= 0) return;
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            if (co.m_owner == owner && !co.IsDone) { co.m_parent = null; co.m_stopped = true; Finish(co); }
        }
    }

    void Compact()
    {
        if (!m_needsCompact) return;
        m_needsCompact = false;
        // Called after the loops, because removing entries inside them would shift the indices
        // still to be visited. The start order of the remaining routines is kept.
        m_running.RemoveAll(static c => c.IsDone);
    }
}

/// <summary>Calls scheduled by name after a delay of game time, with cancellation.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        /// <summary>
        /// In scaled game time, so a pending call does not come closer while time stands still.
        /// </summary>
        public double DueAt;
        /// <summary>
        /// Seconds between repeats; zero or less means the call fires once.
        /// </summary>
        public float Rate;
        /// <summary>
        /// Breaks ties between entries with equal DueAt: the one added first fires first.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    readonly EngineWorld m_world;
    readonly List<Entry> m_entries = new();
    // Finished entries are reused: a delayed call made mid-drive allocates nothing.
    readonly Stack<Entry> m_free = new();
    long m_order;
    bool m_needsCompact;

    internal InvokeScheduler(EngineWorld world) => m_world = world;

    /// <summary>
    /// Includes cancelled entries until the next RunDue has cleared them out.
    /// </summary>
    public int Count => m_entries.Count;

    internal void Add(Behaviour owner, string name, Action action, float delay, float rate)
    {
        // A reused entry still carries its old rate, order and cancelled flag, so a field added to
        // Entry must be set here too.
        var e = m_free.Count > 0 ? m_free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        // A negative delay counts as 0. Such a call still waits for RunDue and never fires inside
        // Add.
        e.DueAt = m_world.Time.m_time + MathF.Max(0f, delay);
        e.Rate = rate;
        e.Order = m_order++;
        e.Cancelled = false;
        m_entries.Add(e);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            // Only marks the entry, since an action may cancel calls while RunDue is walking the
            // list. A null name matches all calls of the owner.
            if (e.Owner == owner && (name is null || e.Name == name)) { e.Cancelled = true; m_needsCompact = true; }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            // A one-shot call is marked cancelled before its action runs, so it no longer counts
            // when asked from inside that action; a repeating one does.
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    internal void RunDue()
    {
        double now = m_world.Time.m_time + TimeState.DueTolerance;
        // Fire in due order; calls scheduled while firing wait at least until the next frame.
        int n = m_entries.Count;
        while (true)
        {
            Entry? next = null;
            // Searches afresh for the earliest due entry after each call, because the last action
            // may have cancelled others. Entries added meanwhile lie beyond n.
            for (int i = 0; i < n && i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                if (e.Cancelled || e.DueAt > now) continue;
                if (next is null || e.DueAt < next.DueAt || (e.DueAt == next.DueAt && e.Order < next.Order)) next = e;
            }
            if (next is null) break;
            // Rescheduled before the action runs and counted from the planned time, not from now,
            // so small frame delays do not add up.
            if (next.Rate > 0f) next.DueAt += next.Rate;
            else { next.Cancelled = true; m_needsCompact = true; }
            // A call whose owner has been destroyed is dropped without running, even a repeating
            // one.
            if (next.Owner.m_destroyed) { next.Cancelled = true; m_needsCompact = true; continue; }
            var span = m_world.AllocationWatch?.Begin() ?? default;
            try { next.Action(); }
            catch (Exception ex) { Log.Error($"Delayed call {next.Name} on \"{next.Owner.Name}\" failed: {ex}"); }
            m_world.AllocationWatch?.End(span, next.Action, "delayed call");
            // With a rate of 1, a call due at 5 and now at 8.2, DueAt first becomes 6 and then
            // 9.2: it fires once, and the missed repeats are not made up.
            if (next.Rate > 0f && next.DueAt <= now) next.DueAt = now + next.Rate; // never loop forever in one frame
        }
        if (m_needsCompact)
        {
            m_needsCompact = false;
            int keep = 0;
            for (int i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                // Kept entries slide down in order: with the middle one of three cancelled, the
                // third moves to index 1 and the tail is cut at 2.
                if (!e.Cancelled) { m_entries[keep++] = e; continue; }
                // Cleared so that the pool does not keep the owner, or whatever the action
                // captured, alive.
                e.Owner = null!;
                e.Action = null!;
                m_free.Push(e);
            }
            m_entries.RemoveRange(keep, m_entries.Count - keep);
        }
    }
}
