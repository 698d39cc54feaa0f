/*
 * Checks how the ad facade turns an order string such as "a1,f2,u" into the list of network
 * entries that a request walks. The string comes from AdsRemoteConfig's local documents, is parsed
 * into m_tmp, then filtered by the disable lists and the bidding switches into the banner,
 * interstitial and rewarded lists. AdShow.Join renders a list as network name and zero-based unit,
 * which is what the expectations compare. The order strings and bidding switches are static and
 * are read when the facade is created, so tests that change them build the host with create: false
 * and call Create afterwards.
 */
using GGame.Advertising;

namespace GameTests;

public class AdsWaterfallTests
{
    /// <summary>
    /// Builds an order document with just a "default" entry; the rewarded tests read it back
    /// through placements it does not name.
    /// </summary>
    static string Doc(string order) => "{\"default\": \"" + order + "\"}";

    /// <summary>
    /// The letter picks the network in either case and the number is a one-based unit, so "a12"
    /// gives unit 11. A missing, zero or unreadable number gives unit 0, while an unknown letter, a
    /// leading space or an empty token yields no entry.
    /// </summary>
    [Theory]
    [InlineData("a1", "AdMob_0")]
    [InlineData("a2", "AdMob_1")]
    [InlineData("F2", "FBAd_1")]
    [InlineData("u", "UnityAd_0")]
    [InlineData("u7", "UnityAd_6")]
    [InlineData("a0", "AdMob_0")]
    [InlineData("ax", "AdMob_0")]
    [InlineData("a12", "AdMob_11")]
    [InlineData(" a1", "")]
    [InlineData("x1", "")]
    [InlineData("a1,,u", "AdMob_0,UnityAd_0")]
    [InlineData("", "")]
    [InlineData("a1,a2,f1,f2,u", "AdMob_0,AdMob_1,FBAd_0,FBAd_1,UnityAd_0")]
    public void Order_tokens_parse_to_entries(string order, string expected)
    {
        using var h = new AdsTestHost();
        // ParseCfg returns nothing to compare; its entries are left in m_tmp.
        h.Ads.ParseCfg(order);
        Assert.Equal(expected, AdShow.Join(h.Ads.m_tmp));
    }

    [Fact]
    public void Tokens_of_networks_that_were_not_created_are_dropped()
    {
        // With the default disable list kept, AdMob is the one adapter created, so the f and u
        // tokens have nothing to bind to.
        using var h = new AdsTestHost(enableAll: false);
        Assert.Single(h.Ads.Adapters);
        h.Ads.ParseCfg("a1,a2,f1,f2,u");
        Assert.Equal("AdMob_0,AdMob_1", AdShow.Join(h.Ads.m_tmp));
    }

    /// <summary>
    /// Columns are: enable all networks, bidding, order, list after creation, list after a show. In
    /// the last row f2 stays FBAd_1, a3 becomes AdMob_0, and a1 is dropped as a second AdMob entry;
    /// the show then turns FBAd_1 into FBAd_0.
    /// </summary>
    public static TheoryData<bool, bool, string, string, string> InterstitialBuilds => new()
    {
        // default disable lists: only AdMob exists
        { false, true, "a1,a2,f1,f2,u", "AdMob_0", "AdMob_0" },
        { false, false, "a1,a2,f1,f2,u", "AdMob_0,AdMob_1", "AdMob_0,AdMob_1" },
        // all three networks: bidding keeps the first AdMob entry at unit 0; the show resets every unit to 0
        { true, true, "a2,a1,f1,f2,u", "AdMob_0,FBAd_0,FBAd_1,UnityAd_0", "AdMob_0,FBAd_0,FBAd_0,UnityAd_0" },
        { true, false, "a2,a1,f1,f2,u", "AdMob_1,AdMob_0,FBAd_0,FBAd_1,UnityAd_0", "AdMob_1,AdMob_0,FBAd_0,FBAd_1,UnityAd_0" },
        { true, true, "f2,a3,u,a1", "FBAd_1,AdMob_0,UnityAd_0", "FBAd_0,AdMob_0,UnityAd_0" },
    };

    [Theory]
    [MemberData(nameof(InterstitialBuilds))]
    public void Interstitial_waterfall_under_bidding(bool enableAll, bool bidding, string order, string built, string shown)
    {
        using var h = new AdsTestHost(enableAll: enableAll, create: false);
        Ads.InterBidding = bidding;
        AdsRemoteConfig.local_interstitial_order_str = Doc(order);
        h.Create(enableAll);
        Assert.Equal(built, AdShow.Join(h.Ads.m_interstitialAds));
        // The show rewrites the units inside the existing list, so the same field is read again
        // afterwards.
        h.Ads.ShowInterstitial(null);
        Assert.Equal(shown, AdShow.Join(h.Ads.m_interstitialAds));
    }

    [Fact]
    public void Rewarded_waterfall_follows_bidding_and_keeps_the_old_list_for_walking_tasks()
    {
        using var h = new AdsTestHost(create: false);
        AdsRemoteConfig.local_rewarded_video_order_str = Doc("a2,f2,a1,u");
        Ads.RewardBidding = false;
        h.Create();
        var before = h.Ads.m_rewardedVideoAds[AdPlacement.Revive];
        Assert.Equal("AdMob_1,FBAd_1,AdMob_0,UnityAd_0", AdShow.Join(before));

        Ads.RewardBidding = true;
        AdsRemoteConfig.local_rewarded_video_order_str = Doc("f1,a2,a1");
        h.Ads.SortRewardedVideo();
        var after = h.Ads.m_rewardedVideoAds[AdPlacement.Revive];
        // The rebuild must make a new list: a task in mid-walk holds the old one, and editing that
        // would shift entries under it.
        Assert.NotSame(before, after);
        // Under bidding a2 is the first AdMob token and is moved to unit 0, and a1 is dropped.
        Assert.Equal("FBAd_0,AdMob_0", AdShow.Join(after));
        Assert.Equal("AdMob_1,FBAd_1,AdMob_0,UnityAd_0", AdShow.Join(before));
    }

    /// <summary>
    /// The last column holds the interstitial list, a bar, then the rewarded list. A format's own
    /// list affects that format alone, whereas adDisabled removes the network from all three.
    /// </summary>
    public static TheoryData<string, string, string, string> DisableLists => new()
    {
        // list name, network disabled, banner waterfall, interstitial | rewarded waterfalls
        { "bannerDisabled", "FBAd", "AdMob_0,AdMob_1,UnityAd_0", "AdMob_0,FBAd_0,FBAd_1,UnityAd_0|AdMob_0,FBAd_0,FBAd_1,UnityAd_0" },
        { "bannerDisabled", "AdMob", "FBAd_0,FBAd_1,UnityAd_0", "AdMob_0,FBAd_0,FBAd_1,UnityAd_0|AdMob_0,FBAd_0,FBAd_1,UnityAd_0" },
        { "interstitialDisabled", "UnityAd", "AdMob_0,AdMob_1,FBAd_0,FBAd_1,UnityAd_0", "AdMob_0,FBAd_0,FBAd_1|AdMob_0,FBAd_0,FBAd_1,UnityAd_0" },
        { "rewardedVideoDisabled", "AdMob", "AdMob_0,AdMob_1,FBAd_0,FBAd_1,UnityAd_0", "AdMob_0,FBAd_0,FBAd_1,UnityAd_0|FBAd_0,FBAd_1,UnityAd_0" },
        { "adDisabled", "FBAd", "AdMob_0,AdMob_1,UnityAd_0", "AdMob_0,UnityAd_0|AdMob_0,UnityAd_0" },
    };

    [Theory]
    [MemberData(nameof(DisableLists))]
    public void Disable_lists_keep_networks_out(string list, string network, string banner, string others)
    {
        using var h = new AdsTestHost(create: false);
        foreach (var doc in new[] { "a1,a2,f1,f2,u" })
        {
            AdsRemoteConfig.local_banner_order_str = Doc(doc);
            AdsRemoteConfig.local_interstitial_order_str = Doc(doc);
            AdsRemoteConfig.local_rewarded_video_order_str = Doc(doc);
        }
        var adv = Enum.Parse<Advertiser>(network);
        h.Create(configure: a =>
        {
            // The default list already bars a network from the banner, so it is emptied to let
            // each row show the effect of its own entry.
            a.bannerDisabled.Clear();
            switch (list)
            {
                case "bannerDisabled": a.bannerDisabled.Add(adv); break;
                case "interstitialDisabled": a.interstitialDisabled.Add(adv); break;
                case "rewardedVideoDisabled": a.rewardedVideoDisabled.Add(adv); break;
                case "adDisabled": a.adDisabled.Add(adv); break;
            }
        });
        var parts = others.Split('|');
        Assert.Equal(banner, AdShow.Join(h.Ads.m_bannerAds));
        Assert.Equal(parts[0], AdShow.Join(h.Ads.m_interstitialAds));
        Assert.Equal(parts[1], AdShow.Join(h.Ads.m_rewardedVideoAds[AdPlacement.Coin]));
    }

    [Fact]
    public void Default_lists_keep_audience_network_out_of_the_banner_and_only_admob_exists()
    {
        using var h = new AdsTestHost(enableAll: false);
        Assert.Equal(new[] { Advertiser.AdMob }, h.Ads.Adapters.Select(a => a.Advertiser));
        Assert.DoesNotContain(h.Ads.m_bannerAds, e => e.AdBase.Advertiser == Advertiser.FBAd);
        Assert.Equal("AdMob_0", AdShow.Join(h.Ads.m_admob));
    }

    [Fact]
    public void Same_order_string_does_not_rebuild_and_blank_keeps_the_list()
    {
        using var h = new AdsTestHost(create: false);
        AdsRemoteConfig.local_banner_order_str = Doc("a2,u");
        h.Create();
        var entry = h.Ads.m_bannerAds[0];
        // The order "a2" built this entry with unit 1, so a rebuild would be visible as a new
        // object or as unit 1 coming back.
        entry.IdIdx = 0; // as a show would leave it
        h.Ads.SortBanner();
        Assert.Same(entry, h.Ads.m_bannerAds[0]);
        Assert.Equal(0, h.Ads.m_bannerAds[0].IdIdx);

        AdsRemoteConfig.local_banner_order_str = Doc("");
        h.Ads.SortBanner();
        // A blank order leaves the earlier entries in place, including the unit changed by hand
        // above.
        Assert.Equal("AdMob_0,UnityAd_0", AdShow.Join(h.Ads.m_bannerAds));

        var listObject = h.Ads.m_bannerAds;
        AdsRemoteConfig.local_banner_order_str = Doc("u");
        h.Ads.SortBanner();
        // Unlike the rewarded lists, the banner list is refilled in place and keeps its identity.
        Assert.Same(listObject, h.Ads.m_bannerAds);
        Assert.Equal("UnityAd_0", AdShow.Join(h.Ads.m_bannerAds));
    }

    [Fact]
    public void Second_facade_destroys_itself_and_leaves_the_first()
    {
        using var h = new AdsTestHost();
        var first = h.Ads;
        var second = AdsSetup.Create(withBanner: false);
        // The duplicate's removal is checked after a frame has passed; a destroyed object then
        // converts to false.
        h.Step();
        Assert.Same(first, Ads.Instance);
        Assert.False(second.GameObject);
        Assert.True(first.GameObject);
        Assert.NotEmpty(first.m_interstitialAds);
    }
}
