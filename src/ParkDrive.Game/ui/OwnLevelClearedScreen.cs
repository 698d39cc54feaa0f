/*
 * Builds the pop-up for a won own level entirely in code and sends the player's choice on to
 * GamePlay. Open creates the object under the given layer, adds backdrop, card, title and two
 * buttons, then starts the opening animation on the card. Each button handler calls GamePlay,
 * which replays the level or returns to the hall; the screen does not close itself here.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using static GGame.UI.Kit.UIWidgets;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The pop-up after a won own level: no coins to collect, just the way on (play it again, or back to the list).</summary>
public sealed class OwnLevelClearedScreen : UISingletonScreen<OwnLevelClearedScreen>
{
    public Text LevelText = null!;
    /// <summary>
    /// Shared by both buttons and not reset, so the first press decides and a later press of either
    /// one does nothing.
    /// </summary>
    bool m_chosen;

    public static OwnLevelClearedScreen Open(Transform layer, string title)
    {
        // A screen that is still alive is handed back as it is, so its old title stays and the new
        // one is ignored. The extra bool test keeps a destroyed instance from being returned.
        if (Instance is { } open && open) return open;
        var go = new GameObject("OwnLevelClearedScreen", layer) { Layer = 5 };
        go.AddComponent<RectTransform>().StretchToParent();
        var screen = go.AddComponent<OwnLevelClearedScreen>();
        var t = go.Transform;
        Backdrop(t);
        Img(t, "Burst", "sunburst", new Color(1, 0.95f, 0.6f, 0.8f), Center, new Vector2(0, 250), new Vector2(1400, 1400));
        var card = Card(t, "Card", new Vector2(880, 980), new Vector2(0, -40), "CLEARED!", UIStyle.Green);
        var ct = card.Transform;
        Img(ct, "Emoji", "emoji_cool", Color.White, Top, new Vector2(0, -230), new Vector2(240, 240));
        screen.LevelText = Label(ct, "LevelText", title, 64f, UIStyle.Navy, Center, new Vector2(0, 10), new Vector2(800, 100));
        Label(ct, "Note", "Your own level: no coins are paid for it.", UIStyle.SmallSize, UIStyle.GreyDark, Center, new Vector2(0, -70), new Vector2(800, 60), false);
        TextButton(ct, "BtnAgain", "PLAY AGAIN", UIStyle.Green, Bottom, new Vector2(0, 250), new Vector2(600, 160), screen.OnClickAgain, "icon_restart", 60f);
        LinkButton(ct, "BtnMyLevels", "Back to My levels", UIStyle.GreyDark, Bottom, new Vector2(0, 95), new Vector2(600, 100), screen.OnClickMyLevels);
        var anim = card.GameObject.AddComponent<Animator>();
        UIAnims.Open(anim, card.Transform, null);
        return screen;
    }

    public void OnClickAgain()
    {
        if (m_chosen) return;
        m_chosen = true;
        Sfx.Button();
        GamePlay.Instance?.Restart();
    }

    public void OnClickMyLevels()
    {
        if (m_chosen) return;
        m_chosen = true;
        Sfx.Button();
        GamePlay.Instance?.EnterHallState();
    }
}
