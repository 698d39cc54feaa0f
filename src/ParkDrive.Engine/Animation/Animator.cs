using ParkDrive.Engine.Content;

namespace ParkDrive.Engine.Animation;

/// <summary>A switch between two animator states of one layer, taken when its condition holds.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state; null = any state of the layer (except the destination itself).</summary>
    public string? From { get; init; }
    public string To { get; init; } = "";
    /// <summary>Bool parameter to test; null = no parameter condition.</summary>
    public string? Parameter { get; init; }
    public bool Value { get; init; } = true;
    /// <summary>True: also (or only, without a parameter) waits until the source state reached its end.</summary>
    public bool AtEnd { get; init; }
}

/// <summary>
/// A state machine of animation clips per layer, built in code. <see cref="Play"/> asks for a state at a
/// normalised time; the request is applied at the animator's next evaluation (the animation phase of the
/// frame, or <see cref="Update(float)"/> with 0 to evaluate at once). A disabled animator does not advance,
/// so its last pose stays. When it is enabled again after being disabled it starts over from
/// <see cref="DefaultState"/> with the parameters at their defaults, unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    struct LayerState
    {
        public AnimationClip? State;
        public float Time;         // normalised, may exceed 1 for loops (kept wrapped)
        public bool Pending;
        public float PendingTime;
        public int PendingFrame;
        public bool FireStartEvents;
        public bool Finished;
    }

    List<AnimationClip> m_states = new(4);
    List<AnimatorTransition> m_transitions = new(0);
    List<string> m_boolNames = new(0);
    List<bool> m_boolValues = new(0);
    List<bool> m_boolDefaults = new(0);
    LayerState[] m_layers = new LayerState[1];
    bool m_inSystem;
    bool m_wasDisabled;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on real time (unaffected by the time scale).</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>State each layer enters when the animator is enabled; null leaves the layer empty.</summary>
    public string? DefaultState { get; set; }
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => m_layers.Length;

    /// <summary>Adds a state (an empty clip of <paramref name="duration"/> seconds) to a layer; fill it with tracks.</summary>
    public AnimationClip AddState(string name, float duration, int layer = 0, bool loop = false)
    {
        var clip = new AnimationClip(name, duration, loop);
        AddState(clip, layer);
        return clip;
    }

    public void AddState(AnimationClip clip, int layer = 0)
    {
        clip.Layer = Math.Max(0, layer);
        m_states.Add(clip);
        if (clip.Layer >= m_layers.Length) Array.Resize(ref m_layers, clip.Layer + 1);
    }

    public AnimationClip? GetState(string name, int layer = -1)
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            var s = m_states[i];
            if ((layer < 0 || s.Layer == layer) && s.Name == name) return s;
        }
        return null;
    }

    public bool HasState(string name, int layer = -1) => GetState(name, layer) is not null;

    public void AddBool(string name, bool defaultValue = false)
    {
        int i = m_boolNames.IndexOf(name);
        if (i >= 0) { m_boolDefaults[i] = defaultValue; m_boolValues[i] = defaultValue; return; }
        m_boolNames.Add(name);
        m_boolValues.Add(defaultValue);
        m_boolDefaults.Add(defaultValue);
    }

    /// <summary>Sets a bool parameter; an unknown name is added.</summary>
    public void SetBool(string name, bool value)
    {
        int i = m_boolNames.IndexOf(name);
        if (i < 0) { AddBool(name, false); i = m_boolNames.Count - 1; }
        m_boolValues[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = m_boolNames.IndexOf(name);
        return i >= 0 && m_boolValues[i];
    }

    /// <summary>Goes from <paramref name="from"/> (null: any state) to <paramref name="to"/> when the bool has the value.</summary>
    public void AddTransition(string? from, string to, string parameter, bool value = true)
    {
        if (!m_boolNames.Contains(parameter)) AddBool(parameter);
        m_transitions.Add(new AnimatorTransition { From = from, To = to, Parameter = parameter, Value = value });
    }

    /// <summary>Goes from <paramref name="from"/> to <paramref name="to"/> once <paramref name="from"/> has played to its end.</summary>
    public void AddExitTransition(string from, string to)
        => m_transitions.Add(new AnimatorTransition { From = from, To = to, AtEnd = true });

    /// <summary>
    /// Plays a state on a layer (-1: the layer it was added to) from a normalised time. Without a time, a state that
    /// is already playing goes on where it is and another one starts from 0. Unknown states are logged and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = GetState(stateName, layer);
        if (s is null)
        {
            Log.Warning($"Animator on \"{Name}\" has no state \"{stateName}\" (layer {layer}).");
            return;
        }
        ref var l = ref m_layers[s.Layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.State == s && !l.Pending) return;
            normalizedTime = 0f;
        }
        l.State = s;
        l.Pending = true;
        l.PendingTime = normalizedTime;
        var world = EngineWorld.CurrentOrNull;
        l.PendingFrame = world?.FindSystem<AnimationSystem>()?.FrameIfBeforeAnimate(world) ?? -1;
    }

    /// <summary>Plays a state from its start and applies that pose now.</summary>
    public void JumpToStart(string stateName, int layer = -1) { Play(stateName, layer, 0f); Update(0f); }

    /// <summary>Puts a state at its end and applies that pose now (no events).</summary>
    public void JumpToEnd(string stateName, int layer = -1) { Play(stateName, layer, 1f); Update(0f); }

    public string? GetCurrentStateName(int layer = 0) => layer >= 0 && layer < m_layers.Length ? m_layers[layer].State?.Name : null;

    public bool IsInState(string name, int layer = 0) => GetCurrentStateName(layer) == name;

    /// <summary>Normalised time of a layer's state (1 at the end of a non-looping state).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (layer < 0 || layer >= m_layers.Length) return 0f;
        ref var l = ref m_layers[layer];
        return l.Pending ? l.PendingTime : l.Time;
    }

    /// <summary>True while a layer's state is still running (a non-looping state stops at its end).</summary>
    public bool IsPlaying(int layer = 0)
        => layer >= 0 && layer < m_layers.Length && m_layers[layer].State is not null && (m_layers[layer].Pending || !m_layers[layer].Finished);

    /// <summary>Applies pending plays, advances <paramref name="deltaTime"/> seconds and applies the poses (0: just evaluate).</summary>
    public void Update(float deltaTime) => Step(deltaTime, -1);

    internal void Step(float deltaTime, int frame)
    {
        for (int li = 0; li < m_layers.Length; li++)
        {
            if (m_destroyed) return;
            ref var l = ref m_layers[li];
            float dt = deltaTime;
            if (l.Pending)
            {
                l.Pending = false;
                l.Time = l.PendingTime;
                l.Finished = false;
                l.FireStartEvents = l.Time <= 0f;
                if (l.PendingFrame == frame && frame >= 0) dt = 0f; // asked for during this frame: starts counting next frame
            }
            var s = l.State;
            if (s is null) continue;
            float prev = l.Time;
            float speed = Speed * s.Speed;
            float dn = s.Duration > 0f ? dt * speed / s.Duration : (dt > 0f ? 1f : 0f);
            if (dn > 0f && !l.Finished)
            {
                float from = l.FireStartEvents ? -1f : prev;
                l.FireStartEvents = false;
                float cur = prev + dn;
                if (s.Loop)
                {
                    // Fire each run's events, then wrap.
                    while (cur >= 1f)
                    {
                        s.FireEvents(from, 1f, this);
                        cur -= 1f;
                        from = -1f;
                        if (m_destroyed || l.State != s) break;
                    }
                    if (l.State != s || m_destroyed) continue;
                    l.Time = cur;
                    s.Sample(cur);
                    s.FireEvents(from, cur, this);
                }
                else
                {
                    if (cur >= 1f) { cur = 1f; l.Finished = true; }
                    l.Time = cur;
                    s.Sample(cur);
                    s.FireEvents(from, cur, this);
                }
            }
            else
            {
                float t = s.Loop ? l.Time - MathF.Floor(l.Time) : Mathf.Clamp01(l.Time);
                s.Sample(t);
                if (!s.Loop && l.Time >= 1f) l.Finished = true;
            }
            if (m_destroyed) return;
            CheckTransitions(ref l, li);
        }
    }

    void CheckTransitions(ref LayerState l, int layer)
    {
        var s = l.State;
        if (s is null || l.Pending) return;
        for (int i = 0; i < m_transitions.Count; i++)
        {
            var tr = m_transitions[i];
            if (tr.To == s.Name) continue;
            if (tr.From is not null && tr.From != s.Name) continue;
            if (tr.Parameter is not null && GetBool(tr.Parameter) != tr.Value) continue;
            if (tr.AtEnd && !(l.Finished || (s.Loop && l.Time >= 1f))) continue;
            var to = GetState(tr.To, layer);
            if (to is null) continue;
            l.State = to;
            l.Time = 0f;
            l.Finished = false;
            l.FireStartEvents = true;
            to.Sample(0f);
            return;
        }
    }

    protected internal override void OnEnable()
    {
        // Coming back after a disable starts over; the first enable keeps what was asked for before it
        // (another component's Awake may already have played a state).
        bool reset = m_wasDisabled && !KeepStateOnDisable;
        if (reset)
            for (int i = 0; i < m_boolValues.Count; i++) m_boolValues[i] = m_boolDefaults[i];
        for (int i = 0; i < m_layers.Length; i++)
        {
            if (!reset && m_layers[i].State is not null) continue;
            m_layers[i] = default;
            if (DefaultState is not null)
            {
                var d = GetState(DefaultState, i);
                if (d is not null) { m_layers[i].State = d; m_layers[i].Pending = true; m_layers[i].PendingTime = 0f; m_layers[i].PendingFrame = -1; }
            }
        }
        var sys = EngineWorld.Current.GetSystem<AnimationSystem>();
        sys.Add(this);
        m_inSystem = true;
    }

    protected internal override void OnDisable()
    {
        if (m_inSystem) EngineWorld.CurrentOrNull?.FindSystem<AnimationSystem>()?.Remove(this);
        m_inSystem = false;
        m_wasDisabled = true;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // States are deep-copied by the template copy (clips re-bind their targets); the rest is per copy.
        m_layers = (LayerState[])m_layers.Clone();
        for (int i = 0; i < m_layers.Length; i++)
        {
            var s = m_layers[i].State;
            if (s is null) continue;
            m_layers[i].State = null;
            for (int k = 0; k < m_states.Count; k++) if (m_states[k].Name == s.Name && m_states[k].Layer == i) m_layers[i].State = m_states[k];
        }
    }
}
