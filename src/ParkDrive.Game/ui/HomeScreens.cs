using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>
/// The home screen: the player's level, a play button and a paged grid of level buttons that opens on the
/// page holding the player's level.
/// </summary>
public class MainScreen : Behaviour
{
    public Text LevelNumText = null!;
    public Text? PageText;
    public List<LevelItem> LevelItems = new();
    public GameObject? BtnPrevPage;
    public GameObject? BtnNextPage;
    int m_page = -1;

    public int Page => m_page;
    public int LevelsPerPage => Math.Max(1, LevelItems.Count);

    /// <summary>Pages reach one page past the player's, so the next levels can be seen locked.</summary>
    public int LastPage => PageOf(Game.User.LevelNum) + 1;

    public int PageOf(int level) => Math.Max(0, level - 1) / LevelsPerPage;

    protected override void OnEnable()
    {
        int lv = Game.User.LevelNum;
        LevelNumText.Content = "LEVEL " + lv;
        ShowPage(PageOf(lv));
    }

    public void ShowPage(int page)
    {
        page = Math.Clamp(page, 0, LastPage);
        m_page = page;
        int first = page * LevelsPerPage + 1;
        for (int i = 0; i < LevelItems.Count; i++) LevelItems[i].Reset(first + i);
        if (PageText is not null) PageText.Content = (page + 1).ToString();
        BtnPrevPage?.SetActive(page > 0);
        BtnNextPage?.SetActive(page < LastPage);
    }

    public void OnClickPrevPage()
    {
        Sfx.Button();
        ShowPage(m_page - 1);
    }

    public void OnClickNextPage()
    {
        Sfx.Button();
        ShowPage(m_page + 1);
    }

    public void ClickSetting()
    {
        Sfx.Button();
        UIManager.Instance?.ShowSettingScreen();
    }

    public void OnClickPlay()
    {
        Sfx.Button();
        OnClickLevel(Game.User.LevelNum);
    }

    /// <summary>The player's own levels.</summary>
    public void OnClickMyLevels()
    {
        Sfx.Button();
        var ui = UIManager.Instance;
        if (ui) MyLevelsScreen.Open(ui!.Top);
    }

    public void OnClickLevel(int lv)
    {
        if (Game.User.LevelNum < lv) return;
        GamePlay.Instance?.Play(lv);
    }
}

/// <summary>One level button of the home screen: passed, current or locked.</summary>
public class LevelItem : Behaviour
{
    public Color LevelTextColorUnlock = Color.White;
    public Color LevelTextColorLock = Color.Gray;
    public Text LevelText = null!;
    public GameObject UnlockStatus = null!;
    public GameObject NewStatus = null!;
    public GameObject LockStatus = null!;
    int m_level;

    public int Level => m_level;

    public void Reset(int lv)
    {
        m_level = lv;
        int player = Game.User.LevelNum;
        LevelText.Content = lv.ToString();
        LevelText.Color = lv > player ? LevelTextColorLock : LevelTextColorUnlock;
        UnlockStatus.SetActive(false);
        NewStatus.SetActive(false);
        LockStatus.SetActive(false);
        if (lv < player) UnlockStatus.SetActive(true);
        else if (lv == player) NewStatus.SetActive(true);
        else LockStatus.SetActive(true);
    }

    public void OnClick() => GetComponentInParent<MainScreen>()?.OnClickLevel(m_level);
}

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

/// <summary>The sound switch shared by the settings screen and the sound button.</summary>
public static class SoundSwitch
{
    /// <summary>Puts the listener volume in line with <c>User.SoundEnable</c>; returns the switch.</summary>
    public static bool Apply()
    {
        bool on = Game.User.SoundEnable.Value;
        AudioListener.Volume = on ? 1f : 0f;
        return on;
    }

    /// <summary>Flips the sound by the listener volume; a volume between 0 and 1 is left alone.</summary>
    public static void Toggle()
    {
        float v = AudioListener.Volume;
        if (v == 0f)
        {
            AudioListener.Volume = 1f;
            Game.User.SoundEnable.Value = true;
        }
        else if (v == 1f)
        {
            AudioListener.Volume = 0f;
            Game.User.SoundEnable.Value = false;
        }
    }
}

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

/// <summary>A stand-alone sound toggle.</summary>
public class SoundButton : Behaviour
{
    public Image img = null!;
    public string onSprite = "", offSprite = "";

    protected override void Awake()
    {
        Refresh();
        GetComponent<Button>()?.OnClick.AddListener(ToggleSound);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh() => img.Sprite = SoundSwitch.Apply() ? onSprite : offSprite;

    public void ToggleSound()
    {
        SoundSwitch.Toggle();
        Refresh();
    }
}

/// <summary>A stand-alone vibration toggle (no sound, no analytics).</summary>
public class VibratorButton : Behaviour
{
    public Image img = null!;
    public string onSprite = "", offSprite = "";

    protected override void Awake()
    {
        Refresh();
        GetComponent<Button>()?.OnClick.AddListener(ToggleVibrator);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh() => img.Sprite = Game.User.VibratorEnable.Value ? onSprite : offSprite;

    public void ToggleVibrator()
    {
        var v = Game.User.VibratorEnable;
        v.Value = !v.Value;
        Refresh();
    }
}

/// <summary>Level numbers and a progress bar, with a result line for the result pop-ups.</summary>
public class ProgressUI : Behaviour
{
    public Text CurrLevelNum1 = null!, CurrLevelNum2 = null!, NextLevelNum1 = null!, NextLevelNum2 = null!;
    public Image ProgressBar = null!;
    public Vector2 ProgressBarRange = new(0f, 1f);
    public Text CompletedText = null!, CleardText = null!;

    public void SetLevel(int lv)
    {
        string cur = lv.ToString(), next = (lv + 1).ToString();
        CurrLevelNum1.Content = cur;
        CurrLevelNum2.Content = cur;
        NextLevelNum1.Content = next;
        NextLevelNum2.Content = next;
    }

    public void SetProgresss(float p)
        => ProgressBar.FillAmount = ProgressBarRange.X + (ProgressBarRange.Y - ProgressBarRange.X) * Math.Clamp(p, 0f, 1f);

    public void RefreshResultUI(bool succ)
    {
        var play = GamePlay.Instance;
        int level = play?.CurrentLevel ?? 0;
        float progress = play?.Progress ?? 0f;
        SetLevel(level);
        SetProgresss(progress);
        CleardText.GameObject.SetActive(succ);
        CompletedText.GameObject.SetActive(!succ);
        if (succ) CleardText.Content = $"Level {level} cleared!";
        else CompletedText.Content = $"{(int)(progress * 100.0)}% completed";
    }
}
