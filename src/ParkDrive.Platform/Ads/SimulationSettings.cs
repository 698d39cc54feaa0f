using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>How the stand-ins behave. Each layer overrides the fields it sets: default, network, format, unit.</summary>
public sealed class SimulationSettings
{
    public int Seed = 1;
    /// <summary>Seconds until an SDK reports its initialisation.</summary>
    public double InitLatency = 0.3;
    public bool UnityAdsSupported = true;
    /// <summary>A loaded banner reloads itself this often (seconds); 0 turns the refresh off.</summary>
    public double BannerRefreshSeconds = 60;
    public UnitSimPatch Default = new();
    /// <summary>By network: "admob", "audienceNetwork", "unityAds".</summary>
    public Dictionary<string, UnitSimPatch> Networks = new();
    /// <summary>By format: "banner", "bigBanner", "interstitial", "rewarded", "rewardedInterstitial".</summary>
    public Dictionary<string, UnitSimPatch> Formats = new();
    /// <summary>By ad unit or placement id.</summary>
    public Dictionary<string, UnitSimPatch> Units = new();

    internal void Normalise()
    {
        Default ??= new UnitSimPatch();
        Networks = CleanPatches(Networks);
        Formats = CleanPatches(Formats);
        Units = CleanPatches(Units);
        if (!(BannerRefreshSeconds >= 0)) BannerRefreshSeconds = 0;
        if (!(InitLatency >= 0)) InitLatency = 0;
    }

    static Dictionary<string, UnitSimPatch> CleanPatches(Dictionary<string, UnitSimPatch>? d)
    {
        var r = new Dictionary<string, UnitSimPatch>(StringComparer.OrdinalIgnoreCase);
        if (d is null) return r;
        foreach (var kv in d) if (kv.Key is not null && kv.Value is not null) r[kv.Key] = kv.Value;
        return r;
    }

    /// <summary>The behaviour of one ad unit of one network and format.</summary>
    public UnitSim Resolve(string network, string format, string unitId) => ResolveInto(network, format, unitId, new UnitSim());

    [ThreadStatic] static UnitSim? t_scratch;

    /// <summary>
    /// As <see cref="Resolve(string, string, string)"/>, but gives back <paramref name="current"/> when the
    /// behaviour has not changed since (an ad reads it again at every load, all through play).
    /// </summary>
    public UnitSim Resolve(string network, string format, string unitId, UnitSim? current)
    {
        if (current is null) return Resolve(network, format, unitId);
        var scratch = t_scratch ??= new UnitSim();
        ResolveInto(network, format, unitId, scratch.Reset());
        if (scratch.SameAs(current)) return current;
        t_scratch = null;
        return scratch;
    }

    UnitSim ResolveInto(string network, string format, string unitId, UnitSim u)
    {
        u.Apply(Default);
        if (Networks.TryGetValue(network, out var n)) u.Apply(n);
        if (Formats.TryGetValue(format, out var f)) u.Apply(f);
        if (!string.IsNullOrEmpty(unitId) && Units.TryGetValue(unitId, out var p)) u.Apply(p);
        u.Clamp();
        return u;
    }
}
