using System.Collections;
using ParkDrive.Engine;

namespace GGame.Advertising;

/// <summary>
/// Reloads after failed loads with capped exponential backoff: 1, 2, 4 ... 64 s (2^min(6, n) for the n-th
/// retry counted from 0), reset by a load that fills. One retry waits per key at a time.
/// </summary>
public sealed class AdLoadBackoff
{
    public const int MaxExponent = 6;

    readonly string m_network;
    readonly Dictionary<string, int> m_failures = new(StringComparer.Ordinal);
    readonly HashSet<string> m_waiting = new(StringComparer.Ordinal);

    public AdLoadBackoff(string network) => m_network = network;

    /// <summary>Seconds before the retry that follows <paramref name="failures"/> failures in a row.</summary>
    public static double DelayAfter(int failures) => Math.Pow(2, Math.Min(MaxExponent, Math.Max(0, failures - 1)));

    public int Failures(string key) => m_failures.TryGetValue(key, out var n) ? n : 0;
    public bool IsWaiting(string key) => m_waiting.Contains(key);

    /// <summary>A load of <paramref name="key"/> failed: <paramref name="retry"/> runs after the backoff (real time).</summary>
    public void Failed(string key, Action retry)
    {
        int n = Failures(key) + 1;
        m_failures[key] = n;
        var ads = Ads.Instance;
        if (!ads || !m_waiting.Add(key)) return;
        double delay = DelayAfter(n);
        if (Logger.On) Logger.Log($"{m_network} {key} failed to load ({n} in a row); loading again in {delay:0} s");
        ads!.StartCoroutine(RetryCo(key, delay, retry));
    }

    /// <summary>A load of <paramref name="key"/> filled: the next failure starts from the shortest wait again.</summary>
    public void Loaded(string key)
    {
        if (m_failures.Remove(key) && Logger.On) Logger.Log($"{m_network} {key} loaded");
    }

    IEnumerator RetryCo(string key, double delay, Action retry)
    {
        yield return new WaitForSecondsRealtime((float)delay);
        m_waiting.Remove(key);
        try { retry(); }
        catch (Exception e) { ParkDrive.Engine.Log.Error($"[ads] {m_network} reload of {key} failed: {e}"); }
    }
}
