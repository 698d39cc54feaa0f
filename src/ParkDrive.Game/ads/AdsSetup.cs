using ParkDrive.Engine;

namespace GGame.Advertising;

/// <summary>Builds the persistent ad objects: the facade with its rewarded placements, the banner keeper and its strip.</summary>
public static class AdsSetup
{
    /// <summary>Every placement the game asks rewarded videos for.</summary>
    public static readonly AdPlacement[] RewardedPlacements =
        [AdPlacement.SkipReward, AdPlacement.Revive, AdPlacement.Coin, AdPlacement.CarSkin, AdPlacement.ShopVideo];

    /// <summary>Creates "Ads" (and "BannerAd" unless <paramref name="withBanner"/> is false); <paramref name="configure"/> runs before the facade wakes.</summary>
    public static Ads Create(Action<Ads>? configure = null, bool withBanner = true)
    {
        var world = EngineWorld.Current;
        Ads ads;
        using (world.BeginBuild())
        {
            var go = new GameObject("Ads");
            ads = go.AddComponent<Ads>();
            ads.rewardedVideoPlacements.AddRange(RewardedPlacements);
            configure?.Invoke(ads);
            if (withBanner)
            {
                var b = new GameObject("BannerAd");
                b.AddComponent<BannerAd>();
            }
        }
        // The placeholder strip the screens keep their controls clear of, sized to the real banner.
        if (withBanner && !UIBanner.Instance) UIBanner.Create();
        if (!AdOverlay.Instance) AdOverlay.Create();
        return ads;
    }
}
