/*
 * Checks the key map from its JSON file up to the driving controls. The first two tests load
 * KeyBindings from a file in a temporary directory; the last boots the whole game, rebinds the gas
 * key on the controls page and drives with it. xUnit builds a new instance of the class for each
 * test case, so the constructor and Dispose give every case its own directory. Within a case, File
 * returns the same path each time, so a second Load reads what the first map saved.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;
using GGame;
using GGame.UI;

namespace GameTests;

public sealed class KeyBindingsTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-keys-" + Guid.NewGuid().ToString("N"));

    public KeyBindingsTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// A file still held open would make the delete throw an IOException, which is swallowed so
    /// that cleanup cannot fail a passing test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Null writes nothing: the path then leads to no file, or to the one an earlier step saved.
    /// The method hides the File class, hence the full System.IO.File name.
    /// </summary>
    string File(string? text)
    {
        string path = Path.Combine(m_dir, KeyBindings.FileName);
        if (text is not null) System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(null, Key.Up, 0)]                                                   // no file: the defaults, quietly
    [InlineData("""{"keys":{"Gas":"W","SteerLeft":"A"}}""", Key.W, 0)]             // the rest stay default
    [InlineData("""{"keys":{"gas":"w"}}""", Key.W, 0)]
    [InlineData("""{"keys":{"Gas":"W",""", Key.Up, 1)]                              // cut short
    [InlineData("""[1,2]""", Key.Up, 1)]
    [InlineData("""{"format":1}""", Key.Up, 1)]
    [InlineData("""{"keys":{"Gas":"Banana"}}""", Key.Up, 1)]
    [InlineData("""{"keys":{"Gas":"5"}}""", Key.Up, 1)]                            // a number is no key name
    [InlineData("""{"keys":{"Fly":"W"}}""", Key.Up, 1)]
    [InlineData("""{"keys":{"Gas":"Left"}}""", Key.Up, 1)]                         // Left already steers
    public void A_damaged_key_map_falls_back_to_the_defaults_with_one_warning(string? text, Key gas, int warnings)
    {
        using var log = new LogCapture();
        var b = KeyBindings.Load(File(text));
        Assert.Equal(gas, b[GameAction.Gas]);
        Assert.Equal(warnings, log.Count(LogLevel.Warning));
        // Where gas falls back, steering must hold its default too. In the row that puts gas on
        // Left, this shows that Left still steers.
        if (gas == Key.Up) Assert.Equal(Key.Left, b[GameAction.SteerLeft]);
    }

    [Fact]
    public void A_key_taken_from_another_action_swaps_with_it_and_the_map_is_saved()
    {
        var b = KeyBindings.Load(File(null));
        // Down belongs to the brake by default, so the brake receives Up in exchange and neither
        // action is left without a key.
        b.Set(GameAction.Gas, Key.Down);
        Assert.Equal(Key.Down, b[GameAction.Gas]);
        Assert.Equal(Key.Up, b[GameAction.Brake]);
        // Loading from the same path shows that Set wrote the file by itself; the reset below is
        // checked in the same way.
        var again = KeyBindings.Load(File(null));
        Assert.Equal(Key.Down, again[GameAction.Gas]);
        Assert.Equal(Key.Up, again[GameAction.Brake]);
        again.ResetToDefaults();
        Assert.Equal(Key.Up, KeyBindings.Load(File(null))[GameAction.Gas]);
    }

    [Fact]
    public void A_key_changed_on_the_controls_page_drives_and_the_old_one_no_longer_does()
    {
        using var t = new GameTestHost(w => w.Prefs.SetInt("LevelNum", 3));
        t.RunUntilReady();
        var gp = t.Play;
        var ui = UIManager.Instance!;
        t.Host.Tap(new Vector2(540f, 1100f));
        Assert.True(t.Host.RunUntil(() => gp.Car!.IsStarted, 6f));
        t.Host.Step(30);

        // Settings, CHANGE, the gas key, then G.
        ui.GameScreen.OnClickSetting();
        t.Host.Step(20);
        // Taken while the settings card is the last child of Top. The reference is kept because
        // the card is closed through it after the controls page.
        var settings = ui.Top.GetChild(ui.Top.ChildCount - 1);
        Press(settings.GameObject, "BtnControls");
        t.Host.Step(2);
        var page = ui.Top.GameObject.GetComponentInChildren<ControlsScreen>()!;
        Assert.Equal("↑", page.KeyTexts[(int)GameAction.Gas].Content);
        // Pressing the button makes the row wait, and the next key pressed becomes the binding.
        page.KeyButtons[(int)GameAction.Gas].Press();
        t.Host.Step();
        Assert.Equal("press a key", page.KeyTexts[(int)GameAction.Gas].Content);
        t.Host.PressKey(Key.G);
        t.Host.Step(2);
        Assert.Equal("G", page.KeyTexts[(int)GameAction.Gas].Content);
        // The file already holds the new key before OK is pressed.
        Assert.Contains("\"Gas\": \"G\"", System.IO.File.ReadAllText(Path.Combine(t.DataDir, KeyBindings.FileName)));
        Press(page.GameObject, "BtnOk");
        t.Host.Step(2);
        Press(settings.GameObject, "BtnClose");
        t.Host.Step(30);

        var gas = ui.GameScreen.ThrottleButton;
        // Down and up are queued separately, so the key stays held over the ten frames. Up is
        // released before G goes down, which leaves G as the only key that can explain the
        // throttle.
        t.World.Input.QueueKey(Key.Up, true);
        t.Host.Step(10);
        Assert.False(gas.keyPressing, "the old key still drives");
        t.World.Input.QueueKey(Key.Up, false);
        t.World.Input.QueueKey(Key.G, true);
        t.Host.Step(10);
        Assert.True(gas.keyPressing, "the new key does not drive");
        Assert.True(gas.input > 0.5f);
        t.World.Input.QueueKey(Key.G, false);
        t.Host.Step(2);
        // The keyboard card on the settings tells the new key too.
        ui.GameScreen.OnClickSetting();
        t.Host.Step(2);
        var legend = ui.Top.GetChild(ui.Top.ChildCount - 1).GameObject.GetComponentInChildren<KeyLegend>()!;
        Assert.Contains("G  gas", legend.Label.Content);
    }

    /// <summary>
    /// Presses the button directly, without a pointer. First throws if no child has the name, so a
    /// renamed button fails the test at this point.
    /// </summary>
    static void Press(GameObject root, string name)
    {
        var b = root.Transform.GetAllChildren().First(c => c.Name == name).GameObject.GetComponent<Button>()!;
        b.Press();
    }
}
