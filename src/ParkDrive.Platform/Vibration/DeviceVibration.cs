namespace ParkDrive.Platform.Vibration;

/// <summary>The device's default vibration (about 400 ms), recorded like a plugin pattern.</summary>
public static class DeviceVibration
{
    public const long DefaultMs = 400;
    static readonly long[] s_pattern = [0, DefaultMs];
    public static void Vibrate() => VibrationPlugin.Record(s_pattern, -1, "device");
}
