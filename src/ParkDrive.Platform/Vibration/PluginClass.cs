using ParkDrive.Engine;

namespace ParkDrive.Platform.Vibration;

/// <summary>
/// A plugin class reached by its full name, like the platform bridge does: static calls by method name.
/// Only the vibration plugin exists here.
/// </summary>
public sealed class PluginClass
{
    public string ClassName { get; }
    public PluginClass(string className) => ClassName = className;

    /// <summary>Calls a static method; the plugin object for "GetInstance", null (with a warning) for anything unknown.</summary>
    public PluginObject? CallStatic(string method, params object?[] args)
    {
        if (ClassName == VibrationPlugin.ClassName && !VibrationPlugin.IsPresent)
        {
            Log.Warning($"plugin: {ClassName} is not in this build.");
            return null;
        }
        if (ClassName == VibrationPlugin.ClassName && method == "GetInstance" && args.Length == 1 && args[0] is string caller)
            return new PluginObject(caller);
        Log.Warning($"plugin: no static method {ClassName}.{method} for these arguments.");
        return null;
    }
}
