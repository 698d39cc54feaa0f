namespace ParkDrive.Engine;
/// <summary>
/// A subsystem that takes part in the frame (physics, UI routing, tweens, cameras, audio).
/// Systems are created on first request through <see cref="EngineWorld.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    public EngineWorld World { get; internal set; } = null!;
    /// <summary>Systems run in ascending order within each phase.</summary>
    public virtual int Order => 0;
    protected internal virtual void OnAttach() { }
    /// <summary>After every FixedUpdate of a step (physics steps here and delivers its messages).</summary>
    protected internal virtual void OnFixedStep(float dt) { }
    /// <summary>After input events for the frame were applied (pointer routing).</summary>
    protected internal virtual void OnInput() { }
    /// <summary>After Update, routines and delayed calls: animators and tweens.</summary>
    protected internal virtual void OnAnimate(float deltaTime, float unscaledDeltaTime) { }
    /// <summary>After LateUpdate, right before drawing (camera brains, audio positions).</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>After end-of-frame routines and destruction.</summary>
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnShutdown() { }
}
