using GGame.Advertising;

namespace GameTests;

public class AdsPacingTests
{
    [Theory]
    [InlineData(2, 100, false)]   // below the start level
    [InlineData(3, 15, false)]    // exactly the interval: strict comparison
    [InlineData(3, 15.001, true)]
    [InlineData(3, 14, false)]
    [InlineData(9, 60, true)]
    public void Time_ruler(int level, double secondsSinceLast, bool expected)
    {
        using var h = new AdsTestHost(enableAll: false, create: false);
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        Ads.Clock = () => now;
        h.Create(enableAll: false);
        h.Ads.PlayedInterstitialAds(1);
        now = now.AddSeconds(secondsSinceLast);
        Assert.Equal(expected, h.Ads.CanPlayInterstitial(level));
    }

    [Fact]
    public void Headless_pacing_counts_the_worlds_unscaled_game_time()
    {
        // Headless runs step far faster than real time: the interval is measured on the game's own clock, so
        // the same run shows its interstitials at the same moments, paused game time included.
        using var h = new AdsTestHost(enableAll: false);
        h.Ads.PlayedInterstitialAds(1);
        h.World.Time.TimeScale = 0f;
        h.RunUntil(() => false, 14.9f);
        Assert.False(h.Ads.CanPlayInterstitial(3));
        h.RunUntil(() => false, 0.2f);
        Assert.True(h.Ads.CanPlayInterstitial(3));
    }

    [Fact]
    public void No_interstitial_in_the_level_of_the_last_rewarded_video()
    {
        using var h = new AdsTestHost(enableAll: false, create: false);
        var now = new DateTime(2024, 5, 1);
        Ads.Clock = () => now;
        h.Create(enableAll: false);
        now = now.AddMinutes(5);
        h.Ads.LastRewardVideoLevel = 7;
        Assert.False(h.Ads.CanPlayInterstitial(7));
        Assert.True(h.Ads.CanPlayInterstitial(8));
    }

    [Theory]
    // last interstitial in level 5; levelInterval 1 allows every following level, 2 needs one in between
    [InlineData(1, 3, 5, 5, false)]
    [InlineData(1, 3, 6, 5, true)]
    [InlineData(2, 3, 6, 5, false)]
    [InlineData(2, 3, 7, 5, true)]
    [InlineData(1, 3, 2, 1, false)]      // below the start level
    [InlineData(1, 3, 3, -100, true)]    // first use after start-up
    [InlineData(104, 3, 3, -100, false)] // an interval beyond level + 100
    public void Level_ruler(int levelInterval, int startLevel, int level, int lastLevel, bool expected)
        => Assert.Equal(expected, Ads.RulerAllows(1, startLevel, 15, levelInterval, level, lastLevel, 0));

    [Fact]
    public void Start_up_sets_the_pacing_memory()
    {
        using var h = new AdsTestHost(enableAll: false, create: false);
        var now = new DateTime(2024, 5, 1, 8, 0, 0);
        Ads.Clock = () => now;
        h.Create(enableAll: false);
        Assert.Equal(-100, h.Ads.m_lastInterstitialLevel);
        Assert.Equal(now, h.Ads.LastInterstitialTime);
        Assert.False(h.Ads.CanPlayInterstitial(5)); // no time has passed since start-up
    }

}
