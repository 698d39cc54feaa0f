using ParkDrive.Engine.Input;

namespace ParkDrive.Engine;

using Input = ParkDrive.Engine.Input.Input;

/// <summary>Options for a host; the world options plus the frame time and the boot code.</summary>
public sealed class HostOptions
{
    public WorldOptions World { get; set; } = new();
    /// <summary>Seconds per frame when stepping headless.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Builds the first scene(s) once the world exists (the game registers its scenes and loads the boot scene).</summary>
    public Action<EngineWorld>? Boot { get; set; }
}

/// <summary>
/// Runs an engine world without a window: fixed frame time, injected pointer and key events, run-until.
/// The window drives the very same <see cref="EngineWorld.Frame"/>, only with a measured frame time and drawing.
/// </summary>
public sealed class GameHost : IDisposable
{
    public EngineWorld World { get; }
    public float FrameTime { get; set; }

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        World = new EngineWorld(options.World);
        FrameTime = options.FrameTime;
        options.Boot?.Invoke(World);
    }

    /// <summary>Game seconds simulated so far (unscaled).</summary>
    public float Elapsed => World.Time.UnscaledTime;

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    public void RunSeconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        Step(frames);
    }

    /// <summary>Steps until the condition holds (checked after every frame) or the time limit passes. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        World.MakeCurrent();
        float end = World.Time.UnscaledTime + maxSeconds;
        if (condition()) return true;
        while (World.Time.UnscaledTime < end)
        {
            World.Frame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    // Pointer positions are UI reference units: 1080 x 1920, origin bottom-left, y up.
    public void PointerDown(Vector2 p) => World.Input.QueuePointer(PointerEventKind.Down, p);
    public void PointerMove(Vector2 p) => World.Input.QueuePointer(PointerEventKind.Move, p);
    public void PointerUp(Vector2 p) => World.Input.QueuePointer(PointerEventKind.Up, p);

    /// <summary>Presses and releases at one point over two frames.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        Step();
        PointerUp(p);
        Step();
    }

    public void KeyDown(Key k) => World.Input.QueueKey(k, true);
    public void KeyUp(Key k) => World.Input.QueueKey(k, false);
    public void PressKey(Key k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    public void Dispose() => World.Dispose();
}
