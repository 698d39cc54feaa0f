using ParkDrive.Engine;

namespace GGame;

/// <summary>Relays animation events to the callbacks set up with the object.</summary>
public class AnimationEvent : Behaviour
{
    public Action? onAnimFinished;
    public Action<int>? onAnimFinishedMsgid;
    public Action<string>? onAnimFinishedMsg;

    public void OnAnimFinished() => onAnimFinished?.Invoke();
    public void OnAnimFinishedMsgid(int msgid) => onAnimFinishedMsgid?.Invoke(msgid);
    public void OnAnimFinishedMsg(string msg) => onAnimFinishedMsg?.Invoke(msg);
}

/// <summary>Marks a field that holds a layer number (for the scene tools; no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute { }

/// <summary>Marks a field that holds a layer mask (for the scene tools; no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerMaskAttribute : Attribute { }
