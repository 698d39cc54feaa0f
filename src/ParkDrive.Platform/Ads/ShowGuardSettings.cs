using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// The guard on every full-screen show. SDKs sometimes never report a close, or report the reward after it;
/// the game settles each show once all the same.
/// </summary>
public sealed class ShowGuardSettings
{
    /// <summary>The longest a full-screen ad of any format runs (rewarded videos run 15-30 s).</summary>
    public double MaxAdSeconds = 30;
    /// <summary>Added to <see cref="MaxAdSeconds"/> before a show that is still open is closed and settled.</summary>
    public double MarginSeconds = 10;
    /// <summary>How long a closed rewarded ad may still report its reward.</summary>
    public double RewardGraceSeconds = 1;
    /// <summary>How long after the ad's screen has gone the game waits for the SDK's close before settling.</summary>
    public double CloseGraceSeconds = 2;

    /// <summary>Real seconds after which a show that has not reported is settled.</summary>
    public double TimeoutSeconds => MaxAdSeconds + MarginSeconds;

    internal void Normalise()
    {
        static double Pos(double v, double fallback) => double.IsNaN(v) || v < 0 ? fallback : Math.Min(v, 3600);
        MaxAdSeconds = Pos(MaxAdSeconds, 30);
        MarginSeconds = Pos(MarginSeconds, 10);
        RewardGraceSeconds = Pos(RewardGraceSeconds, 1);
        CloseGraceSeconds = Pos(CloseGraceSeconds, 2);
    }
}
