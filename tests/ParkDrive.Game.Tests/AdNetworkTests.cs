/*
 * Checks that the ad network table matches the Advertiser enum one to one, that a letter leads
 * back to its row, and that settings JSON becomes one typed settings object per network. The tests
 * read the static table or a literal JSON string, so they need no host.
 */
using ParkDrive.Platform.Ads;
using GGame.Advertising;

namespace GameTests;

/// <summary>The table of ad networks and the per-network settings sections it relies on.</summary>
public class AdNetworkTests
{
    [Fact]
    public void Every_network_has_one_row_with_its_own_letter_and_an_adapter_of_that_network()
    {
        foreach (var adv in Enum.GetValues<Advertiser>())
            Assert.Single(AdNetworks.All, n => n.Advertiser == adv);
        Assert.Equal(AdNetworks.All.Count, AdNetworks.All.Select(n => n.Letter).Distinct().Count());
        foreach (var n in AdNetworks.All)
        {
            Assert.Equal(n.Advertiser, n.NewAdapter().Advertiser);
            Assert.Same(n, AdNetworks.ByLetter(char.ToUpperInvariant(n.Letter)));
        }
        Assert.Null(AdNetworks.ByLetter('z'));
    }

    [Fact]
    public void A_network_section_is_read_by_its_name_and_a_broken_one_costs_only_that_network()
    {
        var s = AdsSettings.FromJson("""
        {
          "AdMob": { "appId": "app-1", "bannerIds": ["b1", null] },
          "audienceNetwork": { "bannerIds": "not a list" },
          "simulation": { "seed": 9 }
        }
        """);
        var admob = s.Network<AdMobSettings>();
        Assert.Equal("app-1", admob.AppId);
        // A null entry turns into an empty string and keeps its place in the list.
        Assert.Equal(["b1", ""], admob.BannerIds);
        Assert.Same(admob, s.Network<AdMobSettings>());
        // The section holds a string where a list belongs, so this network falls back to an empty
        // list while AdMob's section still reads.
        Assert.Empty(s.Network<AudienceNetworkSettings>().BannerIds);
        Assert.Equal("banner", s.Network<UnityAdsSettings>().BannerPlacement);
        Assert.Equal(9, s.Simulation.Seed);
    }
}
