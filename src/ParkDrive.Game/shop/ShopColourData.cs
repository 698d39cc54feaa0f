using ParkDrive.Engine;

namespace GGame.Shop;

/// <summary>A body colour of a car. <see cref="Mat1"/> is the body material's colour as "#RRGGBB".</summary>
public class ShopColourData : ShopItemData
{
    public string Icon = "";
    public string Mat1 = "";

    /// <summary>The body colour; white when the authored text is not a colour.</summary>
    public Color BodyColor => Color.TryParseHex(Mat1, out var c) ? c : Color.White;
}
