/*
 * Holds the state of one running routine for the runner that steps it: its owner, its enumerator
 * and what it currently waits for.
 */
using System.Collections;

namespace ParkDrive.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind : byte { NextFrame, Seconds, Realtime, Until, While, EndOfFrame, Child, Operation }

    internal IEnumerator m_routine;
    internal Behaviour m_owner;
    internal Coroutine? m_parent;
    internal Coroutine? m_child;
    /// <summary>
    /// Starts as NextFrame, the enum's zero value, because the constructor sets only owner and
    /// routine.
    /// </summary>
    internal WaitKind m_wait;
    internal double m_resumeAt;
    internal Func<bool>? m_predicate;
    internal SceneOperation? m_operation;
    internal bool m_stopped;
    internal int m_lastStepFrame;
    internal bool m_queuedEndOfFrame;

    public bool IsDone { get; internal set; }
    /// <summary>
    /// Behaviour.StopCoroutine compares this with itself and ignores a routine that another
    /// behaviour owns.
    /// </summary>
    public Behaviour Owner => m_owner;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        m_owner = owner;
        m_routine = routine;
    }
}
