using ParkDrive.Engine;

namespace ParkDrive.Platform.Social;

/// <summary>
/// The social SDK stand-in: initialisation that completes a moment later on a worker thread, the
/// initialised flag, app activation and the advertiser-tracking switch. Every call is recorded.
/// </summary>
public static class SocialSdk
{
    static readonly object s_lock = new();
    static readonly List<string> s_calls = new();
    static volatile bool s_initialized;

    static SocialSdk() => EngineWorld.WorldCreated += static _ => Reset();

    public static bool IsInitialized => s_initialized;
    public static bool AdvertiserTrackingEnabled { get; private set; }
    public static int ActivationCount { get; private set; }
    /// <summary>How long initialisation takes; 0 completes at once on the calling thread.</summary>
    public static float InitDelaySeconds { get; set; } = 0.2f;
    /// <summary>Makes the next initialisation report failure (tests).</summary>
    public static bool FailInit { get; set; }
    /// <summary>Makes Init raise at once, like an SDK missing from the build (tests).</summary>
    public static bool ThrowOnInit { get; set; }

    public static IReadOnlyList<string> Calls { get { lock (s_lock) return s_calls.ToArray(); } }

    static void Record(string call) { lock (s_lock) s_calls.Add(call); }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> and <paramref name="onHideUnity"/> come on a worker thread.</summary>
    public static void Init(Action onInitComplete, Action<bool>? onHideUnity)
    {
        Record("Init");
        if (ThrowOnInit) throw new InvalidOperationException("social SDK is not available");
        void Complete()
        {
            s_initialized = !FailInit;
            Record(s_initialized ? "Initialized" : "InitFailed");
            onInitComplete();
        }
        if (InitDelaySeconds <= 0f) { Complete(); return; }
        if (Scheduling.StandInClock.For(EngineWorld.CurrentOrNull) is { } clock)
        {
            clock.After(InitDelaySeconds, Complete);
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(InitDelaySeconds)).ConfigureAwait(false);
            Complete();
        });
        _ = onHideUnity; // the desktop never hides the game behind the SDK
    }

    public static void ActivateApp()
    {
        Record("ActivateApp");
        if (s_initialized) ActivationCount++;
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        Record("SetAdvertiserTrackingEnabled:" + enabled);
        AdvertiserTrackingEnabled = enabled;
    }

    public static void Reset()
    {
        lock (s_lock) s_calls.Clear();
        s_initialized = false;
        AdvertiserTrackingEnabled = false;
        ActivationCount = 0;
        FailInit = false;
        ThrowOnInit = false;
        InitDelaySeconds = 0.2f;
    }
}
