/*
 * Simulates an Audience Network banner on top of FanAdBase, which handles loading, validity and
 * callback delivery. A finished load arrives in OnLoadFinished, which raises the matching
 * callback; Show then puts the view's single VisibleBanner on the screen, and Dispose removes it.
 * Show works only after a filled load, and taps count only between Show and Dispose.
 */
using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public enum FanAdSize { BannerHeight50 = 50, BannerHeight90 = 90, RectangleHeight250 = 250 }

public enum FanAdPosition { Top, Bottom, Custom }

public sealed class FanAdView : FanAdBase
{
    readonly VisibleBanner m_visible;
    bool m_shown;

    public FanAdSize Size { get; }
    public Action? AdViewDidLoad;
    public Action<string>? AdViewDidFailWithError;
    public Action? AdViewWillLogImpression;
    public Action? AdViewDidClick;

    internal FanAdView(AudienceNetworkSdk sdk, string placementId, FanAdSize size) : base(sdk, placementId, "banner")
    {
        Size = size;
        // Click is handed over so that the screen's banner entry leads back to this view.
        m_visible = new VisibleBanner
        {
            Network = AudienceNetworkSdk.NetworkName, UnitId = PlacementId,
            Width = AdScreen.Width, Height = (int)((int)size * AdScreen.DeviceScale), Click = Click,
        };
    }

    internal override void OnLoadFinished(bool loaded, string error)
    {
        if (loaded) Raise(0, () => AdViewDidLoad?.Invoke());
        else Raise(0, () => AdViewDidFailWithError?.Invoke(error));
    }

    public bool Show(FanAdPosition position)
    {
        lock (m_lock)
        {
            if (!m_valid || m_disposed) return false;
            m_shown = true;
        }
        m_sdk.Suite.Screen.AddBanner(m_visible);
        Raise(0.1, () => AdViewWillLogImpression?.Invoke());
        return true;
    }

    public override void Dispose()
    {
        base.Dispose();
        m_shown = false;
        m_sdk.Suite.Screen.RemoveBanner(m_visible);
    }

    public void Click()
    {
        // Dispose clears validity as well, so a tap that comes after it raises nothing.
        if (!m_shown || !IsValid()) return;
        Raise(0.02, () => AdViewDidClick?.Invoke());
    }
}
