namespace GGame.Scenes;

/// <summary>The game's scene names, in one place: the boot scene, the persistent "Main", and the two reward scenes.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Main = "Main";
    public const string CoinReward = "CoinReward";
    public const string SkinReward = "SkinReward";
}
