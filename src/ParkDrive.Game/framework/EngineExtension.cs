using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>Shortcuts on engine values and components.</summary>
public static class EngineExtension
{
    public static Vector3 Multiply(this Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Rotates a 2D vector counter-clockwise by degrees.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float a = degrees * 0.017453292f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The ground-plane part of a 3D vector.</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    /// <summary>Replaces the ground-plane part, keeping the height.</summary>
    public static Vector3 UpdateXZ(this Vector3 v, Vector2 xz) => new(xz.X, v.Y, xz.Y);

    public static Color SetAlpha(this Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>The overlap of two rectangles (empty size when they do not overlap).</summary>
    public static bool Intersects(this Rect a, Rect b, out Rect area)
    {
        float xMin = MathF.Max(a.X, b.X), yMin = MathF.Max(a.Y, b.Y);
        float xMax = MathF.Min(a.X + a.Width, b.X + b.Width), yMax = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        if (xMax >= xMin && yMax >= yMin) { area = Rect.MinMax(xMin, yMin, xMax, yMax); return true; }
        area = default;
        return false;
    }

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
