/*
 * Lays out one row of the player's level list and fills it with whichever level its slot holds.
 * MyLevelsScreen calls Build once per slot and Show on each refresh, and hides the cards of empty
 * slots itself. The buttons look up Level when clicked and pass it to the page's handlers, so one
 * card can serve different levels without being wired again.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using static GGame.UI.Kit.UIWidgets;
using GGame.Editor;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>One level on the My levels page: its cover, name, what it holds, and its buttons.</summary>
public sealed class MyLevelCard : Behaviour
{
    public Image Cover = null!;
    public Text Title = null!, Info = null!;
    public GameObject BtnPlay = null!, BtnExport = null!, BtnDelete = null!;
    public GameObject? BtnEdit;
    public Image DeleteFace = null!;
    MyLevelsScreen m_page = null!;

    public PlayerLevel? Level { get; private set; }

    public static MyLevelCard Build(Transform parent, MyLevelsScreen page, int index, Vector2 pos, Vector2 size)
    {
        var holder = Centered(parent, "LevelCard" + index, Top, pos, size);
        var t = holder.Transform;
        var card = holder.GameObject.AddComponent<MyLevelCard>();
        card.m_page = page;
        Img(t, "Shadow", SpriteRecipes.Panel(size.X, size.Y, 44, UIStyle.Shadow), Color.White, Center, new Vector2(0, -10), size);
        Img(t, "Panel", SpriteRecipes.Panel(size.X, size.Y, 44, UIStyle.Cream, UIStyle.White, 8), Color.White, Center, Vector2.Zero, size);

        // The cover keeps the painted 360:270 shape: a card 265 high gives 231 by 308, so the text
        // starts at 360.
        float coverH = size.Y - 34f, coverW = coverH * LevelCover.Width / LevelCover.Height;
        Img(t, "CoverFrame", SpriteRecipes.Panel(coverW + 12, coverH + 12, 28, UIStyle.Navy), Color.White, Left, new Vector2(20 + coverW * 0.5f, 0), new Vector2(coverW + 12, coverH + 12));
        card.Cover = Img(t, "Cover", null, Color.White, Left, new Vector2(20 + coverW * 0.5f, 0), new Vector2(coverW, coverH));

        // The 110 kept free on the right holds the title clear of the bin, whose left edge is 102
        // from the card's side.
        float textLeft = 26f + coverW + 26f, textW = size.X - textLeft - 110f;
        card.Title = Label(t, "Name", "", 48f, UIStyle.Navy, TopLeft, new Vector2(textLeft + textW * 0.5f, -52), new Vector2(textW, 66), true, TextAnchor.MiddleLeft);
        card.Info = Label(t, "Info", "", 32f, UIStyle.GreyDark, TopLeft, new Vector2(textLeft + (textW + 80f) * 0.5f, -108), new Vector2(textW + 80f, 48), false, TextAnchor.MiddleLeft);

        float x = textLeft;
        card.BtnPlay = CardButton(t, "BtnPlay", "PLAY", UIStyle.Green, ref x, 200f, "icon_play", () => card.Click(page.OnClickPlay));
        if (LevelEditing.Available)
            card.BtnEdit = CardButton(t, "BtnEdit", "EDIT", UIStyle.Blue, ref x, 176f, MyLevelsIcons.Edit, () => card.Click(page.OnClickEdit));
        card.BtnExport = CardButton(t, "BtnExport", "SHARE", UIStyle.Orange, ref x, 196f, MyLevelsIcons.Export, () => card.Click(page.OnClickExport));

        var del = IconButton(t, "BtnDelete", MyLevelsIcons.Trash, UIStyle.Red, TopRight, new Vector2(-58, -58), 88, () => card.Click(page.OnClickDelete));
        card.BtnDelete = del.GameObject;
        card.DeleteFace = del.GameObject.GetComponent<Image>()!;
        return card;
    }

    /// <summary>
    /// Places a button with its left edge at x, then moves x past it and a gap of 14. Without EDIT,
    /// SHARE therefore closes up to PLAY.
    /// </summary>
    static GameObject CardButton(Transform t, string name, string caption, Color color, ref float x, float width, string icon, Action onClick)
    {
        var b = TextButton(t, name, caption, color, BottomLeft, new Vector2(x + width * 0.5f, 66), new Vector2(width, 100), onClick, icon, 40f);
        x += width + 14f;
        return b.GameObject;
    }

    /// <summary>
    /// Before the first Show there is no level, and the click is dropped.
    /// </summary>
    void Click(Action<PlayerLevel> action)
    {
        if (Level is { } l) action(l);
    }

    public void Show(PlayerLevel level, bool confirmingDelete)
    {
        Level = level;
        GameObject.SetActive(true);
        Title.Content = level.Title;
        // A cover needs both the parsed level and its text, since the text names the sprite.
        // Without a parsed level the empty image turns grey.
        Cover.Sprite = level.File is not null && level.Text is not null ? LevelCover.SpriteFor(level.File, level.Text) : null;
        Cover.Color = level.File is not null ? Color.White : UIStyle.GreyDark;
        Info.Content = Describe(level);
        Info.Color = level.Playable ? UIStyle.GreyDark : UIStyle.RedDark;
        BtnPlay.SetActive(level.Playable);
        // Editing asks only for a file that could be parsed, while playing and sharing need
        // Playable; a level with a problem can thus still be opened and mended.
        BtnEdit?.SetActive(level.File is not null);
        BtnExport.SetActive(level.Playable);
        // The bin asks once more before it deletes: darker while it waits for the second tap.
        DeleteFace.Color = confirmingDelete ? new Color(0.55f, 0.55f, 0.6f, 1f) : Color.White;
    }

    /// <summary>
    /// The checks run from worst to best: no parsed file, then a stated problem, then the counts,
    /// as in "3 pieces, 1 coin  -  proved".
    /// </summary>
    static string Describe(PlayerLevel level)
    {
        if (level.File is not { } f) return "Damaged: " + Short(level.Problem);
        if (level.Problem is not null) return "Cannot be played: " + Short(level.Problem);
        int pieces = f.Pieces?.Count ?? 0, coins = f.Coins?.Count ?? 0;
        string what = $"{pieces} piece{(pieces == 1 ? "" : "s")}" + (coins > 0 ? $", {coins} coin{(coins == 1 ? "" : "s")}" : "");
        return what + (level.HasProof ? "  -  proved" : "  -  no proof drive yet");
    }

    static string Short(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "unreadable";
        // The problem names the file first; the card already is the file.
        int colon = s.IndexOf(": ", StringComparison.Ordinal);
        // Only a separator near the start is taken for the file prefix: "lot: no bay" becomes "no
        // bay", while one at position 40 or later stays as part of the message.
        if (colon > 0 && colon < 40) s = s[(colon + 2)..];
        // A cut text is 60 characters long, 59 and the ellipsis.
        return s.Length > 60 ? s[..59] + "…" : s;
    }
}
