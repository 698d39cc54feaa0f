using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>
/// The mouse is one finger: press, drag and release become pointer events in UI reference units (origin
/// bottom-left, y up; beside the portrait column they run past 0..1080). Every press, move and release between
/// two frames reaches the world in the order it happened, so a click inside one frame is a whole tap. Keys go
/// the same way (InputBridge.Keys.cs).
/// </summary>
sealed partial class InputBridge
{
    static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyMap();
    Vector2 m_last = new(float.NaN, float.NaN);
    bool m_down;
    readonly List<WindowPointerEvents.Event> m_events = new(64);
    bool m_hookTried;

    /// <summary>The window's units against its framebuffer's pixels, which the world's screen size is in; unset: the same.</summary>
    public PixelDensity? Density { get; set; }

    Vector2 ToReference(EngineWorld world, Vector2 window)
        => Density is { } d ? d.WindowToReference(window) : ScreenMapping.For(world).WindowToReference(window);

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return list.ToArray();
    }

    /// <summary>
    /// Once a frame while no world takes the window's input (the level editor between test drives): the window's
    /// hooks are in place (the key hook keeps F12 from raylib) and what they recorded is dropped, so none of it
    /// reaches the next test drive late. Returns where a left click began that was pressed and let go since the last
    /// frame (window units), which raylib's once-a-frame button state does not show; null when there was none.
    /// </summary>
    public Vector2? Discard()
    {
        EnsurePointerHook();
        EnsureKeyHook();
        Vector2? quick = null;
        if (WindowPointerEvents.Installed)
        {
            WindowPointerEvents.Drain(m_events);
            for (int i = 0; i + 1 < m_events.Count && quick is null; i++)
            {
                if (m_events[i].Kind != PointerEventKind.Down) continue;
                for (int j = i + 1; j < m_events.Count; j++)
                    if (m_events[j].Kind == PointerEventKind.Up) { quick = m_events[i].WindowPosition; break; }
            }
            if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)) quick = null; // raylib saw this one
        }
        if (WindowKeyEvents.Installed) WindowKeyEvents.Drain(m_keyEvents);
        m_events.Clear();
        m_keyEvents.Clear();
        return quick;
    }

    void EnsurePointerHook()
    {
        if (m_hookTried) return;
        m_hookTried = true;
        if (!WindowPointerEvents.Install(out string why))
            Log.Warning($"Mouse input is read once a frame ({why}): a click shorter than a frame may be missed.");
    }

    /// <summary>Hands this frame's mouse and key changes to the world (before its frame runs).</summary>
    public void Poll(EngineWorld world)
    {
        EnsurePointerHook();
        if (WindowPointerEvents.Installed)
        {
            WindowPointerEvents.Drain(m_events);
            Deliver(world, m_events);
        }
        else PollState(world);

        PollKeys(world.Input);
        PollPad(world.Input);
    }

    /// <summary>
    /// Hands recorded window events to the world in order: a press and a release of the same frame are both
    /// there, a move onto the spot the pointer already is on is not.
    /// </summary>
    internal void Deliver(EngineWorld world, List<WindowPointerEvents.Event> events)
    {
        var input = world.Input;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Vector2 p = ToReference(world, e.WindowPosition);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (m_down) input.QueuePointer(PointerEventKind.Up, m_last); // a release the window never told
                    input.QueuePointer(PointerEventKind.Down, p);
                    m_down = true;
                    break;
                case PointerEventKind.Up:
                    if (!m_down) break; // pressed before the window had the focus
                    input.QueuePointer(PointerEventKind.Up, p);
                    m_down = false;
                    break;
                default:
                    if (p == m_last) break;
                    input.QueuePointer(PointerEventKind.Move, p);
                    break;
            }
            m_last = p;
        }
    }

    // Without the window's callbacks: the state at the end of each frame.
    void PollState(EngineWorld world)
    {
        var input = world.Input;
        Vector2 p = ToReference(world, Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !m_down) input.QueuePointer(PointerEventKind.Down, p);
        else if (p != m_last && !float.IsNaN(m_last.X)) input.QueuePointer(PointerEventKind.Move, p);
        if (!down && m_down) input.QueuePointer(PointerEventKind.Up, p);
        m_down = down;
        m_last = p;
    }

    /// <summary>Lets go of everything (the window lost focus or is closing), so nothing stays pressed.</summary>
    public void ReleaseAll(EngineWorld world)
    {
        if (m_down) world.Input.QueuePointer(PointerEventKind.Up, m_last);
        m_down = false;
        for (int i = 0; i < s_keys.Length; i++)
            if (world.Input.GetKey(s_keys[i].Engine)) world.Input.QueueKey(s_keys[i].Engine, false);
    }
}
