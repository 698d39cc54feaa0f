using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public sealed class AdSize
{
    public int Width { get; }
    public int Height { get; }
    public AdSize(int width, int height) { Width = width; Height = height; }
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive size: the given width in points (or the full screen width), a height that grows with it.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        int w = width <= 0 ? (int)(AdScreen.Width / AdScreen.DeviceScale) : width;
        int h = Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        return new AdSize(w, h);
    }

    public override string ToString() => $"{Width}x{Height}";
}
