using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using GGame.Play;
using GGame.Shop;

namespace GGame.UI;

/// <summary>
/// The screen manager on the UI root: switches the permanent screens and creates the transient ones on the
/// <see cref="Top"/> (full screens) and <see cref="Popup"/> (result pop-ups) layers.
/// </summary>
public class UIManager : Behaviour
{
    public CoinUI CoinUi = null!;

    /// <summary>The current world's screen manager (the first one made; a second copy removes itself).</summary>
    public static UIManager? Instance => WorldLocal<UIManager>.Current;

    public Transform Top = null!;
    public Transform Popup = null!;
    public MainScreen MainScreen = null!;
    public GameScreen GameScreen = null!;
    public GuideScreen GuideScreen = null!;
    /// <summary>The word that pops when a level is won.</summary>
    public CelebrationWord? Celebration;
    public TouchPad TouchPad = null!;
    public GameObject LoadingScreen = null!;
    public GameObject SuccScreenTemplate = null!;
    public GameObject FailureScreenTemplate = null!;
    public GameObject PausedScreenTemplate = null!;
    public GameObject? SkinRewardTemplate;
    public GameObject SettingScreenTemplate = null!;
    public GameObject? ShopScreenTemplate;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        WorldLocal<UIManager>.Set(EngineWorld.Current, this);
    }

    bool m_hadFocus = true;

    // Pause during play when the window loses focus or on Escape; Escape also closes the pause again.
    protected override void Update()
    {
        var world = EngineWorld.Current;
        bool focus = world.HasFocus;
        // Plugging a gamepad in or pulling it out pauses like losing the focus; its Start button is Escape, and B
        // also closes the pause.
        bool lostFocus = (m_hadFocus && !focus) || Input.PadConnectionChanged;
        m_hadFocus = focus;
        bool escape = (!ControlsScreen.AnyOpen && Input.GetKeyDown(KeyBindings.Current[GameAction.Pause])) || Input.GetPadButtonDown(PadButton.Start)
            || (PausedScreen.Instance is not null && Input.GetPadButtonDown(PadButton.B));
        if (!lostFocus && !escape) return;
        var paused = PausedScreen.Instance;
        if (paused is not null)
        {
            if (escape) paused.OnClick();
            return;
        }
        if (IsPlaying()) ShowPausedScreen();
    }

    static bool IsPlaying()
    {
        var play = GamePlay.Instance;
        return play is not null && play.GameState == GameState.Gaming && play.IsStageReady;
    }

    public void ShowHallUI()
    {
        GameScreen.GameObject.SetActive(false);
        MainScreen.GameObject.SetActive(true);
        TouchPad.GameObject.SetActive(true);
        ClearPopups();
    }

    public void ShowGameUI()
    {
        GameScreen.GameObject.SetActive(true);
        MainScreen.GameObject.SetActive(false);
        TouchPad.GameObject.SetActive(true);
        ClearPopups();
    }

    public void ShowResultUI()
    {
        MainScreen.GameObject.SetActive(false);
        TouchPad.GameObject.SetActive(false);
        ClearPopups();
    }

    public void ShowReviveUI() { }

    public void ShowFailUI()
    {
        GameScreen.GameObject.SetActive(false);
        if (FailScreen.Instance is null) Instantiate(FailureScreenTemplate, Popup);
    }

    public void ShowSuccScreen()
    {
        if (SuccScreen.Instance is null) Instantiate(SuccScreenTemplate, Popup);
    }

    public void ShowPausedScreen()
    {
        if (PausedScreen.Instance is null) Instantiate(PausedScreenTemplate, Popup);
    }

    /// <summary>The skin reward pop-up; null until the shop's skin reward template is part of the root.</summary>
    public SkinReward? ShowSkinReward()
    {
        if (SkinRewardTemplate is null)
        {
            Log.Warning("ShowSkinReward: no skin reward template");
            return null;
        }
        return Instantiate(SkinRewardTemplate, Popup).GetComponent<SkinReward>();
    }

    public void ShowSettingScreen() => Instantiate(SettingScreenTemplate, Top);

    public void ShowShopScreen()
    {
        // The shop screens come with the shop; until then the button opens nothing.
        if (ShopScreenTemplate is null)
        {
            Log.Info("ShowShopScreen: the shop is not available yet");
            return;
        }
        Instantiate(ShopScreenTemplate, Top);
    }

    public void SetScore(int score) => GameScreen.SetScore(score);

    public void SetProgresss(float p) => GameScreen.SetProgresss(p, false);

    public void ResetGameScreen(int levelNum, float progress, int score)
    {
        GameScreen.SetLevel(levelNum);
        GameScreen.SetProgresss(progress, false);
        GameScreen.SetScore(score);
    }

    // Destruction is deferred to the end of the frame, so a pop-up whose own button led here finishes its handler.
    void ClearPopups()
    {
        for (int i = Popup.ChildCount - 1; i >= 0; i--) Destroy(Popup.GetChild(i).GameObject);
    }
}
