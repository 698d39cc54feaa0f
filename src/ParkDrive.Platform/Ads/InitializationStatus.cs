/*
 * Carries the result of SDK initialization as a map from adapter name to state and description,
 * with names compared case-sensitively.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public enum AdapterState { NotReady, Ready }

public sealed class AdapterStatus
{
    public AdapterState InitializationState;
    public string Description = "";
}

public sealed class InitializationStatus
{
    public readonly Dictionary<string, AdapterStatus> AdapterStatusMap = new(StringComparer.Ordinal);
    public override string ToString() => $"InitializationStatus({AdapterStatusMap.Count} adapters)";
}
