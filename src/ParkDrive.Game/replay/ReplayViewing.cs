using ParkDrive.Engine;

namespace GGame.Replay;

/// <summary>
/// The win pop-up's REPLAY button asks here to watch the attempt just won; the window answers by opening the
/// replay viewer (headless runs have none, and the request only logs). Watching never touches this world.
/// </summary>
public static class ReplayViewing
{
    /// <summary>Opens a viewer for the replay; set by the window.</summary>
    public static event Action<ReplayFile>? Requested;

    /// <summary>The replay the REPLAY button plays in this world: the last attempt, when it was this level's win.</summary>
    public static ReplayFile? Watchable(int level)
    {
        var last = EngineWorld.CurrentOrNull?.FindSystem<ReplayRecorder>()?.Last;
        return last is not null && last.Header.Outcome == ReplayOutcome.Won && last.Header.Level == level ? last : null;
    }

    /// <summary>True when a viewer took the request.</summary>
    public static bool Request(ReplayFile replay)
    {
        var handlers = Requested;
        if (handlers is null)
        {
            Log.Info("replay: there is no viewer in this run");
            return false;
        }
        handlers(replay);
        return true;
    }
}
