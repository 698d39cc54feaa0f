namespace ParkDrive.Engine;

/// <summary>The clock of one engine world.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>Waits and delayed calls due within this much of now count as due, so float frame times land on the exact frame.</summary>
    internal const double DueTolerance = 1e-5;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start (stands still while the time scale is 0).</summary>
    public float CurrentTime { get => (float)m_time; internal set => m_time = value; }
    public float UnscaledTime { get => (float)m_unscaledTime; internal set => m_unscaledTime = value; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>A frame never advances time by more than this, so a stall does not explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public float FixedTime { get => (float)m_fixedTime; internal set => m_fixedTime = value; }

    // Clocks are summed in double: a float sum drifts after minutes and shifts waits by a frame.
    internal double m_time;
    internal double m_unscaledTime;
    internal double m_fixedTime;

    float m_timeScale = 1f;
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal float m_fixedAccumulator;

    /// <summary>Scaled time waiting for the next fixed step. A replay restores it so its steps fall on the same frames.</summary>
    public float FixedAccumulator
    {
        get => m_fixedAccumulator;
        set => m_fixedAccumulator = float.IsFinite(value) && value >= 0f ? value : 0f;
    }
}
