namespace ParkDrive.Platform.Analytics;

/// <summary>Where batches of accepted events go. Called from the service's flush (any thread, one at a time).</summary>
public interface IAnalyticsSink
{
    /// <summary>Stores the batch; false when it could not (the service keeps the events and tries again).</summary>
    bool Write(IReadOnlyList<AnalyticsEvent> batch);

    /// <summary>Whether the sink holds on to the events it was given (else the service may reuse them once written).</summary>
    bool KeepsEvents => true;
}
