namespace ParkDrive.Engine.Input;

/// <summary>
/// Pointer and keyboard state, fed by the host (the window or a headless script). Events queued during a
/// frame are applied together at the frame's input phase; the per-frame "down"/"up" flags last one frame. A key
/// pressed and let go between two frames is held for one frame and let go on the next.
/// </summary>
public sealed partial class InputState
{
    const int KeyCount = (int)Key.F12 + 1;

    readonly bool[] m_held = new bool[KeyCount];
    readonly bool[] m_down = new bool[KeyCount];
    readonly bool[] m_up = new bool[KeyCount];
    readonly List<(Key Key, bool Down)> m_keyQueue = new(16);
    // A release that came in the same frame as its key's press waits for the next frame (with every later
    // event of that key), so the frame sees the key held: a tap shorter than a frame still drives.
    readonly List<(Key Key, bool Down)> m_keyLater = new(16);
    readonly bool[] m_pressedNow = new bool[KeyCount];
    readonly bool[] m_waiting = new bool[KeyCount];
    readonly List<PointerEvent> m_pointerQueue = new(16);
    readonly List<PointerEvent> m_frameEvents = new(16);
    readonly List<KeyEvent> m_frameKeys = new(16);
    readonly object m_lock = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    /// <summary>True when a keyboard is attached (always on the desktop).</summary>
    public bool HasKeyboard { get; set; } = true;

    /// <summary>The pointer events of this frame, in order (read by the UI routing).</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => m_frameEvents;
    /// <summary>The key presses and releases applied this frame, in order (read by the replay recorder).</summary>
    public IReadOnlyList<KeyEvent> FrameKeyEvents => m_frameKeys;

    public void QueueKey(Key key, bool down) { lock (m_lock) m_keyQueue.Add((key, down)); }
    public void QueuePointer(PointerEvent e) { lock (m_lock) m_pointerQueue.Add(e); }
    public void QueuePointer(PointerEventKind kind, Vector2 position) => QueuePointer(new PointerEvent(kind, position));

    internal void BeginFrame()
    {
        lock (m_lock)
        {
            m_frameKeys.Clear();
            Array.Clear(m_pressedNow);
            Array.Clear(m_waiting);
            m_keyLater.Clear();
            for (int i = 0; i < m_keyQueue.Count; i++)
            {
                var (k, d) = m_keyQueue[i];
                int idx = (int)k;
                if (idx <= 0 || idx >= KeyCount) continue;
                if (m_waiting[idx] || (!d && m_pressedNow[idx]))
                {
                    m_waiting[idx] = true;
                    m_keyLater.Add((k, d));
                    continue;
                }
                m_frameKeys.Add(new KeyEvent(k, d));
                if (d) { if (!m_held[idx]) { m_down[idx] = true; m_pressedNow[idx] = true; } m_held[idx] = true; }
                else { if (m_held[idx]) m_up[idx] = true; m_held[idx] = false; }
            }
            m_keyQueue.Clear();
            m_keyQueue.AddRange(m_keyLater);
            ApplyPadQueue();
            m_frameEvents.Clear();
            m_frameEvents.AddRange(m_pointerQueue);
            m_pointerQueue.Clear();
        }
        for (int i = 0; i < m_frameEvents.Count; i++)
        {
            var e = m_frameEvents[i];
            PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down) { PointerHeld = true; PointerDownThisFrame = true; }
            else if (e.Kind == PointerEventKind.Up) { PointerHeld = false; PointerUpThisFrame = true; }
        }
    }

    internal void EndFrame()
    {
        Array.Clear(m_down);
        Array.Clear(m_up);
        EndPadFrame();
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
    }

    public bool GetKey(Key k) => m_held[(int)k];
    public bool GetKeyDown(Key k) => m_down[(int)k];
    public bool GetKeyUp(Key k) => m_up[(int)k];
}
