namespace GGame.Scenes;

/// <summary>How the game is started: what the command line (or a test) asks of one run. Read-only once booted.</summary>
public sealed record BootOptions
{
    public static readonly BootOptions Default = new();

    /// <summary>Developer mode (the window's --dev): test aids such as the K key that takes hearts.</summary>
    public bool DevMode { get; init; }
    /// <summary>Keep the world's seed even in the window (--seed), so a run can be repeated.</summary>
    public bool FixedSeed { get; init; }
    /// <summary>Level to open on instead of the player's own (the window's --level, for looking at levels); 0: the player's.</summary>
    public int StartLevel { get; init; }
    /// <summary>The document the remote-configuration stand-in serves (--remote-config); null: the content file.</summary>
    public string? RemoteConfigPath { get; init; }
    /// <summary>The document the analytics stand-in serves as remote values (--analytics-remote); null: the content file.</summary>
    public string? AnalyticsRemotePath { get; init; }
    /// <summary>Write the ad log (--ads-log); null: as the ad settings' "operator" section says.</summary>
    public bool? AdsLog { get; init; }
    /// <summary>The ad networks' test mode (--ads-test); null: as the ad settings say.</summary>
    public bool? AdsTest { get; init; }
    /// <summary>The country for the remote ad orders and rulers (--country), a two-letter code; null: as the ad settings say, else the machine's region.</summary>
    public string? Country { get; init; }
}
