using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace GGame.Shop;

/// <summary>One entry of the car-skin table.</summary>
public sealed class CarSkinInfo
{
    public int SkinId;
    public string Prefab = "";
    public string Path = "";
    public string Icon = "";
    public bool Invaild;
    public bool IsUnlock;

    /// <summary>The icon's sprite name, under "CarSkinIcon/".</summary>
    public string GetIconprite() => SkinManager.IconFolder + Icon;

    /// <summary>The car template under "cars/"; null when there is none.</summary>
    public GameObject? GetTemplate() => Resources.Load<GameObject>(SkinManager.TemplateFolder + Prefab);
}
