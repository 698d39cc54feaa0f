/*
 * Compares gamepad 0 with the state last sent and queues only the differences on the world's
 * input. Poll runs PollPad after the pointer and the keys. The connection is settled first,
 * because a change of it resets the remembered axes and buttons that the two loops compare
 * against.
 */
using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Input;

namespace ParkDrive.Desktop;

/// <summary>The first gamepad the window library sees, handed to the world as changes (like the keys).</summary>
sealed partial class InputBridge
{
    static readonly (GamepadButton Raylib, PadButton Engine)[] s_pad =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];
    static readonly (GamepadAxis Raylib, PadAxis Engine)[] s_axes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftX), (GamepadAxis.LeftY, PadAxis.LeftY), (GamepadAxis.RightX, PadAxis.RightX),
        (GamepadAxis.RightY, PadAxis.RightY), (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger), (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    ];
    /// <summary>
    /// Last value sent per axis, by position in s_axes: a row added there needs a slot here, and
    /// the same holds for m_buttons and s_pad.
    /// </summary>
    readonly float[] m_axes = new float[6];
    readonly bool[] m_buttons = new bool[14];
    bool m_pad;

    void PollPad(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != m_pad)
        {
            m_pad = pad;
            input.QueuePadConnected(pad);
            if (pad) Log.Info($"Gamepad: {Raylib.GetGamepadName_(0)}");
            // A newly connected pad is compared with centred axes and released buttons, so a
            // button already held when it is plugged in is queued as a press below.
            Array.Clear(m_axes);
            Array.Clear(m_buttons);
        }
        if (!pad) return;
        for (int i = 0; i < s_axes.Length; i++)
        {
            float v = Raylib.GetGamepadAxisMovement(0, s_axes[i].Raylib);
            // Triggers report -1 at rest and 1 fully pressed.
            if (s_axes[i].Engine >= PadAxis.LeftTrigger) v = (v + 1f) * 0.5f;
            // Measured against the last value sent, not the last one read, so slow movement adds
            // up: from 0, readings of 0.002 and 0.003 are dropped and 0.005 goes out.
            if (MathF.Abs(v - m_axes[i]) < 0.004f) continue;
            m_axes[i] = v;
            input.QueuePadAxis(s_axes[i].Engine, v);
        }
        for (int i = 0; i < s_pad.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, s_pad[i].Raylib);
            if (down == m_buttons[i]) continue;
            m_buttons[i] = down;
            input.QueuePadButton(s_pad[i].Engine, down);
        }
    }
}
