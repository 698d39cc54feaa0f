using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>Keeps a top-right anchored rectangle clear of a notched screen's top edge.</summary>
public class UIRectLayout : Behaviour
{
    public const float NotchInset = 44f;

    protected override void Awake()
    {
        if (!DeviceUtil.IsIphoneXDevice()) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        if (rect.AnchorMax.X != 1f) return;
        var max = rect.OffsetMax;
        rect.OffsetMax = new Vector2(max.X, max.Y - NotchInset);
    }
}
