/*
 * Simulates a banner that loads, refreshes and shows itself on the simulated screen. LoadAd
 * schedules a LoadAnswer on the view's channel; its Deliver calls OnLoadAnswer, which updates the
 * screen, raises the load event and, after a fill, schedules the next refresh. The flags and the
 * load number are guarded by m_lock, and UpdateVisible must follow each change of a flag to bring
 * the screen into line.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>A banner view at the bottom (or top) of the screen. A loaded view refreshes its content by itself.</summary>
public sealed class BannerView
{
    readonly MobileAdsSdk m_sdk;
    readonly UnitSim m_sim;
    internal readonly EventChannel m_channel;
    readonly object m_lock = new();
    readonly VisibleBanner m_visible;
    /// <summary>
    /// m_shown starts as true, so the first filled load appears without a call to Show.
    /// </summary>
    bool m_loaded, m_shown = true, m_destroyed;
    int m_loadGeneration;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal BannerView(MobileAdsSdk sdk, string id, AdSize size, AdPosition position)
    {
        m_sdk = sdk;
        AdUnitId = id ?? "";
        Size = size;
        Position = position;
        // The height picks the simulated format: MediumRectangle (300x250) counts as "bigBanner",
        // Banner (320x50) as "banner".
        string format = size.Height >= 250 ? "bigBanner" : "banner";
        m_sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, format, AdUnitId);
        m_channel = sdk.Suite.Net.NewChannel();
        m_visible = new VisibleBanner
        {
            Network = MobileAdsSdk.NetworkName, UnitId = AdUnitId,
            Width = GetWidthInPixels(), Height = GetHeightInPixels(), Click = Click,
        };
    }

    public void LoadAd(AdRequest request)
    {
        int gen;
        lock (m_lock)
        {
            if (m_destroyed) return;
            // The new number also ends the refresh chain of the previous load, so two chains never
            // run side by side.
            gen = ++m_loadGeneration;
        }
        ScheduleLoad(gen, m_sdk.Suite.LoadDelay(m_sim));
    }

    // A loaded banner refreshes itself all through play: the answers of its loads are objects used again.
    readonly Stack<LoadAnswer> m_spareAnswers = new();
    readonly FailArgs m_failArgs = new();

    void ScheduleLoad(int gen, double delay)
    {
        var suite = m_sdk.Suite;
        LoadAnswer answer;
        lock (m_lock) answer = m_spareAnswers.Count > 0 ? m_spareAnswers.Pop() : new LoadAnswer(this);
        answer.Generation = gen;
        answer.Fill = !string.IsNullOrWhiteSpace(AdUnitId) && suite.Net.Chance(m_sim.FillRate);
        suite.Net.After(delay, m_channel, answer.Run);
    }

    void OnLoadAnswer(int gen, bool fill)
    {
        lock (m_lock)
        {
            if (m_destroyed || gen != m_loadGeneration) return;
            // A failed load leaves m_loaded alone, so a banner that is already up stays up.
            if (fill) m_loaded = true;
        }
        // Done before the events, so a handler already sees the new IsVisible.
        UpdateVisible();
        if (fill) OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else OnAdFailedToLoad?.Invoke(this, m_failArgs.For(string.IsNullOrWhiteSpace(AdUnitId) ? "Invalid ad unit id" : "No fill"));
        double refresh = m_sdk.Suite.Settings.Simulation.BannerRefreshSeconds;
        // The refresh keeps the same number, so a later LoadAd or Destroy stops it. A failed load
        // ends the chain too, and an interval of zero turns refreshing off.
        if (fill && refresh > 0) ScheduleLoad(gen, refresh);
    }

    sealed class LoadAnswer
    {
        readonly BannerView m_view;
        public int Generation;
        public bool Fill;
        /// <summary>
        /// Made once per object, so a reused answer needs no new delegate.
        /// </summary>
        public readonly Action Run;

        public LoadAnswer(BannerView view)
        {
            m_view = view;
            Run = Deliver;
        }

        void Deliver()
        {
            // The fields are copied before the push: once on the stack, this object can be taken
            // by ScheduleLoad and given the values of another load.
            int gen = Generation;
            bool fill = Fill;
            lock (m_view.m_lock) m_view.m_spareAnswers.Push(this);
            m_view.OnLoadAnswer(gen, fill);
        }
    }

    public void Show() { lock (m_lock) m_shown = true; UpdateVisible(); }
    public void Hide() { lock (m_lock) m_shown = false; UpdateVisible(); }

    public void Destroy()
    {
        // Raising the number makes pending answers stale, and m_destroyed makes later LoadAd calls
        // return at once.
        lock (m_lock) { m_destroyed = true; m_loaded = false; m_loadGeneration++; }
        UpdateVisible();
    }

    public int GetHeightInPixels() => (int)MathF.Round(Size.Height * AdScreen.DeviceScale);
    public int GetWidthInPixels() => (int)MathF.Round(Size.Width * AdScreen.DeviceScale);
    public bool IsVisible { get { lock (m_lock) return m_loaded && m_shown && !m_destroyed; } }

    void UpdateVisible()
    {
        if (IsVisible) m_sdk.Suite.Screen.AddBanner(m_visible);
        else m_sdk.Suite.Screen.RemoveBanner(m_visible);
    }

    /// <summary>The viewer taps the banner: it opens, and the app is left for the advertiser.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        m_sdk.Suite.Net.After(0.02, m_channel, () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        });
        // The viewer comes back from the advertiser's page a moment later.
        m_sdk.Suite.Net.After(1.0, m_channel, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public ResponseInfo GetResponseInfo() => ResponseInfo.AdMob;
    public override string ToString() => $"BannerView({AdUnitId}, {Size})";
}
