using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// The failure arguments of one ad object, one per message: a failed load is retried all through play, and the
/// stand-in's messages are fixed texts.
/// </summary>
internal sealed class FailArgs
{
    AdFailedToLoadEventArgs? m_last;

    public AdFailedToLoadEventArgs For(string message)
    {
        var last = Volatile.Read(ref m_last);
        if (last is not null && string.Equals(last.Message, message, StringComparison.Ordinal)) return last;
        last = new AdFailedToLoadEventArgs { Message = message };
        Volatile.Write(ref m_last, last);
        return last;
    }
}
