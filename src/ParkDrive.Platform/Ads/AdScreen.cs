namespace ParkDrive.Platform.Ads;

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
