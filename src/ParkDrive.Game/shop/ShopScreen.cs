using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// The shop: tabbed pages of cars, colours of the chosen car and control styles, six slots at a time. Choosing a
/// slot previews the item on the live car (under the garage camera) or on the control preview; owned items
/// become current at once, locked ones are bought with coins or unlocked by rewarded videos.
/// </summary>
public class ShopScreen : Behaviour
{
    /// <summary>Fraction of the screen a finger must travel for a swipe to turn the page.</summary>
    public const float SwipeThreshold = 0.1f;

    public Animator? Anim;
    public RectTransform SteerWheelPreview = null!, GearPreview = null!;
    public RectTransform PageRect = null!;
    public Image GearRailImg = null!, GearStickImg = null!, SteerWheelImg = null!;
    public List<ShopPage> Pages = new();
    ShopPage? m_currentPage;
    public List<Color> TabBgColors = new();
    public Text Title = null!;
    public List<UIShopItem> ShopItems = new();
    public List<GameObject> PagePoints = new();
    public List<GameObject> PageSelectPoints = new();
    public GameObject BtnBuy = null!, BtnBuyNoMoney = null!, BtnVideo = null!;
    public List<Text> BtnBuyCoinTexts = new();
    /// <summary>The paging arrows; each shows only while there is a window to go to.</summary>
    public GameObject? ArrowLast, ArrowNext;
    /// <summary>Tells what a locked item needs ("Watch 2 videos", the price); empty for owned items.</summary>
    public Text? Hint;
    public Animator? HintAnim;
    /// <summary>The page shown first (after the car page, which the colours page reads).</summary>
    public int StartPage;
    /// <summary>A catalogue item to choose on the first page shown (-1: none); a developer aid.</summary>
    public int StartChoice = -1;

    Action<Finger>? m_onSwipe;
    ShopIconStudio? m_studio;
    bool m_closed;

    public ShopPage? CurrentPage => m_currentPage;
    public ShopIconStudio? IconStudio => m_studio;
    public bool IsClosed => m_closed;

    /// <summary>The slot whose <see cref="UIShopItem.IsSelect"/> is set, or null.</summary>
    public UIShopItem? SelectedItem
    {
        get
        {
            for (int i = 0; i < ShopItems.Count; i++)
                if (ShopItems[i].IsSelect && ShopItems[i].GameObject.ActiveSelf) return ShopItems[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        m_onSwipe ??= OnPageSwipe;
        Gestures.OnFingerUp += m_onSwipe;
    }

    protected override void OnDisable()
    {
        if (m_onSwipe is not null && EngineWorld.CurrentOrNull is not null) Gestures.OnFingerUp -= m_onSwipe;
    }

    protected override void Start()
    {
        // Car icons are pictures of the car models taken in a hidden studio; only a window draws them.
        if (!EngineWorld.Current.Headless && GamePlay.Instance is { } play) m_studio = ShopIconStudio.Create(play.ShopCars);
        // The garage camera's anchor rides with the car while the shop is open, so the preview stays framed.
        var garage = GamePlay.Instance?.GarageCamTrans;
        if (garage) garage!.SetFollow(true);
        HideControlsPreview();
        if (Pages.Count > 0) SetPage(Pages[0]);
        if (StartPage > 0 && StartPage < Pages.Count) SetPage(Pages[StartPage]);
        var page = m_currentPage;
        if (page is not null && StartChoice >= 0 && StartChoice < page.ItemCount)
        {
            while (StartChoice >= page.itemStartIdx + ShopPage.SlotsPerPage) page.NextPage();
            page.OnSelect(ShopItems[StartChoice - page.itemStartIdx]);
        }
    }

    protected override void OnDestroy()
    {
        if (m_studio) Destroy(m_studio!.GameObject);
    }

    public void SetPage(ShopPage page)
    {
        if (page == m_currentPage) return;
        m_currentPage = page;
        page.SetActive();
        for (int i = 0; i < Pages.Count; i++)
            if (Pages[i] != page) Pages[i].SetInactive();
    }

    public void OnClickBuy()
    {
        Sfx.Button();
        SelectedItem?.Buy();
    }

    public void OnClickWatchVideo()
    {
        Sfx.Button();
        SelectedItem?.WatchVideo();
    }

    /// <summary>The greyed buy button: points at the missing coins.</summary>
    public void OnClickNoMoney()
    {
        Sfx.Button();
        HintAnim?.Play("Pulse", 0, 0f);
    }

    public void OnClickLast() => m_currentPage?.LastPage();

    public void OnClickNext() => m_currentPage?.NextPage();

    public void OnClickClose()
    {
        if (m_closed) return;
        m_closed = true;
        Sfx.Button();
        Destroy(GameObject);
        var ui = UIManager.Instance;
        if (ui) ui!.GameScreen.OnCloseShop();
        var play = GamePlay.Instance;
        if (play is null) return;
        if (play.GarageCamTrans) play.GarageCamTrans!.SetFollow(false);
        // A previewed car or colour that was not made current gives way to the current one.
        play.OnCarSkinChanged(play.ShopCars.GetCurrent());
        if (play.Car) play.Car!.CarVisual?.SetColour(-1);
    }

    /// <summary>A finger lifted: a long enough swipe that started on the slots turns the page.</summary>
    public void OnPageSwipe(Finger finger)
    {
        if (m_closed || m_currentPage is null) return;
        if (!RectUtility.RectangleContainsScreenPoint(PageRect, finger.StartScreenPosition)) return;
        Vector2 d = finger.NormalizedSwipe;
        if (d.Length() <= SwipeThreshold) return;
        if (d.X > 0f) m_currentPage.LastPage();
        else m_currentPage.NextPage();
    }

    public void ShowControlsPreview()
    {
        SteerWheelPreview.GameObject.SetActive(true);
        GearPreview.GameObject.SetActive(true);
        Anim?.SetBool("page_controls", true);
    }

    public void HideControlsPreview()
    {
        SteerWheelPreview.GameObject.SetActive(false);
        GearPreview.GameObject.SetActive(false);
        Anim?.SetBool("page_controls", false);
    }

    /// <summary>Hides the three purchase buttons (nothing selected, or the selection is owned).</summary>
    public void HidePurchaseButtons()
    {
        BtnBuy.SetActive(false);
        BtnBuyNoMoney.SetActive(false);
        BtnVideo.SetActive(false);
        if (Hint is not null) Hint.Content = "";
    }
}
