using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// What a player sees of the UI right now, in canvas units: the texts (by the room their glyphs take, not their
/// boxes), the pointing hands and the controls, each only when drawn and not hidden under an opaque picture drawn
/// later; and the faults of that picture: texts or hands on top of each other, a hint over a button, more than
/// one hand, a hand pointing at nothing the player can use.
/// </summary>
public static class ScreenLayout
{
    public enum Kind { Text, Hand, Control }

    public sealed record Element(Kind Kind, string Name, Rect Rect, int Order, GameObject Object, bool IsButton);

    public const float LineHeight = 1.15f;

    /// <summary>A glyph's advance as a share of the font size, as the bold UI font draws it (measured on screenshots).</summary>
    public static float Advance(char c) => c == ' ' ? 0.28f : char.IsUpper(c) ? 0.68f : char.IsDigit(c) ? 0.6f : char.IsLetter(c) ? 0.54f : 0.32f;

    public static List<Element> Visible(EngineWorld w)
    {
        var found = new List<Element>();
        var occluders = new List<(Rect Rect, int Order, GameObject Object)>();
        var canvases = new List<(int Sort, GameObject Root)>();
        for (int s = 0; s < w.Scenes.SceneCount; s++)
        {
            var scene = w.Scenes.GetSceneAt(s);
            for (int i = 0; i < scene.RootCount; i++)
                CollectCanvases(scene.RootObjects[i], canvases);
        }
        canvases.Sort((a, b) => a.Sort.CompareTo(b.Sort));
        int order = 0;
        foreach (var (_, root) in canvases) Walk(root, 1f, ref order, found, occluders);
        // Whatever an opaque picture drawn later lies over is not seen.
        found.RemoveAll(e => occluders.Exists(o => o.Order > e.Order && !IsAncestor(o.Object, e.Object) && Covers(o.Rect, e.Rect)));
        return found;
    }

    static void CollectCanvases(GameObject go, List<(int, GameObject)> into)
    {
        if (!go.ActiveInHierarchy) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null) { into.Add((canvas.SortingOrder, go)); return; }
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectCanvases(go.Transform.GetChild(i).GameObject, into);
    }

    static void Walk(GameObject go, float alpha, ref int order, List<Element> found, List<(Rect, int, GameObject)> occluders)
    {
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha < 0.05f) return;
        var rect = go.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var r = rect.ScreenRect;
            order++;
            var text = go.GetComponent<Text>();
            if (text is not null && text.Enabled && text.Content.Length > 0 && text.Color.A * alpha > 0.3f && go.Name != "Shadow")
                found.Add(new Element(Kind.Text, Path(go) + " \"" + text.Content + "\"", GlyphRect(text, r), order, go, false));
            var img = go.GetComponent<Image>();
            if (img is not null && img.Enabled && img.Color.A * alpha > 0.3f && img.Sprite == "hand")
                found.Add(new Element(Kind.Hand, Path(go), Shrink(r, 0.2f), order, go, false));
            if (img is not null && img.Enabled && img.Color.A * alpha >= 0.85f && img.Sprite is not null && img.Sprite != "hand" && img.Sprite != "glow")
                occluders.Add((r, order, go));
            var button = go.GetComponent<Button>();
            bool isButton = button is not null && button.Enabled && button.Interactable;
            if (isButton || go.GetComponent<GearButton>() is not null || go.GetComponent<UISteeringWheel>() is not null)
            {
                // Full-screen catchers (covers, backdrops) are not controls a hint could hide.
                var screen = ScreenMapping.For(EngineWorld.Current).CanvasRect;
                if (r.Width * r.Height < 0.5f * screen.Width * screen.Height)
                    found.Add(new Element(Kind.Control, Path(go), r, order, go, isButton));
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject, alpha, ref order, found, occluders);
    }

    /// <summary>The room the text's glyphs take inside its box, by its alignment, wrapping at the box's width.</summary>
    public static Rect GlyphRect(Text t, Rect box)
    {
        float line = 0f;
        foreach (char c in t.Content) line += Advance(c) * t.FontSize;
        int lines = 1;
        if (t.Wrap && line > box.Width && box.Width > 0f) { lines = (int)MathF.Ceiling(line / box.Width); line = box.Width; }
        float w = MathF.Min(line, MathF.Max(box.Width, line)), h = lines * t.FontSize * LineHeight;
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float x = col == 0 ? box.X : col == 1 ? box.Center.X - w / 2f : box.XMax - w;
        float y = row == 0 ? box.YMax - h : row == 1 ? box.Center.Y - h / 2f : box.Y;
        return new Rect(x, y, w, h);
    }

    static Rect Shrink(Rect r, float share) => new(r.X + r.Width * share / 2f, r.Y + r.Height * share / 2f, r.Width * (1f - share), r.Height * (1f - share));

    static bool Covers(Rect outer, Rect inner) => outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static bool IsAncestor(GameObject a, GameObject of)
    {
        for (var t = of.Transform.Parent; t is not null; t = t.Parent)
            if (t == a.Transform) return true;
        return false;
    }

    static string Show(Rect r) => System.FormattableString.Invariant($"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]");

    static string Path(GameObject go)
    {
        var t = go.Transform;
        string p = go.Name;
        for (int i = 0; i < 2 && t.Parent is not null; i++) { t = t.Parent; p = t.GameObject.Name + "/" + p; }
        return p;
    }

    /// <summary>The faults of what is on screen now, each a line naming the elements.</summary>
    public static List<string> Problems(EngineWorld w)
    {
        var els = Visible(w);
        var faults = new List<string>();
        var marks = els.FindAll(e => e.Kind != Kind.Control);
        var controls = els.FindAll(e => e.Kind == Kind.Control);
        for (int i = 0; i < marks.Count; i++)
            for (int j = i + 1; j < marks.Count; j++)
            {
                var a = marks[i];
                var b = marks[j];
                if (!Overlap(a.Rect, b.Rect) || SameLabel(a, b)) continue;
                faults.Add($"{a.Name} {Show(a.Rect)} overlaps {b.Name} {Show(b.Rect)}");
            }
        var hands = marks.FindAll(e => e.Kind == Kind.Hand);
        if (hands.Count > 1) faults.Add($"{hands.Count} hands at once: " + string.Join(", ", hands.Select(h => h.Name)));
        foreach (var m in marks)
            foreach (var c in controls)
            {
                // A button's own caption (inside it or beside it in one control), and a hand showing how to use a
                // control, belong on it.
                if (!c.IsButton || IsAncestor(c.Object, m.Object) || m.Object.Transform.Parent == c.Object.Transform.Parent || !Overlap(m.Rect, c.Rect) || m.Kind == Kind.Hand && PointsAt(m, c)) continue;
                faults.Add($"{m.Name} covers the button {c.Name}");
            }
        foreach (var h in hands)
            if (!controls.Exists(c => Overlap(h.Rect, c.Rect)) && !OnFullScreenButton(h))
                faults.Add($"{h.Name} points at no control on screen");
        return faults;
    }

    // The start cover is one screen-wide button: its hand points at the whole screen.
    static bool OnFullScreenButton(Element hand)
    {
        for (var t = hand.Object.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { Enabled: true, Interactable: true }) return true;
        return false;
    }

    static bool PointsAt(Element hand, Element control) => Overlap(hand.Rect, control.Rect);

    // Labels laid over each other on purpose: the lever's gear letter and its lit disc.
    static bool SameLabel(Element a, Element b)
        => a.Kind == Kind.Text && b.Kind == Kind.Text && a.Name[(a.Name.IndexOf('"'))..] == b.Name[(b.Name.IndexOf('"'))..]
           && Vector2.Distance(a.Rect.Center, b.Rect.Center) < 4f;
}
