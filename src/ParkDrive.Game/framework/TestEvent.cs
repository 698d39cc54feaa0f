using ParkDrive.Engine;

namespace GGame;

/// <summary>The framework's own test handler.</summary>
[GEvent("test")]
public sealed class TestEvent : AEvent
{
    public override void Run() => Log.Info("test");
}
