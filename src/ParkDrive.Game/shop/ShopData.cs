using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>One item of a shop list: authored price and unlock rule plus the player's ownership state.</summary>
public class ShopItemData
{
    public int Index;
    public bool Used;
    public bool Lock = true;
    public bool WatchVideo;
    public int VideoCount = 1;
    public int Coin;
    public int VideoWatched;

    /// <summary>The ownership state as saved under the catalogue's key.</summary>
    public struct Save
    {
        public int Index;
        public bool Used;
        public bool Lock;
        public int VideoWatched;
        public List<Save> SubSaves;
    }

    public virtual Save GetSave() => new()
    {
        Index = Index,
        Used = Used,
        Lock = Lock,
        VideoWatched = VideoWatched,
        SubSaves = new List<Save>(),
    };

    public virtual void Load(Save s)
    {
        Used = s.Used;
        Lock = s.Lock;
        VideoWatched = Math.Max(0, s.VideoWatched); // a count of videos is never below zero
    }
}

/// <summary>A car: its template name under "Vehicles/", shop icon and the colours it can take.</summary>
public class ShopCarData : ShopItemData
{
    public string Name = "";
    public string Icon = "";
    public List<ShopColourData> Colours = new();

    public override Save GetSave()
    {
        var s = base.GetSave();
        for (int i = 0; i < Colours.Count; i++) s.SubSaves.Add(Colours[i].GetSave());
        return s;
    }

    public override void Load(Save s)
    {
        base.Load(s);
        var subs = s.SubSaves;
        if (subs is null || subs.Count == 0) return;
        for (int j = 0; j < subs.Count && j < Colours.Count; j++) Colours[j].Load(subs[j]);
        int current = 0;
        for (int j = 0; j < Colours.Count; j++) if (Colours[j].Used) current = j;
        if (current > 0 && current < subs.Count && Colours[current].Lock)
        {
            Log.Warning($"{Name}: saved colour {current} is in use but still locked; colour 0 is used instead.");
            current = 0;
        }
        SetCurrentColour(current);
    }

    public void SetCurrentColour(int idx)
    {
        for (int i = 0; i < Colours.Count; i++) Colours[i].Used = i == idx;
    }

    public int GetCurrentColour()
    {
        for (int i = 0; i < Colours.Count; i++) if (Colours[i].Used) return i;
        return 0;
    }
}

/// <summary>A body colour of a car. <see cref="Mat1"/> is the body material's colour as "#RRGGBB".</summary>
public class ShopColourData : ShopItemData
{
    public string Icon = "";
    public string Mat1 = "";

    /// <summary>The body colour; white when the authored text is not a colour.</summary>
    public Color BodyColor => Color.TryParseHex(Mat1, out var c) ? c : Color.White;
}

/// <summary>A control style: the pictures of the steering wheel, the gear rail and the gear stick.</summary>
public class ShopControlData : ShopItemData
{
    public string Name = "";
    public string SteerWheel = "", GearRail = "", GearStick = "";
}

/// <summary>
/// Base of a shop catalogue. Ownership lives in the preference store as one JSON text per catalogue and is
/// merged into the authored records at start-up.
/// </summary>
public abstract class ShopData
{
    public sealed class SaveData
    {
        public List<ShopItemData.Save> Datas = new();
    }

    protected SaveData m_save = new();

    public virtual int Count => 0;
    public virtual void Save() { }
    public virtual void Init() { }
    public virtual void SetCurrent(int idx) { }

    /// <summary>Reads the saved state under <paramref name="sname"/>; a damaged text counts as no saved state.</summary>
    public void Load(string sname)
    {
        string text = Prefs.GetString(sname, "");
        SaveData? data = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (!Json.TryFromJson(text, out data, out var error))
            {
                Log.Error($"{sname}: saved shop state could not be read, using the defaults: {error}");
                data = null;
            }
        }
        data ??= new SaveData();
        data.Datas ??= new List<ShopItemData.Save>();
        m_save = data;
    }

    /// <summary>The shared start-up merge over any item list.</summary>
    protected void MergeSaved<T>(List<T> items, string name) where T : ShopItemData
    {
        Load(name);
        var saved = m_save.Datas;
        int lastUsed = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Index = i;
            if (i < saved.Count) item.Load(saved[i]);
        }
        if (items.Count > 0) items[0].Lock = false;
        for (int i = 0; i < items.Count; i++) if (items[i].Used) lastUsed = i;
        // A saved state cannot make a locked item current (an authored catalogue may).
        if (lastUsed > 0 && lastUsed < saved.Count && items[lastUsed].Lock)
        {
            Log.Warning($"{name}: saved item {lastUsed} is current but still locked; item 0 is current instead.");
            lastUsed = 0;
        }
        SetCurrent(lastUsed >= 0 ? lastUsed : 0);
        Save();
    }

    protected void WriteSaves<T>(List<T> items, string name) where T : ShopItemData
    {
        m_save.Datas.Clear();
        for (int i = 0; i < items.Count; i++) m_save.Datas.Add(items[i].GetSave());
        Prefs.SetString(name, Json.ToJson(m_save));
    }

    /// <summary>Parses an authored catalogue from content; a missing or broken file gives the fallback.</summary>
    protected static T LoadAuthored<T>(string path, Func<T> fallback) where T : class
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Error($"<color=red> Resources加载失败 </color> shop catalogue '{path}' is missing; using the built-in one");
            return fallback();
        }
        if (!Json.TryFromJson(asset.Text, out T? data, out var error) || data is null)
        {
            Log.Error($"shop catalogue '{path}' could not be read ({error}); using the built-in one");
            return fallback();
        }
        return data;
    }
}

/// <summary>Lets the resource loader hand out the authored catalogues by path ("Shop/ShopCars", "Shop/ShopControls").</summary>
public static class ShopContent
{
    public static void Register(ResourceStore content)
    {
        content.RegisterLoader<ShopCars>("Shop/", static path => ShopCars.FromContent(path));
        content.RegisterLoader<ShopControls>("Shop/", static path => ShopControls.FromContent(path));
    }
}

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
        foreach (var car in DataList) car.Colours ??= new List<ShopColourData>();
        MergeSaved(DataList, Name);
    }

    public override void Save() => WriteSaves(DataList, Name);

    public override void SetCurrent(int idx)
    {
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
        Game.User.CarSkin.Value = GetCurrent();
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++) if (DataList[i].Used) return i;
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

    public bool IsLock(int idx) => idx < 0 || idx >= DataList.Count || DataList[idx].Lock;

    /// <summary>A fresh copy of the authored car catalogue (its records carry run-time state, so never shared).</summary>
    public static ShopCars FromContent(string path = DefaultPath) => LoadAuthored(path, BuiltIn);

    static ShopCars BuiltIn() => new()
    {
        DataList = { new ShopCarData { Name = "Hatchback", Icon = "car_hatchback", Lock = false, Used = true,
            Colours = { new ShopColourData { Mat1 = "#E53935", Lock = false, Used = true } } } },
    };
}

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
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++) if (DataList[i].Used) return i;
        return 0;
    }

    public ShopControlData? GetCurrentData() => DataList.Count > 0 ? DataList[GetCurrent()] : null;

    public bool IsLock(int idx) => idx < 0 || idx >= DataList.Count || DataList[idx].Lock;

    public static ShopControls FromContent(string path = DefaultPath) => LoadAuthored(path, BuiltIn);

    static ShopControls BuiltIn() => new()
    {
        DataList = { new ShopControlData { Name = "Classic", SteerWheel = "wheel_classic", GearRail = "rail_classic",
            GearStick = "stick_classic", Lock = false, Used = true } },
    };
}
