/*
 * Extends an item's saved state with its colours, one sub-save per colour in list order. Load
 * matches them back by position, so reordering Colours would move ownership to a different colour.
 */
using ParkDrive.Engine;

namespace GGame.Shop;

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
        // Without sub-saves the colours keep their authored state.
        if (subs is null || subs.Count == 0) return;
        for (int j = 0; j < subs.Count && j < Colours.Count; j++) Colours[j].Load(subs[j]);
        int current = 0;
        // If several colours are marked used the last wins; if none is, colour 0 does.
        for (int j = 0; j < Colours.Count; j++) if (Colours[j].Used) current = j;
        // Applies only to a colour the save covers; one beyond the saved count may be current
        // while locked, as authored.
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
