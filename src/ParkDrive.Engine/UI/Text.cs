namespace ParkDrive.Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>A text label drawn in its rectangle.</summary>
public sealed class Text : Graphic
{
    string m_content = "";

    public Text() => RaycastTarget = false;

    public string Content { get => m_content; set => m_content = value ?? ""; }
    /// <summary>Glyph height in reference units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>True: break lines at the rectangle's width; false: one line that may run past it.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>True: lines beyond the rectangle's height still draw; false: they are cut.</summary>
    public bool VerticalOverflow { get; set; } = true;
    /// <summary>Spacing between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    public void SetText(string? value) => Content = value ?? "";
}
