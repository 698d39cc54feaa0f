namespace ParkDrive.Platform.Ads;

/// <summary>
/// The load state of one full-screen ad object of the mobile ads stand-in (interstitial, rewarded): loading,
/// loaded, spent or destroyed. A newer load makes the answer of an older one stale.
/// </summary>
internal sealed class FullScreenLoad
{
    readonly object m_lock = new();
    readonly bool m_singleUse;
    bool m_loading, m_loaded, m_used, m_destroyed;
    int m_generation;

    /// <param name="singleUse">The object serves one show and loads no more after it.</param>
    public FullScreenLoad(bool singleUse) => m_singleUse = singleUse;

    public bool IsLoaded { get { lock (m_lock) return m_loaded && !m_destroyed; } }
    public bool IsLoading { get { lock (m_lock) return m_loading; } }

    internal static string FailMessage(string unitId) => string.IsNullOrWhiteSpace(unitId) ? "Invalid ad unit id" : "No fill";

    /// <summary>
    /// Starts a load of <paramref name="unitId"/>: the network's current simulation decides fill and delay, and
    /// <paramref name="loaded"/> or <paramref name="failed"/> is raised on <paramref name="channel"/> unless a newer
    /// load or a destroy came first. Returns the simulation read, or null when the object cannot load now.
    /// </summary>
    public UnitSim? Load(MobileAdsSdk sdk, string format, string unitId, EventChannel channel, Action loaded, Action<string> failed)
    {
        int gen;
        lock (m_lock)
        {
            if (m_destroyed || m_loaded || m_used) return null;
            m_loading = true;
            gen = ++m_generation;
        }
        // Read again at every load: the network's fill and behaviour may change while the app runs.
        var sim = sdk.Suite.Sim(MobileAdsSdk.NetworkName, format, unitId);
        var net = sdk.Suite.Net;
        bool fill = !string.IsNullOrWhiteSpace(unitId) && net.Chance(sim.FillRate);
        net.After(sdk.Suite.LoadDelay(sim), channel, () =>
        {
            lock (m_lock)
            {
                if (m_destroyed || gen != m_generation) return;
                m_loading = false;
                m_loaded = fill;
            }
            if (fill) loaded();
            else failed(FailMessage(unitId));
        });
        return sim;
    }

    /// <summary>Takes the loaded ad for a show; false when there is none.</summary>
    public bool TryShow()
    {
        lock (m_lock)
        {
            if (!m_loaded || m_destroyed) return false;
            m_loaded = false;
            if (m_singleUse) m_used = true;
        }
        return true;
    }

    public void Destroy() { lock (m_lock) { m_destroyed = true; m_loaded = false; m_loading = false; } }
}
