using ParkDrive.Engine;
using static GGame.UI.Kit.UIWidgets;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>
/// The controls page, opened from the settings card: every action with its key and its pad button. Tapping a key
/// waits for the next key press and puts that key on the action (Escape while waiting keeps the old one); RESET
/// brings the default keys back. The map is saved in the profile (controls.json) at each change.
/// </summary>
public sealed class ControlsScreen : UIScreen
{
    public readonly List<Text> KeyTexts = new();
    public readonly List<Button> KeyButtons = new();
    /// <summary>The action waiting for its new key, or null.</summary>
    public GameAction? Waiting { get; private set; }

    [ThreadStatic] static int t_open;

    /// <summary>A controls page is up: the keys pressed on it change keys and do nothing else.</summary>
    public static bool AnyOpen => t_open > 0;

    protected override void OnEnable() => t_open++;

    protected override void OnDisable() => t_open = Math.Max(0, t_open - 1);

    /// <summary>Builds the page on <paramref name="layer"/> (over the settings card).</summary>
    public static ControlsScreen Open(Transform layer)
    {
        var go = new GameObject("ControlsScreen", layer) { Layer = 5 };
        go.AddComponent<RectTransform>().StretchToParent();
        var screen = go.AddComponent<ControlsScreen>();
        var t = go.Transform;
        Backdrop(t, 0.7f);
        int n = KeyBindings.Count;
        float rowH = 104f, height = 420f + n * rowH;
        var card = Card(t, "Card", new Vector2(940, height), new Vector2(0, 20), "CONTROLS", UIStyle.Blue);
        var ct = card.Transform;
        IconButton(ct, "BtnClose", "icon_close", UIStyle.Red, TopRight, new Vector2(-10, 10), 120, screen.OnClickClose);
        Label(ct, "KeyHead", "KEY", 34f, UIStyle.Navy.WithAlpha(0.6f), Top, new Vector2(90, -150), new Vector2(260, 50));
        Label(ct, "PadHead", "PAD", 34f, UIStyle.Navy.WithAlpha(0.6f), Top, new Vector2(330, -150), new Vector2(220, 50));
        for (int i = 0; i < n; i++)
        {
            var a = (GameAction)i;
            float y = -215f - i * rowH;
            Label(ct, "Action" + a, KeyBindings.Names[i], 44f, UIStyle.Navy, TopLeft, new Vector2(220, y), new Vector2(340, 90), true, TextAnchor.MiddleLeft);
            var key = TextButton(ct, "Key" + a, "", UIStyle.Purple, Top, new Vector2(90, y), new Vector2(240, 88), () => screen.OnClickKey(a), null, 44f);
            screen.KeyButtons.Add(key);
            screen.KeyTexts.Add(key.Transform.Find("Label")!.GameObject.GetComponent<Text>()!);
            Label(ct, "Pad" + a, KeyBindings.PadNames[i], 34f, UIStyle.GreyDark, Top, new Vector2(330, y), new Vector2(220, 88), false);
        }
        TextButton(ct, "BtnReset", "RESET", UIStyle.Orange, Bottom, new Vector2(-210, 100), new Vector2(360, 140), screen.OnClickReset);
        TextButton(ct, "BtnOk", "OK", UIStyle.Green, Bottom, new Vector2(210, 100), new Vector2(360, 140), screen.OnClickClose);
        screen.Refresh();
        return screen;
    }

    public void OnClickKey(GameAction a)
    {
        Sfx.Button();
        Waiting = a;
        Refresh();
    }

    public void OnClickReset()
    {
        Sfx.Button();
        Waiting = null;
        KeyBindings.Current.ResetToDefaults();
        Refresh();
    }

    public void OnClickClose()
    {
        Sfx.Button();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (Waiting is not { } a) return;
        var keys = EngineWorld.Current.Input.FrameKeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keys[i].Down) continue;
            if (keys[i].Key != Key.Escape || KeyBindings.Current[a] == Key.Escape) KeyBindings.Current.Set(a, keys[i].Key);
            Waiting = null;
            Refresh();
            return;
        }
    }

    void Refresh()
    {
        var b = KeyBindings.Current;
        for (int i = 0; i < KeyTexts.Count; i++)
            KeyTexts[i].Content = Waiting is { } w && (int)w == i ? "press a key" : KeyBindings.Label(b[(GameAction)i]);
    }
}
