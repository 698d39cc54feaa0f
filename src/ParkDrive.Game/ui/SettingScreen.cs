using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame.Analytics;
using GGame.Play;
using GGame.Replay;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The settings screen with the sound and vibration switches.</summary>
public class SettingScreen : UIScreen
{
    public Animator VibratorAnim = null!;
    public Animator SoundAnim = null!;
    public Image VibratorImage = null!;
    public string VibratorOnSprite = "", VibratorOffSprite = "";
    public Image SoundImage = null!;
    public string SoundOnSprite = "", SoundOffSprite = "";
    /// <summary>The switch for the ghost of the best run (see <see cref="GhostCar"/>).</summary>
    public Animator? GhostAnim;
    /// <summary>The music switch (the sound switch still silences everything).</summary>
    public Animator? MusicAnim;
    public Image? MusicImage;
    public string MusicOnSprite = "icon_music_on", MusicOffSprite = "icon_music_off";

    // The card holds the game still like the pause pop-up: nothing drives on behind it.
    protected override void Awake()
    {
        GamePause.Hold(PauseReason.Settings);
        GamePlay.Instance?.OnOpenSettingScreen();
    }

    protected override void OnEnable()
    {
        var user = Game.User;
        RefreshVibrator();
        RefreshSound();
        VibratorAnim.JumpToEnd(user.VibratorEnable.Value ? "On" : "Off");
        SoundAnim.JumpToEnd(user.SoundEnable.Value ? "On" : "Off");
        GhostAnim?.JumpToEnd(user.GhostEnable.Value ? "On" : "Off");
        RefreshMusic();
        MusicAnim?.JumpToEnd(user.MusicEnable.Value ? "On" : "Off");
    }

    public void OnClickMusicButton()
    {
        Sfx.Button();
        var m = Game.User.MusicEnable;
        m.Value = !m.Value;
        RefreshMusic();
        MusicAnim?.Play(m.Value ? "On" : "Off", 0, 0f);
    }

    void RefreshMusic()
    {
        if (MusicImage is not null) MusicImage.Sprite = Game.User.MusicEnable.Value ? MusicOnSprite : MusicOffSprite;
    }

    protected override void OnDestroy()
    {
        GamePause.Release(PauseReason.Settings);
        GamePlay.Instance?.OnCloseSettingScreen();
    }

    public void OnClickSoundButton()
    {
        Sfx.Button();
        SoundSwitch.Toggle();
        RefreshSound();
        GAWrapper.DE_Sound();
        SoundAnim.Play(Game.User.SoundEnable.Value ? "On" : "Off", 0, 0f);
    }

    public void OnClickVibratorButton()
    {
        Sfx.Button();
        var v = Game.User.VibratorEnable;
        v.Value = !v.Value;
        RefreshVibrator();
        GAWrapper.DE_Vibrate();
        VibratorAnim.Play(v.Value ? "On" : "Off", 0, 0f);
    }

    public void OnClickGhostButton()
    {
        Sfx.Button();
        var g = Game.User.GhostEnable;
        g.Value = !g.Value;
        // A ghost on screen goes at once; switched on, it comes at once too.
        EngineWorld.Current.FindSystem<GhostRunner>()?.Refresh();
        GhostAnim?.Play(g.Value ? "On" : "Off", 0, 0f);
    }

    public void OnClickClose()
    {
        Sfx.Button();
        Destroy(GameObject);
    }

    /// <summary>The controls page, over this card (the card keeps the game paused meanwhile).</summary>
    public void OnClickControls()
    {
        Sfx.Button();
        var layer = Transform.Parent;
        if (layer is not null) ControlsScreen.Open(layer);
    }

    void RefreshVibrator() => VibratorImage.Sprite = Game.User.VibratorEnable.Value ? VibratorOnSprite : VibratorOffSprite;

    void RefreshSound() => SoundImage.Sprite = SoundSwitch.Apply() ? SoundOnSprite : SoundOffSprite;
}
