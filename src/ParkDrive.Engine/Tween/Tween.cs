namespace ParkDrive.Engine.Tween;

/// <summary>
/// A handle to a running tween (or sequence). The default value and a handle whose tween has finished or
/// was killed are inert: every call on them does nothing, so keeping one in a field and calling
/// <see cref="Kill"/> later is always safe. Settings apply from the next update; set them right after creating.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? m_core;
    internal readonly int m_id;

    internal Tween(TweenCore core) { m_core = core; m_id = core.Id; }

    internal TweenCore? Core => m_core is not null && m_core.Id == m_id && m_core.Alive ? m_core : null;
    static TweenSystem? System => EngineWorld.CurrentOrNull?.FindSystem<TweenSystem>();

    /// <summary>Still alive (not finished, not killed).</summary>
    public bool IsActive() => Core is not null;
    public bool IsPlaying() => Core is { Paused: false, Completed: false };
    public bool IsComplete() => m_core is not null && m_core.Id == m_id && m_core.Completed;

    public Tween SetEase(Ease ease) { if (Core is { } c) c.Ease = ease; return this; }
    public Tween SetDelay(float seconds) { if (Core is { } c && !c.Started) c.Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Number of runs (-1: forever) and how each next run goes.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } c) { c.Loops = loops == 0 ? 1 : loops; c.LoopType = type; }
        return this;
    }
    /// <summary>True: runs on real time, unaffected by the time scale (keeps going while the game is paused).</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { if (Core is { } c) c.IgnoreTimeScale = ignoreTimeScale; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { if (Core is { } c && !c.Started) c.Relative = relative; return this; }
    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c)
        {
            if (c.Bound is null || ReferenceEquals(c.Bound, c.Target)) c.Bound = target as EngineObject;
            c.Target = target;
        }
        return this;
    }

    /// <summary>Ties the tween's life to an object: once it is destroyed the tween dies without completing.</summary>
    public Tween SetLink(EngineObject? owner) { if (Core is { } c) c.Bound = owner; return this; }

    public Tween OnComplete(Action? action) { if (Core is { } c) c.OnComplete = action; return this; }
    public Tween OnStart(Action? action) { if (Core is { } c) c.OnStart = action; return this; }
    public Tween OnUpdate(Action? action) { if (Core is { } c) c.OnUpdate = action; return this; }
    public Tween OnKill(Action? action) { if (Core is { } c) c.OnKill = action; return this; }
    public Tween OnStepComplete(Action? action) { if (Core is { } c) c.OnStepComplete = action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { Parent: null } c) System?.KillCore(c, complete);
    }

    /// <summary>Jumps to the end (raising the completion); the tween then ends.</summary>
    public void Complete()
    {
        if (Core is { Parent: null } c) System?.KillCore(c, true);
    }

    public void Pause() { if (Core is { } c) c.Paused = true; }
    public void Play() { if (Core is { } c) c.Paused = false; }

    /// <summary>Moves to a time (delay included) and applies the values there.</summary>
    public void Goto(float seconds)
    {
        if (Core is { Parent: null } c) c.Goto(MathF.Max(0f, seconds));
    }

    public float Duration(bool includeLoops = true)
    {
        var c = Core;
        if (c is null) return 0f;
        return includeLoops ? (c.Infinite ? float.PositiveInfinity : c.Duration * Math.Max(1, c.Loops)) : c.Duration;
    }

    public float Elapsed() => Core is { } c ? MathF.Max(0f, c.Position - c.Delay) : 0f;

    public bool Equals(Tween other) => m_core == other.m_core && m_id == other.m_id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(m_core, m_id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
