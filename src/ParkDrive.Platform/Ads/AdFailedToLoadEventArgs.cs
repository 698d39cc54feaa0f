/*
 * Carries the message of a failed load, which ToString returns unchanged.
 */
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message = "";
    public override string ToString() => Message;
}
