/*
 * Forwards each query to the input state of the current world, looked up anew on every call, so
 * the answers follow whichever world is current.
 */
namespace ParkDrive.Engine.Input;

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    static InputState S => EngineWorld.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool HasKeyboard => S.HasKeyboard;
    public static bool PadConnected => S.PadConnected;
    public static float GetPadAxis(PadAxis a) => S.GetPadAxis(a);
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    /// <summary>
    /// A press and release queued within one frame still shows here, though GetPadButton reads
    /// false.
    /// </summary>
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool PadConnectionChanged => S.PadConnectionChanged;
}
