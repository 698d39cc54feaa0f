using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>The small card that tells a desktop player the keyboard drives too (first level's cover, settings).</summary>
public static class KeyboardHelp
{
    public const string Title = "KEYBOARD";
    public const string Keys = "← →  steer     ↑  gas     ↓  brake\nP  R  N  D  gear     Esc  pause";

    /// <summary>A rounded card of <paramref name="size"/> with the title and the keys, centred at <paramref name="pos"/>.</summary>
    public static RectTransform Build(Transform parent, Vector2 pos, Vector2 size, Color card, Color text)
    {
        var panel = UIWidgets.Img(parent, "KeyboardHelp", SpriteRecipes.Panel((int)size.X, (int)size.Y, 40, Color.White), card,
            UIWidgets.Center, pos, size);
        var t = panel.Transform;
        UIWidgets.Label(t, "Title", Title, 34f, text.WithAlpha(0.75f), UIWidgets.Top, new Vector2(0, -34), new Vector2(size.X - 40, 50));
        var keys = UIWidgets.Label(t, "Keys", Keys, 40f, text, UIWidgets.Center, new Vector2(0, -18), new Vector2(size.X - 40, size.Y - 70));
        // The player's own keys, once they changed them.
        panel.GameObject.AddComponent<KeyLegend>().Label = keys;
        return panel.GameObject.UIRect();
    }
}
