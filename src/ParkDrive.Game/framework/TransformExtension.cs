/*
 * Edits transforms in place and walks or extends the hierarchy below them. The one-axis helpers
 * read a whole vector, change one component and assign it back, so the other two axes keep their
 * values. World variants go through Position and local ones through LocalPosition, so the two
 * differ as soon as a parent is moved, turned or scaled. The helpers keep no state of their own.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>Shortcuts on the scene hierarchy and on placement values.</summary>
public static class TransformExtension
{
    /// <summary>Destroys every direct child object (at the end of the frame).</summary>
    public static void DestroyChildren(this Transform parent)
    {
        // Counting down keeps the indexes still to visit valid even if a child leaves the list
        // during the loop.
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).GameObject);
    }

    /// <summary><paramref name="root"/> and everything below it, depth-first, children from the last to the first.</summary>
    public static List<Transform> GetAllChildren(this Transform root)
    {
        var result = new List<Transform>();
        Collect(root, result);
        return result;
    }

    /// <summary>
    /// Adds a node before its descendants, so a parent precedes its children in the list. For a
    /// root with children A and B, where B has a child C, the order is root, B, C, A.
    /// </summary>
    static void Collect(Transform t, List<Transform> result)
    {
        result.Add(t);
        for (int i = t.ChildCount - 1; i >= 0; i--) Collect(t.GetChild(i), result);
    }

    /// <summary>
    /// The vector is a copy, so without the final assignment the transform would not move.
    /// </summary>
    public static void SetWorldX(this Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetWorldY(this Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void SetWorldZ(this Transform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }
    public static void SetLocalX(this Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }
    public static void SetScaleX(this Transform t, float x) { var s = t.LocalScale; s.X = x; t.LocalScale = s; }
    public static void SetScaleY(this Transform t, float y) { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }
    public static void SetScaleZ(this Transform t, float z) { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }
    /// <summary>
    /// Offsets add to the present value, so repeated calls accumulate: from X = 2, two calls with
    /// 0.5 end at 3.
    /// </summary>
    public static void SetLocalXOffset(this Transform t, float dx) { var p = t.LocalPosition; p.X += dx; t.LocalPosition = p; }
    public static void SetLocalYOffset(this Transform t, float dy) { var p = t.LocalPosition; p.Y += dy; t.LocalPosition = p; }
    public static void SetLocalZOffset(this Transform t, float dz) { var p = t.LocalPosition; p.Z += dz; t.LocalPosition = p; }
    public static void SetWorldYOffset(this Transform t, float dy) { var p = t.Position; p.Y += dy; t.Position = p; }

    /// <summary>Copies local position, rotation and scale.</summary>
    public static void MatchLocal(this Transform t, Transform other)
    {
        // The values are relative to each parent, so the two objects coincide in the world only
        // when their parents' placements agree.
        t.LocalPosition = other.LocalPosition;
        t.LocalRotation = other.LocalRotation;
        t.LocalScale = other.LocalScale;
    }

    /// <summary>Creates a child from a template, keeping the template's local placement; optionally renamed.</summary>
    public static GameObject AddChildFromTemplate(this Transform parent, GameObject template, string? name = null)
    {
        var go = EngineObject.Instantiate(template, parent, false);
        // Written after parenting, so the template's local values now count from the new parent.
        go.Transform.LocalPosition = template.Transform.LocalPosition;
        go.Transform.LocalRotation = template.Transform.LocalRotation;
        go.Transform.LocalScale = template.Transform.LocalScale;
        // Null keeps the name that Instantiate gave.
        if (name is not null) go.Name = name;
        return go;
    }

    /// <summary>Sets the vertical anchored position, keeping the horizontal (the engine's extension does the same).</summary>
    public static void SetAnchoredPosY(RectTransform element, float y) => element.SetAnchoredPosY(y);

    public static void SetAnchoredPosYOffset(this RectTransform element, float dy)
    {
        var a = element.AnchoredPosition;
        element.AnchoredPosition = new Vector2(a.X, a.Y + dy);
    }
}
