namespace ParkDrive.Platform.Ads;

public enum FullScreenKind { Interstitial, Rewarded, RewardedInterstitial }

public enum FullScreenState { Playing, Ended, Closed }

/// <summary>
/// One full-screen ad on the stand-in's screen. Its playback (length, countdown, close rules, reward) is
/// pure logic on the network clock; the window draws it as an overlay and the headless host closes it by
/// script or lets the simulated viewer close it.
/// </summary>
public sealed class FullScreenAd
{
    readonly SimNetwork m_net;
    readonly object m_lock = new();
    FullScreenState m_state = FullScreenState.Playing;
    internal Action<FullScreenAd>? m_onEnded;
    internal Action<FullScreenAd, bool>? m_onClosed;
    internal double m_autoCloseAt = double.PositiveInfinity;
    internal double m_clickAt = double.PositiveInfinity;
    internal Action? m_onClick;
    internal double m_endedAt = -1;

    public string Network { get; }
    public string UnitId { get; }
    public FullScreenKind Kind { get; }
    public bool Rewarded => Kind != FullScreenKind.Interstitial;
    /// <summary>Seconds the ad plays.</summary>
    public double Length { get; }
    public bool CanCloseEarly { get; }
    public double ShownAt { get; }
    /// <summary>Increases with every ad shown, so a presenter can tell one ad from the next.</summary>
    public long Serial { get; }

    internal FullScreenAd(SimNetwork net, string network, string unitId, FullScreenKind kind, double length, bool canCloseEarly, long serial)
    {
        m_net = net;
        Network = network;
        UnitId = unitId;
        Kind = kind;
        Length = length;
        CanCloseEarly = canCloseEarly;
        ShownAt = net.Now;
        Serial = serial;
    }

    public FullScreenState State { get { lock (m_lock) return m_state; } }
    public double Elapsed => Math.Clamp(m_net.Now - ShownAt, 0, Length);
    public double Remaining => Math.Max(0, Length - (m_net.Now - ShownAt));
    /// <summary>0 .. 1 of the playback.</summary>
    public double Progress => Length <= 0 ? 1 : Elapsed / Length;
    /// <summary>Played to the end (a rewarded ad has paid).</summary>
    public bool Watched { get { lock (m_lock) return m_watchedBeforeClose; } }
    bool m_watchedBeforeClose;
    public bool CanClose { get { lock (m_lock) return m_state == FullScreenState.Ended || (m_state == FullScreenState.Playing && CanCloseEarly); } }

    /// <summary>The viewer presses the close control. False when the ad may not be closed yet or is gone.</summary>
    public bool TryClose()
    {
        bool watched;
        lock (m_lock)
        {
            if (m_state == FullScreenState.Closed) return false;
            if (m_state == FullScreenState.Playing && !CanCloseEarly) return false;
            watched = m_state == FullScreenState.Ended;
            m_state = FullScreenState.Closed;
        }
        m_onClosed?.Invoke(this, watched);
        return true;
    }

    /// <summary>
    /// The app gives up on the ad (its show timed out): the ad leaves the screen whatever its close rules say.
    /// False when it had already gone.
    /// </summary>
    public bool Dismiss()
    {
        bool watched;
        lock (m_lock)
        {
            if (m_state == FullScreenState.Closed) return false;
            watched = m_state == FullScreenState.Ended;
            m_state = FullScreenState.Closed;
        }
        m_onClosed?.Invoke(this, watched);
        return true;
    }

    /// <summary>The viewer taps the ad (a click-through).</summary>
    public void Click() => m_onClick?.Invoke();

    internal void Tick(double now)
    {
        bool ended = false;
        lock (m_lock)
        {
            if (m_state == FullScreenState.Playing && now - ShownAt >= Length)
            {
                m_state = FullScreenState.Ended;
                m_watchedBeforeClose = true;
                ended = true;
            }
        }
        if (ended) m_onEnded?.Invoke(this);
        if (now >= m_clickAt) { m_clickAt = double.PositiveInfinity; Click(); }
        if (now >= m_autoCloseAt)
        {
            m_autoCloseAt = double.PositiveInfinity;
            if (!TryClose() && State != FullScreenState.Closed) m_autoCloseAt = ShownAt + Length; // not closable yet: at the end
        }
    }
}

/// <summary>A banner on the stand-in's screen.</summary>
public sealed class VisibleBanner
{
    public string Network = "";
    public string UnitId = "";
    /// <summary>Size in screen pixels of the stand-in's screen (see <see cref="AdScreen"/>).</summary>
    public int Width, Height;
    public Action? Click;
}

/// <summary>
/// The stand-in's screen: the full-screen ads now showing and the banners now visible. Its pixels are the
/// UI's reference units (1080 x 1920), 3 pixels per density-independent point.
/// </summary>
public sealed class AdScreen
{
    public const int Width = 1080;
    public const int Height = 1920;
    public const float DeviceScale = 3f;

    readonly object m_lock = new();
    readonly List<FullScreenAd> m_showing = new();
    readonly List<VisibleBanner> m_banners = new();
    long m_serial;

    /// <summary>
    /// When true the simulated viewer closes every full-screen ad by itself (at its end, or early where the
    /// settings say so). A window with an overlay presenter clears it and lets the player close the ad.
    /// </summary>
    public bool AutoClose { get; set; } = true;

    internal long NextSerial() => Interlocked.Increment(ref m_serial);

    internal void Add(FullScreenAd ad) { lock (m_lock) m_showing.Add(ad); }
    internal void Remove(FullScreenAd ad) { lock (m_lock) m_showing.Remove(ad); }
    internal void AddBanner(VisibleBanner b) { lock (m_lock) if (!m_banners.Contains(b)) m_banners.Add(b); }
    internal void RemoveBanner(VisibleBanner b) { lock (m_lock) m_banners.Remove(b); }

    /// <summary>The ad drawn on top (the last one shown that is still open), or null.</summary>
    public FullScreenAd? Top { get { lock (m_lock) return m_showing.Count > 0 ? m_showing[^1] : null; } }
    public int ShowingCount { get { lock (m_lock) return m_showing.Count; } }

    /// <summary>Copies the visible banners into <paramref name="into"/> (cleared first).</summary>
    public void GetBanners(List<VisibleBanner> into)
    {
        into.Clear();
        lock (m_lock) into.AddRange(m_banners);
    }

    public int BannerCount { get { lock (m_lock) return m_banners.Count; } }

    /// <summary>Raised on the pumping thread when a full-screen ad has played to its end (a rewarded one has paid).</summary>
    public event Action<FullScreenAd>? Ended;
    /// <summary>Raised when a full-screen ad leaves the screen; the flag tells whether it was watched to the end.</summary>
    public event Action<FullScreenAd, bool>? Closed;
    internal void RaiseEnded(FullScreenAd ad) => Ended?.Invoke(ad);
    internal void RaiseClosed(FullScreenAd ad, bool watched) => Closed?.Invoke(ad, watched);

    /// <summary>Takes off the screen every ad shown at or after <paramref name="since"/> (network time); how many went.</summary>
    public int DismissShownSince(double since)
    {
        List<FullScreenAd> stale;
        lock (m_lock) stale = m_showing.FindAll(a => a.ShownAt >= since - 1e-6);
        int n = 0;
        foreach (var a in stale) if (a.Dismiss()) n++;
        return n;
    }

    /// <summary>Presses the close control of the top ad (scripted runs). False when nothing could be closed.</summary>
    public bool CloseTop() => Top?.TryClose() ?? false;
}
