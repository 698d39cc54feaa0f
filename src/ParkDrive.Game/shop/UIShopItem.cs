using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Advertising;
using GGame.Analytics;
using GGame.Play;
using GGame.UI;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// One shop slot: the item's picture, price and badges (selected, current, locked, videos watched). Buying and
/// video unlocks go through here.
/// </summary>
public class UIShopItem : Behaviour
{
    public enum ShopType { Car = 0, Control = 1, Colour = 2 }

    /// <summary>A press that travelled this far (reference units) was a swipe, not a choice.</summary>
    public const float TapSlop = 40f;

    public Image Icon = null!;
    public GameObject SelectFrame = null!, CurrentIcon = null!, Ad = null!, Lock = null!;
    public Text AdText = null!;
    /// <summary>The price under a locked coin item.</summary>
    public GameObject? PriceTag;
    public Text? PriceText;
    /// <summary>The item's name under its picture.</summary>
    public Text? NameText;

    ShopCars? m_ShopCars;
    ShopCarData? m_ShopCarData;
    ShopControls? m_ShopControls;
    ShopControlData? m_ShopControlData;
    ShopColourData? m_ShopColourData;
    ShopType m_type;
    ShopPage? m_page;
    ShopItemData? m_ShopItemData;
    public bool IsSelect;
    ShopData? m_ShopData;

    public ShopType Type => m_type;
    /// <summary>A colour of a car the player does not own: it can be looked at on the car, not bought or chosen.</summary>
    public bool IsLockedBehindCar => m_type == ShopType.Colour && m_ShopCarData is { Lock: true };
    public ShopItemData? ItemData => m_ShopItemData;
    public int Index => m_ShopItemData?.Index ?? -1;
    ShopScreen Shop => m_page!.Shop;

    public void SetData(ShopPage page, ShopCars cars, ShopCarData car)
    {
        m_type = ShopType.Car;
        m_page = page;
        m_ShopCars = cars;
        m_ShopCarData = car;
        m_ShopItemData = car;
        m_ShopData = cars;
        m_ShopColourData = null;
        m_ShopControlData = null;
        Icon.Sprite = car.Icon;
        Icon.Color = Color.White;
        if (NameText is not null) NameText.Content = car.Name;
        Refresh();
    }

    public void SetData(ShopPage page, ShopControls controls, ShopControlData control)
    {
        m_type = ShopType.Control;
        m_page = page;
        m_ShopControls = controls;
        m_ShopControlData = control;
        m_ShopItemData = control;
        m_ShopData = controls;
        m_ShopCarData = null;
        m_ShopColourData = null;
        Icon.Sprite = control.SteerWheel;
        Icon.Color = Color.White;
        if (NameText is not null) NameText.Content = control.Name;
        Refresh();
    }

    public void SetData(ShopPage page, ShopCars cars, ShopCarData car, ShopColourData colour)
    {
        m_type = ShopType.Colour;
        m_page = page;
        m_ShopCars = cars;
        m_ShopCarData = car;
        m_ShopColourData = colour;
        m_ShopItemData = colour;
        m_ShopData = cars;
        m_ShopControlData = null;
        // The swatch is painted from the body colour itself, so it always matches the car.
        Icon.Sprite = ShopSprites.Swatch(colour.BodyColor);
        Icon.Color = Color.White;
        if (NameText is not null) NameText.Content = "";
        Refresh();
    }

    public void OnClick()
    {
        if (m_page is null || m_ShopItemData is null) return;
        if (WasSwipe()) return;
        Sfx.Button();
        m_page.OnSelect(this);
    }

    // The click comes before the swipe is seen; a press that travelled was meant to turn the page.
    static bool WasSwipe()
    {
        var pointer = EngineWorld.Current.GetSystem<UISystem>().GetPointer(0);
        return pointer is not null && pointer.IsPressed && (pointer.Position - pointer.PressPosition).Length() > TapSlop;
    }

    public void Refresh()
    {
        var d = m_ShopItemData!;
        bool behindCar = IsLockedBehindCar;
        // A car not owned has no colour in use: the mark would sit beside the lock.
        SetCurrent(d.Used && !behindCar);
        SetSelect(m_page!.SelectedItemIdx == d.Index);
        SetLock(d.Lock || behindCar);
        Ad.SetActive(d.WatchVideo && d.Lock && !behindCar);
        AdText.Content = VideoText(d);
        RefreshPrice();
    }

    public static string VideoText(ShopItemData d) => d.VideoWatched + "/" + d.VideoCount;

    void RefreshPrice()
    {
        var d = m_ShopItemData!;
        bool show = d.Lock && !d.WatchVideo && d.Coin > 0 && !IsLockedBehindCar;
        PriceTag?.SetActive(show);
        // The price takes the name's place under a locked item.
        NameText?.GameObject.SetActive(!show);
        if (show && PriceText is not null) PriceText.Content = d.Coin.ToString();
    }

    public void SetCurrent(bool b)
    {
        CurrentIcon.SetActive(b);
        if (b && m_type == ShopType.Control)
        {
            var ui = UIManager.Instance;
            if (ui) ui!.GameScreen.ResetControl();
        }
    }

    public void SetLock(bool b)
    {
        Lock.SetActive(b);
        if (!b)
        {
            Ad.SetActive(false);
            PriceTag?.SetActive(false);
            NameText?.GameObject.SetActive(true);
        }
    }

    public void RefreshCurrent()
    {
        if (m_ShopItemData is not null) SetCurrent(m_ShopItemData.Used && !IsLockedBehindCar);
    }

    public void SetSelect(bool sel)
    {
        IsSelect = sel;
        SelectFrame.SetActive(sel);
        if (!sel || m_ShopItemData is null) return;
        var d = m_ShopItemData;
        Preview();
        var shop = Shop;
        shop.BtnBuyNoMoney.SetActive(false);
        if (IsLockedBehindCar)
        {
            // The colour is shown on the car, but it belongs to a car that has to be unlocked first.
            shop.BtnBuy.SetActive(false);
            shop.BtnVideo.SetActive(false);
            if (shop.Hint is not null) shop.Hint.Content = "Unlock the " + m_ShopCarData!.Name + " first";
            return;
        }
        if (!d.Lock)
        {
            shop.BtnBuy.SetActive(false);
            shop.BtnVideo.SetActive(false);
            if (shop.Hint is not null) shop.Hint.Content = "";
            SetCurrent(d.Index);
            return;
        }
        if (d.WatchVideo)
        {
            shop.BtnBuy.SetActive(false);
            shop.BtnVideo.SetActive(true);
            if (shop.Hint is not null) shop.Hint.Content = VideoHint(d);
            return;
        }
        shop.BtnVideo.SetActive(false);
        string price = d.Coin.ToString();
        for (int i = 0; i < shop.BtnBuyCoinTexts.Count; i++) shop.BtnBuyCoinTexts[i].Content = price;
        bool enough = Game.User.Coins.Value >= d.Coin;
        shop.BtnBuy.SetActive(enough);
        shop.BtnBuyNoMoney.SetActive(!enough);
        if (shop.Hint is not null) shop.Hint.Content = enough ? "" : "Need " + (d.Coin - Game.User.Coins.Value) + " more coins";
    }

    static string VideoHint(ShopItemData d)
    {
        int left = d.VideoCount - d.VideoWatched;
        return left <= 1 ? "Watch 1 video to unlock" : "Watch " + left + " videos to unlock";
    }

    void Preview()
    {
        var play = GamePlay.Instance;
        switch (m_type)
        {
            case ShopType.Car:
                play?.OnCarSkinChanged(Index);
                break;
            case ShopType.Colour:
                if (play is not null && play.Car) play.Car!.CarVisual?.SetColour(Index);
                break;
            case ShopType.Control:
                var shop = Shop;
                var c = m_ShopControlData!;
                shop.GearRailImg.Sprite = c.GearRail;
                shop.GearStickImg.Sprite = c.GearStick;
                shop.SteerWheelImg.Sprite = c.SteerWheel;
                break;
        }
    }

    /// <summary>Makes the item the current one of its list and saves the choice, so it outlives a restart.</summary>
    public void SetCurrent(int idx)
    {
        if (m_type == ShopType.Colour) m_ShopCarData!.SetCurrentColour(idx);
        else m_ShopData!.SetCurrent(idx);
        m_ShopData!.Save();
        m_page!.RefreshCurrentMarks();
    }

    public void Buy()
    {
        var d = m_ShopItemData;
        if (d is null || !d.Lock || d.WatchVideo || IsLockedBehindCar) return;
        var coins = Game.User.Coins;
        if (coins.Value < d.Coin) return;
        // Coins and ownership change in the same frame: the store writes both in one atomic save at its end.
        coins.Add(-d.Coin);
        d.Lock = false;
        m_ShopData!.Save();
        SetLock(false);
        SetCurrent(d.Index);
        Shop.HidePurchaseButtons();
        switch (m_type)
        {
            case ShopType.Car: GAWrapper.PE_ShopGetCar(d.Index); break;
            case ShopType.Control:
                GAWrapper.PE_ShopGetControl(d.Index);
                GAWrapper.RE_ShopGoldBuySteerWheel(d.Index, d.Coin);
                break;
            case ShopType.Colour: GAWrapper.PE_ShopGetColor(m_ShopCarData!.Index, d.Index); break;
        }
        Sfx.Play("Cash_Appear");
    }

    public void WatchVideo()
    {
        var d = m_ShopItemData;
        if (d is null || !d.Lock || !d.WatchVideo || IsLockedBehindCar) return;
        // The reward belongs to the item asked for, even if the slot shows another one when the video ends.
        var request = new VideoRequest(this, d, m_ShopData!, m_ShopCarData, m_type);
        AdCalls.ShowRewardedVideo(request.OnVideo, AdPlacement.ShopVideo);
    }

    sealed class VideoRequest(UIShopItem slot, ShopItemData item, ShopData data, ShopCarData? car, ShopType type)
    {
        public void OnVideo(bool isReqSucc, bool isRewarded, Advertiser ad)
        {
            if (!isReqSucc || !isRewarded || !item.Lock) return;
            item.VideoWatched = SatMath.Add(item.VideoWatched, 1);
            bool live = slot && slot.m_ShopItemData == item && slot.m_page is not null && !slot.Shop.IsClosed;
            if (live) slot.AdText.Content = VideoText(item);
            if (item.VideoWatched >= item.VideoCount)
            {
                item.Lock = false;
                if (live)
                {
                    slot.SetLock(false);
                    slot.SetCurrent(item.Index);
                    slot.Shop.HidePurchaseButtons();
                }
                else if (type == ShopType.Colour) car!.SetCurrentColour(item.Index);
                else
                {
                    data.SetCurrent(item.Index);
                    var ui = UIManager.Instance;
                    if (type == ShopType.Control && ui) ui!.GameScreen.ResetControl();
                }
            }
            else if (live && slot.IsSelect && slot.Shop.Hint is not null) slot.Shop.Hint.Content = VideoHint(item);
            switch (type)
            {
                case ShopType.Colour:
                    GAWrapper.RE_ShopVideoGotColor(car!.Index, item.Index);
                    GAWrapper.PE_ShopGetColor(car.Index, item.Index);
                    break;
                case ShopType.Control:
                    GAWrapper.RE_ShopVideoGotSteerWheel(item.Index);
                    GAWrapper.PE_ShopGetControl(item.Index);
                    break;
                case ShopType.Car:
                    GAWrapper.RE_ShopVideoGotCar(item.Index);
                    GAWrapper.PE_ShopGetCar(item.Index);
                    break;
            }
            data.Save();
        }
    }
}
