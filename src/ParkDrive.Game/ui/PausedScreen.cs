using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The pause pop-up: the game stands still while it exists; a tap anywhere closes it.</summary>
public class PausedScreen : UISingletonScreen<PausedScreen>
{
    protected override void Awake()
    {
        base.Awake();
        GamePause.Hold(PauseReason.PausePopup);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GamePause.Release(PauseReason.PausePopup);
    }

    public void OnClick() => Destroy(GameObject);
}
