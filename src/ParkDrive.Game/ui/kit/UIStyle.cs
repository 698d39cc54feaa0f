/*
 * Holds the fixed colours and text sizes that the UI builders share, plus two pure helpers that
 * derive a hex code or a darker shade from a colour.
 */
using ParkDrive.Engine;

namespace GGame.UI.Kit;

/// <summary>The one look of every screen: palette, text sizes and the shared measures.</summary>
public static class UIStyle
{
    public static readonly Color Navy = Color.Hex("#1F2A44");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color White = Color.White;
    public static readonly Color Cream = Color.Hex("#FFF8E7");
    public static readonly Color Green = Color.Hex("#34C759");
    public static readonly Color GreenDark = Color.Hex("#1F9D45");
    public static readonly Color Blue = Color.Hex("#2F9BFF");
    public static readonly Color BlueDark = Color.Hex("#1A6FD1");
    public static readonly Color Orange = Color.Hex("#FF9F1C");
    public static readonly Color OrangeDark = Color.Hex("#D97706");
    public static readonly Color Red = Color.Hex("#FF4D5E");
    public static readonly Color RedDark = Color.Hex("#C62839");
    public static readonly Color Purple = Color.Hex("#8E5CF7");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldDark = Color.Hex("#E09A00");
    public static readonly Color Grey = Color.Hex("#A7B0C0");
    public static readonly Color GreyDark = Color.Hex("#6B7486");
    public static readonly Color Sky = Color.Hex("#5EC8FF");
    /// <summary>
    /// UIWidgets.Backdrop puts its own alpha in place of this 0.62, so only the RGB part counts
    /// there.
    /// </summary>
    public static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.62f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    public const float TitleSize = 96f;
    public const float HeadingSize = 72f;
    public const float ButtonTextSize = 58f;
    public const float BodySize = 46f;
    public const float SmallSize = 36f;

    /// <summary>
    /// Gives six digits, RRGGBB, with no leading # and with alpha dropped, so Cream returns FFF8E7.
    /// Channels must lie in 0 to 1: 1.2 would become 306 and print three digits.
    /// </summary>
    public static string Hex(Color c)
        => $"{(int)MathF.Round(c.R * 255f):X2}{(int)MathF.Round(c.G * 255f):X2}{(int)MathF.Round(c.B * 255f):X2}";

    /// <summary>
    /// Scales RGB and leaves alpha alone, so a translucent colour stays as translucent; white at
    /// the default k becomes a 0.78 grey.
    /// </summary>
    public static Color Darker(Color c, float k = 0.78f) => new(c.R * k, c.G * k, c.B * k, c.A);
}
