using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Content;

namespace ParkDrive.Desktop;

/// <summary>The game's icon on the window (title bar, task bar); macOS shows the bundle's icon instead.</summary>
static class WindowIcon
{
    public const string RelativePath = "Icon/parkdrive.png";

    public static void Apply()
    {
        string path = Path.Combine(ResourceStore.FindContentDir(), RelativePath);
        if (!File.Exists(path)) { Log.Warning($"The window icon {path} is missing."); return; }
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) { Log.Warning($"The window icon {path} could not be read."); return; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
