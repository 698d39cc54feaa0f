namespace GGame;

/// <summary>Game tuning values (the asset the gameplay controller holds).</summary>
public sealed class GameConfig
{
    /// <summary>Camera shake: the impulse velocity is the hit direction normalised times this.</summary>
    public float ShakeForce = 5f;
    /// <summary>How long a finger must hold the wheel before the hold guide hides.</summary>
    public float TimeToHideHoldGuide = 1f;
}
