using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>Switches its own object off when it starts (authoring helpers visible only in the editor).</summary>
public sealed class DisableOnStart : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);
}
