/*
 * Holds the control styles and derives the current one from their Used flags. Init runs
 * MergeSaved, which loads the stored state, calls SetCurrent and then Save. Unlike the car
 * catalogue, choosing a style changes the flags alone and copies nothing to the user's profile.
 */
namespace GGame.Shop;

/// <summary>The control-style catalogue: the look of the steering wheel and the gear lever.</summary>
public class ShopControls : ShopData
{
    public const string DefaultPath = "Shop/ShopControls";

    public List<ShopControlData> DataList = new();
    public override int Count => DataList.Count;
    public string Name => "ShopControls";

    public override void Init()
    {
        DataList ??= new List<ShopControlData>();
        MergeSaved(DataList, Name);
    }

    public override void Save() => WriteSaves(DataList, Name);

    public override void SetCurrent(int idx)
    {
        // Exactly one style stays used when idx is in range; otherwise none does and GetCurrent
        // falls back to 0.
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++) if (DataList[i].Used) return i;
        return 0;
    }

    /// <summary>
    /// The count check is needed because GetCurrent gives 0 even for an empty list.
    /// </summary>
    public ShopControlData? GetCurrentData() => DataList.Count > 0 ? DataList[GetCurrent()] : null;

    public bool IsLock(int idx) => idx < 0 || idx >= DataList.Count || DataList[idx].Lock;

    public static ShopControls FromContent(string path = DefaultPath) => LoadAuthored(path, BuiltIn);

    /// <summary>
    /// Builds a new catalogue on each call, used when the authored one is missing or unreadable.
    /// </summary>
    static ShopControls BuiltIn() => new()
    {
        DataList = { new ShopControlData { Name = "Classic", SteerWheel = "wheel_classic", GearRail = "rail_classic",
            GearStick = "stick_classic", Lock = false, Used = true } },
    };
}
