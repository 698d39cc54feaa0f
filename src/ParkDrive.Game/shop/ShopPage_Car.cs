namespace GGame.Shop;

/// <summary>The cars.</summary>
public class ShopPage_Car : ShopPage
{
    public ShopCars? Data;

    public ShopCars Cars => Data ??= Play?.ShopCars ?? new ShopCars();
    public override int ItemCount => Cars.Count;
    public override int GetCurrent() => Cars.GetCurrent();

    public override void SetActive()
    {
        base.SetActive();
        Shop.HideControlsPreview();
        RefreshPage();
        // Colours may have changed on the colours page: picture the cars again.
        var studio = Shop.IconStudio;
        if (studio) studio!.Refresh();
    }

    protected override void SetSlot(UIShopItem slot, int p) => slot.SetData(this, Cars, Cars.DataList[p]);
}
