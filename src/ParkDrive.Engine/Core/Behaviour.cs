using System.Collections;
using ParkDrive.Engine.Physics;

namespace ParkDrive.Engine;
/// <summary>
/// A component with a lifecycle: Awake/OnEnable at creation, Start before its first Update, the per-frame
/// and per-step calls, OnDisable/OnDestroy at the end. Also owns routines and delayed calls.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal bool m_registered;
    internal int m_routineCount;

    // Which of Update / FixedUpdate / LateUpdate this type overrides: the frame loops skip the empty ones
    // (most behaviours in a level are renderers and colliders that have none).
    internal readonly FrameCalls m_frameCalls;

    protected Behaviour() => m_frameCalls = FrameCallsOf.Type(GetType());

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            var go = GameObject;
            if (go is null || go.m_isTemplate || m_destroyed || !m_awoken) return;
            if (!go.ActiveInHierarchy) return;
            if (value) EngineWorld.Current.CallEnable(this);
            else EngineWorld.Current.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => m_enabled && m_enabledCalled && !m_destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics messages, delivered after each fixed step.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine; its first step runs now, the rest on later frames. Null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineWorld.Current.Routines.Start(this, routine, null);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) EngineWorld.Current.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) EngineWorld.Current.Routines.Stop(this, routine);
    }

    public void StopAllCoroutines() => EngineWorld.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, named by its method name.</summary>
    public void Invoke(Action action, float delay) => EngineWorld.Current.Invokes.Add(this, action.Method.Name, action, delay, -1f);
    public void Invoke(string name, Action action, float delay) => EngineWorld.Current.Invokes.Add(this, name, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float rate) => EngineWorld.Current.Invokes.Add(this, action.Method.Name, action, delay, rate);
    public void InvokeRepeating(string name, Action action, float delay, float rate) => EngineWorld.Current.Invokes.Add(this, name, action, delay, rate);
    public void CancelInvoke() => EngineWorld.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string name) => EngineWorld.Current.Invokes.Cancel(this, name);
    public void CancelInvoke(Action action) => EngineWorld.Current.Invokes.Cancel(this, action.Method.Name);
    public bool IsInvoking() => EngineWorld.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string name) => EngineWorld.Current.Invokes.IsInvoking(this, name);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        m_awoken = false;
        m_started = false;
        m_enabledCalled = false;
        m_registered = false;
        m_routineCount = 0;
    }
}

[Flags]
internal enum FrameCalls : byte { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, TriggerStay = 8, CollisionStay = 16 }

internal static class FrameCallsOf
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCalls> s_cache = new();

    public static FrameCalls Type(Type t) => s_cache.GetOrAdd(t, static t =>
        (Overrides(t, nameof(Behaviour.Update)) ? FrameCalls.Update : 0)
        | (Overrides(t, nameof(Behaviour.FixedUpdate)) ? FrameCalls.FixedUpdate : 0)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? FrameCalls.LateUpdate : 0)
        // Stay messages come every step for every touching pair: only the types that take them get them.
        | (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? FrameCalls.TriggerStay : 0)
        | (Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision)) ? FrameCalls.CollisionStay : 0));

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        try
        {
            for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
            {
                var m = c.GetMethod(name, Declared, null, parameters, null);
                if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
            return false;
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // when unsure, keep calling it
    }
}
