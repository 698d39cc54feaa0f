/*
 * Exercises the analytics path from the GAWrapper operations through validation, queue and sink,
 * along with remote values, the A/B group, reward timers and the start-up of the other reporters.
 * Most tests call UseService, which installs a fresh service as the one GAWrapper reports to, then
 * send events, flush and inspect the shared in-memory sink. Tests that need the wrapper's own
 * start-up call CreateWrapper after the service has been installed or configured, since the
 * wrapper takes its settings from it. Time is under test control: timers read m_clock, and delayed
 * work follows the game time of the stepped host.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Platform.Social;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Analytics;

namespace GameTests;

public class AnalyticsTests : IDisposable
{
    readonly FrameworkTestHost m_t = new();
    readonly LogCapture m_log = new();
    /// <summary>
    /// Shared by the services a test creates, so events of earlier runs remain in it after a
    /// restart.
    /// </summary>
    readonly MemoryAnalyticsSink m_sink = new();
    /// <summary>
    /// Milliseconds for the service's timers; it moves just when a test adds to it, which makes
    /// measured durations exact.
    /// </summary>
    long m_clock;

    /// <summary>
    /// Log capture ends first, so whatever the host logs while closing is not recorded.
    /// </summary>
    public void Dispose() { m_log.Dispose(); m_t.Dispose(); }

    string ContentDir => m_t.World.Content.Root;

    /// <summary>
    /// Installs and starts a service that writes nothing until Flush or Shutdown is called. With no
    /// remote file the shipped remote document is used, and with a delay of 0 the values are ready
    /// as soon as this returns.
    /// </summary>
    AnalyticsService UseService(string? remoteFile = null, float remoteDelay = 0f, AnalyticsSettings? settings = null, IAnalyticsSink? sink = null)
    {
        var s = new AnalyticsService(new AnalyticsServiceOptions
        {
            DataDir = m_t.DataDir,
            ContentDir = ContentDir,
            RemoteConfigFile = remoteFile,
            RemoteDelaySeconds = remoteDelay,
            Sink = sink ?? m_sink,
            Settings = settings,
            ClockMs = () => m_clock,
            BackgroundFlush = false,
        });
        // The static wrapper operations report to the service installed here, so a second call
        // redirects them to the new one.
        GameAnalytics.Use(s);
        s.Initialize();
        return s;
    }

    /// <summary>
    /// A unique name lets one test write several documents without replacing one that is already in
    /// use.
    /// </summary>
    string WriteRemote(string json)
    {
        string p = Path.Combine(m_t.DataDir, "remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(p, json);
        return p;
    }

    GAWrapper CreateWrapper()
    {
        GAWrapper w;
        // The component is added inside a build scope that closes before the return; the tests
        // then find the wrapper started without stepping a frame.
        using (m_t.World.BeginBuild()) w = new GameObject("GAWrapper").AddComponent<GAWrapper>();
        return w;
    }

    /// <summary>An event in the catalogue's own words: kind, status or flow, parts, score or amount.</summary>
    static string Describe(AnalyticsEvent e) => e.Kind switch
    {
        AnalyticsEventKind.Design => "D " + e.Id,
        AnalyticsEventKind.Progression => "P " + e.Status + "|" + e.Progression01
            + (e.Progression02 is null ? "" : "|" + e.Progression02) + (e.Progression03 is null ? "" : "|" + e.Progression03)
            + (e.Score is int s ? " score=" + s : ""),
        AnalyticsEventKind.Resource => "R " + e.Flow + "|" + e.Currency + "|" + MathF.Abs(e.Amount).ToString(CultureInfo.InvariantCulture) + "|" + e.ItemType + "|" + e.ItemId,
        _ => "A " + e.Id,
    };

    // ---- the catalogue --------------------------------------------------------------------------

    /// <summary>Every catalogue operation with the exact event it must send.</summary>
    public static TheoryData<string, Action, string> Catalogue => new()
    {
        // design
        { "DE_Enter", () => GAWrapper.DE_Enter(), "D homepage:enter" },
        { "DE_Sound", () => GAWrapper.DE_Sound(), "D homepage:set:sound" },
        { "DE_Vibrate", () => GAWrapper.DE_Vibrate(), "D homepage:set:vibrate" },
        { "DE_Shop", () => GAWrapper.DE_Shop(), "D homepage:shop" },
        { "DE_ShopRandom", () => GAWrapper.DE_ShopRandom(), "D homepage:shop:random" },
        { "DE_ShopSelect", () => GAWrapper.DE_ShopSelect(4), "D homepage:shop:skin_4" },
        { "DE_PushEnter", () => GAWrapper.DE_PushEnter(), "D push:enter" },
        { "HomePageGamePageLevelRepeatDead", () => GAWrapper.HomePageGamePageLevelRepeatDead(12, 3), "D homePage:gamePage:repeat:repeat_12:3" },
        { "OnUserEnterMainPageClickButtonDesignEvent", () => GAWrapper.OnUserEnterMainPageClickButtonDesignEvent(), "D homePage: enter" },
        // ad funnel
        { "Ad_Banner_Req_Times", () => GAWrapper.Ad_Banner_Req_Times(), "D banner:request" },
        { "Ad_Banner_Loaded_Times", () => GAWrapper.Ad_Banner_Loaded_Times("AdMob"), "D banner:filling:AdMob" },
        { "Ad_Banner_Show_Times", () => GAWrapper.Ad_Banner_Show_Times("AdMob"), "D banner:show:AdMob" },
        { "Ad_Banner_Click_Times", () => GAWrapper.Ad_Banner_Click_Times("AdMob"), "D banner:click:AdMob" },
        { "Ad_Inter_Req_Times", () => GAWrapper.Ad_Inter_Req_Times(), "D inter:request" },
        { "Ad_Inter_Loaded_Times", () => GAWrapper.Ad_Inter_Loaded_Times("X"), "D inter:filling:X" },
        { "Ad_Inter_Show_Times", () => GAWrapper.Ad_Inter_Show_Times("X"), "D inter:show:X" },
        { "Ad_Inter_Show_Times level", () => GAWrapper.Ad_Inter_Show_Times("X", 12), "D inter:show:12:X" },
        { "Ad_Inter_Click_Times", () => GAWrapper.Ad_Inter_Click_Times("X"), "D inter:click:X" },
        { "Ad_Reward_Req_Times", () => GAWrapper.Ad_Reward_Req_Times(), "D reward:request" },
        { "Ad_Reward_Loaded_Times", () => GAWrapper.Ad_Reward_Loaded_Times("Unity"), "D reward:filling:Unity" },
        { "Ad_Reward_Show_Times", () => GAWrapper.Ad_Reward_Show_Times("Unity"), "D reward:show:Unity" },
        { "Ad_Reward_Click_Times", () => GAWrapper.Ad_Reward_Click_Times("Unity"), "D reward:click:Unity" },
        // game flow
        { "OnProgressionStart", () => GAWrapper.OnProgressionStart(7), "P Start|game|level|7" },
        { "PE_StartGameTimes", () => GAWrapper.PE_StartGameTimes(7), "P Start|game|times|7" },
        { "PE_StartGamePeople", () => GAWrapper.PE_StartGamePeople(7), "P Start|game|people|7" },
        { "PE_CompleteGamePeople", () => GAWrapper.PE_CompleteGamePeople(7), "P Complete|game|people|7" },
        { "OnProgressionComplete", () => GAWrapper.OnProgressionComplete(7), "P Complete|game|level|7" },
        { "PE_ResetClickCount", () => GAWrapper.PE_ResetClickCount(7, 2), "P Complete|continuePage2|2|7" },
        { "PE_FailGameTimes", () => GAWrapper.PE_FailGameTimes(7), "P Fail|game|times|7" },
        { "PE_FailGamePeople", () => GAWrapper.PE_FailGamePeople(7), "P Fail|game|people|7" },
        { "OnProgressionFailScore", () => GAWrapper.OnProgressionFailScore(7), "P Fail|game|level|7" },
        { "PE_HeartHitTimes", () => GAWrapper.PE_HeartHitTimes(7), "P Complete|hitheart|times|7" },
        { "PE_ClickShop", () => GAWrapper.PE_ClickShop(7), "P Start|shop_click|7" },
        { "PE_ResetClick", () => GAWrapper.PE_ResetClick(7), "P Complete|continuePage|replay|7" },
        { "PE_CompleteReplaypageTimes", () => GAWrapper.PE_CompleteReplaypageTimes(7), "P Complete|replaypage|times|7" },
        // guide
        { "Guide1_Straight", () => GAWrapper.Guide1_Straight(), "P Complete|guide1_straight|people" },
        { "Guide2_Right", () => GAWrapper.Guide2_Right(), "P Complete|guide2_right|people" },
        { "Guide3_Left", () => GAWrapper.Guide3_Left(), "P Complete|guide3_left|people" },
        { "Guide4_Shift", () => GAWrapper.Guide4_Shift(), "P Complete|guide4_shift|people" },
        { "Guide5_Revers", () => GAWrapper.Guide5_Revers(), "P Complete|guide5_revers|people" },
        // result screens and rewarded videos
        { "PE_VideoReviveClick yes", () => GAWrapper.PE_VideoReviveClick(true, 9), "P Fail|Continue_get|video|9" },
        { "PE_VideoReviveClick no", () => GAWrapper.PE_VideoReviveClick(false, 9), "P Fail|Continue_get|no|9" },
        { "PE_VideoRevive", () => GAWrapper.PE_VideoRevive(9), "P Fail|revival_get|rewardVideo|people score=9" },
        { "PE_FailPageInterstitialOnClickRestart", () => GAWrapper.PE_FailPageInterstitialOnClickRestart(9), "P Fail|ReplayPage2|replay|9" },
        { "PE_SuccessPageInterstitialOnClickNext", () => GAWrapper.PE_SuccessPageInterstitialOnClickNext(9), "P Complete|ReplayPage|carry|9" },
        { "PE_SkipClick", () => GAWrapper.PE_SkipClick(9), "P Complete|skip_get|rewardVideo|people score=9" },
        { "PE_CarSkinClick", () => GAWrapper.PE_CarSkinClick(9), "P Complete|carskin_get|rewardVideo|people score=9" },
        { "PE_GoldClick", () => GAWrapper.PE_GoldClick(9), "P Complete|mcoin_get|rewardVideo|people score=9" },
        { "RE_VideRevive", () => GAWrapper.RE_VideRevive(), "R Source|life|1|Continue|videoAd" },
        // shop
        { "PE_ShopGetCar", () => GAWrapper.PE_ShopGetCar(3), "P Start|shop_car|car_3" },
        { "PE_ShopGetControl", () => GAWrapper.PE_ShopGetControl(2), "P Start|shop_steer|steer_2" },
        { "PE_ShopGetColor", () => GAWrapper.PE_ShopGetColor(3, 5), "P Start|shop_color|color_3_5" },
        { "RE_ShopGoldBuySteerWheel", () => GAWrapper.RE_ShopGoldBuySteerWheel(2, 800), "R Sink|gold|800|steer_get|steer_2" },
        { "RE_ShopVideoGotSteerWheel", () => GAWrapper.RE_ShopVideoGotSteerWheel(2), "R Sink|videoAd|1|steer_get|steer_2" },
        { "RE_ShopVideoGotCar", () => GAWrapper.RE_ShopVideoGotCar(3), "R Sink|videoAd|1|car_get|car_3" },
        { "RE_ShopVideoGotColor", () => GAWrapper.RE_ShopVideoGotColor(3, 5), "R Sink|videoAd|1|color_get|color_3_5" },
        // offered, sent by no flow
        { "OnProgressionClickNextLevel", () => GAWrapper.OnProgressionClickNextLevel(4), "P Complete|resultPage|next level|4" },
        { "PE_UndoClick", () => GAWrapper.PE_UndoClick(4), "P Complete|continuePage3|Undo|4" },
        { "PE_SkinRewardClick yes", () => GAWrapper.PE_SkinRewardClick(true, 4), "P Complete|Skin_get|use|4" },
        { "PE_SkinRewardClick no", () => GAWrapper.PE_SkinRewardClick(false, 4), "P Complete|Skin_get|no|4" },
        { "PE_SKinRewardGet", () => GAWrapper.PE_SKinRewardGet(4), "P Complete|SkinGet_page|4" },
        { "PE_CoinReviveClick yes", () => GAWrapper.PE_CoinReviveClick(true, 4), "P Fail|continuePage|gold|4" },
        { "PE_CoinReviveClick no", () => GAWrapper.PE_CoinReviveClick(false, 4), "P Fail|continuePage|no|4" },
        { "PE_CoinReive", () => GAWrapper.PE_CoinReive(4), "P Fail|continuePage|life_get|4" },
        { "PE_DoubleCoinClick yes", () => GAWrapper.PE_DoubleCoinClick(true, 4), "P Complete|resultPage|rewardVideo|4" },
        { "PE_DoubleCoinClick no", () => GAWrapper.PE_DoubleCoinClick(false, 4), "P Complete|resultPage|no|4" },
        { "PE_DoubleCoinGet", () => GAWrapper.PE_DoubleCoinGet(4), "P Complete|rewardVideo_page|4" },
        { "PE_TreasureClick yes", () => GAWrapper.PE_TreasureClick(true, 4), "P Complete|treasurePage|video|4" },
        { "PE_TreasureClick no", () => GAWrapper.PE_TreasureClick(false, 4), "P Complete|treasurePage|no|4" },
        { "PE_TreasureGet", () => GAWrapper.PE_TreasureGet(4), "P Complete|treasureGet_page|4" },
        { "PE_Skip", () => GAWrapper.PE_Skip(4), "P Complete|skip_get|videoAd|4" },
        { "PE_ReviveTimeClick yes", () => GAWrapper.PE_ReviveTimeClick(true, 4), "P Fail|timePage|timevideo|4" },
        { "PE_ReviveTimeClick no", () => GAWrapper.PE_ReviveTimeClick(false, 4), "P Fail|timePage|no|4" },
        { "PE_ReviveTime", () => GAWrapper.PE_ReviveTime(4), "P Fail|timevideo_Page|time_video|4" },
        { "PE_ChallengeFail timeout", () => GAWrapper.PE_ChallengeFail(4, true), "P Fail|continuePage3|time|4" },
        { "PE_ChallengeFail bomb", () => GAWrapper.PE_ChallengeFail(4, false), "P Fail|continuePage3|bomb|4" },
        { "RE_VideoSkin", () => GAWrapper.RE_VideoSkin(), "R Source|skin|1|Skin_get|videoAd" },
        { "RE_TimeRevive", () => GAWrapper.RE_TimeRevive(), "R Source|time|5|continue|videoAd" },
        { "RE_ShopBuySkin", () => GAWrapper.RE_ShopBuySkin(6, 500), "R Sink|gold|500|skin|skin_6" },
        { "RE_VideoDoubleCoin", () => GAWrapper.RE_VideoDoubleCoin(), "R Source|chance|1|bonus_coins|videoAd" },
        { "RE_VideoTwoKey", () => GAWrapper.RE_VideoTwoKey(), "R Source|key|2|key_get|videoAd" },
        { "RE_ShopVideoSkin", () => GAWrapper.RE_ShopVideoSkin(), "R Source|skin|1|skin_get|ramdom_video" },
        { "RE_CoinRevive", () => GAWrapper.RE_CoinRevive(), "R Source|life|1|continue|gold" },
        { "RE_VideoSkip", () => GAWrapper.RE_VideoSkip(), "R Source|skip|1|skip_get|videoAd" },
    };

    /// <summary>
    /// The amount of a resource event is rendered without its sign, so this table does not tell how
    /// sinks are booked; a separate test checks that.
    /// </summary>
    [Theory, MemberData(nameof(Catalogue))]
    public void EveryCatalogueOperationSendsItsExactEventAndPassesValidation(string _, Action send, string expected)
    {
        var s = UseService();
        send();
        // Events stay in the service's queue until flushed, so the sink would still be empty
        // without this.
        s.Flush();
        var events = m_sink.Snapshot();
        Assert.Equal(0, s.Rejected);
        // Comparing with a one-element list also catches an operation that sends a second event.
        Assert.Equal([expected], events.Select(Describe));
    }

    [Fact]
    public void TheCatalogueTableCoversEveryEventOperation()
    {
        // Public static helpers that read settings or prepare values and send no event, so they
        // need no row in the table.
        var notEvents = new HashSet<string> { nameof(GAWrapper.GetRemoteInt), nameof(GAWrapper.GetRemoteString), nameof(GAWrapper.AdvertiserPart), nameof(GAWrapper.PrepareAdIds), nameof(GAWrapper.PrepareLevel) };
        // Property getters are compiled as special-name methods and are filtered out by
        // IsSpecialName, which leaves settings such as ShowAd out of the count.
        var operations = typeof(GAWrapper).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && !notEvents.Contains(m.Name)).Select(m => m.Name).ToHashSet();
        // A row's label may carry a variant after a space: "PE_Skip" counts as itself and
        // "PE_TreasureClick yes" as PE_TreasureClick. Overloads share one name, so a row for
        // either covers both here.
        var covered = Catalogue.Select(row => ((string)row[0]).Split(' ')[0]).ToHashSet();
        // A new event operation in GAWrapper fails here until it is given a row in the catalogue.
        Assert.Empty(operations.Except(covered));
    }

    /// <summary>
    /// Includes 0, a negative level and a six-digit one, since the level becomes part of the event
    /// id.
    /// </summary>
    public static TheoryData<int> Levels => new() { 0, 1, 37, 999999, -1 };

    [Theory, MemberData(nameof(Levels))]
    public void EveryCatalogueEventPassesValidationForAnyLevelAndNetworkName(int level)
    {
        var s = UseService();
        // Sends the whole table once with its own arguments, which accounts for Catalogue.Count of
        // the accepted events.
        foreach (var row in Catalogue) ((Action)row[1])();
        // Level-carrying operations again with this level, and networks with long or odd names.
        GAWrapper.OnProgressionStart(level); GAWrapper.PE_VideoRevive(level); GAWrapper.PE_ClickShop(level);
        GAWrapper.HomePageGamePageLevelRepeatDead(level, level); GAWrapper.PE_ResetClickCount(level, level);
        // The names hold dots, a slash and space, nothing, a colon, and 80 characters where a
        // design part may have 32. They pass only because the wrapper turns them into a valid id
        // part first.
        foreach (var adv in new[] { "com.google.ads.mediation.admob.AdMobAdapter", "Meta Audience/Network", "", "a:b", new string('x', 80) })
        {
            GAWrapper.Ad_Banner_Loaded_Times(adv);
            GAWrapper.Ad_Inter_Show_Times(adv, level);
            GAWrapper.Ad_Reward_Show_Times(adv);
        }
        // Checked before the count because a failure here shows the rejection itself.
        Assert.Null(s.LastRejection);
        Assert.Equal(0, s.Rejected);
        // Besides the table there are 5 calls with a level and 5 names times 3 calls, which makes
        // 15.
        Assert.Equal(Catalogue.Count + 5 + 15, s.Accepted);
    }

    /// <summary>
    /// The text after the last dot is kept, colons and slashes become underscores, and a null or
    /// empty name becomes "unknown" so that the id never has an empty part.
    /// </summary>
    [Theory]
    [InlineData("com.google.ads.mediation.admob.AdMobAdapter", "AdMobAdapter")]
    [InlineData("AdMob", "AdMob")]
    [InlineData("a:b/c", "a_b_c")]
    [InlineData("", "unknown")]
    [InlineData(null, "unknown")]
    public void NetworkNamesBecomeOneValidIdPart(string? advertiser, string part) => Assert.Equal(part, GAWrapper.AdvertiserPart(advertiser));

    // ---- validation of bad events ------------------------------------------------------------------

    public static TheoryData<string, Func<AnalyticsService, bool>> BadEvents => new()
    {
        { "six design parts", s => s.AddDesignEvent("a:b:c:d:e:f") },
        { "design part over 32", s => s.AddDesignEvent("a:" + new string('b', 33)) },
        { "design empty part", s => s.AddDesignEvent("a::b") },
        { "design slash", s => s.AddDesignEvent("a/b") },
        { "design empty", s => s.AddDesignEvent("") },
        { "score with start", s => s.AddProgressionEvent(GAProgressionStatus.Start, "game", null, null, 3) },
        { "progression03 without progression02", s => s.AddProgressionEvent(GAProgressionStatus.Complete, "game", null, "3") },
        { "no progression01", s => s.AddProgressionEvent(GAProgressionStatus.Fail, "") },
        { "progression part over 64", s => s.AddProgressionEvent(GAProgressionStatus.Fail, new string('p', 65)) },
        { "undefined status", s => s.AddProgressionEvent(GAProgressionStatus.Undefined, "game") },
        { "undeclared currency", s => s.AddResourceEvent(GAResourceFlowType.Source, "gems", 1, "Continue", "x") },
        { "currency with digits", s => s.AddResourceEvent(GAResourceFlowType.Source, "gold2", 1, "Continue", "x") },
        { "zero amount", s => s.AddResourceEvent(GAResourceFlowType.Sink, "gold", 0, "steer_get", "steer_1") },
        { "negative amount", s => s.AddResourceEvent(GAResourceFlowType.Sink, "gold", -5, "steer_get", "steer_1") },
        { "undeclared item type", s => s.AddResourceEvent(GAResourceFlowType.Source, "gold", 1, "chest", "x") },
        { "empty item id", s => s.AddResourceEvent(GAResourceFlowType.Source, "gold", 1, "Continue", "") },
        { "undefined flow", s => s.AddResourceEvent(GAResourceFlowType.Undefined, "gold", 1, "Continue", "x") },
        { "ad sdk upper case", s => s.AddAdEvent(GAAdAction.Show, GAAdType.Interstitial, "AdMob", "inter") },
    };

    /// <summary>
    /// Each row breaks one rule. The length rows sit one past the limit: 33 characters for a design
    /// part that may have 32, and 65 for a progression part that may have 64.
    /// </summary>
    [Theory, MemberData(nameof(BadEvents))]
    public void InvalidEventsAreDroppedWithAWarning(string _, Func<AnalyticsService, bool> add)
    {
        var s = UseService();
        // The caller learns of the rejection from the return value; nothing is thrown.
        Assert.False(add(s));
        s.Flush();
        // Checked after a flush, so an event that was queued in spite of the false result would
        // show up.
        Assert.Empty(m_sink.Snapshot());
        Assert.Equal(1, s.Rejected);
        Assert.True(m_log.Contains("dropped by validation", LogLevel.Warning));
    }

    [Fact]
    public void SinkEventsAreBookedNegativeAndAdEventsPass()
    {
        var s = UseService();
        // The amount is passed as a positive number; the flow type alone makes it negative, and a
        // caller passing -300 would be rejected.
        Assert.True(s.AddResourceEvent(GAResourceFlowType.Sink, "gold", 300, "steer_get", "steer_1"));
        // The network name is in lower case because ad events refuse capitals, as the "AdMob" row
        // among the bad events shows.
        Assert.True(s.AddAdEvent(GAAdAction.Show, GAAdType.RewardedVideo, "admob", "Revive"));
        s.Flush();
        var e = m_sink.Snapshot();
        Assert.Equal(-300f, e[0].Amount);
        Assert.Equal("Sink:gold:steer_get:steer_1", e[0].Id);
        // Ad events join action, type, network and placement with colons, in that order.
        Assert.Equal("Show:RewardedVideo:admob:Revive", e[1].Id);
    }

    // ---- queue and file ---------------------------------------------------------------------------

    [Fact]
    public void EventsAreWrittenOldestFirstInBatchesAndKeptWhenTheSinkRefuses()
    {
        var settings = AnalyticsSettings.Load(ContentDir, null);
        // Small enough that 7 events need three batches, of 3, 3 and 1.
        settings.BatchSize = 3;
        var s = UseService(settings: settings);
        for (int i = 0; i < 7; i++) s.AddDesignEvent("e:" + i);
        m_sink.Fail = true;
        // A refusing sink makes Flush return false, and the events must stay queued, as the
        // pending count of 7 shows.
        Assert.False(s.Flush());
        Assert.Equal(7, s.Pending);
        m_sink.Fail = false;
        Assert.True(s.Flush());
        Assert.Equal(0, s.Pending);
        // The refused attempt adds no batch to this count.
        Assert.Equal(3, m_sink.BatchCount);
        // The order survives both the failed attempt and the split into batches.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e:" + i), m_sink.Snapshot().Select(e => e.Id));
    }

    [Fact]
    public void ACleanExitWritesEveryEventToTheEventsFile()
    {
        // The options are only stored here; the wrapper starts the service itself. With no sink
        // given, events go to the real file in the data directory.
        GameAnalytics.Configure(new AnalyticsServiceOptions { RemoteDelaySeconds = 0 });
        CreateWrapper();
        // Exceeds the default batch size of 500, so an exit that wrote a single batch of that size
        // would leave events behind.
        for (int i = 0; i < 620; i++) GAWrapper.PE_HeartHitTimes(i);
        GAWrapper.DE_Enter();
        string file = Path.Combine(m_t.DataDir, "analytics", "events.jsonl");
        m_t.Restart(); // the old world shuts down: the wrapper goes and the service writes what it holds
        var lines = File.ReadAllLines(file);
        // The 620 heart hits plus the one homepage event.
        Assert.Equal(621, lines.Length);
        foreach (var l in lines) Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(l).RootElement.ValueKind);
        // The event sent last is on the last line, so the order holds over the whole exit.
        Assert.Contains("\"id\":\"homepage:enter\"", lines[^1]);
        // The A/B dimension set by the wrapper has to be stamped on the events, whichever group
        // was drawn.
        Assert.Contains("\"cd01\":\"level-", lines[^1]);
    }

    [Fact]
    public void ACorruptEventsFileIsKeptAsideAndItsReadableEventsCarryOn()
    {
        string dir = Path.Combine(m_t.DataDir, "analytics");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "events.jsonl");
        // Two readable events surround a garbage line, and the last line breaks off inside its id,
        // as after an interrupted write.
        File.WriteAllText(file, "{\"seq\":1,\"id\":\"a:b\"}\n\u0001garbage\n{\"seq\":2,\"id\":\"c:d\"}\n{\"seq\":3,\"id\":\"cut sh");
        // The check and the repair happen in the constructor, before any event is written.
        var sink = new JsonlFileSink(m_t.DataDir);
        // The garbage line and the cut-off line.
        Assert.Equal(2, sink.DamagedLinesFound);
        Assert.True(m_log.Contains("damaged line", LogLevel.Warning));
        var aside = Directory.GetFiles(dir, "events.jsonl.damaged-*");
        Assert.Single(aside);
        // The copy set aside still holds the unreadable text, so the repair discards nothing for
        // good.
        Assert.Contains("garbage", File.ReadAllText(aside[0]));
        var s = UseService(sink: sink);
        s.AddDesignEvent("e:f");
        s.Shutdown();
        var ids = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString());
        // The repaired file keeps the two readable events in order, and new ones follow them.
        Assert.Equal(["a:b", "c:d", "e:f"], ids);
    }

    [Fact]
    public void AFileWithoutItsLastNewlineIsNotGluedToTheNextEvent()
    {
        string dir = Path.Combine(m_t.DataDir, "analytics");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "events.jsonl");
        // The event is complete and just lacks its line end. Appending straight after it would
        // merge two objects into one unreadable line.
        File.WriteAllText(file, "{\"seq\":1,\"id\":\"a:b\"}");
        var s = UseService(sink: new JsonlFileSink(m_t.DataDir));
        s.AddDesignEvent("c:d");
        s.Flush();
        Assert.Equal(2, File.ReadAllLines(file).Length);
        // A missing final newline is not treated as damage, so no warning is expected.
        Assert.Equal(0, m_log.Count(LogLevel.Warning));
    }

    // ---- settings and keys ----------------------------------------------------------------------------

    [Fact]
    public void KeysComeFromTheUserCopyOrTheEnvironmentAndAreNeverLogged()
    {
        const string gameKey = "a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6";
        const string secret = "0123456789abcdef0123456789abcdef01234567";
        Directory.CreateDirectory(Path.Combine(m_t.DataDir, "Settings"));
        File.WriteAllText(Path.Combine(m_t.DataDir, "Settings", "analytics.json"), $"{{ \"gameKey\": \"{gameKey}\", \"secretKey\": \"{secret}\" }}");
        // The last argument stands in for the environment lookup; returning null keeps variables
        // set on the machine out of the test.
        var fromFile = AnalyticsSettings.Load(ContentDir, m_t.DataDir, _ => null);
        Assert.Equal(gameKey, fromFile.GameKey);
        Assert.True(fromFile.HasValidKeys);
        Assert.False(fromFile.HasPlaceholderKeys);
        // The user file names the keys alone, so it is laid over the shipped settings rather than
        // replacing them.
        Assert.Contains("level-b", fromFile.CustomDimensions01); // the rest still comes from the shipped file

        const string envKey = "ffffffffffffffffffffffffffffffff";
        // Just the game key variable is answered, which shows that the environment wins for each
        // key by itself while the secret still comes from the user file.
        var fromEnv = AnalyticsSettings.Load(ContentDir, m_t.DataDir, v => v == AnalyticsSettings.GameKeyVariable ? envKey : null);
        Assert.Equal(envKey, fromEnv.GameKey);
        Assert.Equal(secret, fromEnv.SecretKey);

        var s = new AnalyticsService(new AnalyticsServiceOptions { DataDir = m_t.DataDir, ContentDir = ContentDir, Settings = fromEnv, RemoteDelaySeconds = 0, BackgroundFlush = false });
        s.Initialize();
        s.AddDesignEvent("a:b");
        // Shutdown writes the queued event, so the events file exists when it is searched below.
        s.Shutdown();
        // The text forms of the settings and the service are searched too, because either could
        // end up in a log line.
        string all = string.Join("\n", m_log.Lines.Select(l => l.Text)) + fromEnv + s;
        Assert.DoesNotContain(envKey, all);
        Assert.DoesNotContain(secret, all);
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(m_t.DataDir, "analytics", "events.jsonl")));
    }

    /// <summary>
    /// The cases are no file at all, text that does not parse, and valid JSON whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2]")]
    public void MissingOrBrokenSettingsGiveAWarningAndTheDefaults(string? content)
    {
        string dir = Path.Combine(m_t.DataDir, "fake-content");
        Directory.CreateDirectory(Path.Combine(dir, "Settings"));
        if (content is not null) File.WriteAllText(Path.Combine(dir, "Settings", "analytics.json"), content);
        // A null user directory leaves the content folder as the one place to read settings from.
        var settings = AnalyticsSettings.Load(dir, null, _ => null);
        Assert.True(m_log.Contains("analytics", LogLevel.Warning));
        Assert.False(settings.HasValidKeys);
        // A built-in value, which shows that the defaults were used and not an empty settings
        // object.
        Assert.Equal(500, settings.BatchSize);
        var s = UseService(settings: settings);
        Assert.True(m_log.Contains("key is missing or malformed", LogLevel.Warning));
        GAWrapper.RE_VideRevive();
        GAWrapper.DE_Enter();
        // The resource event passes only if its currency and item type are declared, so the
        // defaults must declare "life" and "Continue" as well.
        Assert.Equal(2, s.Accepted);
    }

    // ---- remote settings ---------------------------------------------------------------------------------

    public static TheoryData<string, string?, Func<object>, object> RemoteCases => new()
    {
        { "inter_touch", "2", () => GAWrapper.InterstitialBeforeResult, false },
        { "inter_touch", "1", () => GAWrapper.InterstitialBeforeResult, true },
        { "inter_touch", "abc", () => GAWrapper.InterstitialBeforeResult, false },
        { "show_ad", "0", () => GAWrapper.ShowAd, false },
        { "show_ad", "7", () => GAWrapper.ShowAd, true },
        { "show_ad", "-1", () => GAWrapper.ShowAd, true },
        { "show_ad", "off", () => GAWrapper.ShowAd, true },
        { "banner", "1", () => GAWrapper.IsShowUIBanner, true },
        { "banner", "2", () => GAWrapper.IsShowUIBanner, false },
        { "banner", null, () => GAWrapper.IsShowUIBanner, false },
        { "in_ruler", "2", () => GAWrapper.InterstitialRuler, 2 },
        { "in_startlv", " 8 ", () => GAWrapper.InterstitialStartLevel, 8 },
        { "in_startlv", "9.5", () => GAWrapper.InterstitialStartLevel, 3 },
        { "in_startlv", "99999999999", () => GAWrapper.InterstitialStartLevel, 3 },
        { "in_interval", null, () => GAWrapper.InterstitialInterval, 15 },
        { "in_interval", "30", () => GAWrapper.InterstitialInterval, 30 },
        { "in_played", "-4", () => GAWrapper.InterstitialLevel, -4 },
        { "in_played", null, () => GAWrapper.InterstitialLevel, 1 },
    };

    /// <summary>
    /// Whole numbers parse with surrounding spaces, so " 8 " gives 8, and negatives are not
    /// clamped. "9.5", letters and 99999999999, which exceeds an int, give the setting's default.
    /// For show_ad, 0 alone means off: 7 and -1 leave ads on.
    /// </summary>
    [Theory, MemberData(nameof(RemoteCases))]
    public void RemoteSettingsParseOrFallBack(string key, string? value, Func<object> read, object expected)
    {
        // A null value means that the key is absent from the document, not that it is present and
        // empty.
        string json = value is null ? "{}" : JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value });
        UseService(WriteRemote(json));
        // The delay is 0, so the values must be ready without a frame being stepped.
        Assert.True(GameAnalytics.IsRemoteConfigsReady());
        Assert.Equal(expected, read());
    }

    [Fact]
    public void TheShippedRemoteDocumentLoadsWithNumbersAndStrings()
    {
        // No remote file is named, so the values come from the document in the content folder.
        UseService();
        Assert.True(GameAnalytics.IsRemoteConfigsReady());
        Assert.True(GAWrapper.ShowAd);
        Assert.Equal(3, GAWrapper.InterstitialStartLevel);
        // The values may sit inside a "configs" object and may be bare numbers as well as strings.
        // Installing a second service replaces the values of the first.
        UseService(WriteRemote("{ \"configs\": { \"in_interval\": 40, \"show_ad\": \"0\" } }"));
        Assert.Equal(40, GAWrapper.InterstitialInterval);
        Assert.False(GAWrapper.ShowAd);
        Assert.Equal("0", GAWrapper.GetRemoteString("show_ad", "d"));
    }

    /// <summary>
    /// Covers a cut-off document, an array as the root, an empty file and a path that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"show_ad\": \"0\", ")]
    [InlineData("[\"show_ad\", 0]")]
    [InlineData("")]
    [InlineData(null)]
    public void AMalformedOrMissingRemoteFileLeavesTheDefaults(string? content)
    {
        string path = content is null ? Path.Combine(m_t.DataDir, "absent.json") : WriteRemote(content);
        UseService(path);
        Assert.True(m_log.Contains("remote values", LogLevel.Warning));
        // A failed load is not reported as ready, though the getters still answer with their
        // defaults.
        Assert.False(GameAnalytics.IsRemoteConfigsReady());
        Assert.True(GAWrapper.ShowAd);
        Assert.Equal(15, GAWrapper.InterstitialInterval);
        // The caller's own default comes back, which shows that no part of the broken document was
        // kept.
        Assert.Equal("d", GAWrapper.GetRemoteString("show_ad", "d"));
    }

    [Fact]
    public void RemoteValuesArriveAfterTheirDelayAndTheWrapperHearsOfItOnTheMainThread()
    {
        // Configured rather than installed, so that the wrapper starts the service and is there to
        // hear the values arrive.
        GameAnalytics.Configure(new AnalyticsServiceOptions { RemoteConfigFile = WriteRemote("{\"in_interval\":\"22\"}"), RemoteDelaySeconds = 0.2f, Sink = m_sink });
        CreateWrapper();
        Assert.True(m_log.Contains("IsCommandCenterReady false", LogLevel.Info));
        // Until the values arrive, a read gives the default of 15 rather than waiting for the
        // document's 22.
        Assert.Equal(15, GAWrapper.InterstitialInterval);
        // Headless, the values arrive on the frame their delay has passed in game time, whatever the machine's speed.
        m_t.Host.RunSeconds(0.15f);
        // 0.15 s of game time have passed and the delay is 0.2 s.
        Assert.False(GameAnalytics.IsRemoteConfigsReady());
        // Matches the whole line, so other messages that mention the update are not counted.
        int Heard() => m_log.Lines.Count(l => l.Text == "onCommandCenterUpdate");
        int before = Heard();
        // The limit counts from now: 0.15 s plus at most 0.2 s comfortably passes the 0.2 s delay.
        Assert.True(m_t.Host.RunUntil(GameAnalytics.IsRemoteConfigsReady, 0.2f));
        Assert.Equal(22, GAWrapper.InterstitialInterval);
        // The service's notice reaches the wrapper on the main thread, once.
        m_t.Host.Step(5);
        Assert.Equal(before + 1, Heard());
    }

    // ---- A/B group and wrapper ------------------------------------------------------------------------------

    [Fact]
    public void TheABGroupIsDrawnOnceAndKeptAcrossRuns()
    {
        var s = UseService();
        CreateWrapper();
        // The first wrapper draws the group and stores it at once; no flush or clean exit is
        // needed for the key to exist.
        Assert.True(Prefs.HasKey("ABTest"));
        int group = Prefs.GetInt("ABTest");
        Assert.InRange(group, 0, 1);
        Assert.Equal(group == 0 ? "level-a" : "level-b", s.CustomDimension01);
        for (int run = 0; run < 3; run++)
        {
            // The restart brings a new world over the same stored preferences, so a group drawn
            // afresh would show as a changed value in one of the rounds.
            m_t.Restart();
            // A new service knows no dimension yet; the wrapper created next has to set it from
            // the stored group.
            var again = UseService();
            CreateWrapper();
            Assert.Equal(group, Prefs.GetInt("ABTest"));
            Assert.Equal(group == 0 ? "level-a" : "level-b", again.CustomDimension01);
        }
    }

    /// <summary>
    /// Group 0 is A and group 1 is B. A stored 5, which no draw produces, is read as B and is not
    /// drawn again.
    /// </summary>
    [Theory]
    [InlineData(1, "level-b", true)]
    [InlineData(0, "level-a", false)]
    [InlineData(5, "level-b", true)]
    public void AStoredGroupDecidesTheDimensionOnEveryRun(int stored, string dimension, bool isB)
    {
        for (int run = 0; run < 2; run++)
        {
            // Written before the wrapper exists, because the wrapper reads the group while it
            // starts.
            Prefs.SetInt("ABTest", stored);
            var s = UseService();
            var w = CreateWrapper();
            Assert.Equal(isB, w.ABTest.B);
            Assert.Equal(!isB, w.ABTest.A);
            Assert.Equal(dimension, s.CustomDimension01);
            GAWrapper.DE_Enter();
            s.Flush();
            // The sink keeps the events of both runs, so the last one is the event just sent.
            Assert.Equal(dimension, m_sink.Snapshot()[^1].CustomDimension01);
            m_t.Restart();
        }
    }

    [Fact]
    public void ASecondWrapperRemovesItselfAndTheFirstSurvivesSceneChanges()
    {
        UseService();
        var first = CreateWrapper();
        Assert.True(GAWrapper.Inited);
        var second = CreateWrapper();
        m_t.Host.Step();
        // The duplicate is gone after one frame; a destroyed component converts to false.
        Assert.False(second);
        Assert.Same(first, GAWrapper.Instance);
        // An empty scene is enough: loading it would destroy the wrapper if the wrapper belonged
        // to the scene being left.
        m_t.World.Scenes.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        m_t.Host.Step(2);
        // Uses the engine's liveness conversion, not a null check: the variable would still hold a
        // reference to a destroyed wrapper.
        Assert.True(first);
    }

    [Fact]
    public void TheRewardTimerPausesWhileTheWindowIsInTheBackground()
    {
        var s = UseService();
        var w = CreateWrapper();
        m_t.Host.Step();
        w.StartRewardTimer("ca-app-pub-reward");
        // The open placement is remembered so that a focus change knows which timer to pause.
        Assert.Equal("ca-app-pub-reward", w.currentRewardedVideoPlacement);
        m_clock += 1000;
        m_t.World.HasFocus = false;
        // The focus change is noticed during a frame, so the timer is still running until this
        // step.
        m_t.Host.Step();
        Assert.False(s.IsTimerRunning("ca-app-pub-reward"));
        // Background time; it must not show up in the result.
        m_clock += 5000;
        m_t.World.HasFocus = true;
        m_t.Host.Step();
        // Returning to the foreground resumes the same timer and keeps the time measured so far.
        Assert.True(s.IsTimerRunning("ca-app-pub-reward"));
        m_clock += 500;
        // 1000 ms before the pause plus 500 ms after it; the 5000 ms in between are left out.
        Assert.Equal(1500, w.StopRewardTimer("ca-app-pub-reward"));
        // Stopping clears the placement, so later focus changes have no timer to act on.
        Assert.Null(w.currentRewardedVideoPlacement);
        // Focus changes with no video open touch no timer.
        m_t.World.HasFocus = false;
        m_t.Host.Step();
        // Stopping a timer that is not running returns 0 and does not throw.
        Assert.Equal(0, w.StopRewardTimer("ca-app-pub-reward"));
    }

    // ---- other reporting ---------------------------------------------------------------------------------------

    Analysis CreateAnalysis()
    {
        Analysis a;
        // Built like the wrapper: the component has started by the time the build scope closes,
        // and callers check its effects without a step.
        using (m_t.World.BeginBuild()) a = new GameObject("Analysis").AddComponent<Analysis>();
        return a;
    }

    [Fact]
    public void AnalysisStartsTheSocialSdkWhichActivatesTheAppOnTheMainThread()
    {
        UseService();
        // Set before the component exists, since its start-up begins the SDK's initialisation.
        SocialSdk.InitDelaySeconds = 0.05f;
        var a = CreateAnalysis();
        // Already true while the social SDK is still waiting out its delay, so the game does not
        // depend on that SDK being ready.
        Assert.True(Game.IsAnalysisInited);
        Assert.Single(a.list);
        Assert.IsType<FBWrapper>(a.list[0]);
        // Headless, initialisation completes after its delay in game time; the app is activated from the main thread.
        Assert.True(m_t.Host.RunUntil(() => SocialSdk.IsInitialized, 1f));
        // Activation may come a little after initialisation, so it gets a short wait of its own.
        Assert.True(m_t.Host.RunUntil(() => SocialSdk.ActivationCount > 0, 0.1f));
        // Initialisation activates the app once, even though further frames have run.
        Assert.Equal(1, SocialSdk.ActivationCount);
        Assert.True(SocialSdk.AdvertiserTrackingEnabled);
        Assert.True(m_log.Contains("facebook.com/analytics/000000000000000", LogLevel.Info));

        // Already initialised: activation at once.
        new FBWrapper().Init();
        // No frame is stepped: on an initialised SDK, Init activates before it returns, which
        // raises the count from 1 to 2.
        Assert.Equal(2, SocialSdk.ActivationCount);
    }

    [Fact]
    public void ASocialSdkThatFailsLeavesTheGameRunning()
    {
        SocialSdk.InitDelaySeconds = 0;
        // The SDK answers that it could not start, as opposed to throwing, which is tried further
        // down.
        SocialSdk.FailInit = true;
        var fb = new FBWrapper();
        fb.Init();
        // The failure is reported through the frame loop, so a step is needed even with a delay of
        // 0.
        m_t.Host.Step();
        Assert.True(m_log.Contains("Failed to Initialize the Facebook SDK"));
        // Tracking is switched on whether or not initialisation succeeded.
        Assert.True(SocialSdk.AdvertiserTrackingEnabled);

        // Now the call itself throws; Analysis has to turn the exception into a warning, or
        // creating it would fail the test.
        SocialSdk.ThrowOnInit = true;
        CreateAnalysis();
        Assert.True(m_log.Contains("social SDK is not available", LogLevel.Warning));
        // Set even though its reporter failed, so code waiting for this flag can go on.
        Assert.True(Game.IsAnalysisInited);
    }

    /// <summary>
    /// With nothing stored, as on a first launch, the answer is true; text that is not a date gives
    /// false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("2024-03-05 10:11:12", true)]
    [InlineData("yesterday", false)]
    public void MobileNotificationsReadsTheLastLoginWithoutFailing(string? stored, bool readable)
    {
        MobileNotifications n;
        using (m_t.World.BeginBuild()) n = new GameObject("n").AddComponent<MobileNotifications>();
        // A null case leaves the preference missing instead of storing an empty text.
        if (stored is not null) Prefs.SetString(MobileNotifications.LastLoginTime, stored);
        // The date is passed in, so the result does not depend on the machine's clock.
        Assert.Equal(readable, n.Test(new DateTime(2025, 1, 2, 3, 4, 5)));
        Assert.Same(n, MobileNotifications.Instance);
    }
}
