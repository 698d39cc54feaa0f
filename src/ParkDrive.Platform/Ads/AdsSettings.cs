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
