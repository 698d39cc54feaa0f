using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>The full-screen input surface: finger down and up go to the gameplay controller.</summary>
public class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => GamePlay.Instance?.OnFingerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => GamePlay.Instance?.OnFingerUp(eventData);
}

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

/// <summary>A button whose state colour tints every active graphic below it, not just its own.</summary>
public class MultiImageButton : Button
{
    readonly List<Graphic> m_graphics = new();

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The block's multiplier is deliberately not applied here.
        Color c = state switch
        {
            SelectionState.Normal => Colors.NormalColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Color.White,
        };
        GetComponentsInChildren(false, m_graphics);
        float fade = instant ? 0f : Colors.FadeDuration;
        for (int i = 0; i < m_graphics.Count; i++) m_graphics[i].CrossFadeColor(c, fade, true, true);
    }
}
