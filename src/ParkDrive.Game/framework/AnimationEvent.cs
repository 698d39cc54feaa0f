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
