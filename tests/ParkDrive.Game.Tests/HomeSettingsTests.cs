/*
 * Checks the level grid of the home screen, the settings card and the pause screen, with a
 * ScreenFixture that each test creates and disposes for itself. A test first sets the profile in
 * Game.User or the state of a controller, then opens a screen through the fixture's UI and calls
 * its click handlers or sends input. The results are read from the widgets, from Prefs and from
 * the global Time.TimeScale. Profile values are set before the screen opens, because its first
 * look is part of what is asserted.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using GGame;
using GGame.Play;
using GGame.UI;

namespace GameTests;

public class HomeSettingsTests
{
    /// <summary>
    /// With the player at level 5, level 4 is unlocked, 5 is new and 6 is locked. The new level
    /// shares the unlocked text colour, so the colour has two cases where the badge has three.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "Unlock", false)]
    [InlineData(5, 5, "New", false)]
    [InlineData(6, 5, "Lock", true)]
    public void LevelButtonsShowTheirBadgeAndColourAroundThePlayersLevel(int lv, int player, string badge, bool lockedColour)
    {
        using var f = new ScreenFixture();
        Game.User.LevelNum = player;
        var item = f.UI.MainScreen.LevelItems[0];
        // Reset binds the first grid item directly to the level, so the page it would normally sit
        // on does not matter.
        item.Reset(lv);
        Assert.Equal(lv.ToString(), item.LevelText.Content);
        Assert.Equal(lockedColour ? item.LevelTextColorLock : item.LevelTextColorUnlock, item.LevelText.Color);
        Assert.Equal(badge == "Unlock", item.UnlockStatus.ActiveSelf);
        Assert.Equal(badge == "New", item.NewStatus.ActiveSelf);
        Assert.Equal(badge == "Lock", item.LockStatus.ActiveSelf);
    }

    /// <summary>
    /// Pages count from 0 and hold 16 levels, so the page is (player - 1) / 16 in whole numbers: 16
    /// gives 0, 17 gives 1 and 40 gives 39 / 16 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(16, 0)]
    [InlineData(17, 1)]
    [InlineData(40, 2)]
    public void HomeOpensOnThePageHoldingThePlayersLevel(int player, int page)
    {
        using var f = new ScreenFixture();
        Game.User.LevelNum = player;
        f.UI.ShowHallUI();
        var home = f.UI.MainScreen;
        Assert.Equal(page, home.Page);
        Assert.Equal(page * 16 + 1, home.LevelItems[0].Level);
        Assert.Equal("LEVEL " + player, home.LevelNumText.Content);
        Assert.Equal(page > 0, home.BtnPrevPage!.ActiveSelf);
        // Paging reaches one page beyond the player's own. There the next button is hidden, and
        // calling its handler anyway must leave the page unchanged.
        home.OnClickNextPage();
        Assert.Equal(page + 1, home.Page);
        Assert.False(home.BtnNextPage!.ActiveSelf);
        home.OnClickNextPage();
        Assert.Equal(page + 1, home.Page);
    }

    [Fact]
    public void ClickingALevelAboveThePlayersDoesNothing()
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        Game.User.LevelNum = 3;
        play.GameState = GameState.Hall;
        f.UI.ShowHallUI();
        // Index 3 on the first page is level 4, one above the player's level 3.
        f.UI.MainScreen.LevelItems[3].OnClick();
        f.Step();
        Assert.Equal(GameState.Hall, play.GameState);
        Assert.True(f.UI.MainScreen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Relies on the new card being the last child of Top, so nothing else may be opened there
    /// before the lookup.
    /// </summary>
    static SettingScreen OpenSettings(ScreenFixture f)
    {
        f.UI.ShowSettingScreen();
        return f.UI.Top.GetChild(f.UI.Top.ChildCount - 1).GameObject.GetComponent<SettingScreen>()!;
    }

    [Fact]
    public void SoundSwitchFlipsTheVolumeAndTheProfile()
    {
        using var f = new ScreenFixture();
        // Set before the card opens, so the silent volume and the off icon below come from opening
        // it and not from a click.
        Game.User.SoundEnable.Value = false;
        var s = OpenSettings(f);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("icon_sound_off", s.SoundImage.Sprite);
        Assert.True(s.SoundAnim.IsInState("Off"));
        s.OnClickSoundButton();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Game.User.SoundEnable.Value);
        Assert.Equal(1, Prefs.GetInt("SoundEnable"));
        Assert.Equal("icon_sound_on", s.SoundImage.Sprite);
        Assert.True(s.SoundAnim.IsInState("On"));
    }

    [Fact]
    public void VibrationSwitchesFlipTheProfile()
    {
        using var f = new ScreenFixture();
        var s = OpenSettings(f);
        // Nothing is set up here: the test counts on vibration being on in the fixture's starting
        // profile.
        Assert.True(s.VibratorAnim.IsInState("On"));
        s.OnClickVibratorButton();
        Assert.False(Game.User.VibratorEnable.Value);
        Assert.Equal(0, Prefs.GetInt("VibratorEnable"));
        Assert.Equal("icon_vibrate_off", s.VibratorImage.Sprite);
        Assert.True(s.VibratorAnim.IsInState("Off"));

        // The home screen has its own vibration button. It must show what the settings card
        // changed, since both work on the same profile value.
        f.UI.ShowHallUI();
        var button = f.UI.MainScreen.GetComponentInChildren<VibratorButton>()!;
        Assert.Equal("icon_vibrate_off", button.img.Sprite);
        button.ToggleVibrator();
        Assert.True(Game.User.VibratorEnable.Value);
        Assert.Equal("icon_vibrate_on", button.img.Sprite);
    }

    [Fact]
    public void ClosingTheSettingsSetsTheTimeScaleToOne()
    {
        using var f = new ScreenFixture();
        var s = OpenSettings(f);
        // A value that is neither 0 nor 1, so a close that left the scale alone would fail the
        // last assertion.
        Time.TimeScale = 0.25f;
        s.OnClickClose();
        f.Step();
        Assert.Equal(0, f.UI.Top.ChildCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PauseFreezesTheGameUntilTappedAndAtMostOneExists()
    {
        using var f = new ScreenFixture();
        f.UI.ShowPausedScreen();
        f.UI.ShowPausedScreen();
        Assert.Equal(1, f.UI.Popup.ChildCount);
        Assert.Equal(0f, Time.TimeScale);
        float before = f.World.Time.CurrentTime;
        // The host runs for a second, but game time must not advance while the scale is 0.
        f.Run(1f);
        Assert.Equal(before, f.World.Time.CurrentTime);
        f.Host.Tap(new Vector2(540, 900));
        f.Step();
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Columns are the trigger, the game state, whether the stage is ready, and whether the pause
    /// opens. A refused row differs from an opening one in either the state or the readiness.
    /// </summary>
    public static IEnumerable<object[]> PauseTriggers()
    {
        yield return new object[] { "focus", GameState.Gaming, true, true };
        yield return new object[] { "escape", GameState.Gaming, true, true };
        yield return new object[] { "escape", GameState.Hall, true, false };
        yield return new object[] { "escape", GameState.Gaming, false, false };
        yield return new object[] { "focus", GameState.Result, true, false };
    }

    [Theory]
    [MemberData(nameof(PauseTriggers))]
    public void PauseOpensOnFocusLossOrEscapeOnlyDuringPlay(string trigger, GameState state, bool ready, bool opens)
    {
        using var f = new ScreenFixture();
        var play = f.AddController();
        play.GameState = state;
        play.IsStageReady = ready;
        // Losing focus is only a flag on the world, so a frame has to run before the game can
        // react to it.
        if (trigger == "focus") { f.World.HasFocus = false; f.Step(); }
        else f.Host.PressKey(Key.Escape);
        Assert.Equal(opens, PausedScreen.Instance is not null);
        Assert.Equal(opens ? 0f : 1f, Time.TimeScale);
        if (!opens) return;
        // Escape also closes the pause, whichever trigger opened it.
        f.World.HasFocus = true;
        f.Host.PressKey(Key.Escape);
        f.Step();
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ThePopupCleanupEndsThePause()
    {
        using var f = new ScreenFixture();
        f.UI.ShowPausedScreen();
        // Switching to the game UI removes the popup without a tap. The time scale must still
        // return to 1, or the game would stay frozen with no pause screen left to end it.
        f.UI.ShowGameUI();
        f.Step();
        Assert.Null(PausedScreen.Instance);
        Assert.Equal(1f, Time.TimeScale);
    }
}
