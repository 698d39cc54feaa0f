using ParkDrive.Engine;
using ParkDrive.Engine.Tween;

namespace ParkDrive.Platform.Analytics;

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
public enum GAResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }
public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

public enum AnalyticsEventKind { Design, Progression, Resource, Ad }

/// <summary>One accepted event as it is queued and written.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEventKind Kind;
    /// <summary>The event id as the service builds it (design id, "Start:game:level:3", "Source:life:Continue:videoAd").</summary>
    public string Id = "";
    public long UnixTimeMs;
    public long Sequence;
    /// <summary>The game version that sent the event.</summary>
    public string Build = BuildInfo.Version;
    public string? CustomDimension01;

    // design
    public float? Value;
    // progression
    public GAProgressionStatus Status;
    public string? Progression01, Progression02, Progression03;
    public int? Score;
    // resource
    public GAResourceFlowType Flow;
    public string? Currency, ItemType, ItemId;
    public float Amount;
    // ad
    public GAAdAction AdAction;
    public GAAdType AdType;
    public string? AdSdkName, AdPlacement;
    /// <summary>How long the ad was up, in milliseconds, where the sender knows it.</summary>
    public long? DurationMs;

    /// <summary>Made by the service with no listener to hear it: it may be reused once written.</summary>
    internal bool Reusable;

    /// <summary>Back to a new event's values, for reuse.</summary>
    internal void Reset()
    {
        Kind = default; Id = ""; UnixTimeMs = 0; Sequence = 0; Build = BuildInfo.Version; CustomDimension01 = null;
        Value = null;
        Status = default; Progression01 = Progression02 = Progression03 = null; Score = null;
        Flow = default; Currency = ItemType = ItemId = null; Amount = 0f;
        AdAction = default; AdType = default; AdSdkName = AdPlacement = null; DurationMs = null;
        Reusable = false;
    }

    public override string ToString() => $"{Kind} {Id}";
}
