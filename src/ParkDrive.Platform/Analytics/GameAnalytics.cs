using ParkDrive.Engine;

namespace ParkDrive.Platform.Analytics;

/// <summary>
/// Static access to the running analytics service, shaped like the calls the game makes. The host may
/// <see cref="Configure"/> it (command-line remote file, test sink) before the game starts it.
/// </summary>
public static class GameAnalytics
{
    // Each world is its own run with its own service; what the game has not ended goes with the world.
    sealed class Run : EngineSystem
    {
        public AnalyticsServiceOptions? Options;
        public AnalyticsService? Service;

        protected override void OnShutdown()
        {
            Service?.Shutdown();
            Service = null;
        }
    }

    static Run R => EngineWorld.Current.GetSystem<Run>();
    static AnalyticsService? s_service => EngineWorld.CurrentOrNull?.FindSystem<Run>()?.Service;

    public static AnalyticsService? Service => s_service;
    public static bool IsInitialized => s_service?.IsInitialized == true;

    /// <summary>Options for the next <see cref="Initialize"/>; unset fields come from the current world.</summary>
    public static void Configure(AnalyticsServiceOptions options) => R.Options = options;

    /// <summary>Uses a ready-made service (tests).</summary>
    public static void Use(AnalyticsService service) => R.Service = service;

    public static AnalyticsService Initialize()
    {
        var run = R;
        if (run.Service is null)
        {
            var o = run.Options ?? new AnalyticsServiceOptions();
            var w = EngineWorld.Current;
            o.DataDir ??= w.DataDir;
            o.ContentDir ??= w.Content.Root;
            o.Schedule ??= Scheduling.StandInClock.For(w);
            run.Service = new AnalyticsService(o);
        }
        run.Service.Initialize();
        return run.Service;
    }

    static AnalyticsService S => s_service ?? Initialize();

    public static void NewDesignEvent(string eventId) => S.AddDesignEvent(eventId);
    public static void NewDesignEvent(string eventId, float value) => S.AddDesignEvent(eventId, value);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1) => S.AddProgressionEvent(status, p1);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1, string p2) => S.AddProgressionEvent(status, p1, p2);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1, string p2, string p3) => S.AddProgressionEvent(status, p1, p2, p3);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1, int score) => S.AddProgressionEvent(status, p1, null, null, score);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1, string p2, int score) => S.AddProgressionEvent(status, p1, p2, null, score);
    public static void NewProgressionEvent(GAProgressionStatus status, string p1, string p2, string p3, int score) => S.AddProgressionEvent(status, p1, p2, p3, score);
    public static void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId) => S.AddResourceEvent(flow, currency, amount, itemType, itemId);
    public static void NewAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement) => S.AddAdEvent(action, adType, adSdkName, adPlacement);
    /// <summary>Makes the id of a progression event now, so sending it later joins no strings.</summary>
    public static void PrepareProgressionId(GAProgressionStatus status, string p1, string? p2 = null, string? p3 = null)
        => AnalyticsService.PrepareProgressionId(status, p1, p2, p3);
    /// <summary>Makes the ids of every ad event of one unit now.</summary>
    public static void PrepareAdIds(GAAdType adType, string adSdkName, string adPlacement) => AnalyticsService.PrepareAdIds(adType, adSdkName, adPlacement);
    public static void NewAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement, long duration) => S.AddAdEvent(action, adType, adSdkName, adPlacement, duration);
    public static void SetCustomDimension01(string value) => S.SetCustomDimension01(value);

    public static bool IsRemoteConfigsReady() => s_service?.IsRemoteConfigsReady == true;
    public static string? GetRemoteConfigsValueAsString(string key, string? defaultValue) => s_service is null ? defaultValue : s_service.GetRemoteConfigsValueAsString(key, defaultValue);

    /// <summary>Raised on a worker thread; listeners hand the work to the main thread.</summary>
    public static event Action OnRemoteConfigsUpdated { add => S.RemoteConfigsUpdated += value; remove { if (s_service is not null) s_service.RemoteConfigsUpdated -= value; } }

    public static void StartTimer(string key) => S.StartTimer(key);
    public static void PauseTimer(string key) => S.PauseTimer(key);
    public static void ResumeTimer(string key) => S.ResumeTimer(key);
    public static long StopTimer(string key) => S.StopTimer(key);

    public static void Flush() => s_service?.Flush();

    /// <summary>Writes what is queued and drops the service (the end of a run).</summary>
    public static void Shutdown()
    {
        if (EngineWorld.CurrentOrNull?.FindSystem<Run>() is not { } run) return;
        run.Service?.Shutdown();
        run.Service = null;
    }
}
