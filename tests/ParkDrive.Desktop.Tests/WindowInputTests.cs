/*
 * Feeds window mouse and key events through the input bridge into a fully booted game and checks
 * what the game makes of them, above all when a press and its release fall between two frames. The
 * constructor boots a game in a temporary folder and waits until its stage is ready. Tests then
 * hand over a batch of events, step the host and read the result from the game's static instances
 * or the input's frame events. The last test stands apart: it looks up function names in the
 * native window library.
 */
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using Raylib_cs;
using GGame;
using GGame.Play;
using GGame.Scenes;
using GGame.UI;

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
        m_host = Boot(m_dir);
    }

    /// <summary>
    /// The preference is set before the game boots, so the boot already sees it. The wait ends when
    /// the stage is ready and the launch screen is gone; a test that began earlier could find no
    /// screen to click or car to start.
    /// </summary>
    static GameHost Boot(string dir)
    {
        // A window exactly the size of the reference area: window pixels are reference units, y down.
        var host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = dir, Seed = 1, ScreenWidth = 1080, ScreenHeight = 1920 },
            Boot = w => { w.Prefs.SetInt("FirstGuide", 0); GameBoot.Boot(w); },
        });
        Assert.True(host.RunUntil(() => GamePlay.Instance is { IsStageReady: true } && Launch.Instance is null, 10f));
        return host;
    }

    /// <summary>
    /// The host goes first, so the folder is deleted only after the game using it has been shut
    /// down.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Flips y, because the UI counts up from the bottom and the window down from the top:
    /// reference (540, 305) becomes window (540, 1615). The bridge turns it back on delivery.
    /// </summary>
    static Vector2 Window(Vector2 reference) => new(reference.X, 1920f - reference.Y);

    /// <summary>A press and a release that both happened before the next frame, as the window reports them.</summary>
    void QuickClick(GameObject target)
    {
        // The centre is taken from the target's current rectangle, so the target must already be
        // laid out where it will be clicked.
        var p = Window(target.UIRect().ScreenRect.Center);
        m_events.Add(new(PointerEventKind.Move, p));
        m_events.Add(new(PointerEventKind.Down, p));
        m_events.Add(new(PointerEventKind.Up, p));
        // All three events go in before the single step. Input that only looked at the button's
        // state once a frame would see it up both times and miss the click.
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
        // The closed screen gets one more frame to go before the test looks for it.
        m_host.Step();
        Assert.Null(ui.Top.GetComponentInChildren<SettingScreen>());
    }

    [Fact]
    public void Presses_moves_and_releases_of_one_frame_arrive_in_order()
    {
        var input = m_host.World.Input;
        // Seven events go in and six come out: the move on the spot and the second release vanish,
        // and a release is added at (500, 300), where the pointer was before the last press.
        // Heights are flipped on the way, so window y 1820 arrives as 1920 - 1820 = 100.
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
        // Read after the step: the events of the frame just played are still listed then.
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

    /// <summary>A key pressed and let go before the next frame, as the window reports it.</summary>
    static void Tap(GameHost host, KeyboardKey key)
    {
        // Both changes are delivered before the step, so the key is already up when the frame runs
        // and only the recorded press can show the tap.
        InputBridge.DeliverKeys(host.World.Input, [new((int)key, true), new((int)key, false)]);
        host.Step();
    }

    /// <summary>
    /// Presses the cover's button directly, which keeps pointer handling out of the key tests. The
    /// car counts as started only after the countdown; thirty more frames then pass before a key is
    /// sent.
    /// </summary>
    static void StartCar(GameHost host)
    {
        UIManager.Instance!.GameScreen.StartScreen.GetComponent<Button>()!.Press();
        Assert.True(host.RunUntil(() => GamePlay.Instance!.Car is { IsStarted: true }, 8f), "the countdown never ran");
        host.Step(30);
    }

    [Theory]
    [InlineData("R", null, "gear R")]
    [InlineData("N", null, "gear N")]
    [InlineData("G", "GearR=G", "gear R")] // a remapped key
    [InlineData("Escape", null, "paused")]
    [InlineData("P", "Pause=P", "paused")]
    public void A_key_tapped_inside_one_frame_reaches_the_game(string key, string? remap, string result)
    {
        // The remap comes after the start and before the tap, so it must take effect in a running
        // level. "GearR=G" splits into the action GearR and the key G.
        StartCar(m_host);
        if (remap is not null)
        {
            var parts = remap.Split('=');
            KeyBindings.Current.Set(Enum.Parse<GameAction>(parts[0]), Enum.Parse<Key>(parts[1]));
        }
        Tap(m_host, Enum.Parse<KeyboardKey>(key));
        m_host.Step(2);
        var lever = UIManager.Instance!.GameScreen.GearButtons;
        // An open pause screen decides the result before the gear is looked at, so one string
        // covers both kinds of case.
        string seen = PausedScreen.Instance is not null ? "paused" : "gear " + lever.CurrentGear;
        Assert.Equal(result, seen);
    }

    [Fact]
    public void A_gas_tap_inside_one_frame_pushes_the_car()
    {
        string otherDir = Path.Combine(Path.GetTempPath(), "pd-win-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same start in two games, one of them given a tap on the gas (the car creeps in D in both).
            var travelled = new float[2];
            // Holds the highest pedal value of each run, because a tap's push may be over by the
            // last frame.
            var throttle = new float[2];
            for (int run = 0; run < 2; run++)
            {
                // Run 0 borrows the test's own host, leaving this null so that Dispose still owns
                // it; run 1 boots a second game and closes it here. The tapped run has to finish
                // first, since the static instances are read for whichever game is current.
                using var host = run == 0 ? null : Boot(otherDir);
                var h = host ?? m_host;
                StartCar(h);
                var car = GamePlay.Instance!.Car!;
                var from = car.Transform.Position;
                if (run == 0) Tap(h, KeyboardKey.Up);
                for (int f = 0; f < 60; f++)
                {
                    // Sampled before each step, so the value left by the tap's own frame is
                    // counted too.
                    throttle[run] = MathF.Max(throttle[run], UIManager.Instance!.GameScreen.ThrottleButton.input);
                    h.Step();
                }
                travelled[run] = Vector3.Distance(from, car.Transform.Position);
            }
            Assert.True(throttle[0] > throttle[1] + 0.5f, $"gas pedal with the tap {throttle[0]:0.00}, without {throttle[1]:0.00}");
            Assert.True(travelled[0] > travelled[1] + 0.01f, $"with the tap {travelled[0]:0.000} m, without {travelled[1]:0.000} m");
        }
        finally { try { Directory.Delete(otherDir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_window_functions_are_found_in_the_shipped_raylib_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // The made-up name shows that names not found are left out of the result instead of
        // failing the lookup. The expected list is in ordinal order: capitals sort before small
        // letters, and "SetCursor" before "SetMouse".
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "noSuchFunction");
        Assert.NotNull(found);
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetCursorPosCallback", "glfwSetMouseButtonCallback"], found!.Keys.Order(StringComparer.Ordinal));
        // A managed assembly is not an ELF file, and the reader answers null for it, not an empty
        // result.
        Assert.Null(ElfSymbols.Read(typeof(WindowInputTests).Assembly.Location, "InitWindow"));
        Assert.Contains("glfwSetKeyCallback", ElfSymbols.Read(lib, "glfwSetKeyCallback")!.Keys);
    }
}
