using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.Shop;

/// <summary>
/// One tab of the shop: a catalogue shown six items at a time from <see cref="itemStartIdx"/> (a multiple of
/// six), with the selected item remembered by its catalogue position.
/// </summary>
public abstract class ShopPage : Behaviour
{
    public const int SlotsPerPage = 6;

    /// <summary>The page's title (the object keeps its own name).</summary>
    public new string Name = "";
    public Image TabBg = null!;
    public ShopScreen Shop = null!;
    public int SelectedItemIdx = -1;
    public int itemStartIdx;

    public abstract int ItemCount { get; }
    public abstract int GetCurrent();

    protected override void Awake()
    {
        Shop ??= GetComponentInParent<ShopScreen>()!;
    }

    public void OnClickTab()
    {
        Sfx.Button();
        Shop.SetPage(this);
    }

    public virtual void SetActive()
    {
        Shop.Title.Content = Name;
        if (Shop.TabBgColors.Count > 0) TabBg.Color = Shop.TabBgColors[0];
        SelectedItemIdx = GetCurrent();
        itemStartIdx = WindowStart(SelectedItemIdx, ItemCount);
        RefreshPoints();
    }

    public virtual void SetInactive()
    {
        if (Shop.TabBgColors.Count > 1) TabBg.Color = Shop.TabBgColors[1];
    }

    /// <summary>The window start holding <paramref name="selected"/>: 0, 6, 12, ... tried until a start passes the count.</summary>
    public static int WindowStart(int selected, int count)
    {
        int start = 0;
        for (int s = 0; s <= count; s += SlotsPerPage)
        {
            if (selected >= s && selected < s + SlotsPerPage) { start = s; break; }
        }
        return start;
    }

    /// <summary>Number of page dots: one per window when there is more than one window.</summary>
    public static int PageCount(int count) => (count + SlotsPerPage - 1) / SlotsPerPage;

    public virtual void RefreshPage()
    {
        bool anySelected = false;
        var slots = Shop.ShopItems;
        for (int i = 0; i < slots.Count; i++)
        {
            int p = itemStartIdx + i;
            var slot = slots[i];
            if (p < ItemCount)
            {
                slot.GameObject.SetActive(true);
                SetSlot(slot, p);
                if (slot.IsSelect) anySelected = true;
            }
            else
            {
                slot.IsSelect = false;
                slot.GameObject.SetActive(false);
            }
        }
        // The buttons act on the selected slot only; with the selection in another window there is nothing to act on.
        if (!anySelected) Shop.HidePurchaseButtons();
    }

    /// <summary>Gives slot <paramref name="slot"/> the record at catalogue position <paramref name="p"/>.</summary>
    protected abstract void SetSlot(UIShopItem slot, int p);

    public virtual void LastPage()
    {
        if (itemStartIdx <= 0) return;
        itemStartIdx = Math.Max(0, itemStartIdx - SlotsPerPage);
        RefreshPage();
        RefreshPoints();
    }

    public virtual void NextPage()
    {
        if (itemStartIdx + SlotsPerPage >= ItemCount) return;
        itemStartIdx += SlotsPerPage;
        RefreshPage();
        RefreshPoints();
    }

    public void RefreshPoints()
    {
        int n = PageCount(ItemCount);
        int current = itemStartIdx / SlotsPerPage;
        for (int i = 0; i < Shop.PagePoints.Count; i++) Shop.PagePoints[i].SetActive(i < n && n > 1);
        for (int i = 0; i < Shop.PageSelectPoints.Count; i++) Shop.PageSelectPoints[i].SetActive(i == current && n > 1);
        Shop.ArrowLast?.SetActive(itemStartIdx > 0);
        Shop.ArrowNext?.SetActive(itemStartIdx + SlotsPerPage < ItemCount);
    }

    public void OnSelect(UIShopItem item)
    {
        var slots = Shop.ShopItems;
        int slotIndex = -1;
        for (int i = 0; i < slots.Count; i++) if (slots[i] == item) slotIndex = i;
        if (slotIndex < 0) return;
        // The position is known before the slot previews and acts, so the page agrees with what it shows.
        SelectedItemIdx = itemStartIdx + slotIndex;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] != item) slots[i].SetSelect(false);
        item.SetSelect(true);
    }

    /// <summary>Every slot redraws its current-item mark.</summary>
    public void RefreshCurrentMarks()
    {
        var slots = Shop.ShopItems;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].GameObject.ActiveSelf) slots[i].RefreshCurrent();
    }

    protected static GamePlay? Play => GamePlay.Instance;
}
