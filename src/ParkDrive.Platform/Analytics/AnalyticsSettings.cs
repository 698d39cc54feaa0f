/*
 * Builds one settings object from two JSON files and two environment variables, each later source
 * winning over the earlier. Load copies the top-level properties of the content file and then of
 * the user file into one JsonObject, reads typed values out of it with a fallback for each, clamps
 * the numbers and lastly applies the keys from the environment. The fields stay public and
 * writable afterwards, so the ranges hold only for what Load itself assigned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Analytics;

/// <summary>
/// The analytics service's deployment settings: keys, declared currencies and item types, custom dimension
/// values, batching and the remote-values document. Read from content/Settings/analytics.json, overlaid by
/// a user copy at &lt;data dir&gt;/Settings/analytics.json; the keys may also come from the environment.
/// The keys are never written to a log.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string RelativePath = "Settings/analytics.json";
    public const string GameKeyVariable = "PARKDRIVE_ANALYTICS_GAME_KEY";
    public const string SecretKeyVariable = "PARKDRIVE_ANALYTICS_SECRET_KEY";

    public string GameKey = "";
    public string SecretKey = "";
    public List<string> ResourceCurrencies = ["life", "gold", "videoAd", "skin", "time", "chance", "key", "skip"];
    public List<string> ResourceItemTypes = ["Continue", "continue", "steer_get", "car_get", "color_get", "Skin_get", "skin_get", "skin", "bonus_coins", "key_get", "skip_get"];
    public List<string> CustomDimensions01 = ["level-a", "level-b"];
    public int BatchSize = 500;
    public float FlushIntervalSeconds = 8f;
    /// <summary>The remote-values document; relative paths are inside the content folder.</summary>
    public string RemoteConfigFile = "Remote/analytics_remote.json";
    public float RemoteDelaySeconds = 1f;
    public string FacebookAppId = "";

    /// <summary>
    /// Checks shape only: exactly 32 ASCII letters or digits for the game key and 40 for the
    /// secret. It is computed at each read, so it follows later changes to the fields.
    /// </summary>
    public bool HasValidKeys => IsKey(GameKey, 32) && IsKey(SecretKey, 40);
    public bool HasPlaceholderKeys => HasValidKeys && IsPlaceholder(GameKey) && IsPlaceholder(SecretKey);

    static bool IsKey(string? k, int length)
    {
        if (k is null || k.Length != length) return false;
        foreach (char c in k) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    static bool IsPlaceholder(string k)
    {
        foreach (char c in k) if (c != '0') return false;
        return true;
    }

    // The keys stay out of every log line and trace.
    public override string ToString() => $"AnalyticsSettings(keys {(HasValidKeys ? "set" : "missing")}, {ResourceCurrencies.Count} currencies, {ResourceItemTypes.Count} item types)";

    /// <summary>Loads the settings; a missing or broken file gives a warning and the defaults, never an exception.</summary>
    public static AnalyticsSettings Load(string? contentDir, string? dataDir, Func<string, string?>? environment = null)
    {
        // A caller can pass its own lookup, which keeps a run independent of the process
        // environment.
        environment ??= Environment.GetEnvironmentVariable;
        var merged = new JsonObject();
        bool any = false;
        // The operator |= evaluates its right side even when any is already true, so the user file
        // is still overlaid after the content file was read. The order matters: the later call
        // overwrites properties of the same name.
        if (contentDir is not null) any |= Overlay(merged, Path.Combine(contentDir, RelativePath));
        if (dataDir is not null)
        {
            string user = Path.Combine(dataDir, RelativePath);
            // The user copy is optional, so its absence is tested here; Overlay would log a
            // warning for it.
            if (File.Exists(user)) any |= Overlay(merged, user);
        }
        if (!any) Log.Warning($"analytics: no readable {RelativePath}; using the built-in lists and no keys.");

        var s = new AnalyticsSettings();
        s.GameKey = ReadString(merged, "gameKey") ?? "";
        s.SecretKey = ReadString(merged, "secretKey") ?? "";
        // A list from a file replaces the built-in one whole, with no merging. An empty JSON array
        // gives an empty list, not null, and so also replaces the defaults.
        s.ResourceCurrencies = ReadList(merged, "resourceCurrencies") ?? s.ResourceCurrencies;
        s.ResourceItemTypes = ReadList(merged, "resourceItemTypes") ?? s.ResourceItemTypes;
        s.CustomDimensions01 = ReadList(merged, "customDimensions01") ?? s.CustomDimensions01;
        // Out-of-range numbers are pulled to the nearest bound instead of being rejected: 0
        // becomes 1 and 20000 becomes 10000. A value that is absent or not an int gives 500.
        s.BatchSize = Math.Clamp(ReadInt(merged, "batchSize") ?? s.BatchSize, 1, 10000);
        s.FlushIntervalSeconds = Math.Clamp(ReadFloat(merged, "flushIntervalSeconds") ?? s.FlushIntervalSeconds, 0.1f, 3600f);
        s.RemoteConfigFile = ReadString(merged, "remoteConfigFile") ?? s.RemoteConfigFile;
        s.RemoteDelaySeconds = Math.Clamp(ReadFloat(merged, "remoteDelaySeconds") ?? s.RemoteDelaySeconds, 0f, 60f);
        s.FacebookAppId = ReadString(merged, "facebookAppId") ?? "";

        string? envGame = environment(GameKeyVariable), envSecret = environment(SecretKeyVariable);
        // A blank variable counts as unset and leaves the file's key in place. Only keys from the
        // environment are trimmed; one from a file must already have the exact length.
        if (!string.IsNullOrWhiteSpace(envGame)) s.GameKey = envGame.Trim();
        if (!string.IsNullOrWhiteSpace(envSecret)) s.SecretKey = envSecret.Trim();
        // Crash reports carry log lines and exception text: they blank the keys.
        Log.RegisterSecret(s.GameKey);
        Log.RegisterSecret(s.SecretKey);

        // A failed check only warns. The list is kept as it was read, and loading goes on.
        if (!AnalyticsValidator.ValidateItemTypes(s.ResourceItemTypes, out var err))
            Log.Warning($"analytics: {err}; resource events using the extra types will be dropped.");
        return s;
    }

    /// <summary>
    /// Moves the top-level properties of one file into target and returns whether the file held a
    /// JSON object. Nested values are replaced whole, not merged.
    /// </summary>
    static bool Overlay(JsonObject target, string file)
    {
        if (!File.Exists(file)) { Log.Warning($"analytics: settings file {file} is missing."); return false; }
        string? text = BoundedFile.TryReadText(file, BoundedFile.ContentTextLimit, out string? readProblem);
        if (text is null) { Log.Warning($"analytics: settings file {file} could not be read ({readProblem}); ignored."); return false; }
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject obj) { Log.Warning($"analytics: settings file {file} is not a JSON object; ignored."); return false; }
            // ToList takes a snapshot, because the loop removes properties from obj while walking
            // it.
            foreach (var (k, v) in obj.ToList())
            {
                // A JsonNode can have only one parent, so it must leave obj before target can take
                // it. A JSON null is copied too: "batchSize": null in the user file hides the
                // content file's number, and Load then falls back to 500.
                obj.Remove(k);
                target[k] = v;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: settings file {file} could not be read ({e.Message}); ignored.");
            return false;
        }
    }

    static string? ReadString(JsonObject o, string key)
        => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Null means absent or of another type, which lets the caller choose the default with ??. Text
    /// such as "500" in quotes is not converted.
    /// </summary>
    static int? ReadInt(JsonObject o, string key)
        => o[key] is JsonValue v && v.TryGetValue(out int i) ? i : null;

    static float? ReadFloat(JsonObject o, string key)
        => o[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d : null;

    static List<string>? ReadList(JsonObject o, string key)
    {
        // Null for a missing or non-array value keeps the caller's default. Inside an array,
        // entries that are not strings or are empty are skipped without a warning.
        if (o[key] is not JsonArray a) return null;
        var list = new List<string>();
        foreach (var n in a)
            if (n is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrEmpty(s)) list.Add(s);
        return list;
    }
}
