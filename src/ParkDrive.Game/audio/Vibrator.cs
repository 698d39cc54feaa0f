using ParkDrive.Engine;
using ParkDrive.Platform.Vibration;

namespace GGame;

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
        Bridge?.Vibrator(5, 25);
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

/// <summary>
/// The bridge to the vibration plugin: light vibrations at most once per <see cref="vibratorTimeDelay"/>.
/// The desktop build ships the plugin stand-in, so the desktop counts as the plugin's platform.
/// </summary>
public class VibratorAndroid : PersistentBehaviour<VibratorAndroid>
{
    internal bool m_isVibratoring = true;
    public float vibratorTimeDelay = 0.15f;

    /// <summary>True when a light vibration may start.</summary>
    public bool IsReady => m_isVibratoring;

    /// <summary>Whether the plugin is there to call (the desktop's stand-in is).</summary>
    public static bool IsPluginPlatform => VibrationPlugin.IsPresent;


    public void PlayLightShake()
    {
        m_isVibratoring = false;
        if (IsPluginPlatform) CallPlugin(15, 30);
        Invoke(nameof(InvokeTime), InvokeTime, vibratorTimeDelay);
    }

    public void ShowLightShake()
    {
        if (m_isVibratoring) PlayLightShake();
    }

    /// <summary>Runs the plugin contract with the pattern (time, amplitude); no lock-out.</summary>
    public void Vibrator(long time, int amplitude) => CallPlugin(time, amplitude);

    public void InvokeTime() => m_isVibratoring = true;

    // Both steps are made afresh for every vibration, as the plugin expects.
    void CallPlugin(long a, long b)
    {
        var plugin = new PluginClass(VibrationPlugin.ClassName).CallStatic("GetInstance", GameObject.Name);
        plugin?.Call("SetVibrator", new long[] { a, b }, -1);
    }
}
