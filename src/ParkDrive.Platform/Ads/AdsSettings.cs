using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// Deployment settings of the three ad networks (ad unit ids, game ids) and the stand-ins' behaviour
/// (fill rates, latencies, show lengths, forced failures). Read from <c>content/Settings/ads.json</c>;
/// a copy at <c>&lt;data dir&gt;/Settings/ads.json</c> wins over it.
/// </summary>
public sealed class AdsSettings
{
    public const string ContentPath = "Settings/ads.json";

    /// <summary>The sections this class does not name itself: one per ad network, read on first use.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? NetworkSections { get; set; }

    readonly Dictionary<Type, object> m_networks = new();

    /// <summary>
    /// The settings of one ad network, from its section (see <see cref="IAdNetworkSettings{TSelf}"/>). A missing
    /// section gives the defaults; a broken one is logged and gives them too, the other networks keep theirs.
    /// </summary>
    public T Network<T>() where T : class, IAdNetworkSettings<T>, new()
    {
        lock (m_networks)
        {
            if (m_networks.TryGetValue(typeof(T), out var known)) return (T)known;
            var n = ReadSection<T>();
            n.Normalise();
            m_networks[typeof(T)] = n;
            return n;
        }
    }

    T ReadSection<T>() where T : class, IAdNetworkSettings<T>, new()
    {
        if (NetworkSections is null) return new T();
        foreach (var kv in NetworkSections)
        {
            if (!string.Equals(kv.Key, T.SectionName, StringComparison.OrdinalIgnoreCase)) continue;
            if (kv.Value.ValueKind == JsonValueKind.Null) return new T();
            try { return kv.Value.Deserialize<T>(Json.Options) ?? new T(); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Error($"Ad settings {Source}: the \"{T.SectionName}\" section is broken ({e.Message}); that network has no ids.");
                return new T();
            }
        }
        return new T();
    }

    public SimulationSettings Simulation = new();
    /// <summary>How long the game waits for a full-screen ad's outcome before it settles the show itself.</summary>
    public ShowGuardSettings ShowGuard = new();
    /// <summary>Operator switches, the same as the command line's --ads-log, --ads-test and --country.</summary>
    public OperatorSettings Operator = new();

    /// <summary>Where the settings came from ("" when none could be read).</summary>
    [JsonIgnore] public string Source = "";

    public static string UserCopyPath(string dataDir) => System.IO.Path.Combine(dataDir, "Settings", "ads.json");

    /// <summary>
    /// The user copy when there is one, else the shipped file. A missing or broken file is logged and gives
    /// settings without ids, so every request simply finds nothing to show.
    /// </summary>
    public static AdsSettings Load(string contentDir, string dataDir)
    {
        string user = UserCopyPath(dataDir);
        string path = File.Exists(user) ? user : System.IO.Path.Combine(contentDir, "Settings", "ads.json");
        if (!File.Exists(path))
        {
            Log.Error($"Ad settings not found at {path}; ad networks have no ids.");
            return new AdsSettings();
        }
        string? text = BoundedFile.TryReadText(path, BoundedFile.ContentTextLimit, out string? readProblem);
        if (text is null)
        {
            Log.Error($"Ad settings {path} could not be read: {readProblem}; ad networks have no ids.");
            return new AdsSettings();
        }
        var s = FromJson(text, path);
        return s;
    }

    /// <summary>Parses settings text; on bad input logs the error and returns settings without ids.</summary>
    public static AdsSettings FromJson(string text, string source = "(text)")
    {
        if (!Json.TryFromJson<AdsSettings>(text, out var s, out var error) || s is null)
        {
            Log.Error($"Ad settings {source} are broken ({error}); ad networks have no ids.");
            return new AdsSettings();
        }
        s.Normalise();
        s.Source = source;
        return s;
    }

    void Normalise()
    {
        Simulation ??= new SimulationSettings();
        ShowGuard ??= new ShowGuardSettings();
        Operator ??= new OperatorSettings();
        ShowGuard.Normalise();
        Simulation.Normalise();
    }

    internal static List<string> Clean(List<string>? l)
    {
        var r = new List<string>();
        if (l is null) return r;
        foreach (var s in l) r.Add(s ?? "");
        return r;
    }

    internal static Dictionary<string, List<string>> Clean(Dictionary<string, List<string>>? d)
    {
        var r = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (d is null) return r;
        foreach (var kv in d) if (kv.Key is not null) r[kv.Key] = Clean(kv.Value);
        return r;
    }

    internal static Dictionary<string, string> Clean(Dictionary<string, string>? d)
    {
        var r = new Dictionary<string, string>(StringComparer.Ordinal);
        if (d is null) return r;
        foreach (var kv in d) if (kv.Key is not null) r[kv.Key] = kv.Value ?? "";
        return r;
    }
}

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

/// <summary>What an operator can switch on to look inside the ad layer.</summary>
public sealed class OperatorSettings
{
    /// <summary>Write the ad log ("[ads]" lines).</summary>
    public bool AdsLog;
    /// <summary>The networks' test mode (test ad units, extra analytics).</summary>
    public bool AdsTest;
    /// <summary>A two-letter country code that replaces the machine's region for the remote orders and rulers.</summary>
    public string? Country;
}

public sealed class AdMobSettings : IAdNetworkSettings<AdMobSettings>
{
    public static string SectionName => "admob";

    public string AppId = "";
    public List<string> BannerIds = new();
    public string BigBannerId = "";
    public List<string> InterstitialIds = new();
    /// <summary>Rewarded ad unit ids by game placement name ("Revive", "Coin", ...).</summary>
    public Dictionary<string, List<string>> RewardedIds = new();
    /// <summary>One rewarded-interstitial ad unit id by game placement name.</summary>
    public Dictionary<string, string> RewardedInterstitialIds = new();
    /// <summary>The network's published test ad units, used in test mode.</summary>
    public AdMobTestIdSet TestIdsAndroid = new();
    public AdMobTestIdSet TestIdsIos = new();

    public void Normalise()
    {
        AppId ??= "";
        BigBannerId ??= "";
        BannerIds = AdsSettings.Clean(BannerIds);
        InterstitialIds = AdsSettings.Clean(InterstitialIds);
        RewardedIds = AdsSettings.Clean(RewardedIds);
        RewardedInterstitialIds = AdsSettings.Clean(RewardedInterstitialIds);
        TestIdsAndroid ??= new AdMobTestIdSet();
        TestIdsIos ??= new AdMobTestIdSet();
    }
}

public sealed class AdMobTestIdSet
{
    public string Banner = "";
    public string Interstitial = "";
    public string Rewarded = "";
    public string RewardedInterstitial = "";
}

public sealed class AudienceNetworkSettings : IAdNetworkSettings<AudienceNetworkSettings>
{
    public static string SectionName => "audienceNetwork";

    public List<string> BannerIds = new();
    public List<string> InterstitialIds = new();
    public Dictionary<string, List<string>> RewardedIds = new();

    public void Normalise()
    {
        BannerIds = AdsSettings.Clean(BannerIds);
        InterstitialIds = AdsSettings.Clean(InterstitialIds);
        RewardedIds = AdsSettings.Clean(RewardedIds);
    }
}

public sealed class UnityAdsSettings : IAdNetworkSettings<UnityAdsSettings>
{
    public static string SectionName => "unityAds";

    public string AndroidGameId = "";
    public string IosGameId = "";
    public string BannerPlacement = "banner";
    public string VideoPlacement = "video";
    /// <summary>Network placement id by game placement name.</summary>
    public Dictionary<string, string> RewardedPlacements = new();

    public void Normalise()
    {
        AndroidGameId ??= "";
        IosGameId ??= "";
        if (string.IsNullOrEmpty(BannerPlacement)) BannerPlacement = "banner";
        if (string.IsNullOrEmpty(VideoPlacement)) VideoPlacement = "video";
        RewardedPlacements = AdsSettings.Clean(RewardedPlacements);
    }
}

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

/// <summary>Optional overrides of <see cref="UnitSim"/>; unset fields keep the value below them.</summary>
public sealed class UnitSimPatch
{
    public double? FillRate;
    public double? LoadLatencyMin;
    public double? LoadLatencyMax;
    public double? ShowSeconds;
    public bool? CanCloseEarly;
    public double? CloseEarlyChance;
    public double? CloseDelay;
    public double? ShowFailChance;
    public double? NeverCloseChance;
    public double? ClickChance;
    public double? EventJitter;
    public double? DuplicateEventChance;
    public double? RewardAfterCloseChance;
    public bool? ForceLoadFailure;
    public bool? ForceShowFailure;
    public bool? NeverClose;
}

/// <summary>The resolved behaviour of one ad unit.</summary>
public sealed class UnitSim
{
    /// <summary>Chance that a load fills.</summary>
    public double FillRate = 1;
    public double LoadLatencyMin = 0.4;
    public double LoadLatencyMax = 1.2;
    /// <summary>Length of a full-screen ad in seconds.</summary>
    public double ShowSeconds = 5;
    /// <summary>Whether the close control works before the end.</summary>
    public bool CanCloseEarly = true;
    /// <summary>Chance that the simulated viewer closes before the end (when the host closes ads by itself).</summary>
    public double CloseEarlyChance;
    /// <summary>Seconds after the end before the simulated viewer closes the ad.</summary>
    public double CloseDelay = 0.3;
    /// <summary>Chance that a show fails to present (only where the network reports it).</summary>
    public double ShowFailChance;
    /// <summary>Chance that a full-screen ad never reports its close (a known SDK fault).</summary>
    public double NeverCloseChance;
    /// <summary>Chance that the simulated viewer taps the ad.</summary>
    public double ClickChance;
    /// <summary>Random extra delay (0 .. this many seconds) added to every event.</summary>
    public double EventJitter;
    /// <summary>Chance that an event is raised twice (a known SDK fault).</summary>
    public double DuplicateEventChance;
    /// <summary>Chance that a rewarded ad reports its reward after its close instead of before.</summary>
    public double RewardAfterCloseChance;

    static readonly UnitSim s_defaults = new();

    internal UnitSim Reset()
    {
        var d = s_defaults;
        FillRate = d.FillRate; LoadLatencyMin = d.LoadLatencyMin; LoadLatencyMax = d.LoadLatencyMax; ShowSeconds = d.ShowSeconds;
        CanCloseEarly = d.CanCloseEarly; CloseEarlyChance = d.CloseEarlyChance; CloseDelay = d.CloseDelay; ShowFailChance = d.ShowFailChance;
        NeverCloseChance = d.NeverCloseChance; ClickChance = d.ClickChance; EventJitter = d.EventJitter;
        DuplicateEventChance = d.DuplicateEventChance; RewardAfterCloseChance = d.RewardAfterCloseChance;
        return this;
    }

    internal bool SameAs(UnitSim o)
        => FillRate.Equals(o.FillRate) && LoadLatencyMin.Equals(o.LoadLatencyMin) && LoadLatencyMax.Equals(o.LoadLatencyMax)
           && ShowSeconds.Equals(o.ShowSeconds) && CanCloseEarly == o.CanCloseEarly && CloseEarlyChance.Equals(o.CloseEarlyChance)
           && CloseDelay.Equals(o.CloseDelay) && ShowFailChance.Equals(o.ShowFailChance) && NeverCloseChance.Equals(o.NeverCloseChance)
           && ClickChance.Equals(o.ClickChance) && EventJitter.Equals(o.EventJitter) && DuplicateEventChance.Equals(o.DuplicateEventChance)
           && RewardAfterCloseChance.Equals(o.RewardAfterCloseChance);

    internal void Apply(UnitSimPatch p)
    {
        if (p.FillRate is { } a) FillRate = a;
        if (p.LoadLatencyMin is { } b) LoadLatencyMin = b;
        if (p.LoadLatencyMax is { } c) LoadLatencyMax = c;
        if (p.ShowSeconds is { } d) ShowSeconds = d;
        if (p.CanCloseEarly is { } e) CanCloseEarly = e;
        if (p.CloseEarlyChance is { } f) CloseEarlyChance = f;
        if (p.CloseDelay is { } g) CloseDelay = g;
        if (p.ShowFailChance is { } h) ShowFailChance = h;
        if (p.NeverCloseChance is { } i) NeverCloseChance = i;
        if (p.ClickChance is { } j) ClickChance = j;
        if (p.EventJitter is { } k) EventJitter = k;
        if (p.DuplicateEventChance is { } l) DuplicateEventChance = l;
        if (p.RewardAfterCloseChance is { } m) RewardAfterCloseChance = m;
        if (p.ForceLoadFailure == true) FillRate = 0;
        if (p.ForceShowFailure == true) ShowFailChance = 1;
        if (p.NeverClose == true) NeverCloseChance = 1;
    }

    internal void Clamp()
    {
        static double C01(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
        static double Pos(double v) => double.IsNaN(v) || v < 0 ? 0 : Math.Min(v, 3600);
        FillRate = C01(FillRate);
        CloseEarlyChance = C01(CloseEarlyChance);
        ShowFailChance = C01(ShowFailChance);
        NeverCloseChance = C01(NeverCloseChance);
        ClickChance = C01(ClickChance);
        DuplicateEventChance = C01(DuplicateEventChance);
        RewardAfterCloseChance = C01(RewardAfterCloseChance);
        LoadLatencyMin = Pos(LoadLatencyMin);
        LoadLatencyMax = Math.Max(LoadLatencyMin, Pos(LoadLatencyMax));
        ShowSeconds = Pos(ShowSeconds);
        CloseDelay = Pos(CloseDelay);
        EventJitter = Pos(EventJitter);
    }
}
