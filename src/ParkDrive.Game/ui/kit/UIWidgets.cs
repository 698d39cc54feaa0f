/*
 * Builds UI objects in code, each call creating new GameObjects under a given parent and returning
 * the component the caller goes on to use. Node and Full create the bare rectangles, Img, FullImg
 * and Label put one graphic on them, and the buttons, backdrop, mask and card are composed from
 * those. Siblings are created back to front, shadow before panel and panel before ribbon, so the
 * order of calls matters. Only graphics made with raycast on are meant to catch taps; labels and
 * icons leave them to the button image behind.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>The widgets every screen is put together from (rectangles, images, labels, buttons), so all screens are built the same way.</summary>
public static class UIWidgets
{
    /// <summary>
    /// Anchors are fractions of the parent: x runs from 0 at the left to 1 at the right, y from 0
    /// at the bottom to 1 at the top, so a positive y offset moves up.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored and pivoted at <paramref name="anchor"/>.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(anchor, pos, size);
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Full(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.StretchToParent();
        return rect;
    }

    /// <summary>A rectangle centred on a point of its parent (anchor) with its pivot in its middle.</summary>
    public static RectTransform Centered(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rect = Node(parent, name, anchor, pos, size);
        // Node leaves the pivot at the anchor; moving it to the middle makes pos the distance from
        // the anchor to the rectangle's centre, so an edge-anchored widget needs half its size as
        // an offset to sit fully inside.
        rect.Pivot = Center;
        return rect;
    }

    /// <summary>
    /// With a null sprite the colour alone defines the image, as the backdrop and link button rely
    /// on. Raycast is off by default so that decoration does not take taps meant for a button under
    /// it.
    /// </summary>
    public static Image Img(Transform parent, string name, string? sprite, Color color, Vector2 anchor, Vector2 pos, Vector2 size, bool raycast = false)
    {
        var rect = Centered(parent, name, anchor, pos, size);
        var img = rect.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        // Lets the sprite stretch to exactly the given size, so callers must pass matching
        // proportions if the picture should not distort.
        img.PreserveAspect = false;
        return img;
    }

    public static Image FullImg(Transform parent, string name, string? sprite, Color color, bool raycast)
    {
        var rect = Full(parent, name);
        var img = rect.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The box is the area the text is aligned in, centred on pos, and not a measured text size.
    /// </summary>
    public static Text Label(Transform parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rect = Centered(parent, name, anchor, pos, box);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = align;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label with a soft drop shadow, readable over the 3D view.</summary>
    public static Text ShadowLabel(Transform parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The holder carries the position, and both texts sit inside it. The returned Text is the
        // inner child, so moving the whole label means moving its parent; TextShadow copies
        // content and alpha to the shadow but not position, size or alignment.
        var holder = Centered(parent, name, anchor, pos, box);
        // The drop grows with the font: size 50 puts the shadow 4 units lower. It is created
        // before the main text so that it lies behind it.
        var shadow = Label(holder.Transform, "Shadow", content, size, new Color(0f, 0f, 0f, 0.45f), Center, new Vector2(0f, -size * 0.08f), box, true, align);
        var text = Label(holder.Transform, "Text", content, size, color, Center, Vector2.Zero, box, true, align);
        holder.GameObject.AddComponent<TextShadow>().Bind(text, shadow);
        return text;
    }

    /// <summary>A chunky coloured button with a label and an optional icon to its left.</summary>
    public static Button TextButton(Transform parent, string name, string caption, Color color, Vector2 anchor, Vector2 pos, Vector2 size,
        Action onClick, string? icon = null, float textSize = UIStyle.ButtonTextSize)
    {
        // The colour is built into the sprite and the image itself stays white, which leaves the
        // tint free for PressColors.
        var img = Img(parent, name, SpriteRecipes.Button(size.X, size.Y, color), Color.White, anchor, pos, size, true);
        var button = img.GameObject.AddComponent<MultiImageButton>();
        button.TargetGraphic = img;
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        // Raises caption and icon by 3% of the height, so 3 units on a button 100 high.
        float shift = size.Y * 0.03f;
        if (icon is not null)
        {
            // For a 400 by 100 button the icon is 46 wide, the caption's centre moves 18.4 to the
            // right and its box narrows to 354.
            float iconSize = size.Y * 0.46f;
            var label = Label(img.Transform, "Label", caption, textSize, Color.White, Center, new Vector2(iconSize * 0.4f, shift), new Vector2(size.X - iconSize, size.Y));
            // Estimates half the caption's width from its character count instead of measuring it.
            // PLAY at size 58 gives 78.88, which puts the icon's centre at -92.68 on a button 100
            // high. Nothing clamps this, so a longer caption needs a wider button.
            float textWidth = caption.Length * textSize * 0.34f;
            Img(img.Transform, "Icon", icon, Color.White, Center, new Vector2(-textWidth - iconSize * 0.3f, shift), new Vector2(iconSize, iconSize));
            // The icon was created after the label, so this moves the label back in front where
            // the two overlap.
            label.Transform.SetAsLastSibling();
        }
        else Label(img.Transform, "Label", caption, textSize, Color.White, Center, new Vector2(0f, shift), size);
        return button;
    }

    /// <summary>A round coloured button carrying an icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Color color, Vector2 anchor, Vector2 pos, float size, Action onClick)
    {
        // The button is 6% taller than wide, and the icon below is raised by 4% of the size: at
        // size 100 that is 100 by 106, with a 52-unit icon 4 above centre.
        var img = Img(parent, name, SpriteRecipes.RoundButton(color), Color.White, anchor, pos, new Vector2(size, size * 1.06f), true);
        var button = img.GameObject.AddComponent<MultiImageButton>();
        button.TargetGraphic = img;
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        Img(img.Transform, "Icon", icon, Color.White, Center, new Vector2(0f, size * 0.04f), new Vector2(size * 0.52f, size * 0.52f));
        return button;
    }

    /// <summary>A flat text link (secondary choice under a big button).</summary>
    public static Button LinkButton(Transform parent, string name, string caption, Color color, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        // The image is fully transparent but still a raycast target, so the whole box reacts to a
        // tap and not just the letters.
        var img = Img(parent, name, null, new Color(1, 1, 1, 0f), anchor, pos, size, true);
        var button = img.GameObject.AddComponent<MultiImageButton>();
        button.TargetGraphic = img;
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        Label(img.Transform, "Label", caption, UIStyle.BodySize, color, Center, Vector2.Zero, size);
        return button;
    }

    /// <summary>A full-screen dark backdrop that swallows taps (pop-ups sit on it).</summary>
    public static Image Backdrop(Transform parent, float alpha = 0.62f)
        => FullImg(parent, "Backdrop", null, UIStyle.Dim.WithAlpha(alpha), true);

    /// <summary>An invisible full-screen blocker (the pop-ups' touch masks).</summary>
    public static GameObject TouchMask(Transform parent)
    {
        // Zero alpha hides the image while raycast stays on, so it catches taps without darkening
        // the screen.
        var img = FullImg(parent, "TouchMask", null, new Color(0, 0, 0, 0f), true);
        return img.GameObject;
    }

    /// <summary>A cream pop-up card with a coloured ribbon holding its title; content goes under the returned rectangle.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 size, Vector2 pos, string title, Color ribbon)
    {
        // The holder has no graphic of its own. Content added to it later follows the shadow,
        // panel and ribbon as a sibling, and so lies in front of them.
        var holder = Centered(parent, name, Center, pos, size);
        Img(holder.Transform, "Shadow", SpriteRecipes.Panel(size.X, size.Y, 70, UIStyle.Shadow), Color.White, Center, new Vector2(0, -18), size);
        Img(holder.Transform, "Panel", SpriteRecipes.Panel(size.X, size.Y, 70, UIStyle.Cream, UIStyle.White, 14), Color.White, Center, Vector2.Zero, size);
        var ribbonSize = new Vector2(size.X * 0.8f, 150);
        // The ribbon's centre is 40 above the card's top edge. At 150 high it rises 115 above the
        // edge and covers the top 35 units of the card, which content should keep clear.
        var ribbonImg = Img(holder.Transform, "Ribbon", SpriteRecipes.Button(ribbonSize.X, ribbonSize.Y, ribbon), Color.White, Top, new Vector2(0, 40), ribbonSize);
        Label(ribbonImg.Transform, "Title", title, UIStyle.HeadingSize, Color.White, Center, new Vector2(0, 6), ribbonSize);
        return holder;
    }

    /// <summary>
    /// White is the neutral tint, so normal, highlighted and selected look alike, and only pressing
    /// or disabling changes a button. Each read builds a new block.
    /// </summary>
    public static ColorBlock PressColors => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(1f, 1f, 1f, 1f),
        PressedColor = new Color(0.82f, 0.82f, 0.86f, 1f),
        SelectedColor = Color.White,
        DisabledColor = new Color(0.62f, 0.62f, 0.66f, 0.75f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
}
