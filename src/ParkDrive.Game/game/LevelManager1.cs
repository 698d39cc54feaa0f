namespace GGame.Play;

/// <summary>The level manager service; it holds no state (the gameplay controller does the loading).</summary>
public sealed partial class LevelManager1
{
    public void Init() { }
}
