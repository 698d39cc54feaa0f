/*
 * Checks the background music: its own switch, the lower volume under an ad and the pause, the
 * family picked for a world, and the generated loops. The two tests that need a game boot one with
 * Boot, step its clock and read MusicPlayer.Instance, while the other two ask MusicBank directly.
 * Volumes are read after at least a second of game time, so that a change has had time to settle.
 * The profile folder carries the switch from one host to the next.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Storage;
using GGame;
using GGame.Advertising;
using GGame.Audio;
using GGame.UI;

namespace GameTests;

/// <summary>The background music: its switch, its ducking, its tracks.</summary>
public sealed class MusicTests
{
    /// <summary>
    /// The ad has to outlast the 1.5 s that the ducking test lets pass before it reads the volume,
    /// so 1 second becomes 4. Replace returns the text unchanged when the searched part is missing,
    /// so this depends on the exact spelling in AllIdsSettings.
    /// </summary>
    static readonly string s_adSettings = AdsTestHost.AllIdsSettings.Replace("\"showSeconds\": 1,", "\"showSeconds\": 4, \"canCloseEarly\": false,");

    /// <summary>
    /// Returns the setup as a delegate for the host to run on its world, so both runs of the
    /// profile test start from the same single level and ad settings.
    /// </summary>
    static Action<EngineWorld> Boot() => w =>
    {
        w.Prefs.SetInt("FirstGuide", 0);
        TestLevels.Only(TestLevels.Straight)(w);
        var settings = AdsSettings.FromJson(s_adSettings, "test");
        Ads.SuiteFactory = _ => new AdSdkSuite(settings, inlineDispatch: true);
        AdsRemoteConfig.EnableFirebase = false;
    };

    [Fact]
    public void The_music_switch_silences_the_music_only_and_is_kept_in_the_profile()
    {
        // Not a using declaration: this host is disposed by hand halfway, before a second one
        // opens the same data folder.
        var t = new GameTestHost(Boot());
        t.RunUntilReady();
        var music = MusicPlayer.Instance!;
        t.Host.RunSeconds(1f);
        Assert.Equal(music.BaseVolume, music.Volume, 3);

        UIManager.Instance!.ShowSettingScreen();
        t.Host.Step(2);
        var settings = UIManager.Instance.Top.GetComponentInChildren<SettingScreen>()!;
        Assert.True(settings.MusicAnim is not null && settings.MusicImage is not null, "no music switch in the settings");
        settings.OnClickMusicButton();
        t.Host.RunSeconds(1f);
        Assert.False(Game.User.MusicEnable.Value);
        Assert.Equal("icon_music_off", settings.MusicImage!.Sprite);
        Assert.Equal(0f, music.Volume);
        // The effects play on: the sound switch and the listener are untouched.
        Assert.True(Game.User.SoundEnable.Value);
        Assert.Equal(1f, AudioListener.Volume);
        int before = t.World.GetSystem<AudioSystem>().Recorder!.CountOf("Button_01");
        settings.OnClickClose();
        t.Host.Step(2);
        Assert.Equal(before + 1, t.World.GetSystem<AudioSystem>().Recorder!.CountOf("Button_01"));
        // A missing key would give the fallback of 1, so reading 0 proves that the switch was
        // written.
        Assert.Equal(0, t.World.Prefs.GetInt(AttrName.MusicEnable, 1));

        // A new run on the same profile starts with the music off.
        t.Host.Dispose();
        using var again = new GameTestHost(Boot(), dataDir: t.DataDir);
        again.RunUntilReady();
        again.Host.RunSeconds(1f);
        Assert.False(Game.User.MusicEnable.Value);
        Assert.Equal(0f, MusicPlayer.Instance!.Volume);
    }

    [Fact]
    public void The_music_ducks_under_a_full_screen_ad_and_the_pause_and_comes_back()
    {
        using var t = new GameTestHost(Boot());
        t.RunUntilReady();
        var music = MusicPlayer.Instance!;
        var ads = Ads.Instance!;
        Assert.True(t.Host.RunUntil(() => ads.IsRewardedVideoReady(AdPlacement.Coin), 10f), "no ad loaded");
        t.Host.RunSeconds(1f);
        float full = music.Volume;
        // Guards the ratios below: with a full volume near 0, ducked and normal music would
        // compare equal and prove nothing.
        Assert.True(full > 0.1f, $"music at {full}");

        ads.ShowRewardedVideo(null, AdPlacement.Coin);
        var overlay = AdOverlay.Instance!;
        Assert.True(t.Host.RunUntil(() => overlay.Current is not null, 3f), "the ad never came on screen");
        t.Host.RunSeconds(1.5f);
        Assert.Equal(full * music.AdDuck, music.Volume, 3);
        Assert.True(t.Host.RunUntil(() => overlay.Current is null, 8f), "the ad never closed");
        t.Host.RunSeconds(1.5f);
        Assert.Equal(full, music.Volume, 3);

        UIManager.Instance!.ShowPausedScreen();
        t.Host.RunSeconds(1.5f);
        Assert.Equal(full * music.PauseDuck, music.Volume, 3);
        PausedScreen.Instance!.OnClick();
        t.Host.RunSeconds(1.5f);
        Assert.Equal(full, music.Volume, 3);
    }

    [Theory]
    [InlineData("World_Pillars", MusicFamily.City)]
    [InlineData("World_Night", MusicFamily.Night)]
    [InlineData("World_Water", MusicFamily.Seaside)]
    [InlineData("World_Truck", MusicFamily.Yard)]
    [InlineData("World_Train", MusicFamily.Yard)]
    [InlineData("", MusicFamily.City)]
    public void Each_world_has_its_family(string world, MusicFamily family) => Assert.Equal(family, MusicBank.FamilyOf(world));

    // A track must loop without a click: its last sample runs on into its first.
    [Fact]
    public void The_tracks_are_quiet_loops_without_a_seam()
    {
        foreach (var f in Enum.GetValues<MusicFamily>())
        {
            var clip = MusicBank.Make(f);
            Assert.InRange(clip.Length, 20f, 60f);
            var s = clip.Samples;
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.InRange(peak, 8000, 20000);
            // The step from the last sample round to the first is held against the largest step
            // among the first 2000 samples. With a typical step of 300 the wrap may reach 300 * 2
            // + 50 = 650; the added 50 keeps a very soft opening from pushing the limit down to
            // almost 0.
            int jump = Math.Abs(s[0] - s[^1]);
            int typical = 0;
            for (int i = 1; i < 2000; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
            Assert.True(jump <= typical * 2 + 50, $"{f}: a step of {jump} where the loop comes round (steps elsewhere up to {typical})");
        }
    }
}
