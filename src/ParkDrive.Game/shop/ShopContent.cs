using ParkDrive.Engine.Content;

namespace GGame.Shop;

/// <summary>Lets the resource loader hand out the authored catalogues by path ("Shop/ShopCars", "Shop/ShopControls").</summary>
public static class ShopContent
{
    public static void Register(ResourceStore content)
    {
        content.RegisterLoader<ShopCars>("Shop/", static path => ShopCars.FromContent(path));
        content.RegisterLoader<ShopControls>("Shop/", static path => ShopControls.FromContent(path));
    }
}
