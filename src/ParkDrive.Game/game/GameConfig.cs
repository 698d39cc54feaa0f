namespace GGame;

/// <summary>Game tuning values.</summary>
public sealed class GameConfig
{
    public float ShakeForce = 3f;
    public float TimeToHideHoldGuide = 1f;
}
