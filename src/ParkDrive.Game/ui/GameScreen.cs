using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Levels;
using GGame.Play;
using GGame.UI.Kit;
using GGame.Vehicle;

namespace GGame.UI;

/// <summary>
/// The in-game screen: level, hearts, damage flash, the driving controls, the start cover and countdown, and the
/// shop, settings, back, restart and skip buttons. It tells the controller whether a touch is on the wheel and
/// relays press, hold and release to the wheel control and the guide.
/// </summary>
public class GameScreen : Behaviour
{
    public const string LevelPrefix = "LEVEL ";

    public Text LevelText = null!;
    public Animator? BtnResset;
    public GameObject StartScreen = null!;
    public CanvasGroup GameView = null!;
    public Animator SteeringWheel = null!;
    public RectTransform SteeringWheelRect = null!;
    public float SteeringWheelRadius = 165f;
    public float SpeakerRadius = 45f;
    public UISteeringWheel UISteeringWheel = null!;
    public List<Animator> Hearts = new();
    public Animator DamageFx = null!;
    public Animator Coundown = null!;
    float m_startGuideTime;
    public GuideScreen Guide = null!;
    public GameObject BtnSkin = null!;
    /// <summary>The keyboard card on the first level's start cover.</summary>
    public GameObject? KeyboardHelpCard;
    public CanvasGroup ScreenGroup = null!;
    public Image GearRailImg = null!, GearStickImg = null!, SteerWheelImg = null!;
    public CarControllerButton BrakeButton = null!, ThrottleButton = null!;
    public GearButton GearButtons = null!;
    public GameObject GearGuide = null!;
    /// <summary>Points at the goal while it is off screen.</summary>
    public GoalPointer? GoalPointer;

    Tween m_viewFade;
    int m_level = -1;
    bool m_gearHintWanted;
    /// <summary>This attempt still has the lever hint to give (levels 4 to 6 until the player picks R).</summary>
    public bool GearHintWanted => m_gearHintWanted;
    Level? m_goalLevel;
    LevelFinish? m_goal;
    Action<Gear>? m_onChangeGear;
    Action? m_onViewShown, m_startCountdown;

    static GamePlay? Play => GamePlay.Instance;

    protected override void Awake()
    {
        m_onChangeGear = OnChangeGear;
        m_onViewShown = OnViewShown;
        m_startCountdown = StartCoundown;
        SetLevel(1);
        DamageFx.JumpToEnd("Crash");
        GearButtons.OnGearChanged.AddListener(m_onChangeGear);
    }

    protected override void Start() => ResetControl();

    protected override void OnEnable()
    {
        var play = Play;
        if (play is null) return;
        OnHeartChanged(play.Heart, play.Heart);
        DamageFx.JumpToEnd("Crash");
    }

    protected override void OnDestroy()
    {
        if (m_onChangeGear is not null) GearButtons?.OnGearChanged.RemoveListener(m_onChangeGear);
        m_viewFade.Kill();
    }

    // ---- called by the gameplay controller ---------------------------------------------------

    /// <summary>True when the pointer is on the wheel; <paramref name="isOnWheel"/> when it is on the ring, not the centre cap.</summary>
    public bool OnPress(out bool isOnWheel)
    {
        isOnWheel = false;
        if (!Guide.CanMove) return false;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(SteeringWheelRect, Input.PointerPosition, out var local)) return false;
        float d = local.Length();
        if (d > SteeringWheelRadius) return false;
        isOnWheel = d > SpeakerRadius;
        return true;
    }

    public void OnPress()
    {
        m_startGuideTime = Time.CurrentTime;
        var play = Play;
        if (play is null || !play.IsHolding)
        {
            SteeringWheel.SetBool("hold_speaker", false);
            SteeringWheel.SetBool("hold_wheel", false);
            return;
        }
        SteeringWheel.SetBool("hold_speaker", true);
        SteeringWheel.SetBool("hold_wheel", true);
        UISteeringWheel.OnPress();
        StartScreen.SetActive(false);
        BtnSkin.SetActive(false);
        play.Level?.OnMove();
    }

    public void OnHold()
    {
        var play = Play;
        if (play is null || !play.IsHolding) return;
        UISteeringWheel.OnHold();
        bool longEnough = Time.CurrentTime - m_startGuideTime > play.GameConfig.TimeToHideHoldGuide;
        if (longEnough) Guide.HideWheelGuide(GuideType.Start);
        if (MathF.Abs(UISteeringWheel.input) > 0.01f && longEnough) Guide.HideWheelGuide(GuideType.Turn);
    }

    public void OnRelease()
    {
        SteeringWheel.SetBool("hold_speaker", false);
        SteeringWheel.SetBool("hold_wheel", false);
        UISteeringWheel.OnRelease();
        Guide.OnRelease();
    }

    /// <summary>Puts the screen back to the start of an attempt: cover up, controls hidden, hearts whole.</summary>
    public void OnGameStart()
    {
        CancelInvoke(nameof(StartCoundown));
        Guide.OnGameFinish();
        StartScreen.SetActive(true);
        SteeringWheel.SetBool("hold_speaker", false);
        SteeringWheel.SetBool("hold_wheel", false);
        SteeringWheel.JumpToEnd("Release", 0);
        SteeringWheel.JumpToEnd("Release", 1);
        UISteeringWheel.input = 0f;
        for (int i = 0; i < Hearts.Count; i++) Hearts[i].Enabled = true;
        DamageFx.JumpToEnd("Crash");
        GetComponent<SkipButton>()?.Hide();
        // The shop button sits on the start cover: reachable before driving, gone once the player starts.
        BtnSkin.SetActive(true);
        ThrottleButton.Reset();
        BrakeButton.Reset();
        m_viewFade.Kill();
        GameView.GameObject.SetActive(false);
        Coundown.GameObject.SetActive(false);
        int level = Play?.CurrentLevel ?? 1;
        // The levels that teach reversing point at the lever, but only once the car is driving away from its bay.
        m_gearHintWanted = level >= 4 && level <= 6;
        GearGuide.SetActive(false);
        for (int i = 0; i < Guide.FirstGuides.Count; i++) Guide.FirstGuides[i].SetActive(Guide.FirstGuide.Value);
        if (KeyboardHelpCard is not null) KeyboardHelpCard.SetActive(level == 1);
    }

    protected override void LateUpdate()
    {
        bool show = m_gearHintWanted && GearHintIsDue();
        if (GearGuide.ActiveSelf != show) GearGuide.SetActive(show);
        // One hint, one hand: while the lever is what matters, the wheel hint waits.
        if (show && Guide.GuideWheel.GameObject.ActiveSelf) Guide.GuideWheel.GameObject.SetActive(false);
    }

    /// <summary>The car is driving forward in D, its controls are up, and the bay lies behind it.</summary>
    bool GearHintIsDue()
    {
        var play = Play;
        if (play is null || play.GameState != GameState.Gaming || Guide.IsFirstLevelGuideRunning) return false;
        if (!GameView.GameObject.ActiveSelf || GameView.Alpha < 1f) return false;
        var car = play.Car;
        if (!car || !car!.IsStarted || car.Gear != Gear.D) return false;
        var goal = GoalOf(play.Level);
        if (goal is null) return false;
        var to = goal.Transform.Position - car.Transform.Position;
        var f = car.Transform.Forward;
        return to.X * f.X + to.Z * f.Z < 0f;
    }

    LevelFinish? GoalOf(Level? level)
    {
        if (level is null || !level) return null;
        // Looked up once per level object: the search walks the level's tree.
        if (!ReferenceEquals(level, m_goalLevel))
        {
            m_goalLevel = level;
            m_goal = level.GetComponentInChildren<LevelFinish>();
        }
        return m_goal is not null && m_goal ? m_goal : null;
    }

    public void OnHeartChanged(int old, int curr)
    {
        if (curr < old) DamageFx.Play("Crash", 0, 0f);
        for (int i = 0; i < Hearts.Count; i++)
        {
            var heart = Hearts[i];
            heart.Enabled = true;
            if (curr < old && i == old - 1)
            {
                heart.Play("HeartBroken", 0, 0f);
                continue;
            }
            heart.Play("HeartBroken", 0, i < curr ? 0f : 1f);
            heart.Update(0f);
            heart.Enabled = false;
        }
    }

    public void Hide() => GameObject.SetActive(false);

    public void SetLevel(int lv)
    {
        if (lv == m_level) return;
        m_level = lv;
        LevelText.Content = LevelPrefix + lv;
    }

    // The in-game screen shows neither score nor progress.
    public void SetScore(int score) { }
    public void SetProgresss(float p, bool smooth) { }

    // ---- called by the car and the shop --------------------------------------------------------

    public void OnSetGear(Gear gear) => GearButtons.SetGear(gear);

    public void ResetControl()
    {
        var data = Play?.ShopControls?.GetCurrentData();
        if (data is null) return;
        GearRailImg.Sprite = data.GearRail;
        GearStickImg.Sprite = data.GearStick;
        SteerWheelImg.Sprite = data.SteerWheel;
    }

    public void OnShowShop()
    {
        ScreenGroup.Alpha = 0f;
        Play?.SetGarageCamera();
    }

    public void OnCloseShop()
    {
        ScreenGroup.Alpha = 1f;
        Play?.SetNormalCamera();
    }

    // ---- bound to the screen's controls --------------------------------------------------------

    public void OnClickSkin()
    {
        UIManager.Instance?.ShowShopScreen();
        OnShowShop();
        GAWrapper.DE_Shop();
        GAWrapper.PE_ClickShop(Play?.CurrentLevel ?? 0);
    }

    public void OnClickSetting()
    {
        Sfx.Button();
        UIManager.Instance?.ShowSettingScreen();
    }

    public void OnClickBack() => Play?.EnterHallState();

    public void OnClickReset()
    {
        var play = Play;
        if (play is null || play.GameState == GameState.Result) return;
        Sfx.Button();
        Log.Info("reset game");
        int level = play.CurrentLevel;
        if (level >= 4 && AdCalls.CanPlayInterstitial(level))
        {
            AdCalls.ShowInterstitial((isReqSucc, isRewarded, ad) =>
            {
                if (isReqSucc) AdCalls.PlayedInterstitialAds(level);
            });
        }
        GAWrapper.PE_ResetClick(level);
        GAWrapper.PE_CompleteReplaypageTimes(level);
        play.ResetCount++;
        play.ResetGame(false);
        play.EnterGameState();
        BtnResset?.Play("Click", 0, 0f);
    }

    public void OnClickSkip()
    {
        Sfx.Button();
        AdCalls.ShowRewardedVideo((isReqSucc, isRewarded, ad) =>
        {
            var play = Play;
            if (play is null) return;
            AdCalls.SetLastRewardVideoLevel(play.CurrentLevel);
            if (!isReqSucc || !isRewarded) return;
            play.ResetGame(false);
            play.EnterGameState();
        }, AdPlacement.SkipReward);
    }

    public void OnChangeGear(Gear gear)
    {
        var play = Play;
        if ((int)gear < 0 || play is null || !play.CanSetGear) return;
        if (play.Car) play.Car!.SetGear(gear);
        Guide.HideGearGuide();
        if (gear == Gear.R)
        {
            GearGuide.SetActive(false);
            m_gearHintWanted = false;
        }
    }

    public void OnTapStart()
    {
        StartScreen.SetActive(false);
        Invoke(nameof(StartCoundown), m_startCountdown ??= StartCoundown, Play?.StartDura ?? 1.2f);
        Play?.SetStartCamera();
    }

    public void StartCoundown()
    {
        Coundown.GameObject.SetActive(true);
        Coundown.Play("Countdown", 0, 0f);
    }

    /// <summary>End of the countdown: the driving controls fade in and the car may start creeping.</summary>
    public void OnCountdownFinish()
    {
        Coundown.GameObject.SetActive(false);
        GameView.GameObject.SetActive(true);
        m_viewFade.Kill();
        GameView.Alpha = 0f;
        m_viewFade = GameView.TweenFade(1f, 0.3f).OnComplete(m_onViewShown ??= OnViewShown);
        // The first-level lesson belongs to the table's first level, not to an own level played meanwhile.
        Guide.OnLevelStarted(Play is { OwnLevel: not null } ? 0 : Play?.CurrentLevel ?? 0);
    }

    void OnViewShown()
    {
        m_viewFade = default;
        var car = Play?.Car;
        if (car) car!.IsStarted = true;
    }
}
