using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>Shared plumbing of the three Audience Network ad kinds.</summary>
public abstract class FanAdBase
{
    internal readonly AudienceNetworkSdk m_sdk;
    internal readonly EventChannel m_channel;
    // Read again at every load: the network's fill and behaviour may change while the app runs.
    internal UnitSim m_sim;
    readonly string m_format;
    internal readonly object m_lock = new();
    FanCallbackHost? m_host;
    internal bool m_valid, m_loading, m_disposed, m_showing;
    internal int m_generation;

    public string PlacementId { get; }

    internal FanAdBase(AudienceNetworkSdk sdk, string placementId, string format)
    {
        m_sdk = sdk;
        PlacementId = placementId ?? "";
        m_format = format;
        m_sim = sdk.Suite.Sim(AudienceNetworkSdk.NetworkName, format, PlacementId);
        m_channel = sdk.Suite.Net.NewChannel();
    }

    /// <summary>Registers the ad with a scene object, which hosts the delivery of its callbacks.</summary>
    public void Register(GameObject go)
    {
        var host = go.GetComponent<FanCallbackHost>() ?? go.AddComponent<FanCallbackHost>();
        lock (m_lock) m_host = host;
    }

    /// <summary>Raises a callback on the main thread after <paramref name="delay"/> seconds.</summary>
    internal void Raise(double delay, Action callback, bool jitter = true)
    {
        m_sdk.Suite.Raise(delay + (jitter ? m_sdk.Suite.Jitter(m_sim) : 0), m_channel, m_sim, () =>
        {
            FanCallbackHost? host;
            lock (m_lock) host = m_host;
            if (host is null || !host) { Log.Warning($"Audience Network ad {PlacementId} is not registered with a scene object; its callback is dropped."); return; }
            host.Post(callback);
        });
    }

    /// <summary>Loaded and usable.</summary>
    public bool IsValid() { lock (m_lock) return m_valid && !m_disposed; }

    public void LoadAd()
    {
        int gen;
        lock (m_lock)
        {
            // An ad object on screen cannot load its next ad until it is closed.
            if (m_disposed || m_valid || m_showing) return;
            m_loading = true;
            gen = ++m_generation;
            m_sim = m_sdk.Suite.Sim(AudienceNetworkSdk.NetworkName, m_format, PlacementId);
        }
        var net = m_sdk.Suite.Net;
        bool fill = !string.IsNullOrWhiteSpace(PlacementId) && net.Chance(m_sim.FillRate);
        net.After(m_sdk.Suite.LoadDelay(m_sim), m_channel, () =>
        {
            lock (m_lock)
            {
                if (m_disposed || gen != m_generation) return;
                m_loading = false;
                m_valid = fill;
            }
            OnLoadFinished(fill, string.IsNullOrWhiteSpace(PlacementId) ? "Invalid placement id" : "No fill");
        });
    }

    internal abstract void OnLoadFinished(bool loaded, string error);

    public virtual void Dispose() { lock (m_lock) { m_disposed = true; m_valid = false; m_generation++; } }
}
