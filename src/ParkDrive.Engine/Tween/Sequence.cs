/*
 * Builds a timeline by editing the entry list, Duration and LastAppendStart of one TweenCore. The
 * struct is only a handle, so copies of it edit the same timeline. Tweens go through Add, which
 * checks them, sets their parent and updates both times; callbacks go straight to InsertEntry,
 * which keeps the list in time order. Playback and settings calls are handed to the wrapped Tween.
 * Without a core, the building calls change nothing.
 */
namespace ParkDrive.Engine.Tween;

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
    /// <summary>
    /// Insert and Prepend set LastAppendStart too, so Join can line up with their tweens as well as
    /// with appended ones.
    /// </summary>
    public Sequence Join(Tween t) => Add(t, Core?.LastAppendStart ?? 0f);
    public Sequence Insert(float atPosition, Tween t) => Add(t, MathF.Max(0f, atPosition));
    /// <summary>
    /// Moves the existing entries later by the new tween's TotalSpan, then adds it at 0. With
    /// entries at 0 and 1 and a Duration of 3, a span of 2 moves them to 2 and 3 and makes Duration
    /// 5.
    /// </summary>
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
        // The gap is no entry, only a later Duration. Its start is recorded first, so a following
        // Join begins with the gap.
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
        // Moves with the entries, so a later Join still meets the same item.
        s.LastAppendStart += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Core?.Duration ?? 0f, callback);

    /// <summary>
    /// Leaves Duration and LastAppendStart alone, so a callback does not shift the next Append or
    /// Join.
    /// </summary>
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
            // Cut before TotalSpan is read below, since an endless item would give later Appends
            // no finite start.
            c.Loops = 1;
        }
        c.Parent = s;
        InsertEntry(s, new SequenceEntry { Position = position, Tween = c });
        s.LastAppendStart = position;
        // A joined tween may end before the timeline does, hence the maximum. Appended spans of 1
        // and 2 give Duration 3; joining a span of 4 starts at 1 and raises it to 5.
        s.Duration = MathF.Max(s.Duration, position + c.TotalSpan);
        return this;
    }

    /// <summary>
    /// With positions 0, 1, 1, 3, a new entry at 1 lands at index 3.
    /// </summary>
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
    /// <summary>
    /// The setters return this handle rather than the Tween, so a chain can go on adding items.
    /// </summary>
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
