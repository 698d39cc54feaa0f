namespace ParkDrive.Engine.Input;

/// <summary>A gamepad's analogue inputs: sticks -1..1 (x right, y down as pads report it), triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One queued pad change as the input phase applies it (plug, axis value, button); replays keep these.</summary>
public readonly record struct PadEvent(byte Kind, byte Index, float Value);

public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// The first gamepad, fed by the host like the keys: changes queued during a frame apply at its input phase,
/// button "down" flags last one frame. Plugging or unplugging shows as <see cref="PadConnectionChanged"/>.
/// </summary>
public sealed partial class InputState
{
    const int AxisCount = (int)PadAxis.RightTrigger + 1, ButtonCount = (int)PadButton.DpadRight + 1;

    readonly float[] m_axes = new float[AxisCount];
    readonly bool[] m_padHeld = new bool[ButtonCount];
    readonly bool[] m_padDown = new bool[ButtonCount];
    readonly List<(int Kind, int Index, float Value)> m_padQueue = new(16);
    readonly List<PadEvent> m_framePad = new(16);
    bool m_padChanged;

    /// <summary>A gamepad is plugged in.</summary>
    public bool PadConnected { get; private set; }
    /// <summary>A gamepad was plugged in or pulled out this frame.</summary>
    public bool PadConnectionChanged => m_padChanged;

    const int KindConnect = 0, KindAxis = 1, KindButton = 2;

    public void QueuePadConnected(bool connected) { lock (m_lock) m_padQueue.Add((KindConnect, 0, connected ? 1f : 0f)); }
    public void QueuePadAxis(PadAxis axis, float value) { lock (m_lock) m_padQueue.Add((KindAxis, (int)axis, value)); }
    public void QueuePadButton(PadButton button, bool down) { lock (m_lock) m_padQueue.Add((KindButton, (int)button, down ? 1f : 0f)); }

    /// <summary>Queues a pad change exactly as recorded (see <see cref="FramePadEvents"/>).</summary>
    public void QueuePadEvent(PadEvent e) { lock (m_lock) m_padQueue.Add((e.Kind, e.Index, e.Value)); }

    /// <summary>The pad changes applied this frame, in order (read by the replay recorder).</summary>
    public IReadOnlyList<PadEvent> FramePadEvents => m_framePad;

    public float GetPadAxis(PadAxis a) => (uint)a < AxisCount ? m_axes[(int)a] : 0f;
    public bool GetPadButton(PadButton b) => (uint)b < ButtonCount && m_padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => (uint)b < ButtonCount && m_padDown[(int)b];

    // Under the lock, from BeginFrame.
    void ApplyPadQueue()
    {
        m_framePad.Clear();
        for (int i = 0; i < m_padQueue.Count; i++)
        {
            var (kind, idx, v) = m_padQueue[i];
            m_framePad.Add(new PadEvent((byte)kind, (byte)idx, v));
            switch (kind)
            {
                case KindConnect:
                    bool on = v > 0.5f;
                    if (on != PadConnected) m_padChanged = true;
                    PadConnected = on;
                    if (!on) { Array.Clear(m_axes); Array.Clear(m_padHeld); }
                    break;
                case KindAxis:
                    // Nothing comes from a pad that is not there.
                    if (PadConnected && (uint)idx < AxisCount) m_axes[idx] = float.IsFinite(v) ? Math.Clamp(v, idx >= (int)PadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
                    break;
                default:
                    if (!PadConnected || (uint)idx >= ButtonCount) break;
                    bool down = v > 0.5f;
                    if (down && !m_padHeld[idx]) m_padDown[idx] = true;
                    m_padHeld[idx] = down;
                    break;
            }
        }
        m_padQueue.Clear();
    }

    void EndPadFrame()
    {
        Array.Clear(m_padDown);
        m_padChanged = false;
    }
}
