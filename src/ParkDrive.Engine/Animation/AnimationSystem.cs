/*
 * Steps the registered animators and clip players in the animate phase, on scaled or unscaled time
 * as each asks. Animators add themselves when enabled and remove themselves when disabled; changes
 * that arrive during the loop wait in two side lists until it ends. The last animated frame number
 * lets a play request tell whether this frame's step is still to come.
 */
namespace ParkDrive.Engine.Animation;

/// <summary>Advances enabled animators and clip players in the frame's animation phase.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Behaviour> m_items = new(32);
    readonly List<Behaviour> m_toAdd = new(8);
    readonly List<Behaviour> m_toRemove = new(8);
    bool m_iterating;
    int m_lastAnimatedFrame = -1;

    public int Count => m_items.Count;

    /// <summary>
    /// With frame 12 current and 11 last animated this gives 12, and the animator's step in frame
    /// 12 then advances by zero; once the phase has begun it gives -1.
    /// </summary>
    internal int FrameIfBeforeAnimate(EngineWorld world)
        => world.Time.FrameCount > m_lastAnimatedFrame ? world.Time.FrameCount : -1;

    internal void Add(Behaviour b)
    {
        if (m_iterating) { m_toRemove.Remove(b); m_toAdd.Add(b); return; }
        if (!m_items.Contains(b)) m_items.Add(b);
    }

    internal void Remove(Behaviour b)
    {
        if (m_iterating) { m_toAdd.Remove(b); m_toRemove.Add(b); return; }
        m_items.Remove(b);
    }

    protected internal override void OnAnimate(float deltaTime, float unscaledDeltaTime)
    {
        int frame = World.Time.FrameCount;
        m_lastAnimatedFrame = frame;
        m_iterating = true;
        try
        {
            for (int i = 0; i < m_items.Count; i++)
            {
                var b = m_items[i];
                if (b.m_destroyed || !b.IsActiveAndEnabled) continue;
                try
                {
                    if (b is Animator a) a.Step(a.UnscaledTime ? unscaledDeltaTime : deltaTime, frame);
                    else if (b is Animation c) c.Step(c.UnscaledTime ? unscaledDeltaTime : deltaTime, frame);
                }
                catch (Exception e) { Log.Error($"Animation on \"{b.Name}\" failed: {e}"); }
            }
        }
        finally { m_iterating = false; }
        for (int i = 0; i < m_toRemove.Count; i++) m_items.Remove(m_toRemove[i]);
        m_toRemove.Clear();
        // An item removed and added again during the loop is still in the main list, so the
        // Contains test keeps it from being stepped twice.
        for (int i = 0; i < m_toAdd.Count; i++) if (!m_items.Contains(m_toAdd[i])) m_items.Add(m_toAdd[i]);
        m_toAdd.Clear();
    }
}
