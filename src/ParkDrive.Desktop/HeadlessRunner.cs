/*
 * Steps a game world in a plain loop, with input from a script in place of a window. Run settles
 * the script first, boots the world through GameLauncher, then repeats apply input, step, measure
 * and trace until a limit, the script or a stop request ends it. Bad script or trace paths give
 * the usage exit code, a failed boot the failure code.
 */
using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Desktop;

/// <summary>The game without a window: fixed frame time, scripted input, an optional trace.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions o)
    {
        InputScript script;
        if (o.LoadedScript is not null) script = o.LoadedScript;
        else if (o.Script is not null)
        {
            var loaded = InputScript.Load(o.Script, Console.Error);
            if (loaded is null) return Program.ExitUsage;
            script = loaded;
        }
        else script = InputScript.Parse([], _ => { });

        bool booted = false;
        // Boot sets the flag from inside the host's callback, and the flag is read right after
        // construction. Without a given seed the fixed one is used, so runs start from the same
        // seed.
        using var host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = o.DataDir, Seed = o.Seed ?? 12345, Headless = true, LogToFile = true },
            Boot = w => booted = GameLauncher.Boot(w, o),
        });
        if (!booted) return Program.ExitFailed;
        CrashReports.AnnounceWaiting(host.World.DataDir);

        GGame.Play.GameTrace? trace = null;
        if (o.Trace is not null)
        {
            try { trace = GGame.Play.GameTrace.ToFile(host.World, o.Trace); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ParkDrive: the trace file could not be created: {e.Message}");
                return Program.ExitUsage;
            }
        }
        // With no limits given, a script ending at 20 s runs for 60 s and one ending at 90 s for
        // 91 s. A frame count alone lifts the time limit; with both given, the first reached ends
        // the run.
        float maxSeconds = o.MaxSeconds ?? (o.Frames is not null ? float.MaxValue : MathF.Max(60f, script.EndTime + 1f));
        if (o.MaxSeconds is null && o.Frames is null)
            Console.WriteLine($"headless: stopping after {maxSeconds:0.#} s of game time (--max-seconds N for another limit).");
        int frames = 0;
        long steadyBytes = 0;
        using var stop = new StopRequest();
        var driving = o.Timing ? new DrivingAllocations() : null;
        try
        {
            while (host.Elapsed < maxSeconds && (o.Frames is null || frames < o.Frames) && !script.QuitRequested && !stop.Requested)
            {
                script.Apply(host.World.Input, host.Elapsed, host.FrameTime, trace is null ? null : trace.Input);
                // The two calls must closely enclose Step: bytes are counted between them, so the
                // script's input and the trace stay out of the figures.
                driving?.BeforeFrame(host.World);
                host.Step();
                driving?.AfterFrame(host.World, host.World.Time.UnscaledTime);
                StartClock.AfterFrame(o.Timing);
                frames++;
                // Frames count from 1 here. The throw skips this frame's trace, but the finally
                // block still closes the trace.
                if (o.DevCrashFrame == frames) throw new DeveloperCrashException(frames);
                if (frames == 120) steadyBytes = GC.GetAllocatedBytesForCurrentThread();
                trace?.AfterFrame();
            }
        }
        finally
        {
            trace?.Dispose();
        }
        // The first 120 frames are left out as warm-up: after 300 frames the bytes since frame 120
        // are divided by 180.
        string alloc = frames > 120 ? $", steady {(GC.GetAllocatedBytesForCurrentThread() - steadyBytes) / (double)(frames - 120):0} B/frame managed" : "";
        Console.WriteLine($"headless: {frames} frames, {host.Elapsed:0.00} s of game time{(o.Timing ? alloc : "")}{(stop.Requested ? " (stopped on request)" : "")}");
        driving?.Print();
        return Program.ExitOk;
    }
}
