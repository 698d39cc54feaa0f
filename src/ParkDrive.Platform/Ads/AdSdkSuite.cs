using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// The ad-network stand-ins over one network clock and one screen. The game creates one at start-up and
/// pumps it once per frame with the unscaled clock. Each network's SDK is made on first use (see
/// <see cref="IAdNetworkSdk{TSelf}"/>).
/// </summary>
public sealed class AdSdkSuite
{
    readonly Dictionary<Type, object> m_sdks = new();

    public AdsSettings Settings { get; }
    public SimNetwork Net { get; }
    public AdScreen Screen { get; } = new();

    /// <param name="inlineDispatch">Deliver every event on the pumping thread at the frame it falls due (headless runs).</param>
    /// <param name="seed">Seed of the stand-ins' draws; null: the settings' own.</param>
    public AdSdkSuite(AdsSettings settings, bool inlineDispatch = false, int? seed = null)
    {
        Settings = settings;
        Net = new SimNetwork(seed ?? settings.Simulation.Seed, inlineDispatch);
    }

    /// <summary>The stand-in SDK of one network, made the first time it is asked for.</summary>
    public T Sdk<T>() where T : class, IAdNetworkSdk<T>
    {
        lock (m_sdks)
        {
            if (!m_sdks.TryGetValue(typeof(T), out var sdk)) m_sdks[typeof(T)] = sdk = T.Create(this);
            return (T)sdk;
        }
    }

    public void Pump(double now) => Net.Pump(now);

    internal UnitSim Sim(string network, string format, string unitId) => Settings.Simulation.Resolve(network, format, unitId);

    /// <summary>The unit's behaviour now; <paramref name="current"/> itself when it has not changed.</summary>
    internal UnitSim Sim(string network, string format, string unitId, UnitSim? current) => Settings.Simulation.Resolve(network, format, unitId, current);

    internal double LoadDelay(UnitSim u) => Net.Range(u.LoadLatencyMin, u.LoadLatencyMax) + Jitter(u);
    internal double Jitter(UnitSim u) => u.EventJitter > 0 ? Net.Range(0, u.EventJitter) : 0;

    /// <summary>Raises an event after <paramref name="delay"/>; some SDKs raise an event twice now and then.</summary>
    internal void Raise(double delay, EventChannel channel, UnitSim u, Action a)
    {
        Net.After(delay, channel, a);
        if (Net.Chance(u.DuplicateEventChance)) Net.After(delay + 0.02 + Jitter(u), channel, a);
    }

    /// <summary>
    /// A rewarded ad's reward and close: the reward comes at the end of the video, before the viewer can close
    /// it, unless this show is one whose SDK reports the reward after the close.
    /// </summary>
    internal (Action<FullScreenAd> OnEnded, Action<FullScreenAd, bool> OnClosed) RewardAndClose(UnitSim u, EventChannel channel,
        bool neverClose, Action reward, Action close, double closeBase = 0.05)
    {
        bool late = Net.Chance(u.RewardAfterCloseChance);
        return (
            _ => { if (!late) Raise(Jitter(u), channel, u, reward); },
            (a, watched) =>
            {
                double d = CloseDelay(a, u, closeBase);
                if (!neverClose) Raise(d, channel, u, close);
                if (late && watched) Raise(d + 0.05 + Jitter(u), channel, u, reward);
            });
    }

    /// <summary>
    /// The delay of a close event: never before the reward events of the same ad, which the SDKs raise at
    /// the end of the video (the close control only works from then on, or early without a reward).
    /// </summary>
    internal double CloseDelay(FullScreenAd ad, UnitSim u, double baseDelay)
    {
        double d = baseDelay + Jitter(u);
        if (ad.m_endedAt >= 0) d = Math.Max(d, ad.m_endedAt + u.EventJitter + 0.01 - Net.Now);
        return d;
    }

    /// <summary>
    /// Puts a full-screen ad on the screen and plans what the simulated viewer does with it (early close,
    /// a tap) when the screen closes ads by itself.
    /// </summary>
    internal FullScreenAd ShowFullScreen(string network, string unitId, FullScreenKind kind, UnitSim u,
        Action<FullScreenAd> onEnded, Action<FullScreenAd, bool> onClosed, Action? onClick)
    {
        var ad = new FullScreenAd(Net, network, unitId, kind, u.ShowSeconds, u.CanCloseEarly, Screen.NextSerial())
        {
            m_onEnded = a =>
            {
                a.m_endedAt = Net.Now;
                Screen.RaiseEnded(a);
                onEnded(a);
            },
            m_onClick = onClick,
        };
        Action<double> tick = ad.Tick;
        ad.m_onClosed = (a, watched) =>
        {
            Net.RemoveTicker(tick);
            Screen.Remove(a);
            Screen.RaiseClosed(a, watched);
            onClosed(a, watched);
        };
        if (Screen.AutoClose)
        {
            if (u.CanCloseEarly && Net.Chance(u.CloseEarlyChance)) ad.m_autoCloseAt = ad.ShownAt + Net.Range(0, u.ShowSeconds);
            else ad.m_autoCloseAt = ad.ShownAt + u.ShowSeconds + u.CloseDelay;
        }
        if (onClick is not null && Net.Chance(u.ClickChance)) ad.m_clickAt = ad.ShownAt + Net.Range(0, u.ShowSeconds);
        Screen.Add(ad);
        Net.AddTicker(tick);
        Log.Info($"[sdk] {network} shows a {kind} ad ({unitId}), {u.ShowSeconds:0.#} s");
        return ad;
    }
}

/// <summary>The request object of a load; the stand-ins take no targeting, so every load shares one.</summary>
public sealed class AdRequest
{
    static readonly AdRequest s_empty = new();
    AdRequest() { }
    public static AdRequest Empty() => s_empty;
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }
