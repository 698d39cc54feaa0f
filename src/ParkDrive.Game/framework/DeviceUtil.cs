using ParkDrive.Engine;

namespace GGame;

/// <summary>What the game knows about the device it runs on.</summary>
public static class DeviceInfo
{
    /// <summary>The device model string; on the desktop a fixed name (tests may set it).</summary>
    public static string Model { get; set; } = "Desktop";

    public static int ScreenWidth => EngineWorld.CurrentOrNull?.ScreenWidth ?? 0;
    public static int ScreenHeight => EngineWorld.CurrentOrNull?.ScreenHeight ?? 0;
}

public static class DeviceUtil
{
    public static bool IsIphoneXDevice() => IsIphoneXDevice(DeviceInfo.Model, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    /// <summary>The notched phone: by model name, or by one of its screen sizes whatever the model says.</summary>
    public static bool IsIphoneXDevice(string? model, int width, int height)
    {
        model ??= "";
        if (model.StartsWith("iPhone10", StringComparison.Ordinal) || model.StartsWith("iPhone11", StringComparison.Ordinal)) return true;
        return (width == 2436 && height == 1125) || (width == 1125 && height == 2436)
            || (width == 720 && height == 1560) || (width == 1560 && height == 720);
    }
}
