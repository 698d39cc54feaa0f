using System.Runtime.CompilerServices;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace GGame.Shop;

/// <summary>
/// The car-skin table: which skins exist, which the player unlocked and which is current. Independent of the
/// shop's car catalogue, which decides the car that is driven.
/// </summary>
public sealed class SkinManager
{
    public const string TablePath = "Table/skin.0";
    public const string TemplateFolder = "cars/";
    public const string IconFolder = "CarSkinIcon/";

    public List<CarSkinInfo> SkinList = new();
    public readonly IntAttrValue CurrentSkinId = new("CurrentSkinId", 1);
    public readonly IntListAttrValue UnlockedSkin = new("UnlockedSkin", "");
    public readonly IntAttrValue CurrentParking = new("CurrentParking", 0);

    // The "cars/" loader is added once per resource store.
    static readonly ConditionalWeakTable<ResourceStore, object> s_registered = new();

    SkinManager() { }

    public void Init()
    {
        CurrentParking.Init();
        RegisterResources(EngineWorld.Current.Content);
        SkinList = LoadTable(EngineWorld.Current.Content);
        UnlockedSkin.Init();
        var unlocked = UnlockedSkin.Value;
        for (int i = 0; i < SkinList.Count; i++)
        {
            var s = SkinList[i];
            if (i == 0 || unlocked.Contains(s.SkinId)) s.IsUnlock = true;
        }
        CurrentSkinId.Init();
        if (CurrentSkinId.Value < 1) CurrentSkinId.Value = 1;
    }

    /// <summary>The table; a missing or damaged one is logged and gives an empty table (nothing to offer, no crash).</summary>
    static List<CarSkinInfo> LoadTable(ResourceStore content)
    {
        var asset = content.Load<TextAsset>(TablePath);
        if (asset is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> {TablePath}.json");
            return new List<CarSkinInfo>();
        }
        if (!Json.TryFromJson(asset.Text, out List<CarSkinInfo?>? rows, out var error) || rows is null)
        {
            Log.Error($"{TablePath}.json could not be read ({error}); no car skins");
            return new List<CarSkinInfo>();
        }
        var list = new List<CarSkinInfo>(rows.Count);
        foreach (var r in rows)
        {
            if (r is null) continue;
            r.Prefab ??= "";
            r.Path ??= "";
            r.Icon ??= "";
            list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// The "cars/" folder is the showroom name of the car templates: "cars/X" is the template "Vehicles/X".
    /// </summary>
    public static void RegisterResources(ResourceStore content)
    {
        if (s_registered.TryGetValue(content, out _)) return;
        s_registered.Add(content, new object());
        content.RegisterLoader<GameObject>(TemplateFolder, path => content.Load<GameObject>("Vehicles/" + path.Substring(TemplateFolder.Length)));
    }

    public void UnlockSkin(int skinId)
    {
        UnlockedSkin.Add(skinId);
        var info = GetSkinInfo(skinId);
        if (info is not null) info.IsUnlock = true;
    }

    public CarSkinInfo? GetSkinInfo(int id)
    {
        for (int i = 0; i < SkinList.Count; i++) if (SkinList[i].SkinId == id) return SkinList[i];
        return null;
    }

    public CarSkinInfo? GetCurrSkinInfo() => GetSkinInfo(CurrentSkinId.Value);

    public bool HasVideoRewardSkin() => HasLocked();
    public bool HasChestRewardSkin() => HasLocked();

    public CarSkinInfo? GetRandVideoRewardSkin() => PickLocked();
    public CarSkinInfo? GetRandChestRewardSkin() => PickLocked();

    bool HasLocked()
    {
        for (int i = 0; i < SkinList.Count; i++) if (!SkinList[i].IsUnlock) return true;
        return false;
    }

    CarSkinInfo? PickLocked()
    {
        var locked = new List<CarSkinInfo>();
        for (int i = 0; i < SkinList.Count; i++) if (!SkinList[i].IsUnlock) locked.Add(SkinList[i]);
        return locked.Count == 0 ? null : RandomTools.PickRandomOne(locked);
    }
}
