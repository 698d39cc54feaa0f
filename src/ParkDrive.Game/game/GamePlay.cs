using System.Collections;
using GameTable;
using ParkDrive.Engine;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using ParkDrive.Engine.Vehicle;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Audio;
using GGame.Levels;
using GGame.Scenes;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GGame.Play;

public enum GameState { Hall = 0, Gaming = 1, Result = 2 }

/// <summary>
/// The gameplay controller: one persistent object of "Main" that moves the game between its states, loads and
/// unloads levels, keeps the per-attempt state and runs the success and failure sequences.
/// </summary>
public sealed partial class GamePlay : PersistentBehaviour<GamePlay>
{
    public const string MainSceneName = SceneNames.Main;
    public const string CoinRewardSceneName = SceneNames.CoinReward;
    public const string SkinRewardSceneName = SceneNames.SkinReward;

    // ---- set by the scene builder ------------------------------------------------------------
    public GameConfig GameConfig = new();
    public CarConfig CarConfig = new();
    public ParticleEffect? ResultParticle;
    public DriveHelper? DriveHelper;
    public SmoothFollow SmoothFollowCamera = null!;
    public GameObject? VehicleKitCanvas;
    public ShopCars ShopCars = new();
    public ShopControls ShopControls = new();
    public float StartCameraDura = 0.2f;
    public float StartDura = 1.2f;

    // ---- run-time state ----------------------------------------------------------------------
    public GameState GameState = GameState.Hall;
    public bool IsStageReady;
    public int CurrentLevel { get; set; } = 1;
    public LevelTable_LevelDatas LevelDatas = new();
    public LevelTable_LevelDatas LevelDatasA = new();
    public LevelData LevelData;
    public Level? Level;
    public CarController? Car;
    public int CoinCollected;
    public bool IsSkipping;
    public int ResetCount;
    public bool CanSetGear = true, CanTurn = true;
    public bool CannotTurnLeft, CannotTurRight;
    public bool IsNewRecord;

    int m_heart = FullHearts;
    int m_score;
    float m_progress;
    bool m_ShowSkinReward;
    bool m_isIdleCamera;
    bool m_sceneLoaded;
    bool m_sceneUnloaded;
    bool m_interstitialDone;
    // The level that follows a won attempt; applied by the next reset (the chosen level is honoured).
    int m_nextLevel;
    Coroutine? m_resetRoutine;
    Coroutine? m_successRoutine, m_failRoutine;
    // The world scene load or unload last asked for by a reset.
    SceneOperation? m_worldOp;
    readonly Action<int> m_onCarSkinChanged;
    readonly Action<Scene, LoadSceneMode> m_onSceneLoaded;
    readonly Action<Scene> m_onSceneUnloaded;
    readonly AdCallback m_onSuccessInterstitial;

    /// <summary>Raised on every state change (trace, autopilot).</summary>
    public static event Action<GamePlay, GameState>? StateChanged;
    /// <summary>Raised when a level attempt starts loading (trace).</summary>
    public static event Action<GamePlay>? LevelLoading;
    /// <summary>Raised when the hearts change (trace): old, new.</summary>
    public static event Action<GamePlay, int, int>? HeartChanged;

    public GamePlay()
    {
        m_onCarSkinChanged = OnCarSkinChanged;
        m_onSceneLoaded = OnSceneLoaded;
        m_onSceneUnloaded = OnSceneUnLoaded;
        m_onSuccessInterstitial = OnSuccessInterstitial;
    }

    static UIManager? UI => UIManager.Instance;
    static GameScreen? Screen => UIManager.Instance ? UIManager.Instance!.GameScreen : null;

    // ---- properties --------------------------------------------------------------------------

    public int Heart
    {
        get => m_heart;
        set
        {
            int old = m_heart;
            m_heart = Math.Max(0, value);
            var screen = Screen;
            if (screen) screen!.OnHeartChanged(old, m_heart);
            HeartChanged?.Invoke(this, old, m_heart);
            if (m_heart <= 0) GameFail();
        }
    }

    public int Score
    {
        get => m_score;
        set
        {
            m_score = value;
            var ui = UI;
            if (ui) ui!.SetScore(value);
        }
    }

    public float Progress { get => m_progress; set => m_progress = value; }
    public bool IsHolding { get; set; }
    public bool IsHoldingWheel { get; set; }
    public bool IsGameState => GameState == GameState.Gaming;
    public bool IsPlaying => GameState == GameState.Hall || GameState == GameState.Gaming;

    /// <summary>True while the skin reward scene is open.</summary>
    public bool IsShowingSkinReward => m_ShowSkinReward;

    // ---- lifecycle ---------------------------------------------------------------------------

    protected override void OnFirstAwake()
    {
        m_setNormalCamera = SetNormalCamera;
        SetState(GameState.Hall);
        IsStageReady = false;

        // The window seeds from the clock like a phone; headless runs keep the world's seed so replays repeat.
        if (!EngineWorld.Current.Options.Headless && !GameBoot.FixedSeed)
            Rng.InitState(DateTime.Now.Millisecond);

        Game.User.Init();
        Game.LevelManager.Init();
        Game.SkinManager.Init();
        ShopCars.Init();
        ShopControls.Init();

        LevelDatas = LevelTable_LevelDatas.Load(EngineWorld.Current.Content);
        LevelDatasA = LevelDatas;

        SetMobileInput();
        AudioListener.Volume = Game.User.SoundEnable.Value ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        if (Instance != this) return;
        EngineWorld.Current.Scenes.SceneLoaded += m_onSceneLoaded;
        EngineWorld.Current.Scenes.SceneUnloaded += m_onSceneUnloaded;
    }

    protected override void OnDisable()
    {
        var w = EngineWorld.CurrentOrNull;
        if (w is null) return;
        w.Scenes.SceneLoaded -= m_onSceneLoaded;
        w.Scenes.SceneUnloaded -= m_onSceneUnloaded;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Game.User.CarSkin.onChanged += m_onCarSkinChanged;
        CurrentLevel = GameBoot.StartLevel > 0 ? GameBoot.StartLevel : Game.User.LevelNum;
        ResetGame(false);
        EnterGameState();
        GAWrapper.DE_Enter();
    }

    protected override void OnInstanceDestroy() => Game.User.CarSkin.onChanged -= m_onCarSkinChanged;

    protected override void Update()
    {
        if (IsHolding)
        {
            var screen = Screen;
            if (screen) screen!.OnHold();
        }
        UpdateIdleOrbit();

        // Taking hearts with K is a test aid: only in dev mode, so a stray key never costs a level.
        if (GameBoot.DevMode && Input.GetKey(Key.K) && m_heart > 0) Heart = m_heart - 1;
    }

    void SetState(GameState s)
    {
        GameState = s;
        StateChanged?.Invoke(this, s);
    }

    // ---- operations --------------------------------------------------------------------------

    public void Play()
    {
        LeaveOwnLevel();
        ResetGame(false);
        EnterGameState();
    }

    /// <summary>Plays the chosen level; a level above the player's progress is held at the player's level.</summary>
    public void Play(int level)
    {
        LeaveOwnLevel();
        int max = Math.Max(1, Game.User.LevelNum);
        CurrentLevel = Math.Clamp(level, 1, max);
        m_nextLevel = 0;
        ResetGame(false);
        EnterGameState();
    }

    public void Restart()
    {
        ResetGame(false);
        EnterGameState();
    }

    public void NextLevel()
    {
        ResetGame(false);
        EnterGameState();
    }

    public void Revive()
    {
        Heart = FullHearts;
        RevivePoint? best = null;
        var car = Car;
        if (car && Level)
        {
            float bestDist = float.MaxValue;
            var points = Level!.GetComponentsInChildren<RevivePoint>();
            Vector3 p = car!.Transform.Position;
            for (int i = 0; i < points.Length; i++)
            {
                float d = Vector3.Distance(points[i].Transform.Position, p);
                if (d < bestDist) { bestDist = d; best = points[i]; }
            }
        }
        if (car)
        {
            car!.IsFallDead = false;
            StopCarBody(car);
            if (best is not null)
            {
                car.Transform.SetPositionAndRotation(best.Transform.Position, best.Transform.Rotation);
                SyncCarBody(car);
                if (SmoothFollowCamera) SmoothFollowCamera.ResetCamera();
            }
        }
        EnterGameState();
        if (car)
        {
            car!.DisableShiftingSoundOnce();
            car.SetGear(Gear.D);
        }
    }

    public void ResetGame(bool isHall)
    {
        Score = 0;
        IsStageReady = false;
        IsHolding = false;
        IsHoldingWheel = false;
        GamePause.Apply();

        // The chosen level is honoured: a reset replays the current level unless a won level moved it on.
        if (m_nextLevel > 0) { CurrentLevel = m_nextLevel; m_nextLevel = 0; }
        if (CurrentLevel < 1) CurrentLevel = 1;

        Heart = FullHearts;
        CoinCollected = 0;
        IsSkipping = false;
        CanSetGear = CanTurn = true;
        CannotTurnLeft = CannotTurRight = false;
        if (DriveHelper) DriveHelper!.Reset();
        Progress = 0f;
        if (ResultParticle)
        {
            ResultParticle!.Clear();
            ResultParticle.Stop();
        }
        ResetVehicleKitCanvas();
        SetIdleCamera();
        EndCelebration();
        StopResultSequences();
        if (m_resetRoutine is not null) StopCoroutine(m_resetRoutine);
        m_resetRoutine = StartCoroutine(ResetAndLoadCo());
    }

    IEnumerator ResetAndLoadCo()
    {
        var ui = UI;
        if (ui && ui!.LoadingScreen) ui.LoadingScreen.SetActive(true);
        // A reset that cut short an earlier one waits for the world load or unload that one had asked for;
        // otherwise the world it was loading arrives after this reset looked and stays loaded for good.
        while (m_worldOp is { IsDone: false }) yield return null;
        Scene? world;
        while ((world = LoadedLevelWorld()) is not null)
        {
            m_sceneUnloaded = false;
            var op = SceneManager.UnloadSceneAsync(world);
            if (op is null) break;
            m_worldOp = op;
            while (!m_sceneUnloaded || !op.IsDone) yield return null;
        }
        yield return LoadLevelCo();
        yield return null;
        var screen = Screen;
        if (screen) screen!.OnGameStart();
        if (ui && ui!.LoadingScreen) ui.LoadingScreen.SetActive(false);
        PrepareForDrive(CurrentLevel);
        yield return new WaitForSeconds(0.3f);
        IsStageReady = true;
        m_resetRoutine = null;
    }

    /// <summary>
    /// Tweens the drive will start, the UI's view of every screen piece it may show and the ids of the level's
    /// analytics events are made now.
    /// </summary>
    static void PrepareForDrive(int level)
    {
        GAWrapper.PrepareLevel(level);
        var world = EngineWorld.Current;
        world.FindSystem<UISystem>()?.Prepare();
        world.FindSystem<TweenSystem>()?.Warm(DriveTweens);
    }

    /// <summary>Tweens kept ready for a drive (lights, pop-ups, the coin counter run a few dozen at most).</summary>
    const int DriveTweens = 64;

    IEnumerator LoadLevelCo()
    {
        var mgr = AutoTransparentMgrOf(GameCamera);
        if (mgr) mgr!.OnGameStart();
        if (Level) Destroy(Level!.GameObject);
        if (Car) Destroy(Car!.GameObject);
        Level = null;
        Car = null;

        LevelData = OwnLevel is { } own ? own.Row : LevelDatas.GetRow(CurrentLevel);
        LevelLoading?.Invoke(this);
        // A coin, a hit or the goal mid-drive then plays without reading a file.
        AudioManager.Instance?.PreloadClips();

        m_sceneLoaded = false;
        if (EngineWorld.Current.Scenes.IsRegistered(LevelData.World))
        {
            m_worldOp = SceneManager.LoadScene(LevelData.World, LoadSceneMode.Additive);
            while (!m_sceneLoaded || !m_worldOp.IsDone) yield return null;
        }
        else
        {
            Log.Error($"<color=red> Resources加载失败 </color> world scene '{LevelData.World}' of level {CurrentLevel} does not exist");
        }

        string path = LevelTable_LevelDatas.TemplatePath(LevelData);
        var template = OwnLevel?.Template ?? Resources.Load<GameObject>(path);
        GameObject levelObj;
        if (template is null)
        {
            // A missing or broken template must not strand the player: an empty lot keeps the flow alive.
            Log.Error($"<color=red> Resources加载失败 </color> {path}");
            template = LevelLoader.EmptyLevelTemplate();
        }
        levelObj = Instantiate(template);
        Level = levelObj.GetComponent<Level>();
        if (Level is null) Level = levelObj.AddComponent<Level>();

        var spawn = Level.GetCarSpawnPos();
        var carTemplate = ShopCars.GetCurrentCarTemplate() ?? RigCar.Template();
        var carObj = Instantiate(carTemplate);
        carObj.Name = carTemplate.Name;
        Car = carObj.GetComponent<CarController>() ?? carObj.AddComponent<CarController>();
        int current = ShopCars.GetCurrent();
        if (current >= 0 && current < ShopCars.DataList.Count) Car.ShopCarData = ShopCars.DataList[current];
        Car.CarVisual?.SetColour(-1);
        if (spawn is not null)
        {
            carObj.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            SyncCarBody(Car);
        }

        PointCamerasAtCar();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info($"OnSceneLoaded: {scene.Name}, {mode}");
        // Reward scenes are not level worlds: a car made while one is open must not land in it.
        if (scene.Name != MainSceneName && scene.Name != CoinRewardSceneName && scene.Name != SkinRewardSceneName)
        {
            m_sceneLoaded = true;
            SceneManager.SetActiveScene(scene);
        }
    }

    void OnSceneUnLoaded(Scene scene)
    {
        Log.Info("OnSceneUnLoaded: " + scene.Name);
        if (scene.Name != MainSceneName) m_sceneUnloaded = true;
    }

    /// <summary>The first loaded level world (neither "Main" nor a reward scene), or null.</summary>
    static Scene? LoadedLevelWorld()
    {
        var s = EngineWorld.Current.Scenes;
        for (int i = 0; i < s.SceneCount; i++)
        {
            var sc = s.GetSceneAt(i);
            if (sc.Name != MainSceneName && sc.Name != CoinRewardSceneName && sc.Name != SkinRewardSceneName) return sc;
        }
        return null;
    }

    /// <summary>The first loaded scene that is not "Main" (the level's world scene), or null.</summary>
    public Scene? GetWorldScene()
    {
        var s = EngineWorld.Current.Scenes;
        for (int i = 0; i < s.SceneCount; i++)
        {
            var sc = s.GetSceneAt(i);
            if (sc.Name != MainSceneName) return sc;
        }
        return null;
    }

    public void EnterGameState()
    {
        SetState(GameState.Gaming);
        var ui = UI;
        if (ui)
        {
            ui!.ShowGameUI();
            ui.ResetGameScreen(CurrentLevel, Progress, Score);
            ShowOwnLevelTitle();
        }
        GamePause.Apply();
        if (ResultParticle)
        {
            ResultParticle!.Clear();
            ResultParticle.Stop();
        }
        // Own levels are not the table's: they count in none of its progression figures.
        if (OwnLevel is not null) return;
        GAWrapper.OnProgressionStart(CurrentLevel);
        GAWrapper.PE_StartGameTimes(CurrentLevel);
        var user = Game.User;
        if (CurrentLevel == user.LevelNum && user.LevelPlayNew.Value != CurrentLevel)
        {
            user.LevelPlayNew.Value = CurrentLevel;
            GAWrapper.PE_StartGamePeople(CurrentLevel);
        }
    }

    /// <summary>
    /// The home screen. Leaving for it ends the attempt: the car stops where it is (the home view circles it),
    /// the success or failure sequence under way stops before its pop-up or reward, and nothing is left that
    /// could take a heart, pay coins or move the player's level until a level is picked.
    /// </summary>
    public void EnterHallState()
    {
        StopResultSequences();
        bool own = OwnLevel is not null;
        LeaveOwnLevel();
        var ui = UI;
        if (ui)
        {
            ui!.ShowHallUI();
            ui.ResetGameScreen(CurrentLevel, Progress, Score);
            // Leaving an own level goes back to the page it was picked on.
            if (own) MyLevelsScreen.Open(ui.Top);
        }
        SetState(GameState.Hall);
        GamePause.Apply();
        IsHolding = false;
        IsHoldingWheel = false;
        if (ResultParticle)
        {
            ResultParticle!.Clear();
            ResultParticle.Stop();
        }
        var car = Car;
        if (car) StopCarBody(car!);
    }

    void StopResultSequences()
    {
        if (m_successRoutine is not null) StopCoroutine(m_successRoutine);
        if (m_failRoutine is not null) StopCoroutine(m_failRoutine);
        m_successRoutine = m_failRoutine = null;
    }

    // ---- success and failure -----------------------------------------------------------------

    public void GameSuccess()
    {
        // Only a level being played can be won or lost: behind the home screen nothing is.
        if (GameState != GameState.Gaming) return;
        SetState(GameState.Result);
        Vibrator.VibratorMedium();
        if (OwnLevel is null) GAWrapper.PE_CompleteGamePeople(CurrentLevel);
        m_successRoutine = StartCoroutine(GameSuccessCo());
    }

    // The result sequences' first pauses (a wait is only read, so one object serves every level).
    static readonly WaitForSeconds s_beforeCompleteSound = new(0.2f), s_afterCompleteSound = new(1f);

    IEnumerator GameSuccessCo()
    {
        var screen = Screen;
        if (screen) screen!.Hide();
        Celebrate();
        if (ResultParticle)
        {
            ResultParticle!.GameObject.SetActive(true);
            ResultParticle.Play();
            PlayEmittersUnder(ResultParticle.GameObject);
        }
        if (!IsSkipping) yield return s_beforeCompleteSound;
        PlaySound("level_complete");
        if (!IsSkipping) yield return s_afterCompleteSound;
        if (OwnLevel is not null)
        {
            FinishOwnLevelWin();
            m_successRoutine = null;
            yield break;
        }
        // Every fifth won level offers its row's car while that car is still locked; the coin reward waits for it.
        if (SkinReward.ShouldOffer(CurrentLevel, LevelData, IsSkipping, ShopCars)) ShowSkinReward();
        while (m_ShowSkinReward) yield return null;

        var ads = Ads.Instance;
        if (GAWrapper.InterstitialBeforeResult && !IsSkipping && ads && ads!.CanPlayInterstitial(CurrentLevel))
        {
            m_interstitialDone = false;
            ads.ShowInterstitial(m_onSuccessInterstitial);
            while (!m_interstitialDone) yield return null;
        }
        PlaySound("Win");
        ShowCoinReward();

        int won = CurrentLevel;
        var user = Game.User;
        // Only the player's own level moves the player on: a replayed level, or one opened from the command
        // line to look at, pays its coins and unlocks nothing.
        if (won == user.LevelNum) user.LevelNum = SatMath.Add(won, 1);
        m_nextLevel = SatMath.Add(won, 1);

        GAWrapper.OnProgressionComplete(won);
        GAWrapper.PE_ResetClickCount(won, ResetCount);
        ResetCount = 0;
        Log.Info("Pass Level :" + won);
        m_successRoutine = null;
    }

    void OnSuccessInterstitial(bool isReqSucc, bool isRewarded, Advertiser ad)
    {
        if (isReqSucc)
        {
            var ads = Ads.Instance;
            if (ads) ads!.PlayedInterstitialAds(CurrentLevel);
            GAWrapper.PE_SuccessPageInterstitialOnClickNext(CurrentLevel);
        }
        m_interstitialDone = true;
    }

    public void GameFail()
    {
        if (GameState != GameState.Gaming) return;
        SetState(GameState.Result);
        // Losing a level always buzzes, whatever the vibration switch says.
        ParkDrive.Platform.Vibration.DeviceVibration.Vibrate();
        if (OwnLevel is null) GAWrapper.PE_FailGameTimes(CurrentLevel);
        var user = Game.User;
        if (OwnLevel is null && CurrentLevel == user.LevelNum && user.LevelFailNew.Value != CurrentLevel)
        {
            user.LevelFailNew.Value = CurrentLevel;
            GAWrapper.PE_FailGamePeople(CurrentLevel);
        }
        m_failRoutine = StartCoroutine(GameFailCo());
    }

    IEnumerator GameFailCo()
    {
        yield return null;
        yield return new WaitForSeconds(1.5f);
        PlaySound("Fail");
        var ui = UI;
        if (ui) ui!.ShowFailUI();
        if (OwnLevel is null) GAWrapper.OnProgressionFailScore(CurrentLevel);
        m_failRoutine = null;
    }

    // ---- car swap ----------------------------------------------------------------------------

    public void OnCarSkinChanged(int v)
    {
        var template = ShopCars.GetCarTemplate(v);
        if (template is null) return;
        if (Car && Car!.GameObject.Name == template.Name) return;
        Vector3 pos = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        if (Car)
        {
            pos = Car!.Transform.Position;
            rot = Car.Transform.Rotation;
            Destroy(Car.GameObject);
        }
        var carObj = Instantiate(template);
        carObj.Name = template.Name;
        Car = carObj.GetComponent<CarController>() ?? carObj.AddComponent<CarController>();
        if (v >= 0 && v < ShopCars.DataList.Count) Car.ShopCarData = ShopCars.DataList[v];
        Car.CarVisual?.SetColour(-1);
        carObj.Transform.SetPositionAndRotation(pos, rot);
        SyncCarBody(Car);
        if (SmoothFollowCamera)
        {
            SmoothFollowCamera.target = Car.CameraTarget ?? Car.Transform;
            SmoothFollowCamera.ResetCamera();
        }
    }

    // ---- touch -------------------------------------------------------------------------------

    public void OnFingerDown(PointerEventData? eventData)
    {
        if (!IsStageReady || GameState != GameState.Gaming) return;
        var screen = Screen;
        if (!screen) return;
        IsHolding = screen!.OnPress(out bool isOnWheel);
        IsHoldingWheel = isOnWheel;
        screen.OnPress();
    }

    public void OnFingerUp(PointerEventData? eventData)
    {
        if (IsHolding || IsHoldingWheel) Vibrator.VibratorMedium();
        IsHolding = false;
        IsHoldingWheel = false;
        var screen = Screen;
        if (screen) screen!.OnRelease();
    }

    // ---- reward scenes -----------------------------------------------------------------------

    public void ShowCoinReward()
    {
        SceneManager.LoadScene(CoinRewardSceneName, LoadSceneMode.Additive);
        var ui = UI;
        if (ui) ui!.GameObject.SetActive(false);
    }

    public void CloseCoinReward()
    {
        var ui = UI;
        if (ui) ui!.GameObject.SetActive(true);
        SceneManager.UnloadSceneAsync(CoinRewardSceneName);
        ResetGame(false);
        EnterGameState();
    }

    public void ShowSkinReward()
    {
        SceneManager.LoadScene(SkinRewardSceneName, LoadSceneMode.Additive);
        var ui = UI;
        if (ui) ui!.GameObject.SetActive(false);
        m_ShowSkinReward = true;
    }

    public void CloseSkinReward()
    {
        var ui = UI;
        if (ui) ui!.GameObject.SetActive(true);
        SceneManager.UnloadSceneAsync(SkinRewardSceneName);
        m_ShowSkinReward = false;
    }

    public void OnOpenSettingScreen() { }
    public void OnCloseSettingScreen() { }

    // ---- vehicle kit canvas ------------------------------------------------------------------

    /// <summary>The game drives the car through its own controls, never through the kit's canvas.</summary>
    public void ResetVehicleKitCanvas()
    {
        var canvas = VehicleKitCanvas;
        if (!canvas) return;
        var t = canvas!.Transform;
        foreach (var group in s_kitGroups)
        {
            var g = t.FindDeep(group);
            if (g is null) continue;
            for (int i = 0; i < g.ChildCount; i++) g.GetChild(i).GameObject.SetActive(false);
        }
        foreach (var name in s_kitHidden)
        {
            var c = t.FindDeep(name);
            if (c is not null) c.GameObject.SetActive(false);
        }
        DisableKitMobileButtons(canvas);
    }

    static readonly string[] s_kitGroups = [ParkDrive.Engine.Vehicle.VehicleKitCanvas.TestButtonsName, ParkDrive.Engine.Vehicle.VehicleKitCanvas.DashboardName, ParkDrive.Engine.Vehicle.VehicleKitCanvas.ControllerButtonsName];
    static readonly string[] s_kitHidden = [ParkDrive.Engine.Vehicle.VehicleKitCanvas.EventDispatchName, ParkDrive.Engine.Vehicle.VehicleKitCanvas.CustomizerExampleName, ParkDrive.Engine.Vehicle.VehicleKitCanvas.MobileDragName, ParkDrive.Engine.Vehicle.VehicleKitCanvas.InfoLabelName];

    // ---- helpers -----------------------------------------------------------------------------

    static void PlaySound(string clip)
    {
        var am = AudioManager.Instance;
        if (am) am!.PlaySound(clip, 1f);
    }

    static void PlayEmittersUnder(GameObject go)
    {
        var sources = go.GetComponentsInChildren<AudioSource>(true);
        for (int i = 0; i < sources.Length; i++) sources[i].Play();
    }
}
