namespace ParkDrive.Engine;

/// <summary>A picture drawn up to a fill amount (a filled image).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}
