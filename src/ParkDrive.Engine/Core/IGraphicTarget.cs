namespace ParkDrive.Engine;

/// <summary>Something drawn in a colour (a UI graphic); its alpha is the colour's.</summary>
public interface IGraphicTarget : IAlphaTarget
{
    Color Color { get; set; }
}
