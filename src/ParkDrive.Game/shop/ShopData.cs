using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;

namespace GGame.Shop;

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
