namespace GGame.Shop;

/// <summary>The control styles (steering wheel and gear lever looks), with the big preview.</summary>
public class ShopPage_Controls : ShopPage
{
    public ShopControls? Data;

    public ShopControls Controls => Data ??= Play?.ShopControls ?? new ShopControls();
    public override int ItemCount => Controls.Count;
    public override int GetCurrent() => Controls.GetCurrent();

    public override void SetActive()
    {
        base.SetActive();
        Shop.ShowControlsPreview();
        RefreshPage();
    }

    protected override void SetSlot(UIShopItem slot, int p) => slot.SetData(this, Controls, Controls.DataList[p]);
}
