/*
 * Runs the page that lists the player's own levels and keeps it in step with their folder. Open
 * creates the screen, gives it a store, builds a fixed set of cards and forces the first Rescan;
 * from then on Update looks at the folder about once a second. Rescan reloads the list and Refresh
 * copies the current page of it into the cards, so code that changes m_page or m_deleteId must
 * call Refresh, directly or through Rescan. Update also runs deferred work and lets a delete
 * request lapse.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using static GGame.UI.Kit.UIWidgets;
using GGame.Advertising;
using GGame.Editor;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>
/// The My levels page, over the home screen: the player's own levels with their covers, four to a page, each with
/// PLAY, EDIT (where the window has the editor), SHARE (export to one file) and delete; NEW LEVEL opens the editor on a
/// fresh level. The list follows the folder, so a level saved in the editor shows up while the page is open.
/// </summary>
public sealed class MyLevelsScreen : UISingletonScreen<MyLevelsScreen>
{
    public const int PerPage = 4;
    const float CardHeight = 265f, CardGap = 20f, ListTop = -330f;

    public readonly List<MyLevelCard> Cards = new();
    public GameObject EmptyCard = null!;
    public GameObject? BtnNew;
    public GameObject BtnPrev = null!, BtnNext = null!, Pager = null!;
    public Text PageText = null!;
    public Text StatusText = null!;

    PlayerLevels m_store = null!;
    List<PlayerLevel> m_levels = new();
    int m_page;
    long m_signature = -1;
    float m_nextScan;
    /// <summary>
    /// Id of the level whose bin was tapped once, or null; it lapses when unscaled time passes
    /// m_deleteUntil.
    /// </summary>
    string? m_deleteId;
    float m_deleteUntil;
    Action? m_deferred;
    int m_deferFrames;

    public IReadOnlyList<PlayerLevel> Levels => m_levels;
    public int Page => m_page;
    /// <summary>
    /// Rounds up and never falls below one: 0 and 4 levels give 1 page, 5 give 2. The clamps on
    /// m_page rely on that minimum.
    /// </summary>
    public int PageCount => Math.Max(1, (m_levels.Count + PerPage - 1) / PerPage);
    public PlayerLevels Store => m_store;

    /// <summary>Opens the page on <paramref name="layer"/> (the screen manager's Top), or returns the one open.</summary>
    public static MyLevelsScreen Open(Transform layer)
    {
        // Besides the null test, the screen must also pass its own conversion to bool before it is
        // reused.
        if (Instance is { } open && open) return open;
        // The icon names are constants, and reading a constant does not run the static constructor
        // that registers the icons. This call does, so it comes before Build uses the names.
        MyLevelsIcons.Ensure();
        var go = new GameObject("MyLevelsScreen", layer) { Layer = 5 };
        go.AddComponent<RectTransform>().StretchToParent();
        var screen = go.AddComponent<MyLevelsScreen>();
        // Rescan and Update read the store, so it has to be set before either runs.
        screen.m_store = new PlayerLevels(EngineWorld.Current.DataDir);
        Build(screen, go.Transform);
        screen.Rescan(force: true);
        return screen;
    }

    static void Build(MyLevelsScreen s, Transform t)
    {
        // A page of its own: the home screen does not show through.
        FullImg(t, "Backdrop", null, Color.Hex("#16213A"), true);
        Img(t, "Burst", "sunburst", new Color(0.45f, 0.7f, 1f, 0.12f), Top, new Vector2(0, -160), new Vector2(1500, 1500));
        IconButton(t, "BtnBack", "icon_arrow_left", UIStyle.Blue, TopLeft, new Vector2(95, -95), 124, s.OnClickBack);
        ShadowLabel(t, "Title", "MY LEVELS", UIStyle.TitleSize, Color.White, Top, new Vector2(0, -100), new Vector2(700, 140));
        if (LevelEditing.Available)
            s.BtnNew = TextButton(t, "BtnNew", "NEW LEVEL", UIStyle.Green, Top, new Vector2(0, -240), new Vector2(560, 120), s.OnClickNew, MyLevelsIcons.Plus, 52f).GameObject;

        for (int i = 0; i < PerPage; i++)
        {
            // ListTop is the upper edge of the first card while y is a centre: the first lies at
            // -462.5, the second 285 lower at -747.5.
            float y = ListTop - CardHeight * 0.5f - i * (CardHeight + CardGap);
            s.Cards.Add(MyLevelCard.Build(t, s, i, new Vector2(0, y), new Vector2(1000, CardHeight)));
        }

        var empty = Card(t, "EmptyCard", new Vector2(900, 760), new Vector2(0, 40), "NO LEVELS YET", UIStyle.Purple);
        Img(empty.Transform, "Icon", SpriteRecipes.Disc(UIStyle.Purple), Color.White, Top, new Vector2(0, -250), new Vector2(190, 190));
        Img(empty.Transform, "IconMark", MyLevelsIcons.Edit, Color.White, Top, new Vector2(0, -250), new Vector2(110, 110));
        string how = LevelEditing.Available
            ? "Make a level of your own with NEW LEVEL: the editor opens beside the game. Win it there (F5) and record the drive (F6), and you can share it."
            : "Levels you make in the level editor (--edit) are kept here. Win one there (F5) and record the drive (F6), and you can share it.";
        Label(empty.Transform, "Text", how, UIStyle.BodySize, UIStyle.Navy, Center, new Vector2(0, -150), new Vector2(780, 380), false);
        s.EmptyCard = empty.GameObject;

        s.BtnPrev = IconButton(t, "BtnPrevPage", "icon_arrow_left", UIStyle.Orange, Bottom, new Vector2(-300, 400), 106, s.OnClickPrevPage).GameObject;
        s.BtnNext = IconButton(t, "BtnNextPage", "icon_arrow_right", UIStyle.Orange, Bottom, new Vector2(300, 400), 106, s.OnClickNextPage).GameObject;
        var pill = Img(t, "PagePill", SpriteRecipes.Panel(240, 80, 40, Color.White.WithAlpha(0.16f)), Color.White, Bottom, new Vector2(0, 400), new Vector2(240, 80));
        s.Pager = pill.GameObject;
        s.PageText = Label(pill.Transform, "PageText", "1 / 1", 44f, Color.White, Center, Vector2.Zero, new Vector2(240, 80));
        s.StatusText = Label(t, "Status", "", 36f, Color.White.WithAlpha(0.85f), Bottom, new Vector2(0, 262), new Vector2(1000, 130), false);
    }

    /// <summary>The line under the list when nothing else is said: how a shared level comes in.</summary>
    public static string ImportHint => LevelEditing.Available
        ? "To import a shared level, drop its .pdlevel file on this window."
        : "To import a shared level: --import-level FILE.pdlevel";

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        // The count goes from 2 to 1 on one update, and the work runs on the next. The field is
        // cleared before the call, so work that throws is not run again and work that defers
        // something new keeps it.
        if (m_deferred is not null && --m_deferFrames <= 0)
        {
            var run = m_deferred;
            m_deferred = null;
            run();
        }
        // The confirmation has run out; Refresh gives the bin its normal colour back.
        if (m_deleteId is not null && now > m_deleteUntil)
        {
            m_deleteId = null;
            Refresh();
        }
        if (now >= m_nextScan)
        {
            m_nextScan = now + 1f;
            Rescan(force: false);
        }
    }

    /// <summary>Reads the folder again when it changed (a level saved in the editor, an import, a delete).</summary>
    public void Rescan(bool force)
    {
        // The signature is taken before the list is read, so a file that changes in between shows
        // up as a difference at the next scan.
        long sig = Signature(m_store.Folder);
        if (!force && sig == m_signature) return;
        m_signature = sig;
        m_levels = m_store.List();
        // The list may have shrunk: deleting the only level on page 3 moves the view to page 2.
        m_page = Math.Clamp(m_page, 0, PageCount - 1);
        Refresh();
    }

    /// <summary>
    /// Folds name, write time and length of each file directly in the folder into one number, so
    /// adding, saving, renaming or removing a file is expected to change it. A missing folder gives
    /// 0 and a failed read -2 instead of an exception. String hashes differ between runs, so the
    /// value must not be stored.
    /// </summary>
    static long Signature(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return 0;
            long sig = 17;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
                sig = unchecked(sig * 31 + f.Name.GetHashCode(StringComparison.Ordinal) + f.LastWriteTimeUtc.Ticks + f.Length);
            return sig;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -2; }
    }

    void Refresh()
    {
        int first = m_page * PerPage;
        for (int i = 0; i < Cards.Count; i++)
        {
            int k = first + i;
            // The pending delete is matched by Id, because a rescan replaces the list it was
            // chosen from.
            if (k < m_levels.Count) Cards[i].Show(m_levels[k], m_deleteId == m_levels[k].Id);
            else Cards[i].GameObject.SetActive(false);
        }
        EmptyCard.SetActive(m_levels.Count == 0);
        bool pages = PageCount > 1;
        Pager.SetActive(pages);
        BtnPrev.SetActive(pages && m_page > 0);
        BtnNext.SetActive(pages && m_page < PageCount - 1);
        PageText.Content = $"{m_page + 1} / {PageCount}";
        // The hint only fills an empty line, so a message already there outlives the refresh.
        if (StatusText.Content.Length == 0) StatusText.Content = ImportHint;
    }

    /// <summary>Says something on the page's status line (and as a toast).</summary>
    public void Say(string text)
    {
        StatusText.Content = text;
        ToastMessage.Instance.showToastOnUiThread(text);
    }

    /// <summary>Runs <paramref name="work"/> two frames from now, so the line saying it is under way is drawn first.</summary>
    void Defer(string saying, Action work)
    {
        StatusText.Content = saying;
        m_deferred = work;
        m_deferFrames = 2;
    }

    // ---- buttons -------------------------------------------------------------------------------

    public void OnClickBack()
    {
        Sfx.Button();
        Destroy(GameObject);
    }

    public void OnClickNew()
    {
        Sfx.Button();
        string path = m_store.NewLevelPath();
        // Nothing is added to the list here; the level appears once its file is in the folder and
        // a scan finds it.
        if (LevelEditing.Request(path)) StatusText.Content = "The editor is opening on a new level. Save it there (Ctrl+S) and it shows here.";
    }

    public void OnClickPrevPage()
    {
        Sfx.Button();
        m_page = Math.Max(0, m_page - 1);
        Refresh();
    }

    public void OnClickNextPage()
    {
        Sfx.Button();
        m_page = Math.Min(PageCount - 1, m_page + 1);
        Refresh();
    }

    public void OnClickPlay(PlayerLevel level)
    {
        Sfx.Button();
        var play = GamePlay.Instance;
        if (play is null) return;
        // The page closes only when play has started; on failure it stays open with the reason on
        // the status line.
        if (!play.PlayOwnLevel(level, out string error)) { Say($"\"{level.Title}\" cannot be played: {error}"); return; }
        Destroy(GameObject);
    }

    public void OnClickEdit(PlayerLevel level)
    {
        Sfx.Button();
        if (LevelEditing.Request(level.Path)) StatusText.Content = $"\"{level.Title}\" is open in the editor; what you save there shows here.";
    }

    public void OnClickExport(PlayerLevel level)
    {
        Sfx.Button();
        Defer($"Checking the proof drive of \"{level.Title}\"...", () =>
        {
            var r = m_store.Export(level);
            Say(r.Message);
        });
    }

    public void OnClickDelete(PlayerLevel level)
    {
        Sfx.Button();
        // The first tap only marks the level, and a tap on another card's bin moves the mark
        // there. Marked at 10.0 seconds, a second tap at 13 deletes; once an update past 14 has
        // cleared the mark, a tap starts over.
        if (m_deleteId != level.Id)
        {
            m_deleteId = level.Id;
            m_deleteUntil = Time.UnscaledTime + 4f;
            StatusText.Content = $"Tap the bin again to delete \"{level.Title}\".";
            Refresh();
            return;
        }
        m_deleteId = null;
        if (m_store.Delete(level, out string error)) Say($"Deleted \"{level.Title}\".");
        else Say($"\"{level.Title}\" could not be deleted: {error}");
        // Forced because a failed delete can leave the signature unchanged, and the bin must still
        // lose its waiting colour.
        Rescan(force: true);
    }

    /// <summary>An import finished elsewhere (a file dropped on the window): say how it went and show the level.</summary>
    public void Imported(LevelFileResult result)
    {
        Say(result.Ok ? result.Message + ": it is first in the list." : "Not imported: " + result.Message);
        if (!result.Ok) return;
        // Rescan draws the page m_page names, so the first page is chosen before it.
        m_page = 0;
        Rescan(force: true);
    }
}
