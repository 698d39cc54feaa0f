using ParkDrive.Engine;

namespace ParkDrive.Platform.Social;

/// <summary>
/// The social SDK stand-in: initialisation that completes a moment later on a worker thread, the
/// initialised flag, app activation and the advertiser-tracking switch. Every call is recorded.
/// </summary>
public static class SocialSdk
{
    // The SDK's state belongs to the world that started it (each world is its own app run).
    sealed class State
    {
        public readonly object Lock = new();
        public readonly List<string> Calls = new();
        public volatile bool Initialized;
        public bool AdvertiserTrackingEnabled;
        public int ActivationCount;
        public float InitDelaySeconds = 0.2f;
        public bool FailInit;
        public bool ThrowOnInit;

        public void Record(string call) { lock (Lock) Calls.Add(call); }
    }

    static State S => WorldLocal<State>.GetOrCreate(EngineWorld.Current, static () => new State());

    public static bool IsInitialized => S.Initialized;
    public static bool AdvertiserTrackingEnabled => S.AdvertiserTrackingEnabled;
    public static int ActivationCount => S.ActivationCount;
    /// <summary>How long initialisation takes; 0 completes at once on the calling thread.</summary>
    public static float InitDelaySeconds { get => S.InitDelaySeconds; set => S.InitDelaySeconds = value; }
    /// <summary>Makes the next initialisation report failure (tests).</summary>
    public static bool FailInit { get => S.FailInit; set => S.FailInit = value; }
    /// <summary>Makes Init raise at once, like an SDK missing from the build (tests).</summary>
    public static bool ThrowOnInit { get => S.ThrowOnInit; set => S.ThrowOnInit = value; }

    public static IReadOnlyList<string> Calls { get { var st = S; lock (st.Lock) return st.Calls.ToArray(); } }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> and <paramref name="onHideUnity"/> come on a worker thread.</summary>
    public static void Init(Action onInitComplete, Action<bool>? onHideUnity)
    {
        var st = S;
        st.Record("Init");
        if (st.ThrowOnInit) throw new InvalidOperationException("social SDK is not available");
        void Complete()
        {
            st.Initialized = !st.FailInit;
            st.Record(st.Initialized ? "Initialized" : "InitFailed");
            onInitComplete();
        }
        if (st.InitDelaySeconds <= 0f) { Complete(); return; }
        float delay = st.InitDelaySeconds;
        if (Scheduling.StandInClock.For(EngineWorld.CurrentOrNull) is { } clock)
        {
            clock.After(delay, Complete);
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(delay)).ConfigureAwait(false);
            Complete();
        });
        _ = onHideUnity; // the desktop never hides the game behind the SDK
    }

    public static void ActivateApp()
    {
        var st = S;
        st.Record("ActivateApp");
        if (st.Initialized) st.ActivationCount++;
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        var st = S;
        st.Record("SetAdvertiserTrackingEnabled:" + enabled);
        st.AdvertiserTrackingEnabled = enabled;
    }

    /// <summary>Forgets the current world's SDK state (as if the app started again).</summary>
    public static void Reset() => WorldLocal<State>.Set(EngineWorld.Current, new State());
}
