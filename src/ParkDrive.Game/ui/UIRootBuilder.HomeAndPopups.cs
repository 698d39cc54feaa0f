/*
 * Assembles the widget trees of the home screen and of the fail, success, pause and settings
 * templates, and wires them to their screen components. Each builder adds the screen component
 * before the widgets, because its methods become their click handlers and its fields are filled as
 * the widgets are made. The home screen is built straight under its parent, while the pop-ups
 * start from Template and are instantiated each time one is shown. Smaller builders make the level
 * tiles, coin counters, video buttons and switch rows. Sibling order matters throughout: what is
 * added later is drawn on top.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Shop;
using GGame.UI.Kit;

namespace GGame.UI;

// The home screen and the pop-up and full-screen templates of the UI root.
public static partial class UIRootBuilder
{
    /// <summary>
    /// Only the columns centre themselves. The first row is fixed at 345, so a fifth row would land
    /// at 345 - 4 * 205 = -475, on the page arrows.
    /// </summary>
    public const int LevelColumns = 4, LevelRows = 4;

    // ---- home --------------------------------------------------------------------------------------

    static MainScreen BuildMainScreen(Transform parent, out CoinUI coinUi)
    {
        var rect = Full(parent, "MainScreen");
        var t = rect.Transform;
        var screen = rect.GameObject.AddComponent<MainScreen>();

        // A light veil over the orbiting car keeps the texts readable.
        var veil = FullImg(t, "Veil", null, new Color(0.04f, 0.10f, 0.22f, 0.35f), false);
        _ = veil;
        ShadowLabel(t, "Title", "PARK DRIVE", 118f, Color.White, Top, new Vector2(0, -200), new Vector2(1000, 160));

        IconButton(t, "BtnSetting", "icon_settings", UIStyle.Blue, TopLeft, new Vector2(95, -95), 124, screen.ClickSetting);
        coinUi = BuildCoinUI(t, TopRight, new Vector2(-190, -95));

        // Level grid on a card with page arrows.
        var cardSize = new Vector2(960, 1020);
        // The tiles, arrows and page number are children of this card, so their positions are
        // relative to it.
        var card = Card(t, "LevelCard", cardSize, new Vector2(0, 75), "LEVELS", UIStyle.Blue);
        float cell = 205f;
        var items = new List<LevelItem>();
        for (int r = 0; r < LevelRows; r++)
            for (int c = 0; c < LevelColumns; c++)
            {
                // Columns are centred and rows run downwards: x is -307.5, -102.5, 102.5 and
                // 307.5, y is 345, 140, -65 and -270.
                var pos = new Vector2((c - (LevelColumns - 1) * 0.5f) * cell, 345f - r * cell);
                // Added row by row, so the list index is r * LevelColumns + c: row 1, column 2 is
                // item 6.
                items.Add(BuildLevelItem(card.Transform, pos));
            }
        screen.LevelItems = items;
        var prev = IconButton(card.Transform, "BtnPrevPage", "icon_arrow_left", UIStyle.Orange, Bottom, new Vector2(-300, 75), 106, screen.OnClickPrevPage);
        var next = IconButton(card.Transform, "BtnNextPage", "icon_arrow_right", UIStyle.Orange, Bottom, new Vector2(300, 75), 106, screen.OnClickNextPage);
        screen.BtnPrevPage = prev.GameObject;
        screen.BtnNextPage = next.GameObject;
        var pagePill = Img(card.Transform, "PagePill", SpriteRecipes.Panel(200, 76, 38, UIStyle.Navy.WithAlpha(0.12f)), Color.White, Bottom, new Vector2(0, 75), new Vector2(200, 76));
        screen.PageText = Label(pagePill.Transform, "PageText", "1", 44f, UIStyle.Navy, Center, Vector2.Zero, new Vector2(200, 76));

        // The player's level and the way to their own levels share the row over PLAY.
        screen.LevelNumText = ShadowLabel(t, "LevelNum", "LEVEL 1", 64f, Color.White, Bottom, new Vector2(-230, 455), new Vector2(460, 90));
        // Comes before the button below, which takes its icon from MyLevelsIcons.
        MyLevelsIcons.Ensure();
        // The level label spans x -460 to 0 and this button 15 to 435, so neither can grow much
        // towards the other. Its lower edge at 402 is just 17 above the top of PLAY.
        TextButton(t, "BtnMyLevels", "MY LEVELS", UIStyle.Purple, Bottom, new Vector2(225, 455), new Vector2(420, 106), screen.OnClickMyLevels, MyLevelsIcons.Edit, 44f);
        TextButton(t, "BtnPlay", "PLAY", UIStyle.Green, Bottom, new Vector2(0, 290), new Vector2(620, 190), screen.OnClickPlay, "icon_play", 82f);

        // Quick switches beside the settings button.
        var sound = IconButton(t, "BtnSound", "icon_sound_on", UIStyle.Purple, TopLeft, new Vector2(235, -95), 110, Noop);
        var soundBtn = sound.GameObject.AddComponent<SoundButton>();
        // Relies on IconButton naming its image child "Icon". The exclamation marks check nothing
        // at run time, so another name would fail right here.
        soundBtn.img = sound.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        soundBtn.onSprite = "icon_sound_on";
        soundBtn.offSprite = "icon_sound_off";
        var vib = IconButton(t, "BtnVibrate", "icon_vibrate_on", UIStyle.Purple, TopLeft, new Vector2(360, -95), 110, Noop);
        var vibBtn = vib.GameObject.AddComponent<VibratorButton>();
        vibBtn.img = vib.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        vibBtn.onSprite = "icon_vibrate_on";
        vibBtn.offSprite = "icon_vibrate_off";
        return screen;
    }

    /// <summary>
    /// Click handler for icon buttons whose added component does the work. SoundButton adds its own
    /// listener in Awake; passing a toggle here as well would flip the sound twice per click and
    /// leave it unchanged.
    /// </summary>
    static void Noop() { }

    /// <summary>
    /// Stacks three faces of the same size, for a done, a current and a locked level, and hands
    /// them to LevelItem as its status objects. All are left active here. The number is added last
    /// so that it is drawn over whichever face shows.
    /// </summary>
    static LevelItem BuildLevelItem(Transform parent, Vector2 pos)
    {
        var size = new Vector2(180, 190);
        // Fully transparent, but it is the click target for the whole 180 by 190 tile, whichever
        // face is active.
        var holder = Img(parent, "LevelItem", null, new Color(1, 1, 1, 0f), Center, pos, size, true);
        var item = holder.GameObject.AddComponent<LevelItem>();
        // A plain button would tint just its own graphic, here the invisible holder; this one
        // tints the active face with its badge and the number.
        var button = holder.GameObject.AddComponent<MultiImageButton>();
        button.Colors = PressColors;
        button.OnClick.AddListener(item.OnClick);

        var done = Img(holder.Transform, "Unlock", "tile_level", UIStyle.Blue, Center, Vector2.Zero, size);
        Img(done.Transform, "Check", SpriteRecipes.Disc(UIStyle.Green), Color.White, TopRight, new Vector2(-12, -12), new Vector2(58, 58));
        Img(done.Transform, "CheckIcon", "icon_check", Color.White, TopRight, new Vector2(-12, -12), new Vector2(40, 40));
        var current = Img(holder.Transform, "New", "tile_level", UIStyle.Orange, Center, Vector2.Zero, size);
        Img(current.Transform, "Star", "icon_star", UIStyle.Gold, TopRight, new Vector2(-10, -10), new Vector2(60, 60));
        var locked = Img(holder.Transform, "Lock", "tile_level", UIStyle.Grey, Center, Vector2.Zero, size);
        Img(locked.Transform, "LockIcon", "icon_lock", new Color(1, 1, 1, 0.85f), Bottom, new Vector2(0, 40), new Vector2(50, 50));

        item.UnlockStatus = done.GameObject;
        item.NewStatus = current.GameObject;
        item.LockStatus = locked.GameObject;
        item.LevelText = Label(holder.Transform, "LevelText", "1", 76f, Color.White, Center, new Vector2(0, 10), size);
        item.LevelTextColorUnlock = Color.White;
        item.LevelTextColorLock = new Color(1f, 1f, 1f, 0.6f);
        return item;
    }

    /// <summary>A coin counter pill: coin icon and the number.</summary>
    public static CoinUI BuildCoinUI(Transform parent, Vector2 anchor, Vector2 pos)
    {
        var pill = Img(parent, "CoinUI", SpriteRecipes.Panel(300, 96, 48, UIStyle.Navy.WithAlpha(0.72f)), Color.White, anchor, pos, new Vector2(300, 96));
        var ui = pill.GameObject.AddComponent<CoinUI>();
        // At 104 the coin is taller than the 96 pill, so it stands out 4 units above and below.
        var icon = Img(pill.Transform, "Icon", "coin", Color.White, Left, new Vector2(20, 0), new Vector2(104, 104));
        ui.Icon = icon.GameObject.AddComponent<Animation>();
        // Positions refer to the centre of a box, so x is the left edge 130 plus half the width,
        // 80. The number runs from 130 to 290 inside the 300 wide pill.
        var num = Label(pill.Transform, "Num", "0", 52f, Color.White, Left, new Vector2(130 + 80, 2), new Vector2(160, 96), true, TextAnchor.MiddleLeft);
        ui.Num = num.GameObject.AddComponent<Animation>();
        ui.CoinNum = num;
        return ui;
    }

    // ---- pop-ups and full screens ------------------------------------------------------------------

    static GameObject Template(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = 5;
        // Stretched, so an instance fills whichever layer it is created under.
        go.AddComponent<RectTransform>().StretchToParent();
        return go;
    }

    /// <summary>
    /// Builds the crash pop-up: a countdown ring with a digit, a revive button paid for by a
    /// rewarded video, and a link that declines.
    /// </summary>
    static GameObject BuildFailScreenTemplate()
    {
        var go = Template("FailScreen");
        var t = go.Transform;
        var screen = go.AddComponent<FailScreen>();
        Backdrop(t);
        var card = Card(t, "Card", new Vector2(900, 1080), new Vector2(0, -20), "CRASHED!", UIStyle.Red);
        var ct = card.Transform;
        screen.Emoji = Img(ct, "Emoji", "emoji_sad", Color.White, Top, new Vector2(0, -230), new Vector2(250, 250));
        screen.EmojiSprites = new List<string> { "emoji_sad", "emoji_dizzy", "emoji_cry" };
        Label(ct, "Question", "Out of hearts! Keep going?", 50f, UIStyle.Navy, Center, new Vector2(0, 150), new Vector2(820, 90));

        // An empty holder that keeps the back ring, the moving ring and the digit on one centre,
        // so they can be moved together.
        var ring = Centered(ct, "Countdown", Center, new Vector2(0, -60), new Vector2(260, 260));
        Img(ring.Transform, "RingBack", "ring", UIStyle.Navy.WithAlpha(0.12f), Center, Vector2.Zero, new Vector2(260, 260));
        var fill = Img(ring.Transform, "Ring", "ring", UIStyle.Orange, Center, Vector2.Zero, new Vector2(260, 260));
        // Drawn as a pie clockwise from the top over a faint ring of the same size: a fill amount
        // of 0.4 covers 144 degrees and the faint ring shows in the rest.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = (int)Origin360.Top;
        fill.FillClockwise = true;
        screen.CountdownProgress = fill;
        screen.CountdownText = Label(ring.Transform, "Digit", "5", 130f, UIStyle.Navy, Center, new Vector2(0, 4), new Vector2(240, 240));
        // The animator sits on the digit, so the pulse scales the digit and leaves the ring at its
        // size.
        screen.CountdownAnim = screen.CountdownText.GameObject.AddComponent<Animator>();
        UIAnims.Pulse(screen.CountdownAnim, screen.CountdownText.Transform, "Scale");

        var revive = TextButton(ct, "BtnRevive", "REVIVE", UIStyle.Green, Bottom, new Vector2(0, 250), new Vector2(640, 180), screen.OnClickVideoRevive, "icon_video", 72f);
        // Called once the button has its icon and caption, because BuildVideoButton collects them
        // as the face.
        screen.VideoButton = BuildVideoButton(revive, AdPlacement.Revive);
        screen.BtnNoThank = LinkButton(ct, "BtnNoThank", "No thanks, restart", UIStyle.GreyDark, Bottom, new Vector2(0, 95), new Vector2(600, 100), screen.OnClickNoThanks).GameObject;
        screen.TouchMask = TouchMask(t);
        screen.CanRevive = true;
        var open = card.GameObject.AddComponent<Animator>();
        UIAnims.Open(open, card.Transform, null);
        return go;
    }

    /// <summary>Turns a button into a rewarded-video button: a shine while a video is ready, a loading line while not.</summary>
    public static VideoButton BuildVideoButton(Button button, AdPlacement placement)
    {
        // Expects a finished button: the children present now become the face, and any added to
        // the button later would be missing from it.
        var video = button.GameObject.AddComponent<VideoButton>();
        video.Placement = placement;
        video.Button = button;
        var shine = Img(button.Transform, "Shine", "glow", new Color(1, 1, 1, 0.35f), Center, Vector2.Zero, button.GameObject.UIRect().SizeDelta * 1.2f);
        // Moved to the front of the child list to be drawn under the icon and caption; where it
        // was added it would cover them.
        shine.Transform.SetAsFirstSibling();
        video.Shine = shine.GameObject;
        // While no video is ready the button itself reads so, over its own face: a tag on its top edge ran over
        // whatever sat above the button (the shop's page dots).
        for (int i = 0; i < button.Transform.ChildCount; i++)
        {
            var child = button.Transform.GetChild(i).GameObject;
            // The shine has its own field and is kept out of the face. The loading panel is made
            // after this loop, so it does not count as face either.
            if (child != video.Shine) video.Face.Add(child);
        }
        var size = button.GameObject.UIRect().SizeDelta;
        // The panel covers the whole button, with corners that follow its height: a 640 by 180
        // button gets 0.3 * 180 = 54.
        var loading = Img(button.Transform, "Loading", SpriteRecipes.Panel((int)size.X, (int)size.Y, (int)(size.Y * 0.3f), UIStyle.Navy), Color.White, Center, Vector2.Zero, size);
        // The text shrinks on low buttons and is capped at 44: a height of 100 gives 34, while 180
        // would give 61.2 and gets 44.
        Label(loading.Transform, "Text", "Loading video...", MathF.Min(44f, size.Y * 0.34f), Color.White, Center, Vector2.Zero, size, false);
        video.Loading = loading.GameObject;
        // Starts hidden, so the button shows its normal face until VideoButton decides otherwise.
        loading.GameObject.SetActive(false);
        return video;
    }

    static GameObject BuildSuccScreenTemplate()
    {
        var go = Template("SuccScreen");
        var t = go.Transform;
        var screen = go.AddComponent<SuccScreen>();
        Backdrop(t);
        // Added before the card, so the rays lie behind it; at 1400 they reach out beyond the 880
        // by 900 card.
        Img(t, "Burst", "sunburst", new Color(1, 0.95f, 0.6f, 0.8f), Center, new Vector2(0, 250), new Vector2(1400, 1400));
        var card = Card(t, "Card", new Vector2(880, 900), new Vector2(0, -40), "COMPLETE!", UIStyle.Green);
        var ct = card.Transform;
        screen.Emoji = Img(ct, "Emoji", "emoji_happy", Color.White, Top, new Vector2(0, -230), new Vector2(260, 260));
        // SuccScreen.Start picks one of these at random; with an empty list the happy face set
        // above would stay.
        screen.EmojiSprites = new List<string> { "emoji_happy", "emoji_cool", "emoji_stars" };
        // SuccScreen.Start overwrites this text with the current level.
        screen.LevelText = Label(ct, "LevelText", "LEVEL 1", 80f, UIStyle.Navy, Center, new Vector2(0, -20), new Vector2(800, 120));
        // Wired to ClickNextLevel and not to NextLevel, which would pass over the interstitial.
        TextButton(ct, "BtnNext", "NEXT", UIStyle.Green, Bottom, new Vector2(0, 170), new Vector2(600, 180), screen.ClickNextLevel, "icon_play", 72f);
        screen.TouchMask = TouchMask(t);
        // The mask is added after the card and lies over it, so it has to start switched off for
        // NEXT to be reachable.
        screen.TouchMask.SetActive(false);
        var open = card.GameObject.AddComponent<Animator>();
        UIAnims.Open(open, card.Transform, null);
        return go;
    }

    static GameObject BuildPausedScreenTemplate()
    {
        var go = Template("PausedScreen");
        var t = go.Transform;
        var screen = go.AddComponent<PausedScreen>();
        var bg = FullImg(t, "Backdrop", null, UIStyle.Dim.WithAlpha(0.7f), true);
        // The full-screen backdrop is the button, which makes a tap anywhere count; the disc and
        // icon further down have no handler. UIManager calls the same OnClick for Escape.
        var button = bg.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(screen.OnClick);
        // Title and line above the play disc: below it they ran over the lever and the hints of the dimmed screen.
        ShadowLabel(t, "Title", "PAUSED", 140f, Color.White, Center, new Vector2(0, 420), new Vector2(1000, 200));
        ShadowLabel(t, "Hint", "Tap anywhere to continue", UIStyle.BodySize, Color.White, Center, new Vector2(0, 270), new Vector2(1000, 90));
        Img(t, "PlayDisc", SpriteRecipes.RoundButton(UIStyle.Green), Color.White, Center, new Vector2(0, 20), new Vector2(300, 318));
        Img(t, "PlayIcon", "icon_play", Color.White, Center, new Vector2(8, 30), new Vector2(150, 150));
        return go;
    }

    static GameObject BuildSettingScreenTemplate()
    {
        var go = Template("SettingScreen");
        var t = go.Transform;
        var screen = go.AddComponent<SettingScreen>();
        Backdrop(t);
        var card = Card(t, "Card", new Vector2(880, 1260), new Vector2(0, 40), "SETTINGS", UIStyle.Blue);
        var ct = card.Transform;
        IconButton(ct, "BtnClose", "icon_close", UIStyle.Red, TopRight, new Vector2(-10, 10), 120, screen.OnClickClose);

        // The rows are 170 high and 180 apart, from 410 down to -130, which leaves gaps of 10. The
        // keyboard card starts 10 below the last row, so a fifth switch needs a taller card or a
        // new layout.
        BuildSwitchRow(ct, "Sound", 410f, "icon_sound_on", screen.OnClickSoundButton, out screen.SoundImage, out screen.SoundAnim);
        screen.SoundOnSprite = "icon_sound_on";
        screen.SoundOffSprite = "icon_sound_off";
        // The music sprites are not set here, because SettingScreen already defaults to
        // icon_music_on and icon_music_off.
        BuildSwitchRow(ct, "Music", 230f, "icon_music_on", screen.OnClickMusicButton, out var musicImage, out var musicAnim);
        screen.MusicImage = musicImage;
        screen.MusicAnim = musicAnim;
        BuildSwitchRow(ct, "Vibration", 50f, "icon_vibrate_on", screen.OnClickVibratorButton, out screen.VibratorImage, out screen.VibratorAnim);
        screen.VibratorOnSprite = "icon_vibrate_on";
        screen.VibratorOffSprite = "icon_vibrate_off";
        // The icon is discarded: the ghost has no on and off sprites, and only its switch shows
        // the state.
        BuildSwitchRow(ct, "Ghost car", -130f, "icon_play", screen.OnClickGhostButton, out _, out screen.GhostAnim);
        var help = KeyboardHelp.Build(ct, new Vector2(0, -315), new Vector2(760, 180), new Color(0.9f, 0.93f, 0.98f, 1f), UIStyle.Navy);
        // The keyboard card opens the controls page, where the keys are changed.
        help.GameObject.Name = "BtnControls";
        // Without this the panel would let clicks through and the button added below would not
        // react.
        help.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var change = help.GameObject.AddComponent<MultiImageButton>();
        change.TargetGraphic = help.GameObject.GetComponent<Image>();
        change.Colors = PressColors;
        change.OnClick.AddListener(screen.OnClickControls);
        // Relies on KeyboardHelp.Build making a child named "Title"; another name there would fail
        // here while the template is built.
        help.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Content = KeyboardHelp.Title + "  -  TAP TO CHANGE";
        // Shares its handler with the close button. The switches write to Game.User as they are
        // clicked, so there is nothing to confirm or to cancel.
        TextButton(ct, "BtnOk", "OK", UIStyle.Green, Bottom, new Vector2(0, 100), new Vector2(420, 150), screen.OnClickClose);
        var open = card.GameObject.AddComponent<Animator>();
        UIAnims.Open(open, card.Transform, null);
        // The card holds game time still, so it animates on real time.
        open.UnscaledTime = true;
        return go;
    }

    /// <summary>
    /// Builds one settings row and hands back the two parts the screen drives: the icon, whose
    /// sprite it swaps, and the animator, on which it plays "On" or "Off". The row is drawn
    /// switched on; SettingScreen.OnEnable jumps it to the stored state.
    /// </summary>
    static void BuildSwitchRow(Transform card, string caption, float y, string icon, Action onClick, out Image iconImage, out Animator anim)
    {
        // The object name comes from the caption, so a new caption also renames the row.
        var row = Centered(card, caption + "Row", Center, new Vector2(0, y), new Vector2(760, 170));
        var disc = Img(row.Transform, "IconDisc", SpriteRecipes.Disc(UIStyle.Purple), Color.White, Left, new Vector2(80, 0), new Vector2(130, 130));
        iconImage = Img(disc.Transform, "Icon", icon, Color.White, Center, Vector2.Zero, new Vector2(84, 84));
        // The left edge 175 plus half the width, 170. The label ends at 515 and the switch starts
        // at 530, so a longer caption needs a smaller font.
        Label(row.Transform, "Label", caption, 58f, UIStyle.Navy, Left, new Vector2(175 + 170, 0), new Vector2(340, 120), true, TextAnchor.MiddleLeft);
        // The button goes on the track alone; a tap on the caption or icon does not flip the
        // switch.
        var track = Img(row.Transform, "Switch", "switch_track", UIStyle.Green, Right, new Vector2(-120, 0), new Vector2(220, 110), true);
        var button = track.GameObject.AddComponent<Button>();
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        // The same 55 as the travel given to UIAnims.Switch below; keep them equal. The 96 wide
        // knob then ends at 103, 7 short of the edge of the track.
        var knob = Img(track.Transform, "Knob", "switch_knob", Color.White, Center, new Vector2(55, 0), new Vector2(96, 96));
        anim = track.GameObject.AddComponent<Animator>();
        UIAnims.Switch(anim, track, knob.Transform, UIStyle.Green, UIStyle.Grey, 55f);
        // SettingScreen holds the game while it is open, so on game time the knob would not move.
        anim.UnscaledTime = true;
    }
}
