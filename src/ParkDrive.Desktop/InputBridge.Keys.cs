using ParkDrive.Engine;
using Raylib_cs;
using ParkDrive.Engine.Input;

namespace ParkDrive.Desktop;

/// <summary>
/// Keys reach the world as the window reported them, every press and release in order, so a key tapped inside
/// one frame is a whole tap (the world holds it for that frame). Without the window's key callback they are read
/// once a frame and such a tap is lost.
/// </summary>
sealed partial class InputBridge
{
    static readonly Key[] s_byCode = BuildCodeMap();
    readonly List<WindowKeyEvents.Event> m_keyEvents = new(32);
    bool m_keyHookTried;

    static Key[] BuildCodeMap()
    {
        int most = 0;
        foreach (var (rk, _) in s_keys) most = Math.Max(most, (int)rk);
        var map = new Key[most + 1];
        foreach (var (rk, ek) in s_keys) map[(int)rk] = ek;
        return map;
    }

    void EnsureKeyHook()
    {
        if (m_keyHookTried) return;
        m_keyHookTried = true;
        if (!WindowKeyEvents.Install(out string why))
            Log.Warning($"Keys are read once a frame ({why}): a key tapped faster than a frame may be missed.");
    }

    void PollKeys(InputState input)
    {
        EnsureKeyHook();
        if (WindowKeyEvents.Installed)
        {
            WindowKeyEvents.Drain(m_keyEvents);
            DeliverKeys(input, m_keyEvents);
            return;
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (rk, ek) = s_keys[i];
            if (Raylib.IsKeyPressed(rk)) input.QueueKey(ek, true);
            else if (Raylib.IsKeyReleased(rk)) input.QueueKey(ek, false);
        }
    }

    /// <summary>Hands recorded key events to the world in order; keys the game has no name for are left out.</summary>
    internal static void DeliverKeys(InputState input, List<WindowKeyEvents.Event> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            int code = events[i].Code;
            if (code <= 0 || code >= s_byCode.Length) continue;
            var key = s_byCode[code];
            if (key != Key.None) input.QueueKey(key, events[i].Down);
        }
    }
}
