using ParkDrive.Engine;
using ParkDrive.Platform.Vibration;

namespace GGame.Audio;

/// <summary>The game's vibration calls; all of them honour the player's vibration switch.</summary>
public static class Vibrator
{
    // Warn once per world, so each new run (or test) hears about a missing bridge.
    sealed class Warned { }

    static bool Enabled => Game.User.VibratorEnable.Value;

    static VibratorAndroid? Bridge
    {
        get
        {
            var b = VibratorAndroid.Instance;
            if (b) return b;
            var world = EngineWorld.Current;
            if (WorldLocal<Warned>.Get(world) is null)
            {
                WorldLocal<Warned>.Set(world, new Warned());
                Log.Warning("Vibrator: no VibratorAndroid object; vibrations are skipped.");
            }
            return null;
        }
    }

    public static void VibratorMedium()
    {
        if (!Enabled) return;
        var b = Bridge;
        if (b is not null && b.m_isVibratoring) b.PlayLightShake();
    }

    public static void VibratorLight() => VibratorMedium();
    public static void ImpactLight() => VibratorMedium();

    public static void VibratorDraw()
    {
        if (!Enabled) return;
        Bridge?.VibratorDraw();
    }

    /// <summary>The device's default vibration.</summary>
    public static void Vibrate()
    {
        if (!Enabled) return;
        DeviceVibration.Vibrate();
    }

    public static void VibratorHeavy() { }
    public static void VibrateDefault() { }
}
