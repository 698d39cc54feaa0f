/*
 * Shows one skin from the data given to Setup and reports presses through onClick. Nothing here
 * watches the profile: after the current skin or the unlock state changes, the owner has to call
 * SetSelect or RefreshIcon.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace GGame.Shop;

/// <summary>A list item showing one skin: its icon or the locked picture, and the current and random-pick highlights.</summary>
public class CarSkinItemUI : Behaviour
{
    public Image Icon = null!;
    /// <summary>
    /// Shown while the skin is still locked, despite the name; an unlocked skin shows its own icon.
    /// </summary>
    public string UnlockSprite = "";
    public GameObject BgSelect = null!;
    public GameObject BgRandoming = null!;
    public CarSkinInfo? Data;
    public Action<CarSkinItemUI>? onClick;
    public Animator? Anim;

    protected override void Awake()
    {
        if (Anim is not null) Anim.GameObject.SetActive(false);
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // Points the copied handler at the clone's objects rather than the template's.
        onClick = EventCopy.RebindOptional(onClick, map);
    }

    public void Setup(CarSkinInfo data)
    {
        Data = data;
        RefreshIcon();
        SetSelect(data.SkinId == Game.SkinManager.CurrentSkinId.Value);
        SetRandoming(false);
    }

    public void RefreshIcon()
    {
        if (Data is null) return;
        Icon.Sprite = Data.IsUnlock ? Data.GetIconprite() : UnlockSprite;
    }

    public void SetSelect(bool b) => BgSelect.SetActive(b);

    public void SetRandoming(bool b) => BgRandoming.SetActive(b);

    public void PlayunlockAnim()
    {
        if (Anim is null) return;
        // Awake switched this object off, so it must be active again before playing.
        Anim.GameObject.SetActive(true);
        Anim.Play("Play", 0, 0f);
    }

    public void OnClick() => onClick?.Invoke(this);
}
