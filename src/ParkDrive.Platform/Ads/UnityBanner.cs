using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>The Unity Ads banner: one banner placement shown at a fixed position.</summary>
public sealed class UnityBanner
{
    readonly UnityAdsSdk m_sdk;
    readonly VisibleBanner m_visible;
    BannerPosition m_position = BannerPosition.BottomCenter;
    int m_generation;

    internal UnityBanner(UnityAdsSdk sdk)
    {
        m_sdk = sdk;
        m_visible = new VisibleBanner { Network = UnityAdsSdk.NetworkName, Width = (int)(320 * AdScreen.DeviceScale), Height = (int)(50 * AdScreen.DeviceScale) };
    }

    public BannerPosition Position => m_position;
    public void SetPosition(BannerPosition position) => m_position = position;

    /// <summary>Shows the banner placement; the listeners hear Finished once it is on screen, Failed when it cannot fill.</summary>
    public void Show(string placementId)
    {
        int gen = Interlocked.Increment(ref m_generation);
        var suite = m_sdk.Suite;
        var u = m_sdk.Sim(placementId ?? "");
        bool fill = m_sdk.IsReady(placementId ?? "") && suite.Net.Chance(u.FillRate);
        suite.Net.After(suite.LoadDelay(u), m_sdk.Channel(placementId ?? ""), () =>
        {
            // A hide in the meantime keeps the banner off the screen; the listener still hears the outcome.
            if (fill && Volatile.Read(ref m_generation) == gen)
            {
                m_visible.UnitId = placementId ?? "";
                suite.Screen.AddBanner(m_visible);
            }
            var result = fill ? ShowResult.Finished : ShowResult.Failed;
            m_sdk.ToListeners(l => l.OnUnityAdsDidFinish(placementId ?? "", result));
        });
    }

    public void Hide()
    {
        Interlocked.Increment(ref m_generation);
        m_sdk.Suite.Screen.RemoveBanner(m_visible);
    }
}
