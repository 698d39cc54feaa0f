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

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> puts an item after everything so far,
/// <see cref="Join"/> starts it with the item appended last, <see cref="Insert"/> at a given time. Tweens put into
/// a sequence are run by it: control them through the sequence.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween m_tween;

    internal Sequence(TweenCore core) { m_tween = new Tween(core); }

    TweenCore? Core => m_tween.Core;

    public static implicit operator Tween(Sequence s) => s.m_tween;

    public Sequence Append(Tween t) => Add(t, Core?.Duration ?? 0f);
    public Sequence Join(Tween t) => Add(t, Core?.LastAppendStart ?? 0f);
    public Sequence Insert(float atPosition, Tween t) => Add(t, MathF.Max(0f, atPosition));
    public Sequence Prepend(Tween t)
    {
        var s = Core;
        if (s is null || t.Core is not { } c) return this;
        float shift = c.TotalSpan;
        for (int i = 0; i < s.Entries.Count; i++) { var e = s.Entries[i]; e.Position += shift; s.Entries[i] = e; }
        s.Duration += shift;
        s.LastAppendStart += shift;
        return Add(t, 0f);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } s) { s.LastAppendStart = s.Duration; s.Duration += MathF.Max(0f, seconds); }
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        var s = Core;
        if (s is null) return this;
        float shift = MathF.Max(0f, seconds);
        for (int i = 0; i < s.Entries.Count; i++) { var e = s.Entries[i]; e.Position += shift; s.Entries[i] = e; }
        s.Duration += shift;
        s.LastAppendStart += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Core?.Duration ?? 0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (Core is { } s && callback is not null) InsertEntry(s, new SequenceEntry { Position = MathF.Max(0f, atPosition), Callback = callback });
        return this;
    }

    Sequence Add(Tween t, float position)
    {
        var s = Core;
        var c = t.Core;
        if (s is null || c is null || c == s || c.Parent is not null || c.Started) return this;
        if (c.Infinite)
        {
            Log.Warning("A tween that loops forever cannot go into a sequence; it runs once there.");
            c.Loops = 1;
        }
        c.Parent = s;
        InsertEntry(s, new SequenceEntry { Position = position, Tween = c });
        s.LastAppendStart = position;
        s.Duration = MathF.Max(s.Duration, position + c.TotalSpan);
        return this;
    }

    static void InsertEntry(TweenCore s, SequenceEntry e)
    {
        // Keep entries in time order; same-time entries in the order they were added.
        int i = s.Entries.Count;
        while (i > 0 && s.Entries[i - 1].Position > e.Position) i--;
        s.Entries.Insert(i, e);
    }

    public bool IsActive() => m_tween.IsActive();
    public bool IsPlaying() => m_tween.IsPlaying();
    public bool IsComplete() => m_tween.IsComplete();
    public Sequence SetEase(Ease ease) { m_tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { m_tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { m_tween.SetLoops(loops, type); return this; }
    public Sequence SetUpdate(bool ignoreTimeScale) { m_tween.SetUpdate(ignoreTimeScale); return this; }
    public Sequence SetTarget(object? target) { m_tween.SetTarget(target); return this; }
    public Sequence SetLink(EngineObject? owner) { m_tween.SetLink(owner); return this; }
    public Sequence OnComplete(Action? action) { m_tween.OnComplete(action); return this; }
    public Sequence OnStart(Action? action) { m_tween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { m_tween.OnUpdate(action); return this; }
    public Sequence OnKill(Action? action) { m_tween.OnKill(action); return this; }
    public Sequence OnStepComplete(Action? action) { m_tween.OnStepComplete(action); return this; }
    public void Kill(bool complete = false) => m_tween.Kill(complete);
    public void Complete() => m_tween.Complete();
    public void Pause() => m_tween.Pause();
    public void Play() => m_tween.Play();
    public void Goto(float seconds) => m_tween.Goto(seconds);
    public float Duration(bool includeLoops = true) => m_tween.Duration(includeLoops);
    public float Elapsed() => m_tween.Elapsed();

    public bool Equals(Sequence other) => m_tween.Equals(other.m_tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => m_tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
