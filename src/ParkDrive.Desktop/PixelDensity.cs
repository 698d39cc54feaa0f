using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using Raylib_cs;

namespace ParkDrive.Desktop;

/// <summary>
/// The window's size in window units (what the desktop measures windows and the mouse in) against its
/// framebuffer's size in pixels. On a high-density screen the framebuffer has more pixels than the window has
/// units: the UI and its text are laid out and drawn over the framebuffer's pixels, so they are sharp there, and
/// the mouse, reported in window units, is carried over to those pixels before it becomes a UI position.
/// </summary>
readonly struct PixelDensity
{
    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    public PixelDensity(int windowWidth, int windowHeight, int pixelWidth, int pixelHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        // A framebuffer not known yet (or reported as nothing) is the window itself.
        PixelWidth = pixelWidth > 0 ? pixelWidth : WindowWidth;
        PixelHeight = pixelHeight > 0 ? pixelHeight : WindowHeight;
    }

    /// <summary>The open window's, as raylib reports them.</summary>
    public static PixelDensity Current()
        => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Framebuffer pixels per window unit across and down (1 on an ordinary screen).</summary>
    public float ScaleX => PixelWidth / (float)WindowWidth;
    public float ScaleY => PixelHeight / (float)WindowHeight;

    /// <summary>The mapping the UI uses: the reference area over the framebuffer's pixels.</summary>
    public ScreenMapping Ui => new(PixelWidth, PixelHeight);

    /// <summary>A point in window units (top-left origin, y down) in framebuffer pixels.</summary>
    public Vector2 WindowToPixels(Vector2 window) => new(window.X * ScaleX, window.Y * ScaleY);

    /// <summary>A point in window units as a UI reference position.</summary>
    public Vector2 WindowToReference(Vector2 window) => Ui.WindowToReference(WindowToPixels(window));

    /// <summary>
    /// After BeginDrawing: everything that follows is drawn in framebuffer pixels (top-left origin), whatever
    /// scale the window library would put on window units.
    /// </summary>
    public void BeginPixelSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, PixelWidth, PixelHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, PixelWidth, PixelHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
