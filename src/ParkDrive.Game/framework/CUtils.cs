using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>Small helpers of the framework.</summary>
public static class CUtils
{
    public static bool IsIpad() => IsIpad(DeviceInfo.Model);

    public static bool IsIpad(string? model) => (model ?? "").ToLowerInvariant().Trim().StartsWith("ipad", StringComparison.Ordinal);

    /// <summary>The next node, wrapping to the first.</summary>
    public static LinkedListNode<T>? Next<T>(this LinkedListNode<T> node) => node.Next ?? node.List?.First;

    /// <summary>The previous node, wrapping to the last.</summary>
    public static LinkedListNode<T>? Previous<T>(this LinkedListNode<T> node) => node.Previous ?? node.List?.Last;

    /// <summary>A routine (start it on a component) that blends a group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public static IEnumerator FadeIn(CanvasGroup group, float alpha, float duration) => FadeCo(group, alpha, duration);

    public static IEnumerator FadeOut(CanvasGroup group, float alpha, float duration) => FadeCo(group, alpha, duration);

    static IEnumerator FadeCo(CanvasGroup group, float alpha, float duration)
    {
        float from = group.Alpha;
        float elapsed = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            if (elapsed >= duration)
            {
                group.Alpha = alpha;
                yield break;
            }
            group.Alpha = Mathf.LerpUnclamped(from, alpha, elapsed / duration);
        }
    }

    public static void SetOpacity(this Graphic graphic, float alpha) => graphic.Alpha = alpha;

    /// <summary>The alpha of an object's image and of its direct children's images.</summary>
    public static void SetSpriteOpacityWithChildren(this Transform t, float alpha)
    {
        t.GetComponent<Image>()?.SetOpacity(alpha);
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GetComponent<Image>()?.SetOpacity(alpha);
    }
}
