/*
 * Forwards SetVibrator calls, matched by name and argument types, to VibrationPlugin.Record, and
 * logs a warning for anything else.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Vibration;

/// <summary>The plugin's instance for one caller.</summary>
public sealed class PluginObject
{
    public string Caller { get; }
    internal PluginObject(string caller) => Caller = caller;

    public void Call(string method, params object?[] args)
    {
        // The types must match exactly: a repeat boxed as long is rejected.
        if (method == "SetVibrator" && args.Length == 2 && args[0] is long[] pattern && args[1] is int repeat)
        {
            VibrationPlugin.Record(pattern, repeat, Caller);
            return;
        }
        Log.Warning($"plugin: no method {method} for these arguments.");
    }
}
