using ParkDrive.Engine;

namespace ParkDrive.Platform.Analytics;

/// <summary>
/// Static access to the running analytics service, shaped like the calls the game makes. The host may
/// <see cref="Configure"/> it (command-line remote file, test sink) before the game starts it.
/// </summary>
public static class GameAnalytics
{
    static AnalyticsServiceOptions? s_options;
    static AnalyticsService? s_service;

    // A new world is a new run: the old service writes what it has and goes.
    static GameAnalytics() => EngineWorld.WorldCreated += static _ => Reset();

    public static AnalyticsService? Service => s_service;
    public static bool IsInitialized => s_service?.IsInitialized == true;

    /// <summary>Options for the next <see cref="Initialize"/>; unset fields come from the current world.</summary>
    public static void Configure(AnalyticsServiceOptions options) => s_options = options;

    /// <summary>Uses a ready-made service (tests).</summary>
    public static void Use(AnalyticsService service) => s_service = service;

    public static AnalyticsService Initialize()
    {
        if (s_service is null)
        {
            var o = s_options ?? new AnalyticsServiceOptions();
            var w = EngineWorld.CurrentOrNull;
            o.DataDir ??= w?.DataDir;
            o.ContentDir ??= w?.Content.Root;
            o.Schedule ??= Scheduling.StandInClock.For(w);
            s_service = new AnalyticsService(o);
        }
        s_service.Initialize();
        return s_service;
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
        s_service?.Shutdown();
        s_service = null;
    }

    static void Reset()
    {
        Shutdown();
        s_options = null;
    }
}
