using ParkDrive.Engine;

namespace GGame;

// Placeholders with the members other subsystems call; the shop owner replaces this file.
public class ShopItemData
{
    public int Index;
    public bool Used;
    public bool Lock = true;
    public bool WatchVideo;
    public int VideoCount = 1;
    public int Coin;
    public int VideoWatched;
}

public class ShopCarData : ShopItemData
{
    public string Name = "";
    public string Icon = "";
    public List<ShopColourData> Colours = new();
}

public class ShopColourData : ShopItemData
{
    public string Icon = "";
    public string Mat1 = "";
}

public class ShopControlData : ShopItemData
{
    public string SteerWheel = "", GearRail = "", GearStick = "";
}

public partial class ShopCars
{
    public List<ShopCarData> DataList = new();
    public int Count => DataList.Count;
    public void Init() { }
    public void SetCurrent(int idx) { }
    public int GetCurrent() => 0;
    public GameObject? GetCurrentCarTemplate() => null;
    public GameObject? GetCarTemplate(int idx) => null;
    public bool IsLock(int idx) => true;
}

public partial class ShopControls
{
    public List<ShopControlData> DataList = new();
    public int Count => DataList.Count;
    public void Init() { }
    public void SetCurrent(int idx) { }
    public int GetCurrent() => 0;
    public ShopControlData? GetCurrentData() => DataList.Count > 0 ? DataList[0] : null;
}
