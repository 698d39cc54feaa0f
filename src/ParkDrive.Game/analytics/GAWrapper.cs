/*
 * Starts the analytics service, reads its remote switches and turns game events into the ids and
 * parts the service receives. OnFirstAwake initializes the service, subscribes to remote updates,
 * draws the A/B group and only then marks the wrapper as started; destruction unsubscribes and
 * shuts the service down. The event methods are static and need no instance: they join fixed words
 * with numbers and hand them to Design, Progression or Resource, which drop them in a replay
 * world. Ids used often are built ahead by PrepareAdIds and PrepareLevel. The instance also tracks
 * one rewarded-video timer, paused while the window lacks focus.
 */
using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;

namespace GGame.Analytics;

/// <summary>
/// The one place where the game names its analytics events, the reader of the service's remote switches,
/// the A/B group and the rewarded-video timer. Lives on a persistent object.
/// </summary>
public class GAWrapper : PersistentBehaviour<GAWrapper>
{
    /// <summary>True once the world's wrapper has started the analytics service.</summary>
    public static bool Inited => Instance is { m_inited: true };
    /// <summary>
    /// Set as the last step of OnFirstAwake, so Inited is still false while remote listeners run
    /// during the start.
    /// </summary>
    bool m_inited;

    /// <summary>
    /// Null until InitABTest has run, which is before Inited turns true.
    /// </summary>
    public ABTest ABTest = null!;
    /// <summary>
    /// The placement whose timer is running, null when there is none. Focus changes act on this one
    /// only.
    /// </summary>
    public string? currentRewardedVideoPlacement;

    /// <summary>
    /// The focus seen by the last Update, kept so that only a change is acted on.
    /// </summary>
    bool m_hadFocus = true;
    /// <summary>
    /// Held in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    Action? m_remoteListener;

    /// <summary>Raised on the main thread whenever the service has received remote values (the switches may have changed).</summary>
    public event Action? RemoteValuesChanged;

    protected override void OnFirstAwake()
    {
        GameAnalytics.Initialize();
        // Captured once, so an update reported later is posted to the world this object started
        // in.
        var world = EngineWorld.Current;
        // The service reports on a worker thread; the game acts on the main thread.
        m_remoteListener = () => world.Post(onCommandCenterUpdate);
        GameAnalytics.OnRemoteConfigsUpdated += m_remoteListener;
        // Called by hand for values that were ready before the subscription above; their update
        // would otherwise go unnoticed.
        onCommandCenterUpdate();
        // Comes after Initialize because it sets a dimension on the service.
        InitABTest();
        m_hadFocus = world.HasFocus;
        m_inited = true;
    }

    protected override void OnInstanceDestroy()
    {
        // Unsubscribed before the shutdown, so the service no longer holds a delegate leading to
        // this destroyed object. The field is null if the start never got that far.
        if (m_remoteListener is not null) GameAnalytics.OnRemoteConfigsUpdated -= m_remoteListener;
        // The end of the run: everything queued is written before the process goes.
        GameAnalytics.Shutdown();
    }

    /// <summary>
    /// Focus is polled and compared, so losing it calls OnApplicationPause(true) once, not on each
    /// frame, and regaining it calls OnApplicationPause(false) once.
    /// </summary>
    protected override void Update()
    {
        bool focus = EngineWorld.Current.HasFocus;
        if (focus == m_hadFocus) return;
        m_hadFocus = focus;
        OnApplicationPause(!focus);
    }

    /// <summary>A rewarded video's timer stands still while the window is in the background.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (currentRewardedVideoPlacement is null) return;
        if (paused) GameAnalytics.PauseTimer(currentRewardedVideoPlacement);
        else GameAnalytics.ResumeTimer(currentRewardedVideoPlacement);
    }

    /// <summary>
    /// Listeners are called even when the remote values are not ready, so they have to cope with
    /// defaults. An exception from one is logged here; in the direct call from OnFirstAwake it
    /// would otherwise stop the start before the A/B group is set.
    /// </summary>
    void onCommandCenterUpdate()
    {
        Log.Info("onCommandCenterUpdate");
        if (!GameAnalytics.IsRemoteConfigsReady()) Log.Info("IsCommandCenterReady false");
        try { RemoteValuesChanged?.Invoke(); }
        catch (Exception e) { Log.Error($"A remote-values listener failed: {e}"); }
    }

    /// <summary>
    /// A group stored by an earlier run wins over the new draw, so a returning player keeps the
    /// same dimension: value 0 is sent as level-a, any other as level-b.
    /// </summary>
    public void InitABTest()
    {
        ABTest = new ABTest();
        ABTest.Init(AttrName.ABTest);
        GameAnalytics.SetCustomDimension01(ABTest.A ? "level-a" : "level-b");
    }

    // ---- remote settings --------------------------------------------------------------------

    public static bool ShowAd => GetRemoteInt("show_ad", 1) != 0;
    /// <summary>
    /// These switches are read from the service at each access, so a remote change takes effect at
    /// the next read. The second argument is what the game runs on until the values are ready.
    /// </summary>
    public static int InterstitialRuler => GetRemoteInt("in_ruler", 0);
    public static int InterstitialStartLevel => GetRemoteInt("in_startlv", 3);
    public static int InterstitialInterval => GetRemoteInt("in_interval", 15);
    public static int InterstitialLevel => GetRemoteInt("in_played", 1);
    /// <summary>
    /// Only exactly 1 turns this on; 2 or -1 leaves it off, whereas ShowAd accepts any value but 0.
    /// </summary>
    public static bool InterstitialBeforeResult => GetRemoteInt("inter_touch", 0) == 1;
    public static bool IsShowUIBanner => GetRemoteInt("banner", 0) == 1;

    /// <summary>
    /// The default comes back in three cases: the values are not ready, the text is null or not a
    /// whole number, or it does not fit an int. With a default of 15, "20" gives 20, " 7 " gives 7,
    /// and "1.5" or "99999999999" gives 15.
    /// </summary>
    public static int GetRemoteInt(string key, int defaultValue)
    {
        if (!GameAnalytics.IsRemoteConfigsReady()) return defaultValue;
        // The default travels as invariant text, so if the service hands it back it parses to the
        // same number whatever the system's language.
        string? text = GameAnalytics.GetRemoteConfigsValueAsString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    /// <summary>
    /// Unlike the integer reader this does not check the text; callers must expect null when the
    /// default is null.
    /// </summary>
    public static string? GetRemoteString(string key, string? defaultValue)
        => GameAnalytics.IsRemoteConfigsReady() ? GameAnalytics.GetRemoteConfigsValueAsString(key, defaultValue) : defaultValue;

    // ---- rewarded-video timer -----------------------------------------------------------------

    public void StartRewardTimer(string adid)
    {
        // Noted so that OnApplicationPause knows which timer to hold when the focus goes.
        currentRewardedVideoPlacement = adid;
        GameAnalytics.StartTimer(adid);
    }

    public long StopRewardTimer(string adid)
    {
        long elapsed = GameAnalytics.StopTimer(adid);
        // Forgotten once stopped, so a later focus change does not pause or resume a finished
        // timer.
        currentRewardedVideoPlacement = null;
        return elapsed;
    }

    // ---- helpers ----------------------------------------------------------------------------

    // Level numbers and counts go into ids all through play (a hit, a level's start and end): the usual ones are
    // written once.
    static readonly string[] s_numbers = Numbers(1000);
    /// <summary>
    /// Entry i holds the text of i, which lets N use the number itself as the index.
    /// </summary>
    static string[] Numbers(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// The cast to uint checks both bounds in one comparison: -1 becomes 4294967295 and falls
    /// outside the table. So 999 comes from the table, while 1000 and -1 are formatted anew.
    /// </summary>
    static string N(int v) => (uint)v < (uint)s_numbers.Length ? s_numbers[v] : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An ad network's name as one id part: the service drops ids with other characters or parts over 32
    /// characters, and networks report names like "com.google.ads.mediation.admob.AdMobAdapter".
    /// </summary>
    // The ad ids are sent again with every load and show of a network: each is made once (the networks are few).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), string> s_adIds = new();

    /// <summary>
    /// Must hold the same strings that the Ad_ methods below pass to AdId. A prefix left out still
    /// works, but its id is then joined at the first event.
    /// </summary>
    static readonly string[] s_adPrefixes =
    [
        "banner:filling:", "banner:show:", "banner:click:", "inter:filling:", "inter:show:", "inter:click:",
        "reward:filling:", "reward:show:", "reward:click:",
    ];

    /// <summary>Makes the ad funnel's ids for one advertiser now (an ad network's first events then join nothing).</summary>
    public static void PrepareAdIds(string advertiser)
    {
        // The returned ids are dropped on purpose; the call is made for the entries it leaves in
        // s_adIds.
        foreach (var prefix in s_adPrefixes) AdId(prefix, advertiser);
    }

    /// <summary>
    /// The key is the advertiser's name as given, so a repeated event finds its id without cleaning
    /// the name again.
    /// </summary>
    static string AdId(string prefix, string advertiser)
    {
        if (s_adIds.TryGetValue((prefix, advertiser), out var id)) return id;
        id = prefix + AdvertiserPart(advertiser);
        // The cap keeps unexpected names from growing the cache without end. Nine prefixes for
        // seven advertisers make 63 entries; beyond 64 the ids are still correct, only built at
        // each call.
        if (s_adIds.Count < 64) s_adIds.TryAdd((prefix, advertiser), id);
        return id;
    }

    /// <summary>
    /// Null, empty or blank names become "unknown", so the id never ends in an empty part.
    /// </summary>
    public static string AdvertiserPart(string? advertiser)
    {
        if (string.IsNullOrWhiteSpace(advertiser)) return "unknown";
        string s = advertiser.Trim();
        // Only a name that is too long loses its package path. The 43-character adapter name
        // quoted above is cut to the text after its last dot, AdMobAdapter, while a short dotted
        // name is not cut at all.
        if (s.Length > AnalyticsValidator.MaxDesignPartLength)
        {
            int dot = s.LastIndexOf('.');
            // A name ending in a dot has nothing after it, so it is left whole and shortened by
            // the next step.
            if (dot >= 0 && dot < s.Length - 1) s = s[(dot + 1)..];
            if (s.Length > AnalyticsValidator.MaxDesignPartLength) s = s[..AnalyticsValidator.MaxDesignPartLength];
        }
        var chars = s.ToCharArray();
        // Characters are replaced one for one, so the length limit reached above still holds.
        for (int i = 0; i < chars.Length; i++) if (!AnalyticsValidator.IsAllowedChar(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    // A world that plays a replay back sends nothing: its attempt was already reported when it was played.
    static bool Silent => EngineWorld.CurrentOrNull?.Options.Replay == true;

    /// <summary>
    /// Every event in this class goes through these helpers, which is what keeps replays silent; an
    /// event sent straight to GameAnalytics would get past that. With no current world Silent is
    /// false and the event is sent.
    /// </summary>
    static void Design(string id) { if (!Silent) GameAnalytics.NewDesignEvent(id); }
    static void Progression(GAProgressionStatus s, string p1, string p2) { if (!Silent) GameAnalytics.NewProgressionEvent(s, p1, p2); }
    static void Progression(GAProgressionStatus s, string p1, string p2, string p3) { if (!Silent) GameAnalytics.NewProgressionEvent(s, p1, p2, p3); }
    /// <summary>
    /// Takes the number as a score beside the three parts, so the parts stay the same for all
    /// levels. Passing an int rather than N(level) as the last argument selects this overload.
    /// </summary>
    static void Progression(GAProgressionStatus s, string p1, string p2, string p3, int score) { if (!Silent) GameAnalytics.NewProgressionEvent(s, p1, p2, p3, score); }
    static void Resource(GAResourceFlowType f, string currency, int amount, string itemType, string itemId) { if (!Silent) GameAnalytics.NewResourceEvent(f, currency, amount, itemType, itemId); }

    const GAProgressionStatus PStart = GAProgressionStatus.Start;
    const GAProgressionStatus Complete = GAProgressionStatus.Complete;
    const GAProgressionStatus Fail = GAProgressionStatus.Fail;
    const GAResourceFlowType Source = GAResourceFlowType.Source;
    const GAResourceFlowType Sink = GAResourceFlowType.Sink;

    // ---- design events ----------------------------------------------------------------------

    public static void DE_Enter() => Design("homepage:enter");
    public static void DE_Sound() => Design("homepage:set:sound");
    public static void DE_Vibrate() => Design("homepage:set:vibrate");
    public static void DE_Shop() => Design("homepage:shop");
    public static void DE_ShopRandom() => Design("homepage:shop:random");
    /// <summary>
    /// The number is joined into the last part: id 4 gives "homepage:shop:skin_4".
    /// </summary>
    public static void DE_ShopSelect(int id) => Design("homepage:shop:skin_" + N(id));
    public static void DE_PushEnter() => Design("push:enter");
    /// <summary>
    /// Level 12 with dead 3 gives "homePage:gamePage:repeat:repeat_12:3".
    /// </summary>
    public static void HomePageGamePageLevelRepeatDead(int level, int dead) => Design("homePage:gamePage:repeat:repeat_" + N(level) + ":" + N(dead));
    public static void OnUserEnterMainPageClickButtonDesignEvent() => Design("homePage: enter");

    // ---- ad funnel --------------------------------------------------------------------------------

    public static void Ad_Banner_Req_Times() => Design("banner:request");
    public static void Ad_Banner_Loaded_Times(string advertiser) => Design(AdId("banner:filling:", advertiser));
    public static void Ad_Banner_Show_Times(string advertiser) => Design(AdId("banner:show:", advertiser));
    public static void Ad_Banner_Click_Times(string advertiser) => Design(AdId("banner:click:", advertiser));
    public static void Ad_Inter_Req_Times() => Design("inter:request");
    public static void Ad_Inter_Loaded_Times(string advertiser) => Design(AdId("inter:filling:", advertiser));
    public static void Ad_Inter_Show_Times(string advertiser) => Design(AdId("inter:show:", advertiser));
    /// <summary>
    /// Built at each call and kept out of s_adIds, whose 64 places would soon be used up by one
    /// entry per level. The level comes before the advertiser, as in "inter:show:7:" followed by
    /// the cleaned name.
    /// </summary>
    public static void Ad_Inter_Show_Times(string advertiser, int level) => Design("inter:show:" + N(level) + ":" + AdvertiserPart(advertiser));
    public static void Ad_Inter_Click_Times(string advertiser) => Design(AdId("inter:click:", advertiser));
    public static void Ad_Reward_Req_Times() => Design("reward:request");
    public static void Ad_Reward_Loaded_Times(string advertiser) => Design(AdId("reward:filling:", advertiser));
    public static void Ad_Reward_Show_Times(string advertiser) => Design(AdId("reward:show:", advertiser));
    public static void Ad_Reward_Click_Times(string advertiser) => Design(AdId("reward:click:", advertiser));

    // ---- game flow --------------------------------------------------------------------------------

    public static void OnProgressionStart(int levelNumber) => Progression(PStart, "game", "level", N(levelNumber));
    /// <summary>
    /// The people and times events share status and level and differ only in the middle part, so a
    /// swapped call still compiles and is counted under the other name.
    /// </summary>
    public static void PE_StartGameTimes(int level) => Progression(PStart, "game", "times", N(level));
    public static void PE_StartGamePeople(int level) => Progression(PStart, "game", "people", N(level));
    public static void PE_CompleteGamePeople(int level) => Progression(Complete, "game", "people", N(level));
    public static void OnProgressionComplete(int levelNumber) => Progression(Complete, "game", "level", N(levelNumber));
    /// <summary>
    /// The parts are in the reverse order of the parameters: level 12 with count 3 is sent as
    /// continuePage2, 3, 12.
    /// </summary>
    public static void PE_ResetClickCount(int level, int count) => Progression(Complete, "continuePage2", N(count), N(level));
    public static void PE_FailGameTimes(int level) => Progression(Fail, "game", "times", N(level));
    public static void PE_FailGamePeople(int level) => Progression(Fail, "game", "people", N(level));
    public static void OnProgressionFailScore(int levelNumber) => Progression(Fail, "game", "level", N(levelNumber));
    /// <summary>
    /// Sent with the Complete status although no level ends here; PrepareLevel has to name the same
    /// status and parts.
    /// </summary>
    public static void PE_HeartHitTimes(int level) => Progression(Complete, "hitheart", "times", N(level));

    /// <summary>The ids of the events a drive of <paramref name="level"/> sends while driving (a hit, the win, the loss), made now.</summary>
    public static void PrepareLevel(int level)
    {
        // The six ids below mirror PE_HeartHitTimes, PE_CompleteGamePeople, OnProgressionComplete,
        // PE_FailGameTimes, PE_FailGamePeople and OnProgressionFailScore. If one of those changes
        // its status or parts, change it here too, or the id prepared is not the one the drive
        // sends.
        string n = N(level);
        GameAnalytics.PrepareProgressionId(Complete, "hitheart", "times", n);
        GameAnalytics.PrepareProgressionId(Complete, "game", "people", n);
        GameAnalytics.PrepareProgressionId(Complete, "game", "level", n);
        GameAnalytics.PrepareProgressionId(Fail, "game", "times", n);
        GameAnalytics.PrepareProgressionId(Fail, "game", "people", n);
        GameAnalytics.PrepareProgressionId(Fail, "game", "level", n);
    }
    /// <summary>
    /// Has only two parts, so the level stands second instead of third.
    /// </summary>
    public static void PE_ClickShop(int level) => Progression(PStart, "shop_click", N(level));
    public static void PE_ResetClick(int level) => Progression(Complete, "continuePage", "replay", N(level));
    public static void PE_CompleteReplaypageTimes(int level) => Progression(Complete, "replaypage", "times", N(level));

    // ---- first-level guide --------------------------------------------------------------------------

    public static void Guide1_Straight() => Progression(Complete, "guide1_straight", "people");
    /// <summary>
    /// The guide steps carry no level number; each step is told apart by its first part alone.
    /// </summary>
    public static void Guide2_Right() => Progression(Complete, "guide2_right", "people");
    public static void Guide3_Left() => Progression(Complete, "guide3_left", "people");
    public static void Guide4_Shift() => Progression(Complete, "guide4_shift", "people");
    public static void Guide5_Revers() => Progression(Complete, "guide5_revers", "people");

    // ---- result screens and rewarded videos -----------------------------------------------------------

    public static void PE_VideoReviveClick(bool b, int level) => Progression(Fail, "Continue_get", b ? "video" : "no", N(level));
    /// <summary>
    /// The level goes in as the score, not as a part: level 12 is sent as revival_get, rewardVideo,
    /// people with score 12. The skip, car skin and coin clicks below do the same.
    /// </summary>
    public static void PE_VideoRevive(int level) => Progression(Fail, "revival_get", "rewardVideo", "people", level);
    /// <summary>
    /// The status tells the two result pages apart: Fail for a restart here, Complete for going on
    /// to the next level below.
    /// </summary>
    public static void PE_FailPageInterstitialOnClickRestart(int level) => Progression(Fail, "ReplayPage2", "replay", N(level));
    public static void PE_SuccessPageInterstitialOnClickNext(int level) => Progression(Complete, "ReplayPage", "carry", N(level));
    public static void PE_SkipClick(int level) => Progression(Complete, "skip_get", "rewardVideo", "people", level);
    public static void PE_CarSkinClick(int level) => Progression(Complete, "carskin_get", "rewardVideo", "people", level);
    public static void PE_GoldClick(int level) => Progression(Complete, "mcoin_get", "rewardVideo", "people", level);
    public static void RE_VideRevive() => Resource(Source, "life", 1, "Continue", "videoAd");

    // ---- shop -------------------------------------------------------------------------------------------

    public static void PE_ShopGetCar(int carId) => Progression(PStart, "shop_car", "car_" + N(carId));
    public static void PE_ShopGetControl(int controlId) => Progression(PStart, "shop_steer", "steer_" + N(controlId));
    /// <summary>
    /// Both numbers share one part, car first: car 2 with color 5 gives "color_2_5".
    /// </summary>
    public static void PE_ShopGetColor(int carId, int colorId) => Progression(PStart, "shop_color", "color_" + N(carId) + "_" + N(colorId));
    /// <summary>
    /// The coin count is the amount of the flow and the wheel only part of the item id. Both
    /// parameters are ints, so swapped arguments would compile and record the wrong sum.
    /// </summary>
    public static void RE_ShopGoldBuySteerWheel(int steerId, int coin) => Resource(Sink, "gold", coin, "steer_get", "steer_" + N(steerId));
    /// <summary>
    /// An item won by video is booked as one unit of "videoAd" spent, so its amount is always 1.
    /// </summary>
    public static void RE_ShopVideoGotSteerWheel(int steerId) => Resource(Sink, "videoAd", 1, "steer_get", "steer_" + N(steerId));
    public static void RE_ShopVideoGotCar(int carId) => Resource(Sink, "videoAd", 1, "car_get", "car_" + N(carId));
    public static void RE_ShopVideoGotColor(int carId, int colorId) => Resource(Sink, "videoAd", 1, "color_get", "color_" + N(carId) + "_" + N(colorId));

    // ---- offered by the catalogue, sent by no flow of the game ----------------------------------------------

    public static void OnProgressionClickNextLevel(int levelNumber)
    {
        // Written in a replay world too, since only the event after it is held back.
        Log.Info("next level:" + N(levelNumber));
        Progression(Complete, "resultPage", "next level", N(levelNumber));
    }

    public static void PE_UndoClick(int level) => Progression(Complete, "continuePage3", "Undo", N(level));
    /// <summary>
    /// In this group the flag picks the part that records the player's answer, here "use" or "no",
    /// so both answers are sent and can be compared.
    /// </summary>
    public static void PE_SkinRewardClick(bool b, int level) => Progression(Complete, "Skin_get", b ? "use" : "no", N(level));
    public static void PE_SKinRewardGet(int level) => Progression(Complete, "SkinGet_page", N(level));
    public static void PE_CoinReviveClick(bool b, int level) => Progression(Fail, "continuePage", b ? "gold" : "no", N(level));
    public static void PE_CoinReive(int level) => Progression(Fail, "continuePage", "life_get", N(level));
    public static void PE_DoubleCoinClick(bool b, int level) => Progression(Complete, "resultPage", b ? "rewardVideo" : "no", N(level));
    public static void PE_DoubleCoinGet(int level) => Progression(Complete, "rewardVideo_page", N(level));
    public static void PE_TreasureClick(bool b, int level) => Progression(Complete, "treasurePage", b ? "video" : "no", N(level));
    public static void PE_TreasureGet(int level) => Progression(Complete, "treasureGet_page", N(level));
    /// <summary>
    /// Shares skip_get with PE_SkipClick, but carries the level as the third part where that one
    /// sends it as a score.
    /// </summary>
    public static void PE_Skip(int level) => Progression(Complete, "skip_get", "videoAd", N(level));
    public static void PE_ReviveTimeClick(bool b, int level) => Progression(Fail, "timePage", b ? "timevideo" : "no", N(level));
    public static void PE_ReviveTime(int level) => Progression(Fail, "timevideo_Page", "time_video", N(level));
    /// <summary>
    /// The first part is the same as in PE_UndoClick; the Fail status and the cause, "time" or
    /// "bomb", keep the two apart.
    /// </summary>
    public static void PE_ChallengeFail(int level, bool isTimeout) => Progression(Fail, "continuePage3", isTimeout ? "time" : "bomb", N(level));
    public static void RE_VideoSkin() => Resource(Source, "skin", 1, "Skin_get", "videoAd");
    /// <summary>
    /// The amount is a literal 5, not read from what the game hands out, so a change there must be
    /// repeated here. The same goes for the 2 in RE_VideoTwoKey.
    /// </summary>
    public static void RE_TimeRevive() => Resource(Source, "time", 5, "continue", "videoAd");
    /// <summary>
    /// The id comes first and the cost second, both ints; the cost becomes the amount of gold
    /// spent.
    /// </summary>
    public static void RE_ShopBuySkin(int skinid, int cost) => Resource(Sink, "gold", cost, "skin", "skin_" + N(skinid));
    public static void RE_VideoDoubleCoin() => Resource(Source, "chance", 1, "bonus_coins", "videoAd");
    public static void RE_VideoTwoKey() => Resource(Source, "key", 2, "key_get", "videoAd");
    /// <summary>
    /// Books the skin as gained, with the video as the item id, whereas RE_ShopVideoGotCar books
    /// the video as spent and the car as the item.
    /// </summary>
    public static void RE_ShopVideoSkin() => Resource(Source, "skin", 1, "skin_get", "ramdom_video");
    public static void RE_CoinRevive() => Resource(Source, "life", 1, "continue", "gold");
    public static void RE_VideoSkip() => Resource(Source, "skip", 1, "skip_get", "videoAd");
}
