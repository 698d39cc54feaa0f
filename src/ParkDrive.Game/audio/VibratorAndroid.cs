using ParkDrive.Engine;
using ParkDrive.Platform.Vibration;

namespace GGame.Audio;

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


    Action? m_invokeTime;

    // The light shake and the draw pattern, (time, amplitude).
    const long LightTime = 15, LightAmplitude = 30, DrawTime = 5;
    const int DrawAmplitude = 25;

    protected override void OnFirstAwake()
    {
        // The plugin, its instance, the call's arguments and the patterns this bridge sends are set up now, not by
        // the first vibration.
        m_invokeTime = InvokeTime;
        m_args = [m_pattern, s_noRepeat];
        if (!IsPluginPlatform) return;
        m_plugin = new PluginClass(VibrationPlugin.ClassName).CallStatic("GetInstance", GameObject.Name);
        VibrationPlugin.Expect([LightTime, LightAmplitude]);
        VibrationPlugin.Expect([DrawTime, DrawAmplitude]);
    }

    public void PlayLightShake()
    {
        m_isVibratoring = false;
        if (IsPluginPlatform) CallPlugin(LightTime, LightAmplitude);
        Invoke(nameof(InvokeTime), m_invokeTime ??= InvokeTime, vibratorTimeDelay);
    }

    public void ShowLightShake()
    {
        if (m_isVibratoring) PlayLightShake();
    }

    /// <summary>The short buzz of a draw (no lock-out).</summary>
    public void VibratorDraw() => CallPlugin(DrawTime, DrawAmplitude);

    /// <summary>Runs the plugin contract with the pattern (time, amplitude); no lock-out.</summary>
    public void Vibrator(long time, int amplitude) => CallPlugin(time, amplitude);

    public void InvokeTime() => m_isVibratoring = true;

    // The plugin's instance is asked for once; its calls reuse their pattern and argument arrays (the plugin
    // copies what it keeps), so a vibration while driving allocates nothing.
    PluginObject? m_plugin;
    readonly long[] m_pattern = new long[2];
    object?[]? m_args;
    static readonly object s_noRepeat = -1;

    void CallPlugin(long a, long b)
    {
        if (m_plugin is null || m_plugin.Caller != GameObject.Name || !IsPluginPlatform)
            m_plugin = new PluginClass(VibrationPlugin.ClassName).CallStatic("GetInstance", GameObject.Name);
        if (m_plugin is null) return;
        m_pattern[0] = a;
        m_pattern[1] = b;
        m_args ??= [m_pattern, s_noRepeat];
        m_plugin.Call("SetVibrator", m_args);
    }
}
