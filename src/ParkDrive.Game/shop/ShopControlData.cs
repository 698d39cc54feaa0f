namespace GGame.Shop;

/// <summary>A control style: the pictures of the steering wheel, the gear rail and the gear stick.</summary>
public class ShopControlData : ShopItemData
{
    public string Name = "";
    public string SteerWheel = "", GearRail = "", GearStick = "";
}
