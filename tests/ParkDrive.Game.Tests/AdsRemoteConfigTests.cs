/*
 * Checks how ad orders and the interstitial ruler are chosen from JSON documents by country, and
 * when remote values replace the built-in ones. The table tests feed documents straight to the
 * readers, while the later tests run a RemoteConfigService through dependency check, fetch and
 * failure. AdsRemoteConfig holds its state in static members, so each test sets them after
 * constructing its AdsTestHost. Where start-up itself is under test, they must be set before
 * Create.
 */
using ParkDrive.Engine;
using ParkDrive.Platform.RemoteConfig;
using ParkDrive.Engine.UI;
using GGame.Advertising;

namespace GameTests;

public class AdsRemoteConfigTests
{
    /// <summary>
    /// What the built-in banner document gives for "us"; Fallback is what it gives for a country
    /// without an entry.
    /// </summary>
    const string UsBanner = "a2,a1,f1,f2,u";
    const string Fallback = "a1,a2,f1,f2,u";

    static int Count(LogCapture logs, string text) => logs.Lines.Count(l => l.Text == "[ads]" + text);

    /// <summary>
    /// The country's own entry wins over "default". A document that parses as an object but yields
    /// no usable string reports "remote,local", because the built-in one is read after it; text
    /// that is no JSON object reports only "local". A "local" key changes the report, not the
    /// value.
    /// </summary>
    [Theory]
    [InlineData(null, "us", UsBanner, "local")]
    [InlineData(null, "de", Fallback, "local")]
    [InlineData(null, "unknown", Fallback, "local")]
    [InlineData("""{"us": "a1,u", "default": "a2"}""", "us", "a1,u", "remote")]
    [InlineData("""{"us": "a1,u", "default": "a2"}""", "br", "a2", "remote")]
    [InlineData("""{"us": "a1,u", "local": ""}""", "us", "a1,u", "local")]
    [InlineData("a1,u", "us", Fallback, "local")]
    [InlineData("""{"default": 5}""", "de", Fallback, "remote,local")]
    [InlineData("""{"fr": "u"}""", "de", Fallback, "remote,local")]
    [InlineData("[\"a1\"]", "de", Fallback, "local")]
    [InlineData("", "de", Fallback, "local")]
    public void Order_by_country(string? doc, string country, string expected, string reports)
    {
        using var h = new AdsTestHost(enableAll: false, country: country);
        // Lines logged while the host was being set up are skipped, so only this one lookup is
        // judged.
        int before = h.Logs.Lines.Count;
        string got = AdsRemoteConfig.GetConfigStr(doc ?? AdsRemoteConfig.local_banner_order_str, AdPlacement.Banner);
        Assert.Equal(expected, got);
        var seen = h.Logs.Lines.Skip(before).Select(l => l.Text)
            .Where(t => t is "[ads]got remote config" or "[ads]got local config")
            .Select(t => t.Contains("remote") ? "remote" : "local");
        Assert.Equal(reports, string.Join(",", seen));
    }

    /// <summary>
    /// "US" must be lowered to match the "us" entry, and an override of blanks counts as no country
    /// at all.
    /// </summary>
    [Fact]
    public void Country_comes_from_the_region_in_lower_case()
    {
        using var h = new AdsTestHost(enableAll: false, country: "US");
        Assert.Equal(UsBanner, AdsRemoteConfig.GetBannerOrder());
        AdsRemoteConfig.CountryOverride = "  ";
        Assert.Equal("unknown", AdsRemoteConfig.GetISOCode());
    }

    /// <summary>
    /// Supplies the value as a registered default, so no fetch is needed. Inline dispatch, zero
    /// latency and one Pump complete the task before the service is returned.
    /// </summary>
    static RemoteConfigService ServiceWith(string key, string value)
    {
        var s = new RemoteConfigService(new RemoteConfigOptions { InlineDispatch = true, DefaultsLatency = 0 }, Path.GetTempPath());
        var t = s.SetDefaultsAsync(new Dictionary<string, object> { [key] = value });
        s.Pump(1);
        Assert.True(t.IsCompletedSuccessfully);
        return s;
    }

    /// <summary>
    /// A key reads "start level|seconds" and its value lists countries. A named country beats
    /// "default", and of two matches the later wins: 5|60 then 7|20 gives 7 and 20. A malformed
    /// entry ends the reading, so a match found before it stands and those after it are not seen.
    /// Without a match the result is 3 and 15.
    /// </summary>
    [Theory]
    [InlineData("""{"5|60": ["us", "gb"], "3|15": ["default"]}""", "us", 5, 60)]
    [InlineData("""{"5|60": ["us", "gb"], "3|15": ["default"]}""", "fr", 3, 15)]
    [InlineData("""{"5|60": ["us"], "7|20": ["us"]}""", "us", 7, 20)]
    [InlineData("""{"5|60": ["fr"], "9|9": ["default"]}""", "us", 9, 9)]
    [InlineData("""{"7": ["default"]}""", "us", 3, 15)]
    [InlineData("""{" 4|30 ": ["default"]}""", "us", 4, 30)]
    [InlineData("""{"4|x": ["default"]}""", "us", 3, 15)]
    [InlineData("""{"5|60": ["us"], "bad": 3}""", "us", 5, 60)]
    [InlineData("""{"bad": 3, "5|60": ["us"], "6|6": ["default"]}""", "us", 3, 15)]
    [InlineData("""{"5|60": ["gb"], "bad": 3, "6|6": ["default"]}""", "us", 3, 15)]
    [InlineData("[]", "us", 3, 15)]
    [InlineData("not json", "us", 3, 15)]
    [InlineData("""{"5|60": ["us"]}""", "de", 3, 15)]
    public void Ruler_by_country(string doc, string country, int start, int interval)
    {
        using var h = new AdsTestHost(enableAll: false, country: country);
        AdsRemoteConfig.Service = ServiceWith("ad_inter_country", doc);
        // Set by hand in place of a start-up; while it is false the ruler ignores the document, as
        // the next test shows.
        AdsRemoteConfig.isFirebaseInitialized = true;
        AdsRemoteConfig.GetInterstitialRuler(out int s, out int i);
        Assert.Equal((start, interval), (s, i));
    }

    [Fact]
    public void Before_remote_config_is_ready_the_ruler_is_the_default_whatever_the_documents_say()
    {
        using var h = new AdsTestHost(enableAll: false, country: "us");
        // The values 9 and 99 differ from the default, so reading this document by mistake would
        // show.
        AdsRemoteConfig.local_interstitial_ruler_str = """{"9|99": ["default"]}""";
        AdsRemoteConfig.GetInterstitialRuler(out int s, out int i);
        Assert.Equal((3, 15), (s, i));
        Assert.True(h.Logs.Contains("[ads]isFirebaseInitialized: no"));
    }

    /// <summary>
    /// Writes a uniquely named file to the temp folder; the caller deletes it.
    /// </summary>
    static string ServerFile(string json)
    {
        string path = Path.Combine(Path.GetTempPath(), "pd-rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Fetched_documents_take_effect_at_the_next_build_and_count_as_remote()
    {
        string server = ServerFile("""{ "parameters": { "ad_banner": { "de": "u,a1" }, "ad_inter_country": { "4|20": ["de"] } } }""");
        try
        {
            var service = new RemoteConfigService(new RemoteConfigOptions { ServerPath = server }, Path.GetTempPath());
            // The host is disposed at the end of the try block, before the finally deletes the
            // file the service reads.
            using var h = new AdsTestHost(enableAll: true, remote: service, country: "de");
            Assert.Equal(Fallback, AdsRemoteConfig.GetBannerOrder()); // built-in until ready
            Assert.True(h.RunUntil(() => h.Logs.Contains("[ads]Remote data loaded and ready", null), 10));
            h.Step(30);
            Assert.True(AdsRemoteConfig.isFirebaseInitialized);
            Assert.Equal("u,a1", AdsRemoteConfig.GetBannerOrder());
            AdsRemoteConfig.GetInterstitialRuler(out int s, out int i);
            Assert.Equal((4, 20), (s, i));
            // Showing the banner builds the ad list from the fetched order, so "u,a1" must come
            // out as Unity first and AdMob second.
            h.Ads.ShowBanner(null);
            Assert.Equal("UnityAd_0,AdMob_0", AdShow.Join(h.Ads.m_bannerAds));
            Assert.Contains("remote ad config", service.Analytics.Snapshot());
            Assert.Equal(1, service.Analytics.Count("[qo]init ads"));
            Assert.Equal(1, service.Fetches);
        }
        finally { File.Delete(server); }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("""{ "no_parameters": 1 }""")]
    [InlineData("/dev/zero")]          // endless: read up to the size limit, then refused
    [InlineData("oversized")]          // a valid document over the size limit
    public void A_missing_or_broken_server_file_is_a_fetch_failure(string? content)
    {
        // The missing path is never created, and the device path is passed on as it is, which is
        // why the cleanup leaves it alone. The oversized file carries 614,400 characters of
        // padding and an order of "u,a1", so accepting it would show in the banner order below.
        string server = content switch
        {
            null => Path.Combine(Path.GetTempPath(), "pd-missing-" + Guid.NewGuid().ToString("N")),
            "/dev/zero" => content,
            "oversized" => ServerFile("{ \"parameters\": { \"ad_banner\": { \"us\": \"u,a1\" }, \"pad\": \"" + new string('x', 600 << 10) + "\" } }"),
            _ => ServerFile(content),
        };
        try
        {
            var service = new RemoteConfigService(new RemoteConfigOptions { ServerPath = server }, Path.GetTempPath());
            using var h = new AdsTestHost(enableAll: false, remote: service, country: "us");
            Assert.True(h.RunUntil(() => h.Logs.Contains("[ads]Fetch failed for unknown reason"), 10));
            Assert.True(h.Logs.Contains("[ads]Fetch encountered an error."));
            // A failed fetch still ends start-up, so the flag turns true and lookups go to the
            // registered defaults.
            Assert.True(AdsRemoteConfig.isFirebaseInitialized);
            Assert.Equal(UsBanner, AdsRemoteConfig.GetBannerOrder()); // the registered defaults stay in force
            // Joining the texts makes a failure print the error lines themselves.
            Assert.Equal("", string.Join("\n", h.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
        }
        finally { if (server != "/dev/zero" && File.Exists(server)) File.Delete(server); }
    }

    /// <summary>
    /// When the dependency check fails, start-up stops there: the flag stays false and no fetch is
    /// made.
    /// </summary>
    [Fact]
    public void Unavailable_dependencies_keep_the_built_in_values()
    {
        var service = new RemoteConfigService(new RemoteConfigOptions { DependencyResult = DependencyStatus.UnavailableMissing }, Path.GetTempPath());
        using var h = new AdsTestHost(enableAll: false, remote: service);
        Assert.True(h.RunUntil(() => h.Logs.Contains("[ads]Could not resolve all Firebase dependencies: UnavailableMissing"), 5));
        // Gives a late fetch time to happen before its absence is checked.
        h.Step(60);
        Assert.False(AdsRemoteConfig.isFirebaseInitialized);
        Assert.Equal(0, service.Fetches);
    }

    [Fact]
    public void Switched_off_remote_config_makes_no_call_and_sends_no_event()
    {
        var service = new RemoteConfigService(new RemoteConfigOptions(), Path.GetTempPath());
        using var h = new AdsTestHost(enableAll: false, create: false);
        AdsRemoteConfig.Service = service;
        // Must be off before Create, which would otherwise begin the dependency check.
        AdsRemoteConfig.EnableFirebase = false;
        h.Create(enableAll: false);
        h.Step(120);
        // Asking for an ad checks that ad activity sends no analytics event either, not just
        // start-up.
        h.Ads.ShowInterstitial(null);
        Assert.Equal(0, service.DependencyChecks);
        Assert.Empty(service.Analytics.Snapshot());
    }
}
