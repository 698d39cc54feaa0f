using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop.Tests;

/// <summary>Window units, framebuffer pixels and UI units on screens of any density and windows of any shape.</summary>
public class PixelDensityTests
{
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(720, 1280, 2f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(801, 1333, 1.5f)] // odd sizes: the framebuffer is rounded
    [InlineData(2560, 1080, 1.25f)]
    [InlineData(800, 800, 2f)]
    public void The_mouse_lands_on_the_same_UI_spot_at_any_density_and_the_UI_gets_every_pixel(int w, int h, float density)
    {
        int pw = (int)MathF.Round(w * density), ph = (int)MathF.Round(h * density);
        var dense = new PixelDensity(w, h, pw, ph);
        var plain = new PixelDensity(w, h, w, h);

        // The layout is the window's shape, not its density: the same canvas in UI units (to the rounding of
        // the framebuffer's size)...
        Assert.InRange(dense.Ui.CanvasSize.X - plain.Ui.CanvasSize.X, -0.5f, 0.5f);
        Assert.InRange(dense.Ui.CanvasSize.Y - plain.Ui.CanvasSize.Y, -0.5f, 0.5f);
        // ...drawn with as many more pixels per UI unit as the screen has (text sized in pixels grows with it).
        Assert.Equal(plain.Ui.Scale * pw / w, dense.Ui.Scale, 3);

        // A window point is the same UI spot at both densities: corners, centre and points between.
        foreach (var (fx, fy) in new[] { (0f, 0f), (1f, 1f), (0.5f, 0.5f), (0.1f, 0.93f), (0.77f, 0.2f) })
        {
            var p = new Vector2(fx * w, fy * h);
            var a = dense.WindowToReference(p);
            var b = plain.WindowToReference(p);
            // Within a UI unit (less than a window unit): the framebuffer's size is rounded.
            Assert.True(Vector2.Distance(a, b) < 1f, $"{p} is {a} dense, {b} plain");
        }
        // The window's corners are the canvas's corners.
        var rect = dense.Ui.CanvasRect;
        AssertNear(new Vector2(rect.XMin, rect.YMax), dense.WindowToReference(Vector2.Zero));
        AssertNear(new Vector2(rect.XMax, rect.YMin), dense.WindowToReference(new Vector2(w, h)));
        // A button's centre drawn at pixel q is hit by the mouse at q over the density.
        var button = new Vector2(540f, 305f);
        var drawn = dense.Ui.ReferenceToWindow(button);
        AssertNear(button, dense.WindowToReference(new Vector2(drawn.X / dense.ScaleX, drawn.Y / dense.ScaleY)));
    }

    static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1440, 2560, 1f, 1440, 2560)]
    [InlineData(1440, 2560, 0.5f, 720, 1280)]
    [InlineData(3840, 2160, 0.625f, 2400, 1350)]
    [InlineData(10, 10, 0.5f, 8, 8)] // never smaller than a usable picture
    public void The_render_scale_sizes_the_world_picture_from_the_framebuffer(int pw, int ph, float scale, int w, int h)
        => Assert.Equal((w, h), RenderScale.PictureSize(pw, ph, scale));

    [Fact]
    public void A_framebuffer_not_known_yet_is_the_window_itself()
    {
        var d = new PixelDensity(900, 1600, 0, 0);
        Assert.Equal((900, 1600, 1f, 1f), (d.PixelWidth, d.PixelHeight, d.ScaleX, d.ScaleY));
    }
}
