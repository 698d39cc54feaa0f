namespace ParkDrive.Platform.Ads;

/// <summary>A banner on the stand-in's screen.</summary>
public sealed class VisibleBanner
{
    public string Network = "";
    public string UnitId = "";
    /// <summary>Size in screen pixels of the stand-in's screen (see <see cref="AdScreen"/>).</summary>
    public int Width, Height;
    public Action? Click;
}
