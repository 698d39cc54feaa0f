/*
 * Works the game's menus with pad presses and checks them against a table of screens. Each entry
 * of s_screens says how to bring a screen up, where its buttons hang and what each button should
 * change. The theory opens a screen once to walk the focus ring and compare it with the buttons
 * found in the hierarchy, then opens it again for each button, walks to it and presses A. An
 * Effect must be called before the press, because it may read the old state then; the check it
 * returns is polled afterwards.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Editor;
using GGame.Play;
using GGame.Replay;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// Every screen and pop-up worked with the pad alone: the d-pad's focus ring reaches each button a finger could
/// tap there (found by looking through the screen, so a new button the ring misses fails here), in reading
/// order and nowhere else, and A on the focused button does what a tap on it does.
/// </summary>
public class MenuFocusTests
{
    /// <summary>Called just before A: reads what the press should change and returns the check for after it.</summary>
    delegate Func<bool> Effect(GameTestHost t, Button pressed);

    /// <summary>
    /// Level is the saved level number the game starts with. Root is a function because the screen
    /// exists only after Open has run, and in a new game each time. A key in Does is a button's
    /// name as NameOf gives it, or the start of one followed by a star.
    /// </summary>
    sealed record Screen(int Level, Action<GameTestHost> Open, Func<GameObject> Root, Dictionary<string, Effect> Does);

    static UIManager Ui => UIManager.Instance!;
    /// <summary>
    /// Null when the layer has no such component, which the closing effects use as their proof.
    /// </summary>
    static T? On<T>(Transform layer) where T : class => layer.GameObject.GetComponentInChildren<T>();
    static bool AdShowing => AdOverlay.Instance?.Current is not null;

    /// <summary>
    /// Press and release are queued with a step between them, so the game sees the button held for
    /// one step; two more steps follow for the release and what it sets off.
    /// </summary>
    static void Press(GameTestHost t, PadButton b)
    {
        t.World.Input.QueuePadButton(b, true);
        t.Host.Step();
        t.World.Input.QueuePadButton(b, false);
        t.Host.Step(2);
    }

    static void StartDriving(GameTestHost t)
    {
        Press(t, PadButton.A);
        Assert.True(t.Host.RunUntil(() => t.Play.Car!.IsStarted, 6f), "the start cover did not start the car");
        t.Host.Step(30);
    }

    static void OpenShop(GameTestHost t)
    {
        Ui.GameScreen.OnClickSkin();
        t.Host.Step(60);
    }

    /// <summary>
    /// Only for use while the shop is open. The check for BtnClose asks On instead, since it
    /// expects no shop.
    /// </summary>
    static ShopScreen Shop => On<ShopScreen>(Ui.Top)!;

    /// <summary>
    /// Reads the value at once, which is before A, and compares later: with sound on, the check
    /// holds as soon as it reads off.
    /// </summary>
    static Func<bool> Flips(Func<bool> value) { bool was = value(); return () => value() != was; }

    static readonly Effect OpensSettings = (t, b) => () => On<SettingScreen>(Ui.Top) is not null;
    static readonly Effect GoesHome = (t, b) => () => Ui.MainScreen.GameObject.ActiveSelf && t.Play.GameState == GameState.Hall;
    static readonly Effect OpensShop = (t, b) => () => On<ShopScreen>(Ui.Top) is not null;
    /// <summary>
    /// Exactly one more reset: from a count of 0, 1 passes and 2 fails.
    /// </summary>
    static readonly Effect Restarts = (t, b) => { int n = t.Play.ResetCount; return () => t.Play.ResetCount == n + 1 && t.Play.GameState == GameState.Gaming; };
    static readonly Effect ShowsVideo = (t, b) => () => AdShowing;
    static readonly Effect ClosesSettings = (t, b) => () => On<SettingScreen>(Ui.Top) is null;
    static readonly Effect ClosesControls = (t, b) => () => On<ControlsScreen>(Ui.Top) is null && On<SettingScreen>(Ui.Top) is not null;
    /// <summary>
    /// Holds at once, so only the click count in the test speaks for such a button.
    /// </summary>
    static readonly Effect Unchanged = (t, b) => () => true;

    static readonly Dictionary<string, Effect> s_coverButtons = new()
    {
        ["StartScreen"] = (t, b) => () => t.Play.Car!.IsStarted,
        ["BtnSkin"] = OpensShop,
        ["BtnBack"] = GoesHome,
        ["BtnSetting"] = OpensSettings,
        ["BtnReset"] = Restarts,
    };

    /// <summary>
    /// Shared by the four shop entries, whose buttons differ. A key with no button on the screen
    /// does no harm: the test only asks that each button found has a key.
    /// </summary>
    static readonly Dictionary<string, Effect> s_shopButtons = new()
    {
        ["BtnClose"] = (t, b) => () => On<ShopScreen>(Ui.Top) is null,
        ["TabCars"] = (t, b) => () => Shop.CurrentPage!.TabBg.GameObject == b.GameObject,
        ["TabColours"] = (t, b) => () => Shop.CurrentPage!.TabBg.GameObject == b.GameObject,
        ["TabControls"] = (t, b) => () => Shop.CurrentPage!.TabBg.GameObject == b.GameObject,
        ["Bg"] = (t, b) => () => b.GetComponentInParent<UIShopItem>()!.IsSelect,
        ["BtnNext"] = (t, b) => { int at = Shop.CurrentPage!.itemStartIdx; return () => Shop.CurrentPage!.itemStartIdx > at; },
        ["BtnLast"] = (t, b) => { int at = Shop.CurrentPage!.itemStartIdx; return () => Shop.CurrentPage!.itemStartIdx < at; },
        ["BtnBuy"] = (t, b) => { int coins = Game.User.Coins.Value; return () => Game.User.Coins.Value < coins; },
        ["BtnVideo"] = ShowsVideo,
        ["BtnBuyNoMoney"] = Unchanged,
    };

    /// <summary>
    /// Keyed by the name the theory gets. The setups run anew for each button, so each must lead to
    /// the same screen with the same buttons in the same order.
    /// </summary>
    static readonly Dictionary<string, Screen> s_screens = new()
    {
        // Page 2 of the level grid, so both page arrows show; levels 17 to 19 are open, 20 is the player's.
        ["home"] = new(20, t => { Ui.GameScreen.OnClickBack(); t.Host.Step(5); }, () => Ui.MainScreen.GameObject, new()
        {
            ["BtnSetting"] = OpensSettings,
            ["LevelItem"] = (t, b) =>
            {
                // The level is taken from the pressed button, as the items share one name. The
                // saved level is 20, so an item up to 20 must start its level and one above it
                // must leave the home screen up.
                int level = b.GetComponent<LevelItem>()!.Level;
                bool open = level <= Game.User.LevelNum;
                return () => open
                    ? t.Play.GameState == GameState.Gaming && t.Play.CurrentLevel == level
                    : Ui.MainScreen.GameObject.ActiveSelf && t.Play.GameState == GameState.Hall;
            },
            ["BtnPrevPage"] = (t, b) => { int page = Ui.MainScreen.Page; return () => Ui.MainScreen.Page == page - 1; },
            ["BtnNextPage"] = (t, b) => { int page = Ui.MainScreen.Page; return () => Ui.MainScreen.Page == page + 1; },
            ["BtnPlay"] = (t, b) => () => t.Play.GameState == GameState.Gaming && t.Play.CurrentLevel == 20,
            ["BtnSound"] = (t, b) => Flips(() => Game.User.SoundEnable.Value),
            ["BtnVibrate"] = (t, b) => Flips(() => Game.User.VibratorEnable.Value),
            ["BtnMyLevels"] = (t, b) => () => MyLevelsScreen.Instance is not null,
        }),
        // Five own levels without proofs: a full first page and the arrow to the second.
        ["my levels"] = new(3, t =>
        {
            // Leaves the game first, as the page is opened from the home screen, and writes the
            // files before opening it so that they are there when it lists them. Page counts from
            // 0, so the arrow leads to 1.
            Ui.GameScreen.OnClickBack();
            string folder = Path.Combine(t.DataDir, PlayerLevels.FolderName);
            Directory.CreateDirectory(folder);
            for (int i = 0; i < 5; i++) File.WriteAllText(Path.Combine(folder, $"lot-{i}.json"), TestLevels.Straight);
            Ui.MainScreen.OnClickMyLevels();
            t.Host.Step(5);
        }, () => MyLevelsScreen.Instance!.GameObject, new()
        {
            ["BtnBack"] = (t, b) => () => MyLevelsScreen.Instance is null,
            ["BtnPlay"] = (t, b) => () => t.Play.OwnLevel is not null && t.Play.GameState == GameState.Gaming,
            ["BtnExport"] = (t, b) => () => MyLevelsScreen.Instance!.StatusText.Content.Contains("no proof drive", StringComparison.Ordinal),
            ["BtnDelete"] = (t, b) => () => MyLevelsScreen.Instance!.StatusText.Content.Contains("again", StringComparison.Ordinal),
            ["BtnNextPage"] = (t, b) => () => MyLevelsScreen.Instance!.Page == 1,
        }),
        ["start cover"] = new(3, t => { }, () => Ui.GameScreen.GameObject, s_coverButtons),
        ["driving"] = new(3, StartDriving, () => Ui.GameScreen.GameObject, new()
        {
            ["BtnBack"] = GoesHome,
            ["BtnSetting"] = OpensSettings,
            ["BtnReset"] = Restarts,
            ["BtnSkip"] = ShowsVideo,
        }),
        ["pause"] = new(3, t => { StartDriving(t); Press(t, PadButton.Start); }, () => PausedScreen.Instance!.GameObject, new()
        {
            ["Backdrop"] = (t, b) => () => PausedScreen.Instance is null,
        }),
        ["settings"] = new(3, t => { Ui.ShowSettingScreen(); t.Host.Step(30); }, () => On<SettingScreen>(Ui.Top)!.GameObject, new()
        {
            ["BtnClose"] = ClosesSettings,
            ["BtnOk"] = ClosesSettings,
            ["SoundRow/Switch"] = (t, b) => Flips(() => Game.User.SoundEnable.Value),
            ["MusicRow/Switch"] = (t, b) => Flips(() => Game.User.MusicEnable.Value),
            ["VibrationRow/Switch"] = (t, b) => Flips(() => Game.User.VibratorEnable.Value),
            ["Ghost carRow/Switch"] = (t, b) => Flips(() => Game.User.GhostEnable.Value),
            ["BtnControls"] = (t, b) => () => On<ControlsScreen>(Ui.Top) is not null,
        }),
        ["controls"] = new(3, t =>
        {
            // Goes through the settings, because ClosesControls expects to find them again
            // underneath.
            Ui.ShowSettingScreen();
            t.Host.Step(30);
            On<SettingScreen>(Ui.Top)!.OnClickControls();
            t.Host.Step(30);
            // One key changed first, so the reset has something to undo.
            KeyBindings.Current.Set(GameAction.Gas, Key.W);
        }, () => On<ControlsScreen>(Ui.Top)!.GameObject, new()
        {
            ["BtnClose"] = ClosesControls,
            ["BtnOk"] = ClosesControls,
            ["BtnReset"] = (t, b) => () => KeyBindings.Current[GameAction.Gas] != Key.W,
            // Any key button: the page waits for the key of that row.
            ["Key*"] = (t, b) => () => On<ControlsScreen>(Ui.Top)!.Waiting is { } a && b.GameObject.Name == "Key" + a,
        }),
        ["fail"] = new(3, t =>
        {
            StartDriving(t);
            t.Play.GameFail();
            // Counting down, two seconds in: both choices are up.
            Assert.True(t.Host.RunUntil(() => FailScreen.Instance is { IsCounting: true } f && f.BtnNoThank.ActiveInHierarchy, 6f), "no 'no thanks' on the fail pop-up");
        }, () => FailScreen.Instance!.GameObject, new()
        {
            ["BtnRevive"] = ShowsVideo,
            ["BtnNoThank"] = (t, b) => () => FailScreen.Instance is null && t.Play.GameState == GameState.Gaming,
        }),
        ["coin reward"] = new(3, t =>
        {
            StartDriving(t);
            t.Play.GameSuccess();
            Assert.True(t.Host.RunUntil(() => GameObject.Find("CoinReward") is { } r && r.GetComponent<CoinReward>()!.BtnNoThank.ActiveInHierarchy, 8f), "no coin reward");
            t.Host.Step(60);
        }, () => GameObject.Find("CoinReward")!, new()
        {
            ["BtnGet"] = ShowsVideo,
            ["BtnNoThank"] = (t, b) => { int coins = Game.User.Coins.Value; return () => Game.User.Coins.Value > coins && t.Play.CurrentLevel == 4; },
            ["BtnReplay"] = (t, b) =>
            {
                // Counts requests to view a replay. The handler has to name itself to unsubscribe
                // on the first request, which is why heard is declared before the lambda is
                // assigned.
                int asked = 0;
                Action<ReplayFile>? heard = null;
                heard = _ => { asked++; ReplayViewing.Requested -= heard; };
                ReplayViewing.Requested += heard;
                return () => asked > 0;
            },
        }),
        // Level 5 offers its car.
        ["car reward"] = new(5, t =>
        {
            StartDriving(t);
            t.Play.GameSuccess();
            Assert.True(t.Host.RunUntil(() => GameObject.Find("SkinReward") is { } r && r.GetComponent<SkinReward>()!.BtnNoThank.ActiveInHierarchy, 8f), "no car reward");
        }, () => GameObject.Find("SkinReward")!, new()
        {
            ["BtnGet"] = ShowsVideo,
            ["BtnNoThank"] = (t, b) => () => !t.Play.IsShowingSkinReward,
        }),
        ["shop"] = new(3, OpenShop, () => Shop.GameObject, s_shopButtons),
        // The second window of cars with a locked one chosen: the back arrow and a purchase button show.
        ["shop, a locked car"] = new(3, t =>
        {
            // Moves to the next window before choosing, since the assertion below wants the back
            // arrow. Hidden items are passed over, and First throws if no shown car is locked.
            OpenShop(t);
            Shop.OnClickNext();
            t.Host.Step(5);
            var locked = Shop.ShopItems.First(i => i.GameObject.ActiveSelf && i.Lock.ActiveSelf);
            Shop.CurrentPage!.OnSelect(locked);
            t.Host.Step(5);
            Assert.True(Shop.ArrowLast!.ActiveSelf && (Shop.BtnBuy.ActiveSelf || Shop.BtnVideo.ActiveSelf || Shop.BtnBuyNoMoney.ActiveSelf), "no back arrow or purchase button");
        }, () => Shop.GameObject, s_shopButtons),
        ["shop colours"] = new(3, t => { OpenShop(t); Shop.SetPage(Shop.Pages[1]); t.Host.Step(5); }, () => Shop.GameObject, s_shopButtons),
        ["shop controls"] = new(3, t => { OpenShop(t); Shop.SetPage(Shop.Pages[2]); t.Host.Step(5); }, () => Shop.GameObject, s_shopButtons),
    };

    public static TheoryData<string> Screens() => new(s_screens.Keys);

    /// <summary>
    /// Level and coins go into the preferences and the pad is connected before the game comes up;
    /// then the screen's own setup runs. The 5000 coins are what a purchase has to come out of. The
    /// caller owns the returned host and has to dispose it.
    /// </summary>
    static GameTestHost Open(Screen s)
    {
        var t = new GameTestHost(w =>
        {
            w.Prefs.SetInt("LevelNum", s.Level);
            w.Prefs.SetInt(AttrName.Coins, 5000);
            w.Input.QueuePadConnected(true);
        });
        t.RunUntilReady();
        s.Open(t);
        return t;
    }

    /// <summary>The buttons a finger could use on the screen: on, usable, not a driving control.</summary>
    static List<Button> ButtonsOf(GameObject root)
    {
        var list = new List<Button>();
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.IsActiveAndEnabled && b.IsInteractable() && b.GetComponent<CarControllerButton>() is null) list.Add(b);
        return list;
    }

    /// <summary>
    /// Switches share one name, so the row's name goes in front: the switch in SoundRow becomes
    /// SoundRow/Switch.
    /// </summary>
    static string NameOf(Button b) => b.Transform.Parent is { } p && b.GameObject.Name == "Switch" ? p.GameObject.Name + "/Switch" : b.GameObject.Name;

    /// <summary>
    /// An exact name wins over a star key. KeyGas is not a key itself, so it matches Key* by its
    /// first three letters. Null means the table does not describe the button, which the theory
    /// reports as a failure.
    /// </summary>
    static Effect? EffectOf(Screen s, Button b)
    {
        string name = NameOf(b);
        if (s.Does.TryGetValue(name, out var e)) return e;
        foreach (var (key, effect) in s.Does)
            if (key.EndsWith('*') && name.StartsWith(key[..^1], StringComparison.Ordinal)) return effect;
        return null;
    }

    /// <summary>The d-pad pressed until the ring comes round again: the buttons it stood on, in order.</summary>
    static List<Button> Walk(GameTestHost t)
    {
        var seen = new List<Button>();
        // An upper limit in case the ring never returns to its first button. A ring of 5 closes on
        // the sixth press, within the limit of 7.
        int most = PadFocus.Instance!.Candidates().Count + 2;
        for (int i = 0; i < most; i++)
        {
            Press(t, PadButton.DpadDown);
            var f = PadFocus.Instance!.Focused;
            Assert.NotNull(f);
            if (seen.Count > 0 && ReferenceEquals(f, seen[0])) break;
            seen.Add(f!);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_focus_ring_walks_every_button_in_reading_order_and_A_does_what_a_tap_does(string name)
    {
        var screen = s_screens[name];
        // Only the number outlives the block below: the buttons belong to a game that is disposed
        // at its end.
        int count;
        using (var t = Open(screen))
        {
            var root = screen.Root();
            var buttons = ButtonsOf(root);
            Assert.NotEmpty(buttons);
            var walked = Walk(t);
            foreach (var b in buttons)
                Assert.True(walked.Contains(b), $"{name}: the ring never reaches {NameOf(b)} (walked {string.Join(", ", walked.Select(NameOf))})");
            // Only this screen's buttons (and the ad banner, which is on every screen): nothing under a pop-up.
            foreach (var b in walked)
                Assert.True(b.Transform.IsChildOf(root.Transform) || b.GetComponentInParent<AdOverlay>() is not null, $"{name}: the ring stands on {NameOf(b)}, which is not on this screen");
            // Screen y grows upwards, so the next button should be lower; up to 60 higher still
            // passes as the same row. From 800, a next centre at 850 passes and one at 870 fails.
            // The step from the last button back to the first is not compared.
            for (int i = 1; i < walked.Count; i++)
            {
                Vector2 a = walked[i - 1].GameObject.UIRect().ScreenRect.Center, c = walked[i].GameObject.UIRect().ScreenRect.Center;
                Assert.True(a.Y >= c.Y - 60f, $"{name}: {NameOf(walked[i])} comes after {NameOf(walked[i - 1])}, above it");
            }
            foreach (var b in buttons)
                Assert.True(EffectOf(screen, b) is not null, $"{name}: nothing says what {NameOf(b)} does; add it here");
            count = buttons.Count;
        }

        // Each button in a fresh game: walked to, pressed with A, and it did its job.
        for (int k = 0; k < count; k++)
        {
            // Pressing A may close the screen or leave the level, so no game is used for two
            // buttons. The index finds the same button again because each Open builds the screen
            // the same way.
            using var t = Open(screen);
            var target = ButtonsOf(screen.Root())[k];
            string label = NameOf(target);
            // Enough presses for a whole turn of the ring, so a button it cannot reach ends the
            // loop and fails the next assertion.
            int guard = PadFocus.Instance!.Candidates().Count + 2;
            while (!ReferenceEquals(PadFocus.Instance!.Focused, target) && guard-- > 0) Press(t, PadButton.DpadDown);
            Assert.True(ReferenceEquals(PadFocus.Instance!.Focused, target), $"{name}: could not walk to {label}");
            // Counts the button's own clicks, so the effect can't be credited to some other button
            // or shortcut that A reached.
            int clicks = 0;
            target.OnClick.AddListener(() => clicks++);
            var check = EffectOf(screen, target)!(t, target);
            Press(t, PadButton.A);
            Assert.Equal(1, clicks);
            Assert.True(t.Host.RunUntil(check, 8f), $"{name}: A on {label} did not do its job");
        }
    }
}
