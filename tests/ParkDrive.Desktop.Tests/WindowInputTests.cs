using GGame;
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop.Tests;

/// <summary>The window's mouse events as the input bridge hands them to the real game.</summary>
// The game keeps process-wide statics and the log is shared: this takes turns with the headless runs.
[Collection("headless runs")]
public sealed class WindowInputTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-win-input-" + Guid.NewGuid().ToString("N"));
    readonly GameHost m_host;
    readonly InputBridge m_bridge = new();
    readonly List<WindowPointerEvents.Event> m_events = new();

    public WindowInputTests()
    {
        Log.ConsoleEnabled = false;
        // A window exactly the size of the reference area: window pixels are reference units, y down.
        m_host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = m_dir, Seed = 1, ScreenWidth = 1080, ScreenHeight = 1920 },
            Boot = w => { w.Prefs.SetInt("FirstGuide", 0); GameBoot.Boot(w); },
        });
        Assert.True(m_host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 10f));
    }

    public void Dispose()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    static Vector2 Window(Vector2 reference) => new(reference.X, 1920f - reference.Y);

    /// <summary>A press and a release that both happened before the next frame, as the window reports them.</summary>
    void QuickClick(GameObject target)
    {
        var p = Window(target.UIRect().ScreenRect.Center);
        m_events.Add(new(PointerEventKind.Move, p));
        m_events.Add(new(PointerEventKind.Down, p));
        m_events.Add(new(PointerEventKind.Up, p));
        m_bridge.Deliver(m_host.World, m_events);
        m_events.Clear();
        m_host.Step();
    }

    [Fact]
    public void A_click_inside_one_frame_starts_the_level_from_its_cover()
    {
        var screen = UIManager.Instance!.GameScreen;
        Assert.True(screen.StartScreen.ActiveInHierarchy);
        QuickClick(screen.StartScreen);
        Assert.False(screen.StartScreen.ActiveSelf);
        Assert.True(m_host.RunUntil(() => GamePlay.Instance!.Car is { IsStarted: true }, 8f), "the countdown never ran");
    }

    [Fact]
    public void A_click_inside_one_frame_presses_a_button()
    {
        var ui = UIManager.Instance!;
        QuickClick(ui.GameScreen.Transform.FindDeep("BtnSetting")!.GameObject);
        var settings = ui.Top.GetComponentInChildren<SettingScreen>();
        Assert.NotNull(settings);
        QuickClick(settings!.Transform.FindDeep("BtnOk")!.GameObject);
        m_host.Step();
        Assert.Null(ui.Top.GetComponentInChildren<SettingScreen>());
    }

    [Fact]
    public void Presses_moves_and_releases_of_one_frame_arrive_in_order()
    {
        var input = m_host.World.Input;
        m_events.AddRange([
            new(PointerEventKind.Down, new Vector2(100, 1820)),
            new(PointerEventKind.Move, new Vector2(100, 1820)), // no move: the pointer is already there
            new(PointerEventKind.Move, new Vector2(300, 1720)),
            new(PointerEventKind.Up, new Vector2(300, 1720)),
            new(PointerEventKind.Up, new Vector2(300, 1720)),   // a second release without a press is dropped
            new(PointerEventKind.Down, new Vector2(500, 1620)),
            new(PointerEventKind.Down, new Vector2(520, 1620)), // a press while pressed: the lost release comes first
        ]);
        m_bridge.Deliver(m_host.World, m_events);
        m_host.Step();
        var got = input.FrameEvents.Select(e => (e.Kind, e.Position)).ToList();
        Assert.Equal(new List<(PointerEventKind, Vector2)>
        {
            (PointerEventKind.Down, new Vector2(100, 100)),
            (PointerEventKind.Move, new Vector2(300, 200)),
            (PointerEventKind.Up, new Vector2(300, 200)),
            (PointerEventKind.Down, new Vector2(500, 300)),
            (PointerEventKind.Up, new Vector2(500, 300)),
            (PointerEventKind.Down, new Vector2(520, 300)),
        }, got);
    }

    [Fact]
    public void The_window_functions_are_found_in_the_shipped_raylib_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "noSuchFunction");
        Assert.NotNull(found);
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetCursorPosCallback", "glfwSetMouseButtonCallback"], found!.Keys.Order(StringComparer.Ordinal));
        Assert.Null(ElfSymbols.Read(typeof(WindowInputTests).Assembly.Location, "InitWindow"));
    }
}
