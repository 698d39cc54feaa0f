using ParkDrive.Engine;

namespace GGame.Advertising;

/// <summary>
/// Short messages echoed to the player while the ad log's debug switch is on. On the desktop a toast is a
/// line drawn near the bottom of the window for a couple of seconds.
/// </summary>
public sealed class ToastMessage
{
    public const float Duration = 2f;
    /// <summary>The world's toast queue.</summary>
    public static ToastMessage Instance => WorldLocal<ToastMessage>.GetOrCreate(EngineWorld.Current, static () => new ToastMessage());

    public string toastString = "";
    readonly object m_lock = new();
    readonly Queue<string> m_pending = new();
    string m_current = "";
    float m_until;

    ToastMessage() { }

    /// <summary>There is no activity or application context to look up on the desktop.</summary>
    public void Init() { }

    /// <summary>Queues a toast; safe from any thread.</summary>
    public void showToastOnUiThread(string text)
    {
        lock (m_lock)
        {
            toastString = text ?? "";
            if (m_pending.Count >= 8) m_pending.Dequeue();
            m_pending.Enqueue(toastString);
        }
    }

    /// <summary>The toast to draw now (main thread, with the unscaled clock); false when none.</summary>
    public bool TryGetCurrent(float now, out string text)
    {
        lock (m_lock)
        {
            if (now >= m_until && m_pending.Count > 0)
            {
                m_current = m_pending.Dequeue();
                m_until = now + Duration;
            }
            text = now < m_until ? m_current : "";
            return text.Length > 0;
        }
    }
}
