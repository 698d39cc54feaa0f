namespace GGame.Levels;

/// <summary>Physics layers the levels use. The car treats <see cref="Ground"/> as the road (hits elsewhere cost hearts).</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Coin = 10;
    public const int Trigger = 11;
}
