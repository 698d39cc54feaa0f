using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>What the keyboard (and the pad) can do in the game.</summary>
public enum GameAction { SteerLeft, SteerRight, Gas, Brake, GearP, GearR, GearN, GearD, Pause }

/// <summary>
/// The player's keys, one per action, kept in &lt;data dir&gt;/controls.json. A file that cannot be read as a
/// whole, complete map (bad JSON, an unknown key name, one key on two actions) is set aside for the defaults with
/// one logged warning; it is only written again when the player changes a key. Pad buttons are fixed and listed
/// beside the keys.
/// </summary>
public sealed class KeyBindings
{
    public const string FileName = "controls.json";
    public static readonly int Count = Enum.GetValues<GameAction>().Length;

    static readonly Key[] s_defaults = [Key.Left, Key.Right, Key.Up, Key.Down, Key.P, Key.R, Key.N, Key.D, Key.Escape];

    /// <summary>What each action is called on the controls page.</summary>
    public static readonly string[] Names = ["Steer left", "Steer right", "Gas", "Brake", "Gear P", "Gear R", "Gear N", "Gear D", "Pause"];

    /// <summary>The pad's way to do each action.</summary>
    public static readonly string[] PadNames = ["Left stick", "Left stick", "Right trigger", "Left trigger", "LB / RB", "LB / RB", "LB / RB", "LB / RB", "Start"];

    readonly Key[] m_keys = (Key[])s_defaults.Clone();
    readonly string? m_path;

    KeyBindings(string? path) => m_path = path;

    /// <summary>The keys of the current world, read from its data dir on first use.</summary>
    public static KeyBindings Current
    {
        get
        {
            var w = EngineWorld.Current;
            var b = WorldLocal<Holder>.Get(w)?.Bindings;
            if (b is not null) return b;
            b = Load(Path.Combine(w.DataDir, FileName));
            WorldLocal<Holder>.Set(w, new Holder(b));
            return b;
        }
    }

    sealed record Holder(KeyBindings Bindings);

    public Key this[GameAction a] => m_keys[(int)a];

    /// <summary>Goes up at every change (screens showing the keys refresh on it).</summary>
    public int Version { get; private set; }

    public static Key Default(GameAction a) => s_defaults[(int)a];

    sealed class FileShape
    {
        public int Format { get; set; } = 1;
        public Dictionary<string, string>? Keys { get; set; }
    }

    static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, WriteIndented = true };

    /// <summary>Reads the map at <paramref name="path"/>; no file is the defaults, a damaged one the defaults with a warning.</summary>
    public static KeyBindings Load(string path)
    {
        var b = new KeyBindings(path);
        if (!File.Exists(path)) return b;
        string? problem = null;
        try
        {
            var f = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(path), s_json);
            if (f?.Keys is null) problem = "it has no \"keys\"";
            else
            {
                var keys = (Key[])s_defaults.Clone();
                foreach (var (action, key) in f.Keys)
                {
                    if (!Enum.TryParse(action, true, out GameAction a) || int.TryParse(action, out _)) { problem = $"\"{action}\" is not an action"; break; }
                    if (!Enum.TryParse(key, true, out Key k) || k == Key.None || int.TryParse(key, out _)) { problem = $"\"{key}\" is not a key"; break; }
                    keys[(int)a] = k;
                }
                if (problem is null && keys.Distinct().Count() != keys.Length) problem = "one key is set for two actions";
                if (problem is null) keys.CopyTo(b.m_keys, 0);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem is not null) Log.Warning($"The key map {path} is damaged ({problem}); the default keys are used.");
        return b;
    }

    /// <summary>
    /// Puts <paramref name="key"/> on <paramref name="action"/>; an action that had that key takes this one's old
    /// key, so no key does two things and none is lost. Saved at once.
    /// </summary>
    public void Set(GameAction action, Key key)
    {
        if (key == Key.None) return;
        int i = (int)action, other = Array.IndexOf(m_keys, key);
        if (other >= 0 && other != i) m_keys[other] = m_keys[i];
        m_keys[i] = key;
        Version++;
        Save();
    }

    public void ResetToDefaults()
    {
        s_defaults.CopyTo(m_keys, 0);
        Version++;
        Save();
    }

    void Save()
    {
        if (m_path is null) return;
        var f = new FileShape { Keys = new Dictionary<string, string>() };
        for (int i = 0; i < m_keys.Length; i++) f.Keys[((GameAction)i).ToString()] = m_keys[i].ToString();
        try
        {
            string tmp = m_path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(f, s_json));
            File.Move(tmp, m_path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The key map could not be saved to {m_path}: {e.Message}");
        }
    }

    /// <summary>How a key is shown to the player.</summary>
    public static string Label(Key k) => k switch
    {
        Key.Left => "←", Key.Right => "→", Key.Up => "↑", Key.Down => "↓",
        Key.Escape => "Esc", Key.Backspace => "Backspace", Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl", Key.RightControl => "R-Ctrl",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        _ => k.ToString(),
    };
}
