/*
 * Turns a text script into timed pointer, key and pad input and plays it into an InputState frame
 * by frame. Parse checks the lines and builds a list of actions sorted by time; Load does the same
 * for a file but refuses it if one line is bad. Apply, called once a frame with game time that
 * does not run backwards, starts the actions that are due. Pad changes are queued on the spot,
 * while pointer and key events pass through pending lists, which also hold the later parts of
 * taps, drags and presses. Finished turns true once the actions and those lists are used up.
 */
using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>One timed input action of a script.</summary>
public readonly record struct ScriptAction(float Time, string Kind, Vector2 A, Vector2 B, float Duration, Key Key, bool Down);

/// <summary>
/// Timed input for headless runs, one action per line (times in seconds of game time, positions in UI
/// reference units 1080 x 1920, origin bottom-left):
/// <code>
/// 0.5 tap 540 300
/// 1.0 down 540 300
/// 1.2 move 600 300
/// 1.4 up 600 300
/// 2.0 drag 300 400 700 400 0.5
/// 3.0 key Up down
/// 4.0 key Up up
/// 5.0 key Space press
/// 6.0 pad leftx 0.5
/// 6.5 pad button a press
/// 7.0 pad disconnect
/// 9.0 quit
/// </code>
/// Blank lines and lines starting with '#' are skipped; a bad line is reported with its number and skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// In time order once Parse returns; Apply relies on that.
    /// </summary>
    readonly List<ScriptAction> m_actions = new();
    /// <summary>
    /// Pointer events with the game time they fall due. Entries stand in the order they were added,
    /// not by time, so Apply scans the whole list.
    /// </summary>
    readonly List<(float Time, PointerEventKind Kind, Vector2 P)> m_pending = new();
    readonly List<(float Time, Key Key, bool Down)> m_pendingKeys = new();
    /// <summary>
    /// Releases still owed for pad presses. The press itself is queued at once, so no up or down
    /// flag is kept.
    /// </summary>
    readonly List<(float Time, PadButton Button)> m_pendingPad = new();
    /// <summary>
    /// Index of the first action not yet started. It only moves forward, so an instance plays once.
    /// </summary>
    int m_next;

    public IReadOnlyList<ScriptAction> Actions => m_actions;
    public bool QuitRequested { get; private set; }
    /// <summary>
    /// The latest end of an action (start plus duration) with 0.1 s added: a drag at 2.0 that lasts
    /// 0.5 gives 2.6.
    /// </summary>
    public float EndTime { get; private set; }

    /// <summary>
    /// A bad line goes to the error callback and the loop moves on: each continue inside the switch
    /// belongs to the foreach, so such a line adds no action and leaves EndTime alone. A good line
    /// must add exactly one action, because the EndTime step reads the duration of the last one in
    /// the list.
    /// </summary>
    public static InputScript Parse(IEnumerable<string> lines, Action<string> error)
    {
        var s = new InputScript();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A null separator splits on white space. The line is not empty here, so parts[0]
            // exists.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!TryF(parts[0], out float t) || t < 0f) { error($"script line {n}: \"{line}\" does not start with a time in seconds"); continue; }
            if (parts.Length < 2) { error($"script line {n}: no action"); continue; }
            string kind = parts[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move" or "up" or "tap":
                    if (parts.Length != 4 || !TryF(parts[2], out float x) || !TryF(parts[3], out float y)) { error($"script line {n}: {kind} wants x y"); continue; }
                    s.m_actions.Add(new ScriptAction(t, kind, new Vector2(x, y), default, 0f, Key.None, false));
                    break;
                case "drag":
                    // The 600 s limit also bounds the moves Apply lays out for one drag: at 60
                    // frames a second that is 36,000.
                    if (parts.Length != 7 || !TryF(parts[2], out float x0) || !TryF(parts[3], out float y0) || !TryF(parts[4], out float x1)
                        || !TryF(parts[5], out float y1) || !TryF(parts[6], out float d) || d < 0f || d > 600f)
                    { error($"script line {n}: drag wants x0 y0 x1 y1 seconds"); continue; }
                    s.m_actions.Add(new ScriptAction(t, kind, new Vector2(x0, y0), new Vector2(x1, y1), d, Key.None, false));
                    break;
                case "key":
                    if (parts.Length != 4 || !Enum.TryParse(parts[2], true, out Key key) || key == Key.None) { error($"script line {n}: key wants a key name and down, up or press"); continue; }
                    string how = parts[3].ToLowerInvariant();
                    if (how is not ("down" or "up" or "press")) { error($"script line {n}: key wants down, up or press"); continue; }
                    // A press is stored with Down set like a plain down; its kind is what makes
                    // Apply add the release.
                    s.m_actions.Add(new ScriptAction(t, how == "press" ? "press" : "key", default, default, 0f, key, how != "up"));
                    break;
                case "quit":
                    s.m_actions.Add(new ScriptAction(t, kind, default, default, 0f, Key.None, false));
                    break;
                case "pad":
                    if (ParsePad(parts, t) is { } pad) s.m_actions.Add(pad);
                    else { error($"script line {n}: pad wants an axis and a value (leftx, lefty, rightx, righty, lt, rt), button NAME down|up|press, connect or disconnect"); continue; }
                    break;
                default:
                    error($"script line {n}: unknown action \"{parts[1]}\"");
                    continue;
            }
            s.EndTime = MathF.Max(s.EndTime, t + s.m_actions[^1].Duration + 0.1f);
        }
        // A script that uses a pad has one plugged in from the start (plugging it in later is an action of its own).
        bool usesPad = false, plugs = false;
        // A disconnect counts as using a pad but not as plugging one in, so a script with only
        // "7.0 pad disconnect" starts with a pad connected and loses it at 7.
        foreach (var a in s.m_actions) { usesPad |= a.Kind.StartsWith("pad", StringComparison.Ordinal); plugs |= a.Kind == "padconnect" && a.Down; }
        if (usesPad && !plugs) s.m_actions.Add(new ScriptAction(0f, "padconnect", default, default, 0f, Key.None, true));
        // Apply stops at the first action that is not due yet, so lines written out of order would
        // otherwise be held up by a later one.
        s.m_actions.Sort((a, b) => a.Time.CompareTo(b.Time));
        return s;
    }

    /// <summary>
    /// Packs a pad action into the fields ScriptAction already has: the button or axis number goes
    /// in A.X and an axis value in B.X, and Apply casts them back. Null means the line is
    /// malformed, which Parse reports.
    /// </summary>
    static ScriptAction? ParsePad(string[] parts, float t)
    {
        if (parts.Length == 3 && parts[2].ToLowerInvariant() is "connect" or "disconnect")
            return new ScriptAction(t, "padconnect", default, default, 0f, Key.None, parts[2].Equals("connect", StringComparison.OrdinalIgnoreCase));
        if (parts.Length == 5 && parts[2].Equals("button", StringComparison.OrdinalIgnoreCase))
        {
            // Enum.TryParse also accepts digits, so a bare number is turned away: "a" is a button
            // name, "3" is an error.
            if (!Enum.TryParse(parts[3], true, out PadButton b) || int.TryParse(parts[3], out _)) return null;
            string how = parts[4].ToLowerInvariant();
            if (how is not ("down" or "up" or "press")) return null;
            return new ScriptAction(t, how == "press" ? "padpress" : "padbutton", new Vector2((int)b, 0f), default, 0f, Key.None, how != "up");
        }
        if (parts.Length == 4 && TryF(parts[3], out float v))
        {
            PadAxis? axis = parts[2].ToLowerInvariant() switch
            {
                "leftx" => PadAxis.LeftX, "lefty" => PadAxis.LeftY, "rightx" => PadAxis.RightX, "righty" => PadAxis.RightY,
                "lt" or "lefttrigger" => PadAxis.LeftTrigger, "rt" or "righttrigger" => PadAxis.RightTrigger,
                _ => null,
            };
            if (axis is null || v < -1f || v > 1f) return null;
            return new ScriptAction(t, "padaxis", new Vector2((int)axis.Value, 0f), new Vector2(v, 0f), 0f, Key.None, false);
        }
        return null;
    }

    /// <summary>
    /// Reads and parses a whole script before anything runs. Null, with every bad line (or why the file
    /// could not be read) written to <paramref name="error"/>, when it cannot be played as written.
    /// </summary>
    public static InputScript? Load(string path, TextWriter error)
    {
        string? text = BoundedFile.TryReadText(path, BoundedFile.ContentTextLimit, out string? problem);
        if (text is null) { error.WriteLine($"ParkDrive: the script \"{path}\" could not be read: {problem}."); return null; }
        int bad = 0;
        // Splitting on '\n' is enough for Windows line ends too, since Parse trims the '\r' away.
        // The callback counts the bad lines as it prints them, and a single one makes the result
        // null.
        var script = Parse(text.Split('\n'), msg => { bad++; error.WriteLine($"ParkDrive: {path}: {msg}"); });
        if (bad == 0) return script;
        error.WriteLine($"ParkDrive: the script has {bad} bad line{(bad == 1 ? "" : "s")}; nothing was run.");
        return null;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine; NaN and infinity parse but
    /// are refused here.
    /// </summary>
    static bool TryF(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Queues every action due by <paramref name="now"/>; gestures spread over later frames.</summary>
    public void Apply(InputState input, float now, float frameTime, Action<string, Vector2>? observe = null)
    {
        // The 0.0001 s of slack absorbs rounding in summed frame times: an action at 0.5 starts at
        // 0.49995 instead of a frame later. The pending loops use the same slack.
        while (m_next < m_actions.Count && m_actions[m_next].Time <= now + 1e-4f)
        {
            var a = m_actions[m_next++];
            switch (a.Kind)
            {
                case "down": m_pending.Add((now, PointerEventKind.Down, a.A)); break;
                case "move": m_pending.Add((now, PointerEventKind.Move, a.A)); break;
                case "up": m_pending.Add((now, PointerEventKind.Up, a.A)); break;
                // Down goes out in this same call, through the loop further down; Up follows two
                // frames later, so the press is held across frames.
                case "tap":
                    m_pending.Add((now, PointerEventKind.Down, a.A));
                    m_pending.Add((now + frameTime * 2f, PointerEventKind.Up, a.A));
                    break;
                case "drag":
                {
                    m_pending.Add((now, PointerEventKind.Down, a.A));
                    // One move per frame, at least one even for a zero duration, and the release a
                    // frame after the last move. With frames of 0.125 s, a drag from x 300 to 700
                    // over 0.5 s takes 4 steps: 400, 500, 600, 700, then Up at 0.625 s.
                    int steps = Math.Max(1, (int)MathF.Ceiling(a.Duration / frameTime));
                    for (int i = 1; i <= steps; i++)
                        m_pending.Add((now + i * frameTime, PointerEventKind.Move, Vector2.Lerp(a.A, a.B, i / (float)steps)));
                    m_pending.Add((now + (steps + 1) * frameTime, PointerEventKind.Up, a.B));
                    break;
                }
                case "key": m_pendingKeys.Add((now, a.Key, a.Down)); break;
                case "press":
                    m_pendingKeys.Add((now, a.Key, true));
                    m_pendingKeys.Add((now + frameTime * 2f, a.Key, false));
                    break;
                // Only raises the flag; other actions and pending events still play if the caller
                // goes on calling Apply.
                case "quit": QuitRequested = true; break;
                case "padconnect":
                    input.QueuePadConnected(a.Down);
                    observe?.Invoke(a.Down ? "pad connect" : "pad disconnect", default);
                    break;
                case "padaxis":
                    input.QueuePadAxis((PadAxis)(int)a.A.X, a.B.X);
                    observe?.Invoke("pad " + (PadAxis)(int)a.A.X, a.B);
                    break;
                case "padbutton":
                case "padpress":
                {
                    var b = (PadButton)(int)a.A.X;
                    input.QueuePadButton(b, a.Down);
                    observe?.Invoke((a.Down ? "pad-down " : "pad-up ") + b, default);
                    if (a.Kind == "padpress") m_pendingPad.Add((now + frameTime * 2f, b));
                    break;
                }
            }
        }
        // Runs after new actions have started, so whatever is due now leaves in this call. The
        // index advances only past entries that stay, since RemoveAt shifts the next one into
        // place; due entries therefore keep the order they were added in.
        for (int i = 0; i < m_pendingPad.Count;)
        {
            var (t, b) = m_pendingPad[i];
            if (t > now + 1e-4f) { i++; continue; }
            input.QueuePadButton(b, false);
            observe?.Invoke("pad-up " + b, default);
            m_pendingPad.RemoveAt(i);
        }
        for (int i = 0; i < m_pending.Count;)
        {
            var (t, kind, p) = m_pending[i];
            if (t > now + 1e-4f) { i++; continue; }
            input.QueuePointer(kind, p);
            observe?.Invoke(kind.ToString().ToLowerInvariant(), p);
            m_pending.RemoveAt(i);
        }
        for (int i = 0; i < m_pendingKeys.Count;)
        {
            var (t, key, down) = m_pendingKeys[i];
            if (t > now + 1e-4f) { i++; continue; }
            input.QueueKey(key, down);
            observe?.Invoke(down ? "key-down " + key : "key-up " + key, default);
            m_pendingKeys.RemoveAt(i);
        }
    }

    /// <summary>
    /// Waits for owed releases as well as unstarted actions, so a script ending in a tap is not
    /// finished until its Up is queued.
    /// </summary>
    public bool Finished => m_next >= m_actions.Count && m_pending.Count == 0 && m_pendingKeys.Count == 0 && m_pendingPad.Count == 0;
}
