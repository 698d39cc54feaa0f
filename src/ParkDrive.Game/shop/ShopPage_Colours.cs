namespace GGame.Shop;

/// <summary>The colours of the car chosen on the car page (owned or only previewed).</summary>
public class ShopPage_Colours : ShopPage
{
    public ShopPage_Car PageCar = null!;
    public ShopCars? Data;
    ShopCarData? m_ShopCarData;

    public ShopCars Cars => Data ??= Play?.ShopCars ?? new ShopCars();
    public ShopCarData? ShopCarData => m_ShopCarData;
    public override int ItemCount => m_ShopCarData?.Colours.Count ?? 0;

    public override int GetCurrent()
    {
        var list = Cars.DataList;
        int idx = PageCar.SelectedItemIdx;
        if (idx < 0 || idx >= list.Count) idx = Cars.GetCurrent();
        m_ShopCarData = idx >= 0 && idx < list.Count ? list[idx] : null;
        return m_ShopCarData?.GetCurrentColour() ?? 0;
    }

    public override void SetActive()
    {
        base.SetActive();
        Shop.HideControlsPreview();
        RefreshPage();
    }

    protected override void SetSlot(UIShopItem slot, int p)
    {
        var colour = m_ShopCarData!.Colours[p];
        // A colour is known by its place in its car's list.
        colour.Index = p;
        slot.SetData(this, Cars, m_ShopCarData, colour);
    }
}
