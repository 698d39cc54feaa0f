using System.Globalization;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Platform.RemoteConfig;

using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;
using GGame.Analytics;

namespace GGame.Advertising;

/// <summary>
/// The ad configuration by country: waterfall order strings and the interstitial ruler, from remote
/// configuration when it is ready, else from the documents built into the game.
/// </summary>
public static class AdsRemoteConfig
{
    public static string local = "local";
    public static string ad_banner = "ad_banner";
    public static string ad_inter = "ad_inter";
    public static string ad_config = "ad_config";
    public static string ad_inter_country = "ad_inter_country";

    public static bool isFirebaseInitialized { get => V.isFirebaseInitialized; set => V.isFirebaseInitialized = value; }
    public static DependencyStatus dependencyStatus { get => V.dependencyStatus; set => V.dependencyStatus = value; }
    public static bool EnableFirebase { get => V.EnableFirebase; set => V.EnableFirebase = value; }
    public static bool EnableNewInterstitialRuler { get => V.EnableNewInterstitialRuler; set => V.EnableNewInterstitialRuler = value; }

    const string BuiltInRuler = "{\r\n  \"3|15\": [\"default\"],\r\n  \"local\": []\r\n}";
    public static int default_interstitial_start_level { get => V.default_interstitial_start_level; set => V.default_interstitial_start_level = value; }
    public static int default_interstitial_start_interval { get => V.default_interstitial_start_interval; set => V.default_interstitial_start_interval = value; }

    const string BuiltInBannerOrder =
        "{\n" +
        "  \"default\": \"a1,a2,f1,f2,u\",\n" +
        "  \"tr\": \"a1,a2,f1,f2,u\",\n" +
        "  \"br\": \"a1,a2,f1,f2,u\",\n" +
        "  \"us\": \"a2,a1,f1,f2,u\",\n" +
        "  \"local\": \"\"\n" +
        "}";

    const string BuiltInInterstitialOrder =
        "{\n" +
        "  \"default\": \"a2,a1,f1,f2,u\",\n" +
        "  \"tr\": \"f2,f1,u,a1,a2\",\n" +
        "  \"br\": \"a2,a1,u,f2,f1\",\n" +
        "  \"cn\": \"u,f2,a1,a2,f1\",\n" +
        "  \"local\": \"\"\n" +
        "}";

    const string BuiltInRewardedOrder =
        "{\n" +
        "  \"default\": \"f2,u,f1,a1,a2\",\n" +
        "  \"tr\": \"f2,u,f1,a1,a2,a3,f3\",\n" +
        "  \"br\": \"f2,u,f1,a1,a2,a3,f3\",\n" +
        "  \"cn\": \"u,f2,a1,a2,f1\",\n" +
        "  \"local\": \"\"\n" +
        "}";

    public static string local_interstitial_ruler_str { get => V.local_interstitial_ruler_str; set => V.local_interstitial_ruler_str = value; }
    public static string local_banner_order_str { get => V.local_banner_order_str; set => V.local_banner_order_str = value; }
    public static string local_interstitial_order_str { get => V.local_interstitial_order_str; set => V.local_interstitial_order_str = value; }
    public static string local_rewarded_video_order_str { get => V.local_rewarded_video_order_str; set => V.local_rewarded_video_order_str = value; }

    public static string default_config = "a1,a2,f1,f2,u";

    public static readonly Dictionary<AdPlacement, string> ad_config_keys = new()
    {
        [AdPlacement.Banner] = "ad_banner",
        [AdPlacement.Interstitial] = "ad_inter",
        [AdPlacement.SkipReward] = "ad_skip",
        [AdPlacement.Revive] = "ad_revival",
        [AdPlacement.Coin] = "ad_mcoin",
        [AdPlacement.CarSkin] = "ad_carskin",
        [AdPlacement.ShopVideo] = "ad_shopcar",
    };

    /// <summary>The remote-configuration service (the stand-in); created by <see cref="Init"/> unless set before.</summary>
    public static RemoteConfigService? Service { get => V.Service; set => V.Service = value; }

    /// <summary>Where the server documents come from (the command line's --remote-config); null: the content file.</summary>
    public static string? ServerPath { get => V.ServerPath; set => V.ServerPath = value; }

    /// <summary>Replaces the operating system's region (tests; a forced country in the window).</summary>
    public static string? CountryOverride { get => V.CountryOverride; set => V.CountryOverride = value; }

    // Everything that changes belongs to the world; a new world starts from the built-in documents.
    sealed class Values
    {
        public bool isFirebaseInitialized;
        public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        public bool EnableFirebase = true;
        public bool EnableNewInterstitialRuler = true;
        public int default_interstitial_start_level = 3;
        public int default_interstitial_start_interval = 15;
        public string local_interstitial_ruler_str = BuiltInRuler;
        public string local_banner_order_str = BuiltInBannerOrder;
        public string local_interstitial_order_str = BuiltInInterstitialOrder;
        public string local_rewarded_video_order_str = BuiltInRewardedOrder;
        public RemoteConfigService? Service;
        public string? ServerPath;
        public string? CountryOverride;
        public EngineWorld? World;
        // The last order read per placement: the document, the country and what they gave. The waterfalls are
        // sorted again at every request (mid-drive too); a document already read is not parsed again.
        public readonly Dictionary<AdPlacement, ReadOrder> Orders = new();
        // The order document's UTF-8 text while it is read (kept for the next one).
        public byte[] Utf8 = new byte[4096];
    }

    sealed class ReadOrder
    {
        public string Text = "", Country = "", Order = "";
        // The config events the reading sent, to send again when the order is served from here.
        public bool ReadEvent, ReadRemote, FallbackEvent;
    }

    static Values V => WorldLocal<Values>.GetOrCreate(EngineWorld.Current, static () => new Values());

    /// <summary>Starts the remote set-up; until it completes every value comes from the built-in documents.</summary>
    public static void Init()
    {
        if (!EnableFirebase) return;
        var world = EngineWorld.Current;
        V.World = world;
        Service ??= new RemoteConfigService(new RemoteConfigOptions
        {
            ServerPath = ServerPath, DataDir = world.DataDir, Seed = world.Options.Seed,
            // Headless: delivered on the frame the pump reaches, with times read from the game clock.
            InlineDispatch = world.Headless,
            Clock = world.Headless ? () => Ads.Clock() : null,
        }, world.Content.Root);
        var service = Service;
        OnMainThread(service.CheckAndFixDependenciesAsync(), world, task =>
        {
            if (service != Service) return; // a newer world took over
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus == DependencyStatus.Available)
            {
                InitializeFirebase();
            }
            else
            {
                if (Logger.On) Logger.Log("Could not resolve all Firebase dependencies: " + dependencyStatus);
            }
        });
    }

    /// <summary>Runs <paramref name="then"/> on the main thread of <paramref name="world"/> once the task has ended.</summary>
    internal static void OnMainThread<T>(Task<T> task, EngineWorld world, Action<Task<T>> then)
        => task.ContinueWith(t => world.Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal static void OnMainThread(Task task, EngineWorld world, Action<Task> then)
        => task.ContinueWith(t => world.Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public static void InitializeFirebase()
    {
        var service = Service;
        var world = V.World;
        if (service is null || world is null) return;
        var defaults = new Dictionary<string, object>
        {
            [ad_banner] = local_banner_order_str,
            [ad_inter] = local_interstitial_order_str,
            [ad_config] = local_rewarded_video_order_str,
            [ad_inter_country] = local_interstitial_ruler_str,
        };
        foreach (AdPlacement p in Enum.GetValues<AdPlacement>())
        {
            if (!ad_config_keys.TryGetValue(p, out var key)) continue;
            if (key == ad_banner || key == ad_inter || key == ad_config) continue;
            defaults[key] = local_rewarded_video_order_str;
        }
        OnMainThread(service.SetDefaultsAsync(defaults), world, _ =>
        {
            if (service != Service) return;
            Logger.Log("RemoteConfig configured and ready!");
            isFirebaseInitialized = true;
            FetchDataAsync();
        });
        service.Analytics.LogEvent("[qo]init ads");
    }

    public static void FetchDataAsync()
    {
        var service = Service;
        var world = V.World;
        if (service is null || world is null) return;
        Logger.Log("Fetching data...");
        OnMainThread(service.FetchAsync(TimeSpan.Zero), world, FetchComplete);
    }

    public static void FetchComplete(Task task)
    {
        var service = Service;
        if (service is null) return;
        if (task.IsCanceled) Logger.Log("Fetch canceled.");
        else if (task.IsFaulted) Logger.Log("Fetch encountered an error.");
        else if (task.IsCompleted) Logger.Log("Fetch completed successfully!");

        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = service.ActivateAsync();
                if (Logger.On) Logger.Log(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        if (Logger.On) Logger.Log("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        Logger.Log("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Logger.Log("Latest Fetch call still pending.");
                break;
        }
    }

    static string RemoteString(string key) => Service?.GetValue(key).StringValue ?? "";

    public static string GetBannerOrder()
    {
        string text = isFirebaseInitialized ? RemoteString(ad_banner) : local_banner_order_str;
        return GetConfigStr(text, AdPlacement.Banner);
    }

    public static string GetInterstitialOrder()
    {
        string text = isFirebaseInitialized ? RemoteString(ad_inter) : local_interstitial_order_str;
        return GetConfigStr(text, AdPlacement.Interstitial);
    }

    public static string GetRewardedVideoOrder(AdPlacement placement)
    {
        string text = isFirebaseInitialized ? RemoteString(GetRemoteConfigKey(placement)) : local_rewarded_video_order_str;
        return GetConfigStr(text, placement);
    }

    public static string GetRemoteConfigKey(AdPlacement placement)
        => ad_config_keys.TryGetValue(placement, out var key) ? key : ad_config;

    /// <summary>The order string for the player's country from an order document; "a1,a2,f1,f2,u" when it has none.</summary>
    public static string GetConfigStr(string jsonText, AdPlacement placement)
    {
        string country = GetISOCode().ToLowerInvariant();
        if (Logger.On) Logger.Log("country: " + country);
        var orders = V.Orders;
        if (orders.TryGetValue(placement, out var known) && string.Equals(known.Text, jsonText, StringComparison.Ordinal) && known.Country == country)
        {
            if (known.ReadEvent) ConfigGetEvent(known.ReadRemote, placement);
            if (known.FallbackEvent) ConfigGetEvent(false, placement);
            return known.Order;
        }
        if (known is null) orders[placement] = known = new ReadOrder();
        known.Text = jsonText;
        known.Country = country;
        known.ReadEvent = known.ReadRemote = known.FallbackEvent = false;
        known.Order = ReadConfigStr(jsonText, placement, country, known);
        return known.Order;
    }

    // How the document's members are taken: the last definition of a member counts, as a parsed document has it.
    enum Member { None, Text, NotText }

    /// <summary>
    /// Reads the order for the country (else the default member) straight from the document's UTF-8 text with a
    /// reader: no document object, and an order text equal to one already read is that same string. The order
    /// documents arrive (or change) while the first drive runs, and each new one is read at the next ad request.
    /// </summary>
    static string ReadConfigStr(string jsonText, AdPlacement placement, string country, ReadOrder read)
    {
        try
        {
            var v = V;
            string text = jsonText ?? "";
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
            if (v.Utf8.Length < most) v.Utf8 = new byte[Math.Max(most, v.Utf8.Length * 2)];
            int n = System.Text.Encoding.UTF8.GetBytes(text, v.Utf8);
            var reader = new Utf8JsonReader(v.Utf8.AsSpan(0, n));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidOperationException("order document is not a JSON object");
            bool hasLocal = false;
            Member byCountry = Member.None, byDefault = Member.None;
            string? countryOrder = null, defaultOrder = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isLocal = reader.ValueTextEquals(local), isCountry = reader.ValueTextEquals(country), isDefault = reader.ValueTextEquals("default");
                reader.Read();
                hasLocal |= isLocal;
                if (isCountry || isDefault)
                {
                    bool isText = reader.TokenType == JsonTokenType.String;
                    string? order = isText ? KnownOrder(ref reader, v) : null;
                    if (isCountry) { byCountry = isText ? Member.Text : Member.NotText; countryOrder = order; }
                    if (isDefault) { byDefault = isText ? Member.Text : Member.NotText; defaultOrder = order; }
                }
                reader.Skip();
            }
            // The rest of the text must be nothing but white space.
            if (reader.Read()) throw new InvalidOperationException("order document has more after its object");
            read.ReadEvent = true;
            read.ReadRemote = !hasLocal;
            ConfigGetEvent(read.ReadRemote, placement);
            if (byCountry != Member.None) return byCountry == Member.Text ? countryOrder! : throw new InvalidOperationException($"member \"{country}\" is not a string");
            if (byDefault != Member.None) return byDefault == Member.Text ? defaultOrder! : throw new InvalidOperationException("member \"default\" is not a string");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            if (Logger.On) Logger.LogError("GetConfigStr " + placement + ": " + e.Message);
        }
        read.FallbackEvent = true;
        ConfigGetEvent(false, placement);
        return default_config;
    }

    /// <summary>The string the reader stands on: an order already read when the text is the same, else a new one.</summary>
    static string KnownOrder(ref Utf8JsonReader reader, Values v)
    {
        foreach (var known in v.Orders.Values)
            if (known.Order.Length > 0 && reader.ValueTextEquals(known.Order)) return known.Order;
        if (reader.ValueTextEquals(default_config)) return default_config;
        return reader.GetString() ?? "";
    }

    public static void ConfigGetEvent(bool remote, AdPlacement placement)
    {
        if (isFirebaseInitialized) Service?.Analytics.LogEvent(remote ? "remote ad config" : "local ad config");
        if (Ads.DEBUG && GAWrapper.Inited)
            GameAnalytics.NewDesignEvent((remote ? "ads:config:remote:" : "ads:config:local:") + placement);
        Logger.Log(remote ? "got remote config" : "got local config");
    }

    /// <summary>The interstitial pacing pair for the player's country: start level and interval in seconds.</summary>
    public static void GetInterstitialRuler(out int startLevel, out int interval)
    {
        if (!isFirebaseInitialized)
        {
            startLevel = default_interstitial_start_level;
            interval = default_interstitial_start_interval;
            Logger.Log("isFirebaseInitialized: no");
            return;
        }
        string json = RemoteString(ad_inter_country);
        string? ruler = null;
        string? fallback = null;
        bool failed = false;
        try
        {
            string country = GetISOCode().ToLowerInvariant();
            if (Logger.On) Logger.Log("country: " + country);
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("ruler document is not a JSON object");
            // The whole document is walked: a later member overrides an earlier one.
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Array) throw new InvalidOperationException($"ruler \"{member.Name}\" is not an array");
                foreach (var el in member.Value.EnumerateArray())
                {
                    string text = el.ValueKind == JsonValueKind.String ? el.GetString() ?? "" : el.GetRawText();
                    if (text == country) ruler = member.Name;
                    if (text == "default") fallback = member.Name;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            failed = true;
            if (Logger.On) Logger.LogError("GetInterstitialRuler: " + e.Message);
        }
        if (!failed && string.IsNullOrWhiteSpace(ruler)) ruler = fallback;
        if (string.IsNullOrWhiteSpace(ruler))
        {
            startLevel = default_interstitial_start_level;
            interval = default_interstitial_start_interval;
            Logger.Log("ruler:null");
            return;
        }
        var parts = ruler.Trim().Split('|');
        if (parts.Length >= 2
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            startLevel = s;
            interval = i;
            return;
        }
        startLevel = default_interstitial_start_level;
        interval = default_interstitial_start_interval;
        if (Logger.On) Logger.LogError("GetInterstitialRuler: bad ruler \"" + ruler + "\"");
    }

    /// <summary>The player's country code, "unknown" when there is none.</summary>
    public static string GetISOCode()
    {
        string? code = CountryOverride ?? GetISOCodeOnDesktop();
        return string.IsNullOrWhiteSpace(code) ? "unknown" : code;
    }

    /// <summary>Phones ask their own locale services; the desktop build has none of them.</summary>
    public static string? GetISOCodeOnAndroid() => null;
    public static string? GetISOCodeOnIOS() => null;

    /// <summary>The operating system's current region; none for the invariant culture.</summary>
    public static string? GetISOCodeOnDesktop()
    {
        try
        {
            var region = RegionInfo.CurrentRegion;
            if (CultureInfo.CurrentCulture.Name.Length == 0 || region.TwoLetterISORegionName == "IV") return null;
            return region.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
