using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>
/// The home screen: the player's level, a play button and a paged grid of level buttons that opens on the
/// page holding the player's level.
/// </summary>
public class MainScreen : Behaviour
{
    public Text LevelNumText = null!;
    public Text? PageText;
    public List<LevelItem> LevelItems = new();
    public GameObject? BtnPrevPage;
    public GameObject? BtnNextPage;
    int m_page = -1;

    public int Page => m_page;
    public int LevelsPerPage => Math.Max(1, LevelItems.Count);

    /// <summary>Pages reach one page past the player's, so the next levels can be seen locked.</summary>
    public int LastPage => PageOf(Game.User.LevelNum) + 1;

    public int PageOf(int level) => Math.Max(0, level - 1) / LevelsPerPage;

    protected override void OnEnable()
    {
        int lv = Game.User.LevelNum;
        LevelNumText.Content = "LEVEL " + lv;
        ShowPage(PageOf(lv));
    }

    public void ShowPage(int page)
    {
        page = Math.Clamp(page, 0, LastPage);
        m_page = page;
        int first = page * LevelsPerPage + 1;
        for (int i = 0; i < LevelItems.Count; i++) LevelItems[i].Reset(first + i);
        if (PageText is not null) PageText.Content = (page + 1).ToString();
        BtnPrevPage?.SetActive(page > 0);
        BtnNextPage?.SetActive(page < LastPage);
    }

    public void OnClickPrevPage()
    {
        Sfx.Button();
        ShowPage(m_page - 1);
    }

    public void OnClickNextPage()
    {
        Sfx.Button();
        ShowPage(m_page + 1);
    }

    public void ClickSetting()
    {
        Sfx.Button();
        UIManager.Instance?.ShowSettingScreen();
    }

    public void OnClickPlay()
    {
        Sfx.Button();
        OnClickLevel(Game.User.LevelNum);
    }

    /// <summary>The player's own levels.</summary>
    public void OnClickMyLevels()
    {
        Sfx.Button();
        var ui = UIManager.Instance;
        if (ui) MyLevelsScreen.Open(ui!.Top);
    }

    public void OnClickLevel(int lv)
    {
        if (Game.User.LevelNum < lv) return;
        GamePlay.Instance?.Play(lv);
    }
}
