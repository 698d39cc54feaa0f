/*
 * Holds the cars and mirrors the current one's position into the user's CarSkin. Init replaces
 * null lists, then MergeSaved overlays the stored state, calls SetCurrent and writes the result
 * back through Save. The current car is not stored separately: GetCurrent finds it from the Used
 * flags.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;

namespace GGame.Shop;

/// <summary>The car catalogue; the current car is also the profile's <c>CarSkin</c>.</summary>
public class ShopCars : ShopData
{
    public const string DefaultPath = "Shop/ShopCars";

    public List<ShopCarData> DataList = new();
    public override int Count => DataList.Count;
    public string Name => "ShopCars";

    public override void Init()
    {
        DataList ??= new List<ShopCarData>();
        // Must come before MergeSaved, because loading and saving a car both read Colours.Count.
        foreach (var car in DataList) car.Colours ??= new List<ShopColourData>();
        MergeSaved(DataList, Name);
    }

    public override void Save() => WriteSaves(DataList, Name);

    public override void SetCurrent(int idx)
    {
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
        // Reads the flags back rather than storing idx: with four cars, idx 9 clears every Used
        // flag and CarSkin becomes 0.
        Game.User.CarSkin.Value = GetCurrent();
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++) if (DataList[i].Used) return i;
        // Also returned for an empty list, so check Count before indexing with it.
        return 0;
    }

    public ShopCarData? GetCurrentData() => DataList.Count > 0 ? DataList[GetCurrent()] : null;

    public GameObject? GetCurrentCarTemplate() => GetCarTemplate(GetCurrent());

    public GameObject? GetCarTemplate(int idx)
    {
        if (idx < 0 || idx >= DataList.Count)
        {
            Log.Error($"ShopCars: no car at {idx}");
            return null;
        }
        return Resources.Load<GameObject>("Vehicles/" + DataList[idx].Name);
    }

    /// <summary>
    /// A position outside the list counts as locked instead of throwing.
    /// </summary>
    public bool IsLock(int idx) => idx < 0 || idx >= DataList.Count || DataList[idx].Lock;

    /// <summary>A fresh copy of the authored car catalogue (its records carry run-time state, so never shared).</summary>
    public static ShopCars FromContent(string path = DefaultPath) => LoadAuthored(path, BuiltIn);

    static ShopCars BuiltIn() => new()
    {
        DataList = { new ShopCarData { Name = "Hatchback", Icon = "car_hatchback", Lock = false, Used = true,
            Colours = { new ShopColourData { Mat1 = "#E53935", Lock = false, Used = true } } } },
    };
}
