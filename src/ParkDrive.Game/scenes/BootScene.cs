using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.UI;
using GGame.Play;
using GGame.UI.Kit;

namespace GGame.Scenes;

/// <summary>The first scene: the boot object behind a short branded splash.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var go = new GameObject("Launch");
        go.AddComponent<Launch>();
        BuildSplash(go.Transform);
        _ = scene;
    }

    /// <summary>The branded splash; it rides on the boot object, so it covers "Main" coming up and goes with it.</summary>
    static void BuildSplash(Transform parent)
    {
        var root = new GameObject("Splash", parent);
        root.Layer = 5;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 100;
        var bg = FullImg(root.Transform, "Background", null, UIStyle.Sky, true);
        Img(bg.Transform, "Burst", "sunburst", new Color(1f, 1f, 1f, 0.55f), Center, new Vector2(0, 120), new Vector2(1500, 1500));
        ShadowLabel(bg.Transform, "Title", "PARK DRIVE", 140f, Color.White, Center, new Vector2(0, 180), new Vector2(1000, 220));
        Img(bg.Transform, "Wheel", "wheel_classic", Color.White, Center, new Vector2(0, -160), new Vector2(300, 300));
    }
}
