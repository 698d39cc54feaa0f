/*
 * Drives enumerator-based routines for one world. Start runs a routine up to its first yield at
 * once, and SetWait turns the yielded object into a wait kind that ResumeAll tests on later
 * frames; end-of-frame waits go through their own queue, emptied by RunEndOfFrame. Finish marks a
 * routine done and steps the parent waiting on it. Finished routines stay in m_running until
 * Compact, because the loops walk that list by index while routines start and stop others.
 */
using System.Collections;

namespace ParkDrive.Engine;

/// <summary>Runs every routine once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    readonly EngineWorld m_world;
    readonly List<Coroutine> m_running = new(128);
    readonly List<Coroutine> m_endOfFrame = new(16);
    readonly List<Coroutine> m_endOfFrameSwap = new(16);
    bool m_needsCompact;

    internal RoutineRunner(EngineWorld world) => m_world = world;

    /// <summary>
    /// Finished routines are still counted until the next Compact.
    /// </summary>
    public int Count => m_running.Count;

    internal Coroutine? Start(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        if (owner.m_destroyed || owner.GameObject is null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not be started because \"{owner.Name}\" is inactive.");
            return null;
        }
        var co = new Coroutine(owner, routine) { m_parent = parent };
        owner.m_routineCount++;
        // Listed before its first step, so a Stop or StopAll called from inside that step can find
        // it. The routine may already be done when Start returns.
        m_running.Add(co);
        Step(co);
        return co;
    }

    void Step(Coroutine co)
    {
        if (co.IsDone) return;
        // Marks the routine as run this frame, so ResumeAll won't step it a second time if it was
        // started or resumed by its child earlier in the frame.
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
            // A routine that throws counts as finished, so a parent waiting on it goes on.
            more = false;
        }
        if (co.IsDone) return; // stopped from inside its own step
        if (!more) { Finish(co); return; }
        SetWait(co, co.m_routine.Current);
    }

    void SetWait(Coroutine co, object? current)
    {
        var t = m_world.Time;
        co.m_child = null;
        co.m_predicate = null;
        co.m_operation = null;
        switch (current)
        {
            case null:
                co.m_wait = Coroutine.WaitKind.NextFrame; break;
            case WaitForSeconds w:
                co.m_wait = Coroutine.WaitKind.Seconds; co.m_resumeAt = t.m_time + w.Seconds; break;
            case WaitForSecondsAgain a:
                co.m_wait = Coroutine.WaitKind.Seconds; co.m_resumeAt = t.m_time + a.Seconds; break;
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
                co.m_wait = Coroutine.WaitKind.Child;
                // The wait kind is already Child but m_child is still null, so a nested routine
                // that ends in its first step does not match in Finish and can't step this parent
                // while it is still being set up. The parent then goes on next frame, as it does
                // when Start refuses.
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
        if (co.IsDone) return;
        co.IsDone = true;
        co.m_owner.m_routineCount--;
        co.m_predicate = null;
        co.m_operation = null;
        m_needsCompact = true;
        var parent = co.m_parent;
        // The parent is stepped just when it still waits on this very routine; it may have been
        // stopped or moved on since. A chain of parents can unwind here within one frame.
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
        // The count is fixed before the loop, so routines appended by a step are not visited in
        // this pass.
        int n = m_running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = m_running[i];
            if (co.IsDone || co.m_lastStepFrame == frame) continue;
            bool ready;
            switch (co.m_wait)
            {
                case Coroutine.WaitKind.NextFrame: ready = true; break;
                case Coroutine.WaitKind.Seconds: ready = t.m_time + TimeState.DueTolerance >= co.m_resumeAt; break;
                case Coroutine.WaitKind.Realtime: ready = t.m_unscaledTime + TimeState.DueTolerance >= co.m_resumeAt; break;
                // The fallback value is chosen so that a throwing condition ends the wait in both
                // cases: true for Until, and false, then negated, for While.
                case Coroutine.WaitKind.Until: ready = SafePredicate(co, true); break;
                case Coroutine.WaitKind.While: ready = !SafePredicate(co, false); break;
                // A stopped child leaves its waiters waiting, as with the first waiter.
                case Coroutine.WaitKind.Child: ready = co.m_child is { IsDone: true, m_stopped: false }; break;
                case Coroutine.WaitKind.Operation: ready = co.m_operation is null || co.m_operation.IsDone; break;
                // EndOfFrame lands here, since RunEndOfFrame alone resumes that kind.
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
        // Working on a copy lets a routine yield WaitForEndOfFrame again during its step: it joins
        // the emptied m_endOfFrame and waits for the next call instead of extending this loop.
        m_endOfFrameSwap.AddRange(m_endOfFrame);
        m_endOfFrame.Clear();
        for (int i = 0; i < m_endOfFrameSwap.Count; i++)
        {
            var co = m_endOfFrameSwap[i];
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
        var child = co.m_child;
        co.m_parent = null; // a stopped routine does not resume whoever waits on it
        co.m_stopped = true;
        Finish(co);
        // Stopping passes down to a child whose m_parent is this routine, which holds for nested
        // enumerators and for a yielded coroutine whose first waiter this was.
        if (child is not null && child.m_parent == co) Stop(child);
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            // Matches the same enumerator object, not another one made by the same method.
            if (co.m_owner == owner && co.m_routine == routine && !co.IsDone) Stop(co);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.m_routineCount <= 0) return;
        for (int i = 0; i < m_running.Count; i++)
        {
            var co = m_running[i];
            // Nested routines share their parent's owner, so this loop reaches them itself.
            // Clearing m_parent first keeps Finish from stepping a waiter.
            if (co.m_owner == owner && !co.IsDone) { co.m_parent = null; co.m_stopped = true; Finish(co); }
        }
    }

    void Compact()
    {
        if (!m_needsCompact) return;
        m_needsCompact = false;
        m_running.RemoveAll(static c => c.IsDone);
    }
}
