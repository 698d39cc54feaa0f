using System.Diagnostics;

namespace ParkDrive.Engine.Physics;

/// <summary>The parts of a physics step, in the order they run.</summary>
public enum PhysicsPhase
{
    /// <summary>Transforms moved by code and changed colliders pushed into the world.</summary>
    Sync,
    /// <summary>Forces, impulses and kinematic moves queued since the last step.</summary>
    Motion,
    /// <summary>Step handlers (the vehicle kit's wheels).</summary>
    Handlers,
    /// <summary>Jitter's own step: broad phase, narrow phase, solver, integration.</summary>
    Solver,
    /// <summary>Body poses written to the transforms; moving triggers follow.</summary>
    WriteBack,
    /// <summary>This step's contacts gathered into pairs.</summary>
    Collisions,
    /// <summary>Trigger overlaps found.</summary>
    Triggers,
    /// <summary>Enter, stay and exit worked out and delivered.</summary>
    Messages,
}

/// <summary>
/// Stopwatch ticks a physics world spends in each part of its steps, for benchmarks. A world only times its steps
/// while one is set on <see cref="PhysicsSystem.Profile"/>; the step's own work is the same either way.
/// </summary>
public sealed class PhysicsStepProfile
{
    public const int PhaseCount = (int)PhysicsPhase.Messages + 1;

    readonly long[] m_phaseTicks = new long[PhaseCount];
    readonly long[] m_stepTicks;

    /// <param name="keepSteps">How many whole-step times to keep one by one (for medians); later steps only add to the sums.</param>
    /// <param name="timeParts">Off: only whole steps are timed (the parts' own clock reads cost a little of each step).</param>
    public PhysicsStepProfile(int keepSteps = 0, bool timeParts = true)
    {
        m_stepTicks = new long[Math.Max(0, keepSteps)];
        TimeParts = timeParts;
    }

    /// <summary>Whether each part of a step is timed, or only whole steps.</summary>
    public bool TimeParts { get; }

    /// <summary>Steps timed so far.</summary>
    public int Steps { get; private set; }

    /// <summary>Managed bytes the timed steps allocated on their thread.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Steps whose whole time is kept in <see cref="StepTicks"/>.</summary>
    public int KeptSteps => Math.Min(Steps, m_stepTicks.Length);

    public ReadOnlySpan<long> StepTicks => m_stepTicks.AsSpan(0, KeptSteps);

    public long PhaseTicks(PhysicsPhase phase) => m_phaseTicks[(int)phase];

    /// <summary>Mean microseconds per step spent in a phase.</summary>
    public double MeanMicroseconds(PhysicsPhase phase) => Steps == 0 ? 0 : m_phaseTicks[(int)phase] * 1e6 / Stopwatch.Frequency / Steps;

    public void Clear()
    {
        Array.Clear(m_phaseTicks);
        Steps = 0;
        AllocatedBytes = 0;
    }

    internal void Add(PhysicsPhase phase, long ticks) => m_phaseTicks[(int)phase] += ticks;

    internal void EndStep(long ticks, long bytes)
    {
        if (Steps < m_stepTicks.Length) m_stepTicks[Steps] = ticks;
        Steps++;
        AllocatedBytes += bytes;
    }
}
