using ParkDrive.Desktop;

namespace ParkDrive.Desktop.Tests;

public sealed class WindowPlacementTests
{
    // Work area (x, y, w, h), title bar -> first window size and its top-left corner.
    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 567, 1008, 676, 36)]
    [InlineData(0, 0, 1366, 768, 0, 405, 720, 480, 24)]
    [InlineData(0, 0, 3840, 2160, 0, 1134, 2016, 1353, 72)]
    // A desktop with a top panel and title bars: the window goes under the panel and its title bar fits too.
    [InlineData(0, 32, 1920, 1048, 40, 531, 944, 694, 104)]
    // The second monitor of two side by side.
    [InlineData(1920, 0, 1280, 1024, 40, 513, 912, 2303, 76)]
    // A tiny screen still gets a window the game can use.
    [InlineData(0, 0, 320, 240, 0, 243, 432, 38, 0)]
    public void The_first_window_is_the_largest_portrait_one_that_fits_the_work_area(int x, int y, int w, int h, int title, int ew, int eh, int ex, int ey)
    {
        var work = new ScreenArea(x, y, w, h);
        var (sw, sh) = WindowPlacement.FirstSize(work, title);
        Assert.Equal((ew, eh), (sw, sh));
        Assert.Equal(9 * sh, 16 * sw);
        Assert.Equal((ex, ey), WindowPlacement.Centre(work, title, sw, sh));
        if (w >= 480) Assert.True(ey - title >= y && ey + sh <= y + h && ex >= x && ex + sw <= x + w, "outside the work area");
    }

    [Theory]
    [InlineData(720, 1280, 1920, 1040, 40, 562, 1000, true)]
    [InlineData(1280, 720, 1920, 1040, 40, 1280, 720, false)]
    [InlineData(2560, 1080, 1920, 1080, 0, 1920, 810, true)]
    [InlineData(800, 800, 1366, 768, 0, 768, 768, true)]
    public void A_requested_window_is_kept_unless_it_does_not_fit_then_it_shrinks_in_shape(int w, int h, int workW, int workH, int title, int ew, int eh, bool shrunk)
    {
        var size = WindowPlacement.Fit(w, h, new ScreenArea(0, 0, workW, workH), title, out bool didShrink);
        Assert.Equal((ew, eh), size);
        Assert.Equal(shrunk, didShrink);
    }
}

public sealed class WindowMemoryTests
{
    static readonly ScreenArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    // A remembered window counts while enough of its top (the title bar) can be seen and grabbed on some monitor.
    [Theory]
    [InlineData(100, 50, 600, 900, true)]
    [InlineData(2100, 100, 600, 900, true)]      // on the second monitor
    [InlineData(3300, 100, 600, 900, false)]     // that monitor was to the right of the second: gone
    [InlineData(-560, 100, 600, 900, false)]     // only a 40 px sliver on the left
    [InlineData(-400, 100, 600, 900, true)]
    [InlineData(300, 1060, 600, 900, true)]      // the title bar still shows at the bottom edge
    [InlineData(300, 1100, 600, 900, false)]     // below every monitor
    [InlineData(1700, -20, 400, 300, true)]      // across both monitors, under the top edge
    public void A_remembered_window_is_used_only_while_its_top_is_on_a_monitor(int x, int y, int w, int h, bool expected)
        => Assert.Equal(expected, WindowPlacement.OnSomeMonitor(new ScreenArea(x, y, w, h), TwoMonitors));
}
