using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>An inert marker area; entering it does nothing.</summary>
public sealed class GuideArea : Behaviour
{
    public enum GuideType { Stop = 0 }
    public GuideType Type = GuideType.Stop;
}
