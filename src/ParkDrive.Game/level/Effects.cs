/*
 * Writes fixed settings into a ParticleEffect that the caller supplies; neither method creates or
 * plays one. Both looks emit by bursts alone, with looping, play on awake and the steady rate
 * switched off, so the caller has to start them. Earlier bursts are cleared first, so configuring
 * the same effect twice doesn't double its particles.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>Particle looks shared by the level pieces and the main scene.</summary>
public static class Effects
{
    /// <summary>
    /// The first entry also serves as the confetti's StartColor, so reordering changes that too.
    /// </summary>
    static readonly Color[] ConfettiColours =
    [
        Color.Hex("#FFD21F"), Color.Hex("#FF4FA0"), Color.Hex("#3FC4FF"), Color.Hex("#5EE07A"),
        Color.Hex("#FF7A1A"), Color.Hex("#B36BFF"), Color.Hex("#FFFFFF"),
    ];

    /// <summary>A one-shot fountain of confetti in many colours, shot upward from the effect's place.</summary>
    public static void ConfigureConfetti(ParticleEffect fx)
    {
        fx.Looping = false;
        fx.PlayOnAwake = false;
        fx.Duration = 0.5f;
        fx.RateOverTime = 0f;
        fx.Bursts.Clear();
        fx.Bursts.Add(new ParticleBurst(0f, 140));
        // Has to fall within Duration, here halfway through the 0.5 seconds.
        fx.Bursts.Add(new ParticleBurst(0.25f, 70));
        fx.StartLifetime = new ParticleRange(1.6f, 2.6f);
        fx.StartSpeed = new ParticleRange(7f, 12f);
        fx.StartSize = new ParticleRange(0.16f, 0.3f);
        fx.EndSize = 0.8f;
        fx.GravityModifier = 0.55f;
        fx.Drag = 0.025f;
        fx.Shape = ParticleShape.Cone;
        fx.ShapeAngle = 38f;
        fx.ShapeRadius = 0.8f;
        fx.StartColor = ConfettiColours[0];
        fx.EndColor = Color.White.WithAlpha(0f);
        fx.Palette = ConfettiColours;
        // The bursts total 210 and the first particles live at least 1.6 seconds, so both bursts
        // are in the air together and must fit under this cap.
        fx.MaxParticles = 220;
        // The cone shoots along the object's forward: turn it to the sky.
        fx.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
    }

    /// <summary>A short golden sparkle.</summary>
    public static void ConfigureCoinSparkle(ParticleEffect fx)
    {
        fx.Looping = false;
        fx.PlayOnAwake = false;
        fx.Duration = 0.4f;
        fx.RateOverTime = 0f;
        fx.Bursts.Clear();
        fx.Bursts.Add(new ParticleBurst(0f, 34));
        fx.StartLifetime = new ParticleRange(0.4f, 0.75f);
        fx.StartSpeed = new ParticleRange(2.5f, 5.5f);
        fx.StartSize = new ParticleRange(0.14f, 0.26f);
        fx.EndSize = 0.4f;
        fx.GravityModifier = 0.5f;
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.25f;
        fx.StartColor = Color.Hex("#FFE066");
        fx.EndColor = Color.Hex("#FFB800").WithAlpha(0f);
        // Leaves room for the single burst of 34.
        fx.MaxParticles = 40;
    }
}
