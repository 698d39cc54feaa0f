using System.Collections;
using ParkDrive.Engine;

namespace GGame.Advertising;

// Every full-screen show ends: the facade watches each one in game-independent (unscaled) time and settles it
// when the network never reports, so no request stays open and no screen waits for ever.
public partial class Ads
{
    /// <summary>
    /// Watches a full-screen show that <paramref name="adapter"/> has just started for <paramref name="task"/>.
    /// When the ad's screen has gone and the network still says nothing for a moment, or the show outlasts the
    /// longest ad plus a margin, the ad leaves the screen, the adapter lets it go and the task reports once:
    /// served, and rewarded only when the reward was reported.
    /// </summary>
    public void GuardShow(AdTask task, AdBase adapter, object? ad)
    {
        if (task.IsFinished) return;
        StartCoroutine(GuardShowCo(task, adapter, ad));
    }

    IEnumerator GuardShowCo(AdTask task, AdBase adapter, object? ad)
    {
        var guard = Suite.Settings.ShowGuard;
        var time = EngineWorld.Current.Time;
        double start = time.UnscaledTime;
        double shownAt = Suite.Net.Now;
        bool seen = false;
        double goneSince = -1;
        int step = task.CurrentAdIdx;
        // A network that reports a failed show hands the task on: the next entry guards its own show.
        while (!task.IsFinished && task.CurrentAdIdx == step)
        {
            double now = time.UnscaledTime;
            if (Suite.Screen.ShowingCount > 0) { seen = true; goneSince = -1; }
            else if (goneSince < 0) goneSince = now;
            string? why = null;
            if (now - start >= guard.TimeoutSeconds - 1e-6) why = $"no outcome within {guard.TimeoutSeconds:0.#} s";
            else if (goneSince >= 0 && now - goneSince >= guard.CloseGraceSeconds - 1e-6)
                why = seen ? "its screen has closed but the network reported nothing" : "it never came on screen and the network reported nothing";
            if (why is not null)
            {
                Settle(task, adapter, ad, shownAt, seen, why);
                yield break;
            }
            yield return null;
        }
    }

    void Settle(AdTask task, AdBase adapter, object? ad, double shownAt, bool seen, string why)
    {
        bool rewarded = seen && task.HasReward;
        string outcome = !seen ? "not served" : task.AdType is AdType.RewardedVideo or AdType.RewardedInterstitial
            ? (rewarded ? "served, rewarded" : "served, not rewarded") : "served";
        ParkDrive.Engine.Log.Warning($"[ads] {task.AdType} {task.Placement} from {adapter.Advertiser}: {why}; settled as {outcome}");
        int closed = Suite.Screen.DismissShownSince(shownAt);
        if (closed > 0) ParkDrive.Engine.Log.Warning($"[ads] the {adapter.Advertiser} ad was taken off the screen");
        try { adapter.OnShowSettled(task, ad); }
        catch (Exception e) { ParkDrive.Engine.Log.Error($"[ads] {adapter.Advertiser} failed to let a settled ad go: {e}"); }
        task.OnFinished(seen, rewarded, adapter.Advertiser);
    }
}
