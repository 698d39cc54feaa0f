/*
 * Drives the shop screen through a headless game, from opening it to paging, choosing, buying,
 * watching videos and restarting. ShopFixture boots the world, and OpenShop presses the in-game
 * button and hands back the screen. Choose then turns to the right window and clicks a slot, after
 * which a test calls the buy or video handler and checks widgets, catalogue data and Game.User
 * together. A requested video stays open until the test calls Ads.Resolve. Host.Step runs a frame,
 * and changed preferences reach the file only when a frame ends or the game shuts down.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.Advertising;
using GGame.Shop;

namespace GameTests;

public class ShopScreenTests
{
    /// <summary>
    /// These casts rely on the screen holding its pages in the order cars, colours, controls. A new
    /// order would make the tests fail here with a cast error.
    /// </summary>
    static ShopPage_Car CarPage(ShopScreen s) => (ShopPage_Car)s.Pages[0];
    static ShopPage_Colours ColourPage(ShopScreen s) => (ShopPage_Colours)s.Pages[1];
    static ShopPage_Controls ControlPage(ShopScreen s) => (ShopPage_Controls)s.Pages[2];

    static int ShownSlots(ShopScreen s) => s.ShopItems.Count(i => i.GameObject.ActiveSelf);
    static int ShownDots(ShopScreen s) => s.PagePoints.Count(p => p.ActiveSelf);
    /// <summary>
    /// FindIndex gives -1 when no selected dot is shown, which the test for a single window relies
    /// on.
    /// </summary>
    static int SelectedDot(ShopScreen s) => s.PageSelectPoints.FindIndex(p => p.ActiveSelf);

    /// <summary>
    /// Chooses an item by its place in the catalogue, turning pages until the window holds it. For
    /// item 8 one NextPage moves the start from 0 to 6, and slot 8 - 6 = 2 is clicked. The index
    /// must lie inside the current page's list: NextPage stops at the last window, so the loop
    /// would never end for an index beyond that window.
    /// </summary>
    static void Choose(ShopFixture f, ShopScreen s, int catalogueIndex)
    {
        var page = s.CurrentPage!;
        while (catalogueIndex >= page.itemStartIdx + ShopPage.SlotsPerPage) page.NextPage();
        while (catalogueIndex < page.itemStartIdx) page.LastPage();
        s.ShopItems[catalogueIndex - page.itemStartIdx].OnClick();
        f.Host.Step();
    }

    // ---- windows and dots ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, 6, 0)]
    [InlineData(8, 6, 6, 1)]
    [InlineData(12, 12, 1, 2)]
    public void ThirteenCarsGiveThreeWindowsOpenAtTheCurrentCar(int current, int start, int slots, int dot)
    {
        // Thirteen cars fill windows of 6, 6 and 1. Car 8 lies in the window that starts at 6, so
        // it sits in slot 2 and the second dot is lit. Car 12 is alone in the last window, which
        // leaves one slot shown.
        using var f = new ShopFixture(() =>
        {
            var c = Catalogue.Cars(13);
            // The mark on car 0 is cleared before the new one is set. In the other order the case
            // with current = 0 would end with no current car.
            c.DataList[0].Used = false;
            c.DataList[current].Used = true;
            c.DataList[current].Lock = false;
            return c;
        });
        var shop = f.OpenShop();
        var page = CarPage(shop);
        Assert.Equal(current, page.SelectedItemIdx);
        Assert.Equal(start, page.itemStartIdx);
        Assert.Equal(slots, ShownSlots(shop));
        Assert.Equal(3, ShownDots(shop));
        Assert.Equal(dot, SelectedDot(shop));
        Assert.True(shop.ShopItems[current - start].IsSelect);
    }

    [Fact]
    public void PagingStopsAtBothEnds()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(13));
        var shop = f.OpenShop();
        var page = CarPage(shop);
        Assert.False(shop.ArrowLast!.ActiveSelf);
        // Already at the start, so this call must change nothing, even though it is made directly
        // and not through the hidden arrow.
        page.LastPage();
        Assert.Equal(0, page.itemStartIdx);
        page.NextPage();
        page.NextPage();
        Assert.Equal(12, page.itemStartIdx);
        Assert.False(shop.ArrowNext!.ActiveSelf);
        // The start has gone 0, 6, 12. A third step would give 18, past the thirteen cars, so the
        // window must stay where it is.
        page.NextPage();
        Assert.Equal(12, page.itemStartIdx);
        Assert.Equal(2, SelectedDot(shop));
        Assert.Equal("Car12", shop.ShopItems[0].ItemData is ShopCarData c ? c.Name : "");
    }

    /// <summary>
    /// Six cars just fill one window and need no dots, while a seventh opens a second window.
    /// Twelve fill exactly two, so a full last window must not add an empty third.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 2)]
    [InlineData(12, 2)]
    public void DotsShowOnlyWithMoreThanOneWindow(int cars, int dots)
    {
        using var f = new ShopFixture(() => Catalogue.Cars(cars));
        var shop = f.OpenShop();
        Assert.Equal(dots, ShownDots(shop));
        Assert.Equal(dots == 0 ? -1 : 0, SelectedDot(shop));
    }

    // ---- swipes ----------------------------------------------------------------------------------

    public static TheoryData<string, float, float, int, int> Swipes => new()
    {
        // name, dx, dy (reference units), window before, window after
        { "left past the threshold", -150f, 0f, 0, 6 },
        { "left under the threshold", -100f, 0f, 0, 0 },
        { "right past the threshold", 150f, 0f, 6, 0 },
        { "right under the threshold", 100f, 0f, 6, 6 },
        { "just over a tenth of the width", -110f, 0f, 0, 6 },
        { "long vertical swipe counts as forward", 0f, -200f, 0, 6 },
        { "diagonal, short on each axis but long together", -80f, -140f, 0, 6 },
    };

    /// <summary>
    /// The length of a swipe is taken over both axes: (-80, -140) is about 161 units long and turns
    /// the page, though its sideways part alone would be too short. Only a movement to the right
    /// goes back, so a purely vertical swipe goes forward. The cases of 100 and 110 units place the
    /// threshold between those two lengths.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swipes))]
    public void SwipeOnTheSlotsTurnsThePageWhenLongEnough(string name, float dx, float dy, int before, int after)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var f = new ShopFixture(() => Catalogue.Cars(13));
        var shop = f.OpenShop();
        var page = CarPage(shop);
        // Cases that go back need a window to go back to, so they start from the second one.
        if (before > 0) page.NextPage();
        int selected = page.SelectedItemIdx;
        // The previewed car is remembered as well as the selected index, because a click on a slot
        // by mistake would change both.
        string car = f.CarName;

        var centre = shop.PageRect.ScreenRect.Center;
        f.Swipe(centre, new Vector2(dx, dy));

        Assert.Equal(after, page.itemStartIdx);
        // A swipe that started on a slot does not choose it.
        Assert.Equal(selected, page.SelectedItemIdx);
        Assert.Equal(car, f.CarName);
    }

    [Fact]
    public void SwipeStartingOutsideTheSlotsDoesNothing()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(13));
        var shop = f.OpenShop();
        var rect = shop.PageRect.ScreenRect;
        // The swipe starts 150 units beyond the edge of the slot area and is 300 units long, far
        // over the threshold. Only its starting point can keep the page from turning.
        f.Swipe(new Vector2(rect.Center.X, rect.YMax + 150f), new Vector2(-300f, 0f));
        Assert.Equal(0, CarPage(shop).itemStartIdx);
    }

    [Fact]
    public void TappingASlotChoosesIt()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(13));
        var shop = f.OpenShop();
        var slot = shop.ShopItems[4];
        // Goes through the pointer input, unlike Choose, which calls the slot's OnClick directly.
        // It shows that a press without movement still counts as a click now that swipes start on
        // the same slots.
        f.Host.Tap(slot.GameObject.UIRect().ScreenPosition);
        f.Host.Step();
        Assert.True(slot.IsSelect);
        Assert.Equal(4, CarPage(shop).SelectedItemIdx);
        Assert.Equal("Car4", f.CarName);
    }

    // ---- selection, preview and colours ------------------------------------------------------------

    [Fact]
    public void ChosenCarStaysSelectedAndPreviewedAcrossPagingAndGivesTheColours()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(13));
        var shop = f.OpenShop();
        var page = CarPage(shop);
        // Car 8 is locked, so choosing it only previews it. It sits in slot 2 of the window that
        // starts at 6.
        Choose(f, shop, 8);
        Assert.Equal("Car8", f.CarName);
        Assert.True(shop.ShopItems[2].IsSelect);

        // Car 8 is now out of view. The page keeps it as the selected index, but no visible slot
        // may look selected, because slot 2 now stands for car 2.
        page.LastPage();
        Assert.DoesNotContain(shop.ShopItems, s => s.IsSelect);
        Assert.False(shop.BtnVideo.ActiveSelf);
        page.NextPage();
        Assert.Equal(8, page.SelectedItemIdx);
        Assert.True(shop.ShopItems[2].IsSelect);
        Assert.Equal("Car8", f.CarName);
        // The preview has moved to car 8 while the player's current car is still car 0. The two
        // must stay separate for cars that are not owned.
        Assert.Equal(0, f.Play.ShopCars.GetCurrent());

        shop.SetPage(ColourPage(shop));
        // The colour page follows the car being looked at, not the current one: it must hold the
        // very same data object as car 8 in the catalogue.
        Assert.Same(f.Play.ShopCars.DataList[8], ColourPage(shop).ShopCarData);
        Assert.Equal(3, ShownSlots(shop));
        Assert.Equal("CARS", CarPage(shop).Name);
        Assert.Equal("COLOURS", shop.Title.Content);
    }

    [Fact]
    public void ClosingTheShopPutsTheCurrentCarBack()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        var shop = f.OpenShop();
        Assert.Equal(0f, f.UI.GameScreen.ScreenGroup.Alpha);
        // Car 2 is locked, so this changes the car on show without changing the player's choice.
        // That is why closing has something to put back.
        Choose(f, shop, 2);
        Assert.Equal("Car2", f.CarName);
        shop.OnClickClose();
        f.Host.Step();
        Assert.Equal("Car0", f.CarName);
        // A closed screen converts to false, so this checks that the shop object is gone and not
        // merely hidden.
        Assert.False(shop);
        Assert.Equal(1f, f.UI.GameScreen.ScreenGroup.Alpha);
        Assert.Equal(0, f.Play.ShopCars.GetCurrent());
    }

    [Fact]
    public void ChoosingAnOwnedCarMakesItCurrentAndItStaysAfterClosing()
    {
        using var f = new ShopFixture(() =>
        {
            var c = Catalogue.Cars(4);
            // Car 2 is made owned in the authored list, so choosing it needs no purchase.
            c.DataList[2].Lock = false;
            return c;
        });
        var shop = f.OpenShop();
        Choose(f, shop, 2);
        Assert.Equal(2, f.Play.ShopCars.GetCurrent());
        // The catalogue and the profile value must move together, because the car is swapped when
        // the profile value changes.
        Assert.Equal(2, Game.User.CarSkin.Value);
        Assert.True(shop.ShopItems[2].CurrentIcon.ActiveSelf);
        Assert.False(shop.ShopItems[0].CurrentIcon.ActiveSelf);
        shop.OnClickClose();
        f.Host.Step();
        Assert.Equal("Car2", f.CarName);
    }

    // ---- buying -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(400, true, 0)]
    [InlineData(399, false, 399)]
    [InlineData(1000, true, 600)]
    public void BuyingNeedsTheFullPrice(int coins, bool canBuy, int coinsAfter)
    {
        // Car 4 costs 100 × 4 = 400 coins. The cases are the exact price, one coin short, and more
        // than enough, which must leave 1000 - 400 = 600.
        using var f = new ShopFixture(() => Catalogue.Cars(6));
        Game.User.Coins.Value = coins;
        var shop = f.OpenShop();
        Choose(f, shop, 4); // 400 coins
        Assert.Equal(canBuy, shop.BtnBuy.ActiveSelf);
        Assert.Equal(!canBuy, shop.BtnBuyNoMoney.ActiveSelf);
        Assert.False(shop.BtnVideo.ActiveSelf);
        Assert.All(shop.BtnBuyCoinTexts, t => Assert.Equal("400", t.Content));

        // Pressing buy (or calling it) without the coins changes nothing.
        shop.ShopItems[4].Buy();
        f.Host.Step();
        var car = f.Play.ShopCars.DataList[4];
        Assert.Equal(coinsAfter, Game.User.Coins.Value);
        Assert.Equal(!canBuy, car.Lock);
        Assert.Equal(canBuy ? 4 : 0, f.Play.ShopCars.GetCurrent());
        Assert.Equal(!canBuy, shop.ShopItems[4].Lock.ActiveSelf);
        // The buy button is hidden in each case, for different reasons: after a purchase there is
        // nothing left to sell, and without the coins it was never shown.
        Assert.False(shop.BtnBuy.ActiveSelf);
        Assert.Equal(!canBuy, shop.BtnBuyNoMoney.ActiveSelf);
    }

    [Fact]
    public void BuyingTwiceChargesOnce()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(6));
        Game.User.Coins.Value = 1000;
        var shop = f.OpenShop();
        Choose(f, shop, 4);
        // There are coins for two purchases and no frame runs between the clicks, so the second
        // click has to be refused because the car is already owned. 1000 - 400 leaves 600, where a
        // double charge would leave 200.
        shop.OnClickBuy();
        shop.OnClickBuy();
        Assert.Equal(600, Game.User.Coins.Value);
    }

    [Fact]
    public void BuyingAColourPaintsTheCarAndKeepsIt()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        // Exactly the price of colour 1. Car 0 is owned, which is what makes its colours available
        // for sale.
        Game.User.Coins.Value = 50;
        var shop = f.OpenShop();
        shop.SetPage(ColourPage(shop));
        Choose(f, shop, 1);
        Assert.True(shop.BtnBuy.ActiveSelf);
        shop.OnClickBuy();
        var car = f.Play.ShopCars.DataList[0];
        Assert.False(car.Colours[1].Lock);
        // Buying a colour also puts it in use, without a second click.
        Assert.Equal(1, car.GetCurrentColour());
        Assert.Equal(0, Game.User.Coins.Value);
        Assert.True(shop.ShopItems[1].CurrentIcon.ActiveSelf);
    }

    [Fact]
    public void ColoursOfALockedCarShowLockedBehindTheCarUntilTheCarIsBought()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4));
        Game.User.Coins.Value = 1000;
        var shop = f.OpenShop();
        Choose(f, shop, 2); // a locked car for 200 coins: previewed, not bought
        Assert.Equal("Car2", f.CarName);
        shop.SetPage(ColourPage(shop));
        var car = f.Play.ShopCars.DataList[2];
        Assert.Same(car, ColourPage(shop).ShopCarData);
        // Colour 0 is authored as unlocked and in use, yet its slot must look locked too. No slot
        // shows a price or a video count, because nothing here can be had before the car itself.
        for (int i = 0; i < 3; i++)
        {
            var slot = shop.ShopItems[i];
            Assert.True(slot.Lock.ActiveSelf, $"colour {i} shows no lock");
            Assert.False(slot.CurrentIcon.ActiveSelf);
            Assert.False(slot.Ad.ActiveSelf);
            Assert.False(slot.PriceTag!.ActiveSelf);
        }

        // The coin colour, the owned colour and the video colour: looked at on the car, none to be had.
        foreach (int colour in new[] { 1, 0, 2 })
        {
            Choose(f, shop, colour);
            Assert.True(shop.ShopItems[colour].IsSelect);
            Assert.False(shop.BtnBuy.ActiveSelf || shop.BtnBuyNoMoney.ActiveSelf || shop.BtnVideo.ActiveSelf);
            Assert.Equal("Unlock the Car2 first", shop.Hint!.Content);
            // Both handlers are called although their buttons are hidden, so the refusal must lie
            // in the handlers and not only in what the screen shows.
            shop.OnClickBuy();
            shop.OnClickWatchVideo();
        }
        Assert.Equal(1000, Game.User.Coins.Value);
        Assert.Empty(f.Ads.RewardedRequests);
        // The previews above must not have touched the data: colour 1 is still locked, and colour
        // 0 is still the car's own choice.
        Assert.True(car.Colours[1].Lock);
        Assert.Equal(0, car.GetCurrentColour());

        // Once the car is the player's, its colours are for sale.
        shop.SetPage(CarPage(shop));
        // The car is chosen again on its own page and bought for 200 coins, which takes 1000 down
        // to 800. Colour 1 then takes it to 750.
        Choose(f, shop, 2);
        shop.OnClickBuy();
        Assert.Equal(800, Game.User.Coins.Value);
        shop.SetPage(ColourPage(shop));
        // Colour 0 was never locked in the data. Its lock picture came from the car, so it
        // disappears once the car is owned.
        Assert.False(shop.ShopItems[0].Lock.ActiveSelf);
        Choose(f, shop, 1);
        Assert.True(shop.BtnBuy.ActiveSelf);
        shop.OnClickBuy();
        Assert.Equal(750, Game.User.Coins.Value);
        Assert.Equal(1, car.GetCurrentColour());
    }

    // ---- video items ------------------------------------------------------------------------------

    [Fact]
    public void VideoItemNeedsAllItsVideosAndAnEarlyCloseChangesNothing()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(6)); // car 5 needs 3 videos
        var shop = f.OpenShop();
        Choose(f, shop, 5);
        var slot = shop.ShopItems[5];
        var car = f.Play.ShopCars.DataList[5];
        Assert.True(shop.BtnVideo.ActiveSelf);
        Assert.False(shop.BtnBuy.ActiveSelf);
        Assert.True(slot.Ad.ActiveSelf);
        Assert.Equal("0/3", slot.AdText.Content);

        // The request stays open until Resolve is called. Only (true, true), a video that was
        // shown and watched to the end, adds to the count.
        shop.OnClickWatchVideo();
        Assert.Equal(new[] { AdPlacement.ShopVideo }, f.Ads.RewardedRequests);
        f.Ads.Resolve(true, true);
        Assert.Equal("1/3", slot.AdText.Content);
        Assert.True(car.Lock);

        // Neither attempt counts: one video was closed early and the other was never shown. The
        // screen must also accept a new request after each failure.
        shop.OnClickWatchVideo();
        f.Ads.Resolve(true, false); // closed early
        shop.OnClickWatchVideo();
        f.Ads.Resolve(false, false); // no video
        Assert.Equal(1, car.VideoWatched);
        Assert.Equal("1/3", slot.AdText.Content);
        Assert.True(car.Lock);

        // Videos two and three. The last one unlocks the car and makes it current at once, just as
        // a purchase with coins does.
        shop.OnClickWatchVideo();
        f.Ads.Resolve(true, true);
        shop.OnClickWatchVideo();
        f.Ads.Resolve(true, true);
        Assert.False(car.Lock);
        // The count stays at 3 after the unlock and is not set back to zero.
        Assert.Equal(3, car.VideoWatched);
        Assert.Equal(5, f.Play.ShopCars.GetCurrent());
        Assert.False(slot.Lock.ActiveSelf);
        Assert.False(slot.Ad.ActiveSelf);
        Assert.False(shop.BtnVideo.ActiveSelf);
        Assert.True(slot.CurrentIcon.ActiveSelf);
    }

    [Fact]
    public void VideoEndingAfterTheShopClosedStillCountsForTheItemAskedFor()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(4)); // car 1 needs 2 videos
        var shop = f.OpenShop();
        Choose(f, shop, 1);
        // The shop is closed while the video is still open, so the reward has to be tied to the
        // car asked for and cannot depend on the screen or its slot.
        shop.OnClickWatchVideo();
        shop.OnClickClose();
        f.Host.Step();
        f.Ads.Resolve(true, true);
        Assert.Equal(1, f.Play.ShopCars.DataList[1].VideoWatched);
        // The new count is already in the preferences, with no further frame run. No other item
        // has watched a video, so this text can only come from car 1.
        Assert.Contains("\"VideoWatched\":1", Prefs.GetString("ShopCars"));
    }

    // ---- control styles ---------------------------------------------------------------------------

    [Fact]
    public void ChoosingAnOwnedControlStyleChangesTheInGamePicturesAtOnce()
    {
        using var f = new ShopFixture(null, () =>
        {
            var c = Catalogue.Controls(4);
            c.DataList[3].Lock = false;
            return c;
        });
        var shop = f.OpenShop();
        shop.SetPage(ControlPage(shop));
        Assert.True(shop.SteerWheelPreview.GameObject.ActiveSelf);
        // The animator flag follows the open page: set on the control page, and cleared again on
        // leaving it below.
        Assert.True(shop.Anim!.GetBool("page_controls"));
        var game = f.UI.GameScreen;
        Assert.Equal("wheel_classic", game.SteerWheelImg.Sprite);

        Choose(f, shop, 1); // locked: only the preview changes
        // The shop has its own wheel, rail and stick pictures for the preview. Those of the
        // in-game screen change only when a style becomes current.
        Assert.Equal("wheel_sport", shop.SteerWheelImg.Sprite);
        Assert.Equal("rail_sport", shop.GearRailImg.Sprite);
        Assert.Equal("wheel_classic", game.SteerWheelImg.Sprite);
        Assert.True(shop.BtnBuyNoMoney.ActiveSelf);

        // Style 3 was unlocked in the authored list. The in-game pictures must change while the
        // shop is still open.
        Choose(f, shop, 3); // owned: current at once
        Assert.Equal(3, f.Play.ShopControls.GetCurrent());
        Assert.Equal("wheel_neon", game.SteerWheelImg.Sprite);
        Assert.Equal("rail_neon", game.GearRailImg.Sprite);
        Assert.Equal("stick_neon", game.GearStickImg.Sprite);

        shop.SetPage(CarPage(shop));
        Assert.False(shop.SteerWheelPreview.GameObject.ActiveSelf);
        Assert.False(shop.Anim.GetBool("page_controls"));
    }

    [Fact]
    public void UnlockingAControlStyleByVideoUsesItInGame()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShop();
        shop.SetPage(ControlPage(shop));
        // The third finished video both unlocks style 2 and makes it current, so the game shows
        // the retro wheel without another click on the slot.
        Choose(f, shop, 2); // three videos
        for (int i = 0; i < 3; i++)
        {
            shop.OnClickWatchVideo();
            f.Ads.Resolve(true, true);
        }
        Assert.Equal(2, f.Play.ShopControls.GetCurrent());
        Assert.Equal("wheel_retro", f.UI.GameScreen.SteerWheelImg.Sprite);
    }

    // ---- saved state ------------------------------------------------------------------------------

    [Fact]
    public void OwnershipAndChoicesSurviveARestartExactly()
    {
        // The lists are built anew from these functions after the restart, in their authored
        // state. Anything bought that is still there must therefore have come from the saved data.
        using var f = new ShopFixture(() => Catalogue.Cars(6), () => Catalogue.Controls(4));
        Game.User.Coins.Value = 2000;
        var shop = f.OpenShop();
        Choose(f, shop, 4);          // buy car 4 for 400
        shop.OnClickBuy();
        Choose(f, shop, 3);          // car 3: 1 of 1 video
        shop.OnClickWatchVideo();
        f.Ads.Resolve(true, true);
        Choose(f, shop, 5);          // car 5: 1 of 3 videos, stays locked
        shop.OnClickWatchVideo();
        f.Ads.Resolve(true, true);
        // Finishing the video for car 3 made that car current, and car 5 is the one on show.
        // Without this click the colour page would offer the colours of locked car 5, and the
        // restart would bring back car 3.
        Choose(f, shop, 4);          // choose the bought car again
        shop.SetPage(ColourPage(shop));
        Choose(f, shop, 1);          // a colour of car 4 for 50
        shop.OnClickBuy();
        shop.SetPage(ControlPage(shop));
        Choose(f, shop, 1);          // a control style for 1000
        shop.OnClickBuy();
        shop.OnClickClose();
        f.Host.Step();

        var before = Snapshot(f);
        f.Restart();
        var after = Snapshot(f);
        Assert.Equal(before, after);
        // 2000 - 400 - 50 - 1000 leaves 550. These fixed values are checked as well, because two
        // equal snapshots only prove that nothing changed, not that the purchases took place.
        Assert.Equal(2000 - 400 - 50 - 1000, Game.User.Coins.Value);
        Assert.Equal(4, f.Play.ShopCars.GetCurrent());
        Assert.Equal("Car4", f.CarName);
        Assert.Equal(1, f.Play.ShopCars.DataList[4].GetCurrentColour());
        Assert.Equal(1, f.Play.ShopControls.GetCurrent());
        Assert.Equal(1, f.Play.ShopCars.DataList[5].VideoWatched);
        Assert.True(f.Play.ShopCars.DataList[5].Lock);
    }

    /// <summary>
    /// Puts all the state that must survive into one text, so a failed comparison shows where it
    /// differs. Colours read as L or O for locked or owned, a star if in use, then the videos
    /// watched. Car 5 with one video seen gives "Car5 locked v1 O*0 L0 L0".
    /// </summary>
    static string Snapshot(ShopFixture f)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("coins=").Append(Game.User.Coins.Value).Append(" skin=").Append(Game.User.CarSkin.Value).Append('\n');
        foreach (var c in f.Play.ShopCars.DataList)
        {
            sb.Append(c.Name).Append(c.Lock ? " locked" : " owned").Append(c.Used ? " used" : "").Append(" v").Append(c.VideoWatched);
            foreach (var col in c.Colours) sb.Append(col.Lock ? " L" : " O").Append(col.Used ? "*" : "").Append(col.VideoWatched);
            sb.Append('\n');
        }
        foreach (var s in f.Play.ShopControls.DataList)
            sb.Append(s.Name).Append(s.Lock ? " locked" : " owned").Append(s.Used ? " used" : "").Append(" v").Append(s.VideoWatched).Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void PurchaseIsWrittenWholeOrNotAtAll()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(6));
        Game.User.Coins.Value = 400;
        // Ends a frame so that the 400 coins are in the file before the purchase. The first check
        // below needs this old state on disk.
        f.Host.Step();
        var shop = f.OpenShop();
        Choose(f, shop, 4);
        string file = Path.Combine(f.DataDir, "prefs.json");

        // No frame is run after this click, so the purchase exists only in memory when the file is
        // opened next.
        shop.OnClickBuy();
        // Killed before the frame ends: the file still holds the old state, coins and ownership alike.
        var onDisk = PrefStore.Open(file);
        Assert.Equal(400, onDisk.GetInt("Coins"));
        Assert.Contains("\"Lock\":true", Nth(onDisk.GetString("ShopCars"), 4));

        // One frame later both halves must have arrived together. A file with the coins gone but
        // the car still locked, or the other way round, would cost the player the purchase or give
        // it away.
        f.Host.Step();
        // The file is opened again because the first store holds what it read before the frame.
        onDisk = PrefStore.Open(file);
        Assert.Equal(0, onDisk.GetInt("Coins"));
        Assert.Contains("\"Lock\":false", Nth(onDisk.GetString("ShopCars"), 4));
    }

    [Fact]
    public void PurchaseRightBeforeClosingTheGameIsKept()
    {
        using var f = new ShopFixture(() => Catalogue.Cars(6));
        Game.User.Coins.Value = 400;
        var shop = f.OpenShop();
        Choose(f, shop, 4);
        // No frame ends between the purchase and the restart, so only the save made on shutdown
        // can carry it over.
        shop.OnClickBuy();
        f.Restart();
        Assert.Equal(0, Game.User.Coins.Value);
        Assert.False(f.Play.ShopCars.DataList[4].Lock);
        Assert.Equal(4, f.Play.ShopCars.GetCurrent());
    }

    /// <summary>The saved record of item <paramref name="n"/> in a catalogue's JSON text.</summary>
    static string Nth(string json, int n)
    {
        var data = Json.FromJson<ShopData.SaveData>(json)!;
        // The colour records are emptied in a copy, so the text holds a single Lock value.
        // Otherwise the locks of the car's colours would match too, and the search for "Lock":true
        // would succeed even for a car that is owned.
        return Json.ToJson(data.Datas[n] with { SubSaves = new() });
    }

    /// <summary>
    /// A view is a page name, optionally followed by a colon and the item to select:
    /// "shop-controls:1" opens page 2 with style 1 chosen. Without a number the page opens at its
    /// current item, here 0.
    /// </summary>
    [Theory]
    [InlineData("shop-controls:1", 2, 1)]
    [InlineData("shop-colours", 1, 0)]
    [InlineData("shop", 0, 0)]
    public void DeveloperViewsOpenTheAskedPage(string view, int page, int selected)
    {
        using var f = new ShopFixture();
        // The fixture's gameplay controller never starts, so the flag is set by hand.
        f.Play.IsStageReady = true;
        Assert.True(ShopDev.Open(view));
        f.Host.Step();
        var shop = f.UI.Top.GameObject.GetComponentInChildren<ShopScreen>()!;
        Assert.Same(shop.Pages[page], shop.CurrentPage);
        Assert.Equal(selected, shop.CurrentPage!.SelectedItemIdx);
    }

    /// <summary>
    /// Two of these are unknown names, while "shop:x" has a known page but an item that is not a
    /// number. All three are refused with the same warning.
    /// </summary>
    [Theory]
    [InlineData("garage")]
    [InlineData("shop:x")]
    [InlineData("../shop")]
    public void UnknownDeveloperViewsAreLoggedAndIgnored(string view)
    {
        using var f = new ShopFixture();
        using var logs = new LogCapture();
        ShopDev.OpenWhenReady(view);
        Assert.True(logs.Contains("unknown view", LogLevel.Warning));
        // A refused view must leave no opener object behind in the scene.
        Assert.Null(GameObject.Find("ShopDevOpener"));
    }
}
