/*
 * Simulates an ad network keyed by placement name, where a placement goes from loading to ready to
 * showing and is then free again. Initialize must come first: it records the world that callbacks
 * are posted to, and Load does nothing before it. Load draws whether it fills and stores the
 * answer once its delay has passed; Show uses up that readiness and hands the ad to the suite,
 * whose callback leads to the finish event. Delayed steps run on channels, normally off the main
 * thread, so shared state is kept under m_lock and results leave through ToListeners or ToMain.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

// Stand-in for Unity Ads: placements that are loaded, asked whether ready and shown by name; outcomes
// come through a listener. The SDK hands its listener callbacks to the main thread itself.

public sealed class UnityAdsSdk : IAdNetworkSdk<UnityAdsSdk>
{
    internal const string NetworkName = "unityAds";
    readonly AdSdkSuite m_suite;
    /// <summary>
    /// Guards the collections and flags below. Listeners are called after it is released, so they
    /// may call back into the SDK.
    /// </summary>
    readonly object m_lock = new();
    readonly List<IUnityAdsListener> m_listeners = new();
    /// <summary>
    /// True from a filled load until the next Show; a missing entry counts as not ready.
    /// </summary>
    readonly Dictionary<string, bool> m_ready = new(StringComparer.Ordinal);
    /// <summary>
    /// A placement keeps one channel for good, which keeps its events in order.
    /// </summary>
    readonly Dictionary<string, EventChannel> m_channels = new(StringComparer.Ordinal);
    readonly HashSet<string> m_loading = new(StringComparer.Ordinal);
    readonly HashSet<string> m_showing = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays null when no world existed at initialisation; callbacks then run on the thread that
    /// raises them.
    /// </summary>
    EngineWorld? m_world;
    bool m_initStarted, m_initialized;
    string m_gameId = "";

    static UnityAdsSdk IAdNetworkSdk<UnityAdsSdk>.Create(AdSdkSuite suite) => new(suite);

    internal UnityAdsSdk(AdSdkSuite suite)
    {
        m_suite = suite;
        Banner = new UnityBanner(this);
    }

    internal AdSdkSuite Suite => m_suite;
    public UnityBanner Banner { get; }

    public bool IsSupported => m_suite.Settings.Simulation.UnityAdsSupported;
    public bool IsInitialized { get { lock (m_lock) return m_initialized; } }

    public void Initialize(string gameId, bool testMode = false)
    {
        if (!IsSupported) return;
        lock (m_lock)
        {
            // The first supported call wins; later calls return here, whatever their game id.
            if (m_initStarted) return;
            m_initStarted = true;
            m_gameId = gameId ?? "";
            m_world = EngineWorld.CurrentOrNull;
        }
        // The id must be exactly seven ASCII digits: "1234567" passes, "123456" does not. The
        // verdict is reported only after the start-up delay.
        bool valid = m_gameId.Length == 7 && m_gameId.All(char.IsAsciiDigit);
        m_suite.Net.After(m_suite.Settings.Simulation.InitLatency, Channel("$sdk"), () =>
        {
            if (!valid) { ToListeners(l => l.OnUnityAdsDidError($"Invalid game id '{m_gameId}'")); return; }
            lock (m_lock) m_initialized = true;
        });
    }

    public void AddListener(IUnityAdsListener listener) { lock (m_lock) if (!m_listeners.Contains(listener)) m_listeners.Add(listener); }
    public void RemoveListener(IUnityAdsListener listener) { lock (m_lock) m_listeners.Remove(listener); }

    internal EventChannel Channel(string placementId)
    {
        lock (m_lock)
        {
            if (!m_channels.TryGetValue(placementId, out var c)) m_channels[placementId] = c = m_suite.Net.NewChannel();
            return c;
        }
    }

    internal UnitSim Sim(string placementId)
    {
        var s = m_suite.Settings.Network<UnityAdsSettings>();
        // The banner name is tested first, then the video name; any other placement counts as
        // rewarded.
        string format = placementId == s.BannerPlacement ? "banner" : placementId == s.VideoPlacement ? "interstitial" : "rewarded";
        return m_suite.Sim(NetworkName, format, placementId);
    }

    /// <summary>
    /// Loads a placement. <paramref name="loadListener"/>, when given, hears how this load ended (on the main
    /// thread); a load that cannot start (not initialised, already loading, on screen) reports nothing.
    /// </summary>
    public void Load(string placementId, IUnityAdsLoadListener? loadListener = null)
    {
        if (string.IsNullOrEmpty(placementId) || !IsSupported) return;
        lock (m_lock)
        {
            // A started initialisation is enough here; whether it succeeded is checked when the
            // load lands.
            if (!m_initStarted) return;
            // A placement on screen loads its next ad once it has finished.
            if (m_showing.Contains(placementId)) return;
            if (m_ready.TryGetValue(placementId, out var r) && r) return;
            if (!m_loading.Add(placementId)) return;
        }
        var u = Sim(placementId);
        // Drawn now, on the caller's thread, but not visible through IsReady until the delayed
        // action stores it.
        bool fill = m_suite.Net.Chance(u.FillRate);
        // InitLatency is added so that a load made right after Initialize lands behind it: with
        // 0.3, start-up is due at 0.3 s and the load at 0.3 s plus its own delay.
        m_suite.Net.After(m_suite.Settings.Simulation.InitLatency + m_suite.LoadDelay(u), Channel(placementId), () =>
        {
            bool initialized;
            lock (m_lock)
            {
                m_loading.Remove(placementId);
                initialized = m_initialized;
                if (initialized) m_ready[placementId] = fill;
            }
            if (!initialized)
            {
                // Only this load's own listener hears of it; the shared listeners are not called.
                if (loadListener is not null) ToMain(() => loadListener.OnUnityAdsFailedToLoad(placementId, "Unity Ads is not initialized"));
                return;
            }
            if (fill) ToListeners(l => l.OnUnityAdsReady(placementId));
            else ToListeners(l => l.OnUnityAdsDidError($"No fill for placement {placementId}"));
            if (loadListener is not null)
            {
                if (fill) ToMain(() => loadListener.OnUnityAdsAdLoaded(placementId));
                else ToMain(() => loadListener.OnUnityAdsFailedToLoad(placementId, $"No fill for placement {placementId}"));
            }
        });
    }

    void ToMain(Action a)
    {
        EngineWorld? w;
        lock (m_lock) w = m_world;
        void Run()
        {
            // Caught here because the posted call runs outside the network's own error handling.
            try { a(); }
            catch (Exception e) { Log.Error($"Unity Ads load listener failed: {e}"); }
        }
        if (w is null) Run();
        else w.Post(Run);
    }

    public bool IsReady(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return false;
        lock (m_lock)
        {
            if (!m_initialized) return false;
            // The banner placement serves as soon as the SDK is up.
            if (placementId == m_suite.Settings.Network<UnityAdsSettings>().BannerPlacement) return true;
            return m_ready.TryGetValue(placementId, out var r) && r;
        }
    }

    /// <summary>Shows a ready placement full screen; the outcome comes through the listeners.</summary>
    public void Show(string placementId)
    {
        var ch = Channel(placementId ?? "");
        if (!IsReady(placementId ?? ""))
        {
            // Even this failure goes through the timeline, so the caller does not get its answer
            // inside Show.
            m_suite.Net.After(0.05, ch, () => ToListeners(l => l.OnUnityAdsDidFinish(placementId ?? "", ShowResult.Failed)));
            return;
        }
        // Both changes are made under one lock, so a Load on another thread sees the placement
        // either ready or showing, and returns in both cases.
        lock (m_lock) { m_ready[placementId!] = false; m_showing.Add(placementId!); }
        var u = Sim(placementId!);
        var net = m_suite.Net;
        if (net.Chance(u.ShowFailChance))
        {
            net.After(0.1 + m_suite.Jitter(u), ch, () =>
            {
                lock (m_lock) m_showing.Remove(placementId!);
                ToListeners(l => l.OnUnityAdsDidFinish(placementId!, ShowResult.Failed));
            });
            return;
        }
        bool neverClose = net.Chance(u.NeverCloseChance);
        // Everything but the video placement is shown as rewarded.
        bool rewarded = placementId != m_suite.Settings.Network<UnityAdsSettings>().VideoPlacement;
        net.After(0.05 + m_suite.Jitter(u), ch, () => ToListeners(l => l.OnUnityAdsDidStart(placementId!)));
        m_suite.ShowFullScreen(NetworkName, placementId!, rewarded ? FullScreenKind.Rewarded : FullScreenKind.Interstitial, u,
            _ => { },
            (a, watched) =>
            {
                // A finish the SDK never reports is lost on its way to the app; the placement itself is free again.
                if (neverClose) { lock (m_lock) m_showing.Remove(placementId!); return; }
                // There is no separate reward event: Finished tells the listener that the ad was
                // watched, Skipped that it was not.
                var result = watched ? ShowResult.Finished : ShowResult.Skipped;
                m_suite.Raise(m_suite.CloseDelay(a, u, 0.05), ch, u, () =>
                {
                    // Cleared before the finish is reported, so a listener can load the next ad
                    // from its callback.
                    lock (m_lock) m_showing.Remove(placementId!);
                    ToListeners(l => l.OnUnityAdsDidFinish(placementId!, result));
                });
            },
            null);
    }

    /// <summary>Listener callbacks run on the main thread of the world that initialised the SDK.</summary>
    internal void ToListeners(Action<IUnityAdsListener> call)
    {
        IUnityAdsListener[] ls;
        EngineWorld? w;
        // Delivery uses a snapshot, so a listener removed after this point still gets the call,
        // and one added later does not.
        lock (m_lock) { ls = m_listeners.ToArray(); w = m_world; }
        if (ls.Length == 0) return;
        void Deliver()
        {
            foreach (var l in ls)
            {
                // Caught per listener, so one that throws does not keep the call from the rest.
                try { call(l); }
                catch (Exception e) { Log.Error($"Unity Ads listener failed: {e}"); }
            }
        }
        if (w is null) Deliver();
        else w.Post(Deliver);
    }
}
