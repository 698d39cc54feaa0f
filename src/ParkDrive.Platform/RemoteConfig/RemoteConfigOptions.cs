namespace ParkDrive.Platform.RemoteConfig;

/// <summary>How the stand-in service behaves (tests set these; the server file may set them too).</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>The server documents; null: <c>content/Remote/remote_config.json</c>.</summary>
    public string? ServerPath;
    /// <summary>Where activated values are kept between launches; null keeps nothing.</summary>
    public string? DataDir;
    public int Seed = 1;
    public bool InlineDispatch;
    public double DependencyLatency = 0.2;
    public double DefaultsLatency = 0.05;
    public double FetchLatencyMin = 0.3;
    public double FetchLatencyMax = 1.0;
    public DependencyStatus DependencyResult = DependencyStatus.Available;
    /// <summary>"success", "error", "throttled", "pending", "cancel" or "fault"; null: as the server file says.</summary>
    public string? FetchOutcome;
    public double ThrottleSeconds = 3600;
    /// <summary>The local time of fetches and throttling; null: the machine's clock.</summary>
    public Func<DateTime>? Clock;
}
