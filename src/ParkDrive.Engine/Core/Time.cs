/*
 * Forwards each read and write to the clock of the current world, looked up anew on every access,
 * so switching worlds switches the clock.
 */
namespace ParkDrive.Engine;

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    static TimeState S => EngineWorld.Current.Time;
    /// <summary>Scaled frame time; inside FixedUpdate the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>
    /// Follows the fixed clock inside a fixed step, so it pairs with DeltaTime there.
    /// </summary>
    public static float CurrentTime => S.InFixedStep ? S.FixedTime : S.CurrentTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static float RealtimeSinceStartup => S.UnscaledTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int FrameCount => S.FrameCount;
}
