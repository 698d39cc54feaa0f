namespace ParkDrive.Engine.Tween;

/// <summary>
/// Runs the world's tweens after Update, routines and delayed calls (the animation phase). Tweens are pooled:
/// once warm, creating, running and finishing tweens allocates nothing but the caller's own delegates.
/// A tween made during a frame starts counting from the next frame, like a delayed call made then.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<TweenCore> m_active = new(64);
    readonly Stack<TweenCore> m_pool = new(64);
    int m_lastAnimatedFrame = -1;
    int m_nextId = 1;

    /// <summary>Easing for tweens that do not set one (sequences default to linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Running top-level tweens and sequences.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_active.Count; i++) if (m_active[i].Alive && m_active[i].Parent is null) n++;
            return n;
        }
    }

    public int PooledCount => m_pool.Count;

    internal TweenCore Create(TweenKind kind, object? target, float duration)
    {
        var c = m_pool.Count > 0 ? m_pool.Pop() : new TweenCore();
        c.Reset();
        c.Id = m_nextId++;
        c.Alive = true;
        c.Kind = kind;
        c.Target = target;
        c.Bound = target as EngineObject;
        c.Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        c.Ease = kind == TweenKind.Sequence ? Ease.Linear : DefaultEase;
        c.SkipFrame = World.Time.FrameCount > m_lastAnimatedFrame ? World.Time.FrameCount : -1;
        m_active.Add(c);
        return c;
    }

    protected internal override void OnAnimate(float deltaTime, float unscaledDeltaTime)
    {
        int frame = World.Time.FrameCount;
        m_lastAnimatedFrame = frame;
        int n = m_active.Count; // tweens made by callbacks below wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = m_active[i];
            if (!c.Alive || c.Parent is not null) continue;
            if (c.Bound is not null && c.Bound.m_destroyed) { KillCore(c, false); continue; }
            if (c.Completed) { KillCore(c, false); continue; } // completed from code (Goto)
            if (c.Paused) continue;
            float dt = c.SkipFrame == frame ? 0f : (c.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            c.SkipFrame = -1;
            if (c.Goto(c.Position + dt)) KillCore(c, false);
        }
        // Drop dead and nested entries; finished trees go back to the pool.
        int w = 0;
        for (int i = 0; i < m_active.Count; i++)
        {
            var c = m_active[i];
            if (c.Alive && c.Parent is null) { m_active[w++] = c; continue; }
            if (!c.Alive && c.Parent is null) Recycle(c);
        }
        m_active.RemoveRange(w, m_active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        for (int i = 0; i < c.Entries.Count; i++)
        {
            var child = c.Entries[i].Tween;
            if (child is not null) { child.Alive = false; child.Parent = null; Recycle(child); }
        }
        c.Reset();
        c.Id = 0;
        m_pool.Push(c);
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (complete) c.CompleteNow();
        if (!c.Alive) return; // OnComplete killed it already
        c.Alive = false;
        var onKill = c.OnKill;
        if (onKill is not null)
        {
            try { onKill(); }
            catch (Exception e) { Log.Error($"Tween kill callback failed: {e}"); }
        }
    }

    /// <summary>Kills every top-level tween on <paramref name="target"/>; returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < m_active.Count; i++)
        {
            var c = m_active[i];
            if (c.Alive && c.Parent is null && ReferenceEquals(c.Target, target)) { KillCore(c, complete); n++; }
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_active.Count; i++)
        {
            var c = m_active[i];
            if (c.Alive && c.Parent is null) { KillCore(c, complete); n++; }
        }
        return n;
    }

    /// <summary>True when a live top-level tween drives <paramref name="target"/>.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        for (int i = 0; i < m_active.Count; i++)
        {
            var c = m_active[i];
            if (c.Alive && c.Parent is null && !c.Completed && ReferenceEquals(c.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Makes tweens for later use so the first ones in play do not allocate.</summary>
    public void Warm(int count)
    {
        for (int i = m_pool.Count; i < count; i++) m_pool.Push(new TweenCore());
    }

    protected internal override void OnShutdown()
    {
        m_active.Clear();
        m_pool.Clear();
    }
}
