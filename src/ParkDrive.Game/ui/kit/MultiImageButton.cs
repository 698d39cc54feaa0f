using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>A button whose state colour tints every active graphic below it, not just its own.</summary>
public class MultiImageButton : Button
{
    // Room for a button's few graphics: a button first shown mid-drive (the skip button) fills it without growing it.
    readonly List<Graphic> m_graphics = new(8);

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
