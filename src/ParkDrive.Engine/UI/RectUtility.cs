namespace ParkDrive.Engine.UI;

/// <summary>Conversions between screen points and UI rectangles (screen-space canvases: no camera involved).</summary>
public static class RectUtility
{
    /// <summary>
    /// Converts a screen point (reference units, origin bottom-left) into the rectangle's local space, whose
    /// origin is the rectangle's pivot. False when the rectangle is turned edge-on to the screen (no answer).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect is null || !rect) return false;
        rect.ForceUpdate();
        var t = rect.Transform;
        // The screen ray runs along +z; meet it with the rectangle's plane.
        Vector3 origin = t.Position;
        Vector3 normal = t.TransformDirection(Vector3.UnitZ);
        if (MathF.Abs(normal.Z) < 1e-6f) return false;
        float depth = origin.Z + (Vector3.Dot(normal, origin - new Vector3(screenPoint.X, screenPoint.Y, origin.Z))) / normal.Z;
        Vector3 hit = new(screenPoint.X, screenPoint.Y, depth);
        Vector3 local = t.InverseTransformPoint(hit);
        if (float.IsNaN(local.X) || float.IsNaN(local.Y)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The screen point (reference units) of a point in the rectangle's local space.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        rect.ForceUpdate();
        var p = rect.Transform.TransformPoint(new Vector3(localPoint.X, localPoint.Y, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when a screen point (reference units) lies inside the rectangle, edges included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.Rect;
        const float eps = 1e-3f;
        return local.X >= r.XMin - eps && local.X <= r.XMax + eps && local.Y >= r.YMin - eps && local.Y <= r.YMax + eps;
    }

    /// <summary>Converts a window pixel (top-left origin) into the rectangle's local space.</summary>
    public static bool WindowPointToLocalPointInRectangle(RectTransform rect, Vector2 windowPixel, out Vector2 localPoint)
    {
        var map = ScreenMapping.For(EngineWorld.Current);
        return ScreenPointToLocalPointInRectangle(rect, map.WindowToReference(windowPixel), out localPoint);
    }
}
