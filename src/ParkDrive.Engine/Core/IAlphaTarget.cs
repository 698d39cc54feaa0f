namespace ParkDrive.Engine;

/// <summary>Something that fades (a UI graphic, a canvas group fading as one).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
