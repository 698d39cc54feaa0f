/*
 * Checks how UIManager opens, replaces and cleans up its screens, and how single widgets such as
 * the sound button and the safe-area layout behave. Each test builds its own ScreenFixture, calls
 * the manager or taps the UI, and reads the resulting objects. Where a test looks at what a
 * cleanup removed, it steps the fixture first. Some tests also touch static state, such as the
 * device model and the listener volume.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame;
using GGame.UI;
using GGame.UI.Kit;

namespace GameTests;

public class ScreenTests
{
    /// <summary>
    /// Asking twice must give one pop-up, and after ShowGameUI has removed it a new one must open:
    /// a leftover instance would block the third request or leave two children.
    /// </summary>
    [Fact]
    public void FailPopupIsSingleAndTheCleanupFreesItsSlot()
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        f.UI.ShowFailUI();
        f.UI.ShowFailUI();
        Assert.Equal(1, ScreenFixture.CountChildren<FailScreen>(f.UI.Popup));
        Assert.False(f.Screen.GameObject.ActiveSelf);
        Assert.NotNull(FailScreen.Instance);

        f.UI.ShowGameUI();
        f.Step();
        Assert.Null(FailScreen.Instance);
        Assert.Equal(0, f.UI.Popup.ChildCount);
        f.UI.ShowFailUI();
        Assert.NotNull(FailScreen.Instance);
        Assert.Equal(1, f.UI.Popup.ChildCount);
    }

    /// <summary>
    /// Unlike the failure pop-up, settings are not limited to one: two requests give two screens.
    /// They sit under Top, which ShowHallUI does not empty, while pop-ups sit under Popup.
    /// </summary>
    [Fact]
    public void SettingsOpenAsOftenAsAskedAndOutliveTheCleanup()
    {
        using var f = new ScreenFixture();
        f.UI.ShowSettingScreen();
        f.UI.ShowSettingScreen();
        f.UI.ShowHallUI();
        f.Step();
        Assert.Equal(2, ScreenFixture.CountChildren<SettingScreen>(f.UI.Top));
    }

    /// <summary>
    /// The pause screen is opened first so that ShowResultUI has something to clear from Popup.
    /// </summary>
    [Fact]
    public void ResultUIKeepsTheInGameScreenAndTurnsTheTouchPadOff()
    {
        using var f = new ScreenFixture();
        f.UI.ShowGameUI();
        f.UI.ShowPausedScreen();
        f.UI.ShowResultUI();
        f.Step();
        Assert.True(f.Screen.GameObject.ActiveSelf);
        Assert.False(f.UI.TouchPad.GameObject.ActiveSelf);
        Assert.False(f.UI.MainScreen.GameObject.ActiveSelf);
        Assert.Equal(0, f.UI.Popup.ChildCount);
        Assert.Null(FailScreen.Instance);
    }

    /// <summary>
    /// The hall and game screens exclude each other, while the touch pad stays on in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HallAndGameSwitchThePermanentScreens(bool hall)
    {
        using var f = new ScreenFixture();
        if (hall) f.UI.ShowHallUI(); else f.UI.ShowGameUI();
        Assert.Equal(hall, f.UI.MainScreen.GameObject.ActiveSelf);
        Assert.Equal(!hall, f.Screen.GameObject.ActiveSelf);
        Assert.True(f.UI.TouchPad.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondScreenManagerRemovesItself()
    {
        using var f = new ScreenFixture();
        var second = UIRootBuilder.BuildUIRoot(null);
        f.Step();
        // The reference itself is still held here; its conversion to bool turns false once the
        // object has removed itself during the step.
        Assert.False(second);
        Assert.Same(f.UI, UIManager.Instance);
    }

    /// <summary>
    /// The first row is lowered by 44 because of its model, the second because of its screen size.
    /// The third matches neither and stays at 0. The fourth stays at 0 with its right anchor at 0.5
    /// instead of 1.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", 720, 1280, 1f, 0f, -44f)]
    [InlineData("Pixel", 1125, 2436, 1f, 0f, -44f)]
    [InlineData("Pixel", 720, 1280, 1f, 0f, 0f)]
    [InlineData("iPhone11,2", 720, 1280, 0.5f, 0f, 0f)]
    public void SafeAreaLowersOnlyRightAnchoredRectanglesOnNotchedScreens(string model, int w, int h, float anchorX, float before, float after)
    {
        using var f = new ScreenFixture();
        // The model is static, so the old value is put back in the finally block for the tests
        // that follow.
        var old = DeviceInfo.Model;
        DeviceInfo.Model = model;
        f.World.ScreenWidth = w;
        f.World.ScreenHeight = h;
        try
        {
            GameObject go;
            using (f.World.BeginBuild())
            {
                go = new GameObject("Bar", f.UI.Transform);
                var rect = go.AddComponent<RectTransform>();
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(anchorX, 1f);
                rect.OffsetMax = new Vector2(0f, before);
                go.AddComponent<UIRectLayout>();
            }
            // Read only after the build scope has closed, when the layout component has had its
            // effect on the offset.
            Assert.Equal(new Vector2(0f, after), go.GetComponent<RectTransform>()!.OffsetMax);
        }
        finally { DeviceInfo.Model = old; }
    }

    [Fact]
    public void SoundButtonFollowsTheProfileAndToggles()
    {
        using var f = new ScreenFixture();
        f.UI.ShowHallUI();
        f.Step();
        var sound = f.UI.MainScreen.GetComponentInChildren<SoundButton>()!;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("icon_sound_on", sound.img.Sprite);
        // One click has to change three things together: the volume, the saved profile value and
        // the icon.
        ScreenFixture.Click(f.UI.MainScreen.GameObject, "BtnSound");
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(Game.User.SoundEnable.Value);
        Assert.Equal("icon_sound_off", sound.img.Sprite);
    }

    /// <summary>
    /// The toggle acts on full or no volume; at 0.5 it changes neither the volume nor the profile.
    /// </summary>
    [Fact]
    public void SoundToggleLeavesAnInBetweenVolumeAlone()
    {
        using var f = new ScreenFixture();
        AudioListener.Volume = 0.5f;
        SoundSwitch.Toggle();
        Assert.Equal(0.5f, AudioListener.Volume);
        Assert.True(Game.User.SoundEnable.Value);
    }

    [Fact]
    public void TouchesWithoutAGameplayControllerAreDropped()
    {
        using var f = new ScreenFixture();
        // Capturing starts before the tap, so an error logged while handling it is counted.
        using var log = new LogCapture();
        f.UI.ShowGameUI();
        f.Step();
        // The start cover covers the screen; without it a tap lands on the touch pad.
        f.Screen.StartScreen.SetActive(false);
        f.Host.Tap(new Vector2(540f, 1000f));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void EveryScreenSpriteHasARecipe()
    {
        using var f = new ScreenFixture();
        f.UI.ShowHallUI();
        f.UI.ShowFailUI();
        f.UI.ShowSettingScreen();
        f.Step();
        // Names are collected instead of asserted one by one, so a failure shows every sprite
        // without a recipe. Images with no sprite are skipped.
        var missing = new List<string>();
        foreach (var img in f.UI.GetComponentsInChildren<Image>(true))
            if (img.Sprite is { } s && !SpriteRecipes.TryGet(s, out _)) missing.Add(s);
        Assert.Empty(missing);
    }
}
