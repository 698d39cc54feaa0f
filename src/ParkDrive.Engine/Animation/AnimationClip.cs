using ParkDrive.Engine.Content;
using ParkDrive.Engine.Tween;

namespace ParkDrive.Engine.Animation;

internal struct AnimEvent
{
    public float Time;
    public Action Action;
}

/// <summary>
/// A named piece of animation built in code: a duration and tracks of keys over normalised time (0 = start,
/// 1 = end), plus events at normalised times (an event at 1 is the "animation finished" event). Used as an
/// animator state (<see cref="Animator.AddState"/>) or by the simple <see cref="Animation"/> component.
/// Key values are linear between keys (or eased with <see cref="SetEase"/> for the last track added).
/// Bind events to methods of components so template copies re-bind them.
/// </summary>
public sealed class AnimationClip : ITemplateCopyable
{
    internal List<AnimTrack> m_tracks = new(4);
    internal List<AnimEvent> m_events = new(1);

    public string Name { get; }
    /// <summary>Seconds for one run at speed 1.</summary>
    public float Duration { get; set; }
    public bool Loop { get; set; }
    /// <summary>Animator layer this state belongs to.</summary>
    public int Layer { get; internal set; }
    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name ?? "";
        Duration = MathF.Max(0f, duration);
        Loop = loop;
    }

    public int TrackCount => m_tracks.Count;

    AnimationClip Add(AnimTrackKind kind, EngineObject target, int n, Func<int, (float, Vector4)> key)
    {
        if (target is null || n == 0) return this;
        var times = new float[n];
        var values = new Vector4[n];
        for (int i = 0; i < n; i++) (times[i], values[i]) = key(i);
        Array.Sort(times, values);
        m_tracks.Add(new AnimTrack { Kind = kind, Target = target, Times = times, Values = values });
        return this;
    }

    /// <summary>Local position keys.</summary>
    public AnimationClip Position(Transform t, params (float Time, Vector3 Value)[] keys)
        => Add(AnimTrackKind.LocalPosition, t, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0f)));
    public AnimationClip AnchoredPosition<T>(T r, params (float Time, Vector2 Value)[] keys) where T : EngineObject, IRectTarget
        => Add(AnimTrackKind.AnchoredPosition, r, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value.X, keys[i].Value.Y, 0f, 0f)));
    public AnimationClip SizeDelta<T>(T r, params (float Time, Vector2 Value)[] keys) where T : EngineObject, IRectTarget
        => Add(AnimTrackKind.SizeDelta, r, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value.X, keys[i].Value.Y, 0f, 0f)));
    public AnimationClip Scale(Transform t, params (float Time, Vector3 Value)[] keys)
        => Add(AnimTrackKind.Scale, t, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0f)));
    /// <summary>Uniform scale keys.</summary>
    public AnimationClip Scale(Transform t, params (float Time, float Value)[] keys)
        => Add(AnimTrackKind.Scale, t, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, keys[i].Value, keys[i].Value, 0f)));
    /// <summary>Local Euler angle keys in degrees (interpolated per axis, so 0 to 360 is a full turn).</summary>
    public AnimationClip Rotation(Transform t, params (float Time, Vector3 Value)[] keys)
        => Add(AnimTrackKind.Rotation, t, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0f)));
    /// <summary>Screen-plane (z) rotation keys in degrees.</summary>
    public AnimationClip RotationZ(Transform t, params (float Time, float Value)[] keys)
        => Add(AnimTrackKind.Rotation, t, keys.Length, i => (keys[i].Time, new Vector4(0f, 0f, keys[i].Value, 0f)));
    /// <summary>Alpha keys of a graphic or a whole group.</summary>
    public AnimationClip Alpha<T>(T g, params (float Time, float Value)[] keys) where T : EngineObject, IAlphaTarget
        => Add(AnimTrackKind.Alpha, g, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0f, 0f, 0f)));
    public AnimationClip Color<T>(T g, params (float Time, Color Value)[] keys) where T : EngineObject, IGraphicTarget
        => Add(AnimTrackKind.GraphicColor, g, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value.R, keys[i].Value.G, keys[i].Value.B, keys[i].Value.A)));
    public AnimationClip Fill<T>(T img, params (float Time, float Value)[] keys) where T : EngineObject, IFillTarget
        => Add(AnimTrackKind.Fill, img, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0f, 0f, 0f)));
    /// <summary>Switches an object on or off at key times (the last key at or before the time holds).</summary>
    public AnimationClip Active(GameObject go, params (float Time, bool Value)[] keys)
        => Add(AnimTrackKind.Active, go, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value ? 1f : 0f, 0f, 0f, 0f)));

    /// <summary>Eases every segment of the track added last.</summary>
    public AnimationClip SetEase(Ease ease)
    {
        if (m_tracks.Count > 0) m_tracks[^1].Ease = ease;
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when playback passes <paramref name="normalizedTime"/>.</summary>
    public AnimationClip Event(float normalizedTime, Action action)
    {
        if (action is null) return this;
        float t = Mathf.Clamp01(normalizedTime);
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > t) i--;
        m_events.Insert(i, new AnimEvent { Time = t, Action = action });
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when a run reaches its end.</summary>
    public AnimationClip OnEnd(Action action) => Event(1f, action);

    /// <summary>Applies the pose at a normalised time (0..1; no events).</summary>
    public void Sample(float normalizedTime)
    {
        float t = Mathf.Clamp01(normalizedTime);
        for (int i = 0; i < m_tracks.Count; i++) m_tracks[i].Evaluate(t);
    }

    /// <summary>Fires the events in (from, to], normalised times of one run.</summary>
    internal void FireEvents(float from, float to, EngineObject owner)
    {
        for (int i = 0; i < m_events.Count; i++)
        {
            var e = m_events[i];
            if (e.Time > from + 1e-6f && e.Time <= to + 1e-6f)
            {
                try { e.Action(); }
                catch (Exception ex) { Log.Error($"Animation event {e.Action.Method.Name} of \"{Name}\" on \"{owner.Name}\" failed: {ex}"); }
                if (owner.m_destroyed) return;
            }
        }
    }

    internal bool HasEventAt0 => m_events.Count > 0 && m_events[0].Time <= 1e-6f;

    public object CopyFor(CloneMap map)
    {
        var c = (AnimationClip)MemberwiseClone();
        c.m_tracks = new List<AnimTrack>(m_tracks.Count);
        foreach (var t in m_tracks) c.m_tracks.Add(t.CopyFor(map));
        c.m_events = new List<AnimEvent>(m_events.Count);
        foreach (var e in m_events) c.m_events.Add(new AnimEvent { Time = e.Time, Action = EventCopy.Rebind(e.Action, map) });
        return c;
    }
}
