using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Play;
using GGame.UI;
using GGame.UI.Kit;

namespace GameTests;

/// <summary>A headless world holding only the UI root (no gameplay controller), for the screens' own rules.</summary>
public sealed class ScreenFixture : IDisposable
{
    readonly FrameworkTestHost m_host;
    public UIManager UI { get; }
    public GameHost Host => m_host.Host;
    public EngineWorld World => m_host.World;

    public FakeAds Ads { get; } = new();

    public ScreenFixture()
    {
        m_host = new FrameworkTestHost();
        AdCalls.Override = Ads;
        UIManager? ui = null;
        World.Scenes.Register("ScreenTest", _ => ui = UIRootBuilder.BuildUIRoot(null));
        World.Scenes.LoadNow("ScreenTest", LoadSceneMode.Single);
        UI = ui!;
        Host.Step();
    }

    /// <summary>
    /// A gameplay controller that is woken but never started (no level loads): the screens read and write its
    /// state, and tests set that state directly.
    /// </summary>
    public GamePlay AddController()
    {
        GamePlay play;
        using (World.BeginBuild())
        {
            var go = new GameObject("GamePlay");
            play = go.AddComponent<GamePlay>();
            play.Enabled = false;
        }
        GamePlay.Instance = play;
        return play;
    }

    public GameScreen Screen => UI.GameScreen;
    public GuideScreen Guide => UI.GuideScreen;

    public void Step(int frames = 1) => Host.Step(frames);
    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Clicks a button found by its object name anywhere under <paramref name="root"/>.</summary>
    public static void Click(GameObject root, string name)
    {
        var t = root.Transform.FindDeep(name) ?? throw new InvalidOperationException("no " + name);
        var b = t.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException(name + " is no button");
        b.Press();
    }

    public static int CountChildren<T>(Transform layer) where T : class
    {
        int n = 0;
        for (int i = 0; i < layer.ChildCount; i++)
        {
            var go = layer.GetChild(i).GameObject;
            if (go.GetComponent<T>() is not null && !go.IsDestroyed) n++;
        }
        return n;
    }

    public void Dispose()
    {
        m_host.Dispose();
    }
}

/// <summary>Ads whose readiness and outcomes the test decides; requests wait until resolved.</summary>
public sealed class FakeAds : IScreenAds
{
    public readonly HashSet<AdPlacement> Ready = new();
    public bool InterstitialAllowed;
    public int LastRewardVideoLevel { get; set; }
    public readonly List<AdPlacement> RewardedRequests = new();
    public int InterstitialRequests;
    public readonly List<int> PlayedInterstitialLevels = new();
    readonly Queue<AdCallback> m_pending = new();
    /// <summary>When set, every request is answered at once with this outcome.</summary>
    public (bool Succ, bool Rewarded)? Auto;

    public bool CanPlayInterstitial(int level) => InterstitialAllowed;
    public void PlayedInterstitialAds(int level) => PlayedInterstitialLevels.Add(level);
    public bool IsRewardedVideoReady(AdPlacement placement) => Ready.Contains(placement);
    public void ShowInterstitial(AdCallback callback) { InterstitialRequests++; Queue(callback); }
    public void ShowRewardedVideo(AdCallback callback, AdPlacement placement) { RewardedRequests.Add(placement); Queue(callback); }

    void Queue(AdCallback callback)
    {
        if (Auto is { } a) callback(a.Succ, a.Rewarded, Advertiser.AdMob);
        else m_pending.Enqueue(callback);
    }

    public int Pending => m_pending.Count;

    /// <summary>Reports the oldest open request.</summary>
    public void Resolve(bool isReqSucc, bool isRewarded) => m_pending.Dequeue()(isReqSucc, isRewarded, Advertiser.AdMob);
}
