namespace ParkDrive.Engine.UI;

/// <summary>
/// Shortcuts for screen builders: each makes a child object with a rectangle and the usual component.
/// Anchors default to the parent's centre; call <see cref="RectTransform.StretchToParent"/> or set anchors after.
/// </summary>
public static class UIFactory
{
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.UIRect();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a container, layer or group).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition = default, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        var r = go.UIRect();
        r.SizeDelta = size ?? new Vector2(100f, 100f);
        r.AnchoredPosition = anchoredPosition;
        return r;
    }

    /// <summary>A rectangle covering its whole parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var r = Rect(parent, name);
        r.StretchToParent();
        return r;
    }

    public static Image Image(Transform parent, string name, string? sprite, Vector2 anchoredPosition, Vector2 size, Color? color = null)
    {
        var img = Rect(parent, name, anchoredPosition, size).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        if (color.HasValue) img.Color = color.Value;
        return img;
    }

    public static Text Text(Transform parent, string name, string content, float fontSize, Vector2 anchoredPosition, Vector2 size, Color? color = null)
    {
        var t = Rect(parent, name, anchoredPosition, size).GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        if (color.HasValue) t.Color = color.Value;
        return t;
    }

    /// <summary>A button with its image (the colour states tint it) and, when <paramref name="label"/> is given, a centred label.</summary>
    public static Button Button(Transform parent, string name, string? sprite, Vector2 anchoredPosition, Vector2 size, string? label = null, float fontSize = 48f)
    {
        var img = Image(parent, name, sprite, anchoredPosition, size);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label is not null)
        {
            var t = Text(img.Transform, "Label", label, fontSize, Vector2.Zero, size);
            t.RectTransform.StretchToParent();
        }
        return b;
    }

    /// <summary>A full-screen, invisible image that takes every pointer event (an input blocker or touch surface).</summary>
    public static Image Blocker(Transform parent, string name)
    {
        var r = Stretched(parent, name);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = Color.Clear;
        return img;
    }
}
