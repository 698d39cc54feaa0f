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
