using ParkDrive.Engine.Rendering;

namespace ParkDrive.Engine.Tween;

/// <summary>
/// Tween shortcuts on engine objects. Each tween's target is the object it is called on, so
/// <c>obj.KillTweens()</c> / <see cref="Tweens.Kill"/> stop it; a tween whose target is destroyed stops silently.
/// </summary>
public static class TweenExtensions
{
    static Vector4 V(Vector3 v) => new(v, 0f);
    static Vector4 V(float f) => new(f, 0f, 0f, 0f);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    // Transform ---------------------------------------------------------------------------------
    /// <summary>Moves to a world position (for UI objects: a screen position in reference units).</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenKind.Move, t, V(to), duration);
    public static Tween TweenMoveX(this Transform t, float to, float duration) => Tweens.Make(TweenKind.MoveX, t, V(to), duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => Tweens.Make(TweenKind.MoveY, t, V(to), duration);
    public static Tween TweenMoveZ(this Transform t, float to, float duration) => Tweens.Make(TweenKind.MoveZ, t, V(to), duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenKind.LocalMove, t, V(to), duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => Tweens.Make(TweenKind.LocalMoveX, t, V(to), duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => Tweens.Make(TweenKind.LocalMoveY, t, V(to), duration);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) => Tweens.Make(TweenKind.LocalMoveZ, t, V(to), duration);
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenKind.Scale, t, V(to), duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => Tweens.Make(TweenKind.Scale, t, V(new Vector3(to)), duration);
    /// <summary>Turns to world Euler angles (degrees), the short way round on each axis.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration) => Tweens.Make(TweenKind.Rotate, t, V(toEuler), duration);
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration) => Tweens.Make(TweenKind.LocalRotate, t, V(toEuler), duration);

    // Rectangles --------------------------------------------------------------------------------
    public static Tween TweenAnchorPos(this IRectTarget r, Vector2 to, float duration) => Tweens.Make(TweenKind.AnchorPos, r, V(to), duration);
    public static Tween TweenAnchorPosX(this IRectTarget r, float to, float duration) => Tweens.Make(TweenKind.AnchorPosX, r, V(to), duration);
    public static Tween TweenAnchorPosY(this IRectTarget r, float to, float duration) => Tweens.Make(TweenKind.AnchorPosY, r, V(to), duration);
    public static Tween TweenSizeDelta(this IRectTarget r, Vector2 to, float duration) => Tweens.Make(TweenKind.SizeDelta, r, V(to), duration);

    // Graphics ----------------------------------------------------------------------------------
    public static Tween TweenFade(this IAlphaTarget g, float to, float duration) => Tweens.Make(TweenKind.GroupFade, g, V(to), duration);
    /// <summary>Fades the graphic's colour alpha.</summary>
    public static Tween TweenFade(this IGraphicTarget g, float to, float duration) => Tweens.Make(TweenKind.GraphicFade, g, V(to), duration);
    public static Tween TweenColor(this IGraphicTarget g, Color to, float duration) => Tweens.Make(TweenKind.GraphicColor, g, V(to), duration);
    public static Tween TweenFill(this IFillTarget img, float to, float duration) => Tweens.Make(TweenKind.Fill, img, V(Mathf.Clamp01(to)), duration);

    // Anything with a colour (materials) -------------------------------------------------------------
    /// <summary>Tweens the main colour of a colour target (a material's "_Color").</summary>
    public static Tween TweenColor(this IColorTarget target, Color to, float duration) => Tweens.Make(TweenKind.TargetColor, target, V(to), duration);

    /// <summary>Tweens a named colour of a material ("_Color", "_EmissionColor").</summary>
    public static Tween TweenColor(this Material material, Color to, string property, float duration)
    {
        var t = Tweens.Make(TweenKind.MaterialColor, material, V(to), duration);
        t.Core!.Property = property;
        return t;
    }

    // Killing -----------------------------------------------------------------------------------
    /// <summary>Kills the tweens made on this object; returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
    public static int KillTweens(this IColorTarget target, bool complete = false) => Tweens.Kill(target, complete);
}
