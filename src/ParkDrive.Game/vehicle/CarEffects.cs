/*
 * Sets up the car's particle effects in code, in two ways. The Configure methods write settings
 * into a ParticleEffect the caller already has and leave starting it to other code, while the
 * Build methods make a new template object whose effects play by themselves. CarController takes
 * its crash, splash and fall dust templates from CarConfig and, where it has no pool, destroys
 * each copy after CrashLifetime or FallLifetime. The numbers depend on each other: the bursts have
 * to fit in MaxParticles, and the longest-lived particle has to end before its object is removed.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Vehicle;

/// <summary>The car's particle effects: exhaust smoke while idling, the puff when it drives off, and the crash.</summary>
public static class CarEffects
{
    /// <summary>Seconds a crash effect lives before it is removed.</summary>
    public const float CrashLifetime = 1.6f;

    /// <summary>
    /// Starts from a plain material and sets the blend factors, depth write and render queue by
    /// hand, where Soft gets a ready transparent one from the engine. Each call makes a new
    /// material, so the effects share none.
    /// </summary>
    static Material Additive(string name)
    {
        var m = new Material(name, Color.White);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 1);
        m.SetInt("_ZWrite", 0);
        m.RenderQueue = Material.TransparentQueue;
        m.Unlit = true;
        return m;
    }

    /// <summary>
    /// White and unlit, so the look comes from the particles' own start and end colours and the
    /// scene's light does not change it.
    /// </summary>
    static Material Soft(string name)
    {
        var m = Material.Transparent(name, Color.White);
        m.Unlit = true;
        return m;
    }

    /// <summary>A gentle, rising grey wisp from the tail pipe.</summary>
    public static void ConfigureIdleSmoke(ParticleEffect fx)
    {
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.RateOverTime = 7f;
        fx.StartLifetime = new ParticleRange(0.9f, 1.4f);
        fx.StartSpeed = new ParticleRange(0.35f, 0.7f);
        fx.StartSize = new ParticleRange(0.1f, 0.16f);
        fx.EndSize = 3.2f;
        fx.StartColor = new Color(0.86f, 0.87f, 0.9f, 0.38f);
        // Alpha reaches 0 at the end of life, so a particle fades out instead of vanishing at
        // once; every effect here ends this way.
        fx.EndColor = new Color(0.9f, 0.9f, 0.92f, 0f);
        fx.GravityModifier = -0.04f;
        fx.Drag = 0.8f;
        fx.Shape = ParticleShape.Cone;
        fx.ShapeAngle = 14f;
        fx.ShapeRadius = 0.03f;
        // At 7 a second and at most 1.4 s of life, about 10 wisps are alive at once, well under
        // this cap.
        fx.MaxParticles = 24;
        fx.Material = Soft("ExhaustSmoke");
    }

    /// <summary>One thicker puff when the car first drives off.</summary>
    public static void ConfigureStartSmoke(ParticleEffect fx)
    {
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = 0.4f;
        fx.RateOverTime = 0f;
        // The effect comes from the caller and may already hold bursts; without this, configuring
        // it twice would double the puff from 16 particles to 32.
        fx.Bursts.Clear();
        fx.Bursts.Add(new ParticleBurst(0f, 10));
        fx.Bursts.Add(new ParticleBurst(0.12f, 6));
        fx.StartLifetime = new ParticleRange(0.9f, 1.5f);
        fx.StartSpeed = new ParticleRange(0.9f, 2f);
        fx.StartSize = new ParticleRange(0.22f, 0.38f);
        fx.EndSize = 3.4f;
        fx.StartColor = new Color(0.62f, 0.63f, 0.66f, 0.62f);
        fx.EndColor = new Color(0.8f, 0.8f, 0.82f, 0f);
        fx.GravityModifier = -0.05f;
        fx.Drag = 1.6f;
        fx.Shape = ParticleShape.Cone;
        fx.ShapeAngle = 24f;
        fx.ShapeRadius = 0.06f;
        fx.MaxParticles = 32;
        fx.Material = Soft("StartSmoke");
    }

    /// <summary>Sparks and a dust cloud, placed at a contact point of a counted hit.</summary>
    public static GameObject BuildCrashTemplate()
    {
        var root = GameObject.CreateTemplate("CarCrash");
        var sparks = root.AddComponent<ParticleEffect>();
        // When CarController has no pool it only instantiates the template and never calls a play
        // method, so the effect has to start by itself.
        sparks.PlayOnAwake = true;
        sparks.Looping = false;
        sparks.Duration = 0.2f;
        sparks.RateOverTime = 0f;
        sparks.Bursts.Add(new ParticleBurst(0f, 40));
        sparks.Bursts.Add(new ParticleBurst(0.06f, 14));
        sparks.StartLifetime = new ParticleRange(0.3f, 0.7f);
        sparks.StartSpeed = new ParticleRange(3.5f, 8.5f);
        sparks.StartSize = new ParticleRange(0.07f, 0.16f);
        sparks.EndSize = 0.3f;
        sparks.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        sparks.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        sparks.GravityModifier = 1.2f;
        // A sphere has no facing, so CarController can place the crash with an identity rotation
        // whichever side was hit.
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.1f;
        // Both bursts can be alive together, 40 + 14 = 54 sparks, so a cap below that could cut
        // the second one short.
        sparks.MaxParticles = 60;
        sparks.Material = Additive("CrashSparks");

        // A brief bright flash at the contact, so the hit reads at a glance.
        var flashObj = new GameObject("Flash", root.Transform);
        var flash = flashObj.AddComponent<ParticleEffect>();
        flash.PlayOnAwake = true;
        flash.Looping = false;
        flash.Duration = 0.1f;
        flash.RateOverTime = 0f;
        flash.Bursts.Add(new ParticleBurst(0f, 1));
        flash.StartLifetime = new ParticleRange(0.16f);
        // With no speed, the single flash particle stays at the contact point for its 0.16 s.
        flash.StartSpeed = new ParticleRange(0f);
        flash.StartSize = new ParticleRange(1.3f);
        flash.EndSize = 1.8f;
        flash.StartColor = new Color(1f, 0.95f, 0.75f, 0.95f);
        flash.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        flash.Shape = ParticleShape.Sphere;
        flash.ShapeRadius = 0.01f;
        flash.MaxParticles = 1;
        flash.Material = Additive("CrashFlash");

        var dustObj = new GameObject("Dust", root.Transform);
        var dust = dustObj.AddComponent<ParticleEffect>();
        dust.PlayOnAwake = true;
        dust.Looping = false;
        dust.Duration = 0.2f;
        dust.RateOverTime = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 9));
        // Dust outlasts the sparks, which are gone by 0.06 + 0.7 = 0.76 s, so its 1.1 s is what
        // CrashLifetime has to cover.
        dust.StartLifetime = new ParticleRange(0.6f, 1.1f);
        dust.StartSpeed = new ParticleRange(0.6f, 1.5f);
        dust.StartSize = new ParticleRange(0.3f, 0.5f);
        dust.EndSize = 2.4f;
        dust.StartColor = new Color(0.82f, 0.8f, 0.76f, 0.7f);
        dust.EndColor = new Color(0.85f, 0.84f, 0.8f, 0f);
        dust.Drag = 2.5f;
        dust.GravityModifier = -0.03f;
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 0.2f;
        dust.MaxParticles = 12;
        dust.Material = Soft("CrashDust");
        return root;
    }

    /// <summary>Seconds a fall effect lives before it is removed.</summary>
    public const float FallLifetime = 2.2f;

    /// <summary>The splash of a car dropping into water: a white crown of spray and a ring of foam.</summary>
    public static GameObject BuildSplashTemplate()
    {
        var root = GameObject.CreateTemplate("CarSplash");
        var spray = root.AddComponent<ParticleEffect>();
        spray.PlayOnAwake = true;
        spray.Looping = false;
        spray.Duration = 0.3f;
        spray.RateOverTime = 0f;
        spray.Bursts.Add(new ParticleBurst(0f, 70));
        spray.Bursts.Add(new ParticleBurst(0.12f, 30));
        spray.StartLifetime = new ParticleRange(0.7f, 1.3f);
        spray.StartSpeed = new ParticleRange(4f, 8f);
        spray.StartSize = new ParticleRange(0.18f, 0.34f);
        spray.EndSize = 1.6f;
        spray.StartColor = new Color(0.92f, 0.97f, 1f, 0.95f);
        spray.EndColor = new Color(0.75f, 0.88f, 1f, 0f);
        spray.GravityModifier = 1.1f;
        spray.Shape = ParticleShape.Cone;
        spray.ShapeAngle = 30f;
        spray.ShapeRadius = 1.2f;
        // Leaves room for both bursts at once, 70 + 30 = 100 drops.
        spray.MaxParticles = 110;
        spray.Material = Soft("Splash");
        // Turns the cone from the forward axis to straight up. CarController instantiates the
        // splash with the template's own rotation, which keeps this; an identity rotation would
        // throw the spray sideways.
        root.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);

        var foamObj = new GameObject("Foam", root.Transform);
        var foam = foamObj.AddComponent<ParticleEffect>();
        foam.PlayOnAwake = true;
        foam.Looping = false;
        foam.Duration = 0.2f;
        foam.RateOverTime = 0f;
        foam.Bursts.Add(new ParticleBurst(0f, 24));
        // Foam is the longest-lived part, up to 1.9 s against 0.12 + 1.3 = 1.42 s for the spray,
        // so raising this means checking FallLifetime too.
        foam.StartLifetime = new ParticleRange(1.2f, 1.9f);
        foam.StartSpeed = new ParticleRange(1.5f, 3f);
        foam.StartSize = new ParticleRange(0.5f, 0.8f);
        foam.EndSize = 2.6f;
        foam.StartColor = new Color(1f, 1f, 1f, 0.7f);
        foam.EndColor = new Color(0.85f, 0.93f, 1f, 0f);
        foam.Drag = 2f;
        foam.Shape = ParticleShape.Cone;
        // Almost flat: at 85 degrees off the axis a particle with speed 3 rises at only about
        // 0.26, so the foam spreads outwards while the 30 degree spray goes up.
        foam.ShapeAngle = 85f;
        foam.ShapeRadius = 0.8f;
        foam.MaxParticles = 30;
        foam.Material = Soft("Foam");
        return root;
    }

    /// <summary>The dust a car throws up when it drops off an edge onto the ground below.</summary>
    public static GameObject BuildFallDustTemplate()
    {
        var root = GameObject.CreateTemplate("CarFallDust");
        var dust = root.AddComponent<ParticleEffect>();
        dust.PlayOnAwake = true;
        dust.Looping = false;
        dust.Duration = 0.3f;
        dust.RateOverTime = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 36));
        // The single burst is over after at most 1.9 s, inside the 2.2 s of FallLifetime, which
        // the splash uses as well.
        dust.StartLifetime = new ParticleRange(1.1f, 1.9f);
        dust.StartSpeed = new ParticleRange(1.5f, 3.5f);
        dust.StartSize = new ParticleRange(0.45f, 0.8f);
        dust.EndSize = 3.2f;
        dust.StartColor = new Color(0.72f, 0.66f, 0.56f, 0.75f);
        dust.EndColor = new Color(0.8f, 0.76f, 0.68f, 0f);
        dust.Drag = 1.8f;
        dust.GravityModifier = -0.05f;
        // Throws dust out in all directions, so unlike the splash this template needs no turned
        // root.
        dust.Shape = ParticleShape.Sphere;
        dust.ShapeRadius = 1f;
        dust.MaxParticles = 40;
        dust.Material = Soft("FallDust");
        return root;
    }
}
