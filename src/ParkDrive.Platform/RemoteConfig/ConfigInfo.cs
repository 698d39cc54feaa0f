/*
 * Describes how the latest fetch ended through init-only values, so each change of state needs a
 * new object.
 */
namespace ParkDrive.Platform.RemoteConfig;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

public sealed class ConfigInfo
{
    public DateTime FetchTime { get; init; }
    public LastFetchStatus LastFetchStatus { get; init; }
    public FetchFailureReason LastFetchFailureReason { get; init; }
    public DateTime ThrottledEndTime { get; init; }
}
