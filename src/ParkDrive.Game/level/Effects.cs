using ParkDrive.Engine;

namespace GGame;

/// <summary>Particle looks shared by the level pieces and the main scene.</summary>
public static class Effects
{
    /// <summary>A one-shot burst of coloured confetti.</summary>
    public static void ConfigureConfetti(ParticleEffect fx)
    {
        fx.Looping = false;
        fx.PlayOnAwake = false;
        fx.Duration = 1.2f;
        fx.RateOverTime = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 80));
        fx.StartLifetime = new ParticleRange(1.2f, 2f);
        fx.StartSpeed = new ParticleRange(4f, 8f);
        fx.StartSize = new ParticleRange(0.12f, 0.22f);
        fx.GravityModifier = 0.6f;
        fx.ShapeAngle = 35f;
        fx.StartColor = Color.Hex("#FFD21F");
        fx.EndColor = Color.Hex("#FF4FA0").WithAlpha(0f);
        fx.MaxParticles = 120;
    }

    /// <summary>A short golden sparkle.</summary>
    public static void ConfigureCoinSparkle(ParticleEffect fx)
    {
        fx.Looping = false;
        fx.PlayOnAwake = false;
        fx.Duration = 0.4f;
        fx.RateOverTime = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 18));
        fx.StartLifetime = new ParticleRange(0.35f, 0.6f);
        fx.StartSpeed = new ParticleRange(2f, 4f);
        fx.StartSize = new ParticleRange(0.12f, 0.2f);
        fx.ShapeAngle = 60f;
        fx.StartColor = Color.Hex("#FFE066");
        fx.EndColor = Color.Hex("#FFB800").WithAlpha(0f);
        fx.MaxParticles = 24;
    }
}
