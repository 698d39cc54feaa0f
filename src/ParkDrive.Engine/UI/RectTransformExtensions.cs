namespace ParkDrive.Engine.UI;

/// <summary>Helpers for building UI objects in code.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform UIRect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    public static RectTransform UIRect(this Component c) => c as RectTransform ?? c.GameObject.UIRect();

    /// <summary>Sets the anchored y, keeping x.</summary>
    public static void SetAnchoredPosY(this RectTransform rect, float y)
    {
        var a = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(a.X, y);
    }

    public static void SetAnchoredPosX(this RectTransform rect, float x)
    {
        var a = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(x, a.Y);
    }
}
