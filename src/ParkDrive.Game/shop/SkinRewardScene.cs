/*
 * Registers a scene under its name with a factory that builds a separate root canvas, sorted at
 * 50, and lets ShopScreenBuilder fill a full-size holder on it. Register must run before that
 * scene is requested, because it supplies the factory.
 */
using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.UI;
using GGame.Scenes;

namespace GGame.Shop;

/// <summary>The "SkinReward" scene: its own canvas over the level, opened by the success sequence.</summary>
public static class SkinRewardScene
{
    public const string SceneName = SceneNames.SkinReward;
    public const int SortingOrder = 50;

    public static void Register(EngineWorld world) => world.Scenes.Register(SceneName, _ => Build());

    public static SkinReward Build()
    {
        var root = new GameObject("SkinRewardCanvas") { Layer = 5 };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var holder = Full(root.Transform, "SkinReward");
        return ShopScreenBuilder.BuildSkinReward(holder.Transform, holder.GameObject);
    }
}
