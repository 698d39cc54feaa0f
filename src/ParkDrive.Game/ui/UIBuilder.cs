using ParkDrive.Engine;

namespace GGame;

// Placeholder with the builders the scenes call; the screens owner replaces this file.
public static partial class UIBuilder
{
    /// <summary>Builds the UI root with the screen manager and its permanent screens under <paramref name="parent"/> (null: a root object).</summary>
    public static UIManager? BuildUIRoot(Transform? parent) => null;

    /// <summary>Fills the "CoinReward" scene.</summary>
    public static void BuildCoinRewardScene(Scene scene) { }

    /// <summary>Fills the "SkinReward" scene.</summary>
    public static void BuildSkinRewardScene(Scene scene) { }

    /// <summary>The branded splash of the boot scene under <paramref name="parent"/>.</summary>
    public static void BuildSplash(Transform parent) { }
}
