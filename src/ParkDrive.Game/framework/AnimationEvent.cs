using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>Relays animation events to the callbacks set up with the object.</summary>
public class AnimationEvent : Behaviour
{
    // Event lists set up with the object; copies of a template are re-bound to the copied listeners.
    public UIEvent? onAnimFinished;
    public UIEvent<int>? onAnimFinishedMsgid;
    public UIEvent<string>? onAnimFinishedMsg;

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
