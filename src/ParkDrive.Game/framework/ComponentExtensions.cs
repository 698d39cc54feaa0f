using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace GGame;

public static partial class TransformExtension
{
    /// <summary>Sets the vertical anchored position, keeping the horizontal (the engine's extension does the same).</summary>
    public static void SetAnchoredPosY(RectTransform element, float y) => element.SetAnchoredPosY(y);

    public static void SetAnchoredPosYOffset(this RectTransform element, float dy)
    {
        var a = element.AnchoredPosition;
        element.AnchoredPosition = new Vector2(a.X, a.Y + dy);
    }
}

public static partial class EngineExtension
{
    /// <summary>Restarts the default clip from its beginning.</summary>
    public static void PlayFromStart(this Animation animation)
    {
        animation.Enabled = false;
        animation.Enabled = true;
        animation.Stop();
        animation.Time = 0f;
        animation.Play();
    }

    /// <summary>Shows the default clip's pose at normalised time <paramref name="t"/> and leaves it stopped there.</summary>
    public static void MoveToNormalizedTime(this Animation animation, float t)
    {
        animation.Stop();
        animation.NormalizedTime = t;
        animation.Sample();
    }

    /// <summary>Sets the width of an image, keeping its height.</summary>
    public static void SetWidth(this Image image, float width) => image.RectTransform.SetSizeWithCurrentAnchors(0, width);

    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Alpha = alpha;

    /// <summary>Plays the particle effects of the direct children.</summary>
    public static void PlayParticle(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GetComponent<ParticleEffect>()?.Play(false);
    }

    /// <summary>Stops the particle effects of the direct children.</summary>
    public static void StopParticle(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GetComponent<ParticleEffect>()?.Stop(false);
    }

    /// <summary>Scales every object of the subtree that carries a particle effect.</summary>
    public static void ScaleParticle(this Transform root, float scale)
    {
        var effects = new List<ParticleEffect>();
        root.GetComponentsInChildren(true, effects);
        foreach (var e in effects) e.Transform.LocalScale *= scale;
    }

    /// <summary>Copies the alpha of a button's image to every image and text below the button.</summary>
    public static void SetInteractableColor(this Button button)
    {
        var own = button.TargetGraphic ?? button.GetComponent<Image>();
        if (own is null) return;
        float alpha = own.Color.A;
        var graphics = new List<Graphic>();
        button.GetComponentsInChildren(true, graphics);
        foreach (var g in graphics)
        {
            if (ReferenceEquals(g, own) || g is not (Image or Text)) continue;
            var c = g.Color;
            g.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }

    /// <summary>
    /// Pushes a body away from <paramref name="center"/>, strongest at the centre and nothing beyond
    /// <paramref name="radius"/>; <paramref name="upwards"/> lifts the push as if the centre sat that much lower.
    /// </summary>
    public static void AddExplosionForce(this Rigidbody body, float force, Vector3 center, float radius, float upwards = 0f, ForceMode mode = ForceMode.Impulse)
    {
        Vector3 at = body.WorldCenterOfMass;
        Vector3 from = center - new Vector3(0f, upwards, 0f);
        Vector3 d = at - from;
        float dist = (at - center).Length();
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        Vector3 dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vec3.Up;
        body.AddForce(dir * (force * falloff), mode);
    }

    /// <summary>The same push for every body in a list.</summary>
    public static void AddExplosionForce(this List<Rigidbody> bodies, float force, Vector3 center, float radius, float upwards = 0f, ForceMode mode = ForceMode.Impulse)
    {
        for (int i = 0; i < bodies.Count; i++) if (bodies[i]) bodies[i].AddExplosionForce(force, center, radius, upwards, mode);
    }
}

public static partial class CUtils
{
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
