/*
 * Moves settings through three dictionaries: defaults set by the caller, a fetched set that waits,
 * and the active set. FetchAsync fills the waiting set, ActivateAsync promotes it, and GetValue
 * looks in the active set before the defaults, so fetched values stay invisible until activation.
 * The work of each asynchronous method is scheduled on one SimNetwork channel with a delay, and
 * its task finishes when that callback runs. m_lock guards the dictionaries and the fetch info,
 * while file reads and writes happen outside it.
 */
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Platform.Ads;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Platform.RemoteConfig;

// Stand-in for the remote-configuration service: dependency check, defaults, fetch, activate and string
// values. The "server" is a JSON file. Every asynchronous operation completes on an SDK thread; callers
// continue on their own main thread. Activated values are kept in the data dir between launches, as the
// real SDK keeps its cache.

public enum DependencyStatus
{
    Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission,
    UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther,
}

public sealed class RemoteConfigService
{
    public const string DefaultServerPath = "Remote/remote_config.json";

    readonly RemoteConfigOptions m_options;
    readonly SimNetwork m_net;
    readonly EventChannel m_channel;
    readonly object m_lock = new();
    readonly string m_serverPath;
    /// <summary>
    /// The three dictionaries are replaced whole and not changed once stored here. ActivateAsync
    /// relies on this when it serializes the active set after releasing the lock.
    /// </summary>
    Dictionary<string, string> m_defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing waits for activation.
    /// </summary>
    Dictionary<string, string>? m_fetched;
    Dictionary<string, string>? m_active;
    /// <summary>
    /// Until a fetch ends, Info reports Pending with the Unix epoch as its fetch time.
    /// </summary>
    ConfigInfo m_info = new() { LastFetchStatus = LastFetchStatus.Pending, FetchTime = DateTime.UnixEpoch };
    /// <summary>
    /// Changed with Interlocked and read with Volatile, so they need no lock. They count calls
    /// started, not calls completed.
    /// </summary>
    int m_dependencyChecks, m_fetches;

    public AppEventLog Analytics { get; } = new();

    public RemoteConfigService(RemoteConfigOptions? options, string contentDir)
    {
        m_options = options ?? new RemoteConfigOptions();
        m_net = new SimNetwork(m_options.Seed, m_options.InlineDispatch);
        m_channel = m_net.NewChannel();
        m_serverPath = m_options.ServerPath ?? System.IO.Path.Combine(contentDir, "Remote", "remote_config.json");
        // Needs m_options to be set already, because the cache path comes from it. Values
        // activated in an earlier launch are thus readable before any fetch.
        m_active = LoadCache();
    }

    public SimNetwork Net => m_net;
    public int DependencyChecks => Volatile.Read(ref m_dependencyChecks);
    public int Fetches => Volatile.Read(ref m_fetches);

    public void Pump(double now) => m_net.Pump(now);

    /// <summary>
    /// Runs produce after the delay and passes its result to the task. An exception from produce
    /// faults the task, so the awaiting caller sees it.
    /// </summary>
    Task<T> Later<T>(double delay, Func<T> produce)
    {
        var tcs = new TaskCompletionSource<T>();
        m_net.After(delay, m_channel, () =>
        {
            try { tcs.SetResult(produce()); }
            catch (Exception e) { tcs.SetException(e); }
        });
        return tcs.Task;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref m_dependencyChecks);
        // DependencyResult is read when the delay ends, so a change made during the wait still
        // counts.
        return Later(m_options.DependencyLatency, () => m_options.DependencyResult);
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Copied before the delay, so later edits to the caller's dictionary have no effect. The
        // invariant culture turns 1.5 into "1.5" even where the decimal sign is a comma; null
        // becomes "".
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in defaults) copy[kv.Key] = Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return Later(m_options.DefaultsLatency, () =>
        {
            // Replaces the earlier defaults instead of merging with them: a key absent from the
            // new set is gone.
            lock (m_lock) m_defaults = copy;
            return true;
        });
    }

    /// <summary>Asks the server for its values; <paramref name="cacheExpiration"/> zero always asks, never a cached copy.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Interlocked.Increment(ref m_fetches);
        var tcs = new TaskCompletionSource<bool>();
        double delay = m_net.Range(m_options.FetchLatencyMin, m_options.FetchLatencyMax);
        m_net.After(delay, m_channel, () =>
        {
            // Taken when the reply arrives, so FetchTime includes the simulated latency.
            var now = m_options.Clock?.Invoke() ?? DateTime.Now;
            string? error = ReadServer(out var values, out var fileOutcome);
            // The option wins over the server file's own outcome, and with neither the fetch
            // succeeds. A read error below overrides both.
            string outcome = m_options.FetchOutcome ?? fileOutcome ?? "success";
            if (error is not null)
            {
                Log.Warning($"Remote config server unavailable: {error}");
                outcome = "fault";
            }
            switch (outcome)
            {
                case "success":
                    // Values and info change under one lock. The other outcomes leave m_fetched
                    // alone, so an earlier fetched set can still be activated.
                    lock (m_lock) { m_fetched = values; m_info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Success, FetchTime = now }; }
                    tcs.SetResult(true);
                    break;
                case "throttled":
                    // FetchTime is carried over and so keeps the time of the last success. With
                    // the default 3600 seconds, a fetch throttled at 10:00 gives an end time of
                    // 11:00.
                    lock (m_lock) m_info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now.AddSeconds(m_options.ThrottleSeconds), FetchTime = m_info.FetchTime };
                    tcs.SetException(new InvalidOperationException("Fetch throttled"));
                    break;
                case "pending":
                    lock (m_lock) m_info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Pending, FetchTime = m_info.FetchTime };
                    // The task completes normally here, and its false is hidden behind the plain
                    // Task return type. Callers must read Info to tell this from success.
                    tcs.SetResult(false);
                    break;
                case "cancel":
                    lock (m_lock) m_info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, FetchTime = m_info.FetchTime };
                    tcs.SetCanceled();
                    break;
                // Takes "error", "fault" and any unknown outcome text.
                default:
                    lock (m_lock) m_info = new ConfigInfo { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error, FetchTime = m_info.FetchTime };
                    tcs.SetException(new IOException(error ?? "Fetch failed"));
                    break;
            }
        });
        return tcs.Task;
    }

    public ConfigInfo Info { get { lock (m_lock) return m_info; } }

    /// <summary>Makes the last fetched values current. True when something changed.</summary>
    public Task<bool> ActivateAsync() => Later(0.02, () =>
    {
        Dictionary<string, string>? active;
        lock (m_lock)
        {
            // No waiting set means no change. A second activation without a new fetch in between
            // therefore returns false.
            if (m_fetched is null) return false;
            m_active = m_fetched;
            m_fetched = null;
            active = m_active;
        }
        // Written after the lock is released, so GetValue doesn't wait for the disk. A failed
        // write is only logged, and activation still returns true.
        SaveCache(active);
        return true;
    });

    public ConfigValue GetValue(string key)
    {
        lock (m_lock)
        {
            // A key missing from the active set falls through to its default, even if an earlier
            // active set had it.
            if (m_active is not null && m_active.TryGetValue(key, out var a)) return new ConfigValue(a, ValueSource.RemoteValue);
            if (m_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        }
        return new ConfigValue("", ValueSource.StaticValue);
    }

    /// <summary>Reads the server file: an object with "parameters" (strings, or JSON kept as its text) and an optional "simulation".</summary>
    string? ReadServer(out Dictionary<string, string> values, out string? outcome)
    {
        // Both outputs are set first because every early return needs them. The method returns
        // null on success, otherwise the reason as text.
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        outcome = null;
        if (!File.Exists(m_serverPath)) return $"no server document at {m_serverPath}";
        string? text = BoundedFile.TryReadText(m_serverPath, BoundedFile.RemoteDocumentLimit, out string? readProblem);
        if (text is null) return $"server document {m_serverPath} is broken: {readProblem}";
        try
        {
            // Comments and trailing commas are accepted, so the document can be edited by hand.
            // Strings lose their quotes, while other values keep their JSON text: 5 becomes "5"
            // and true becomes "true".
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "server document is not a JSON object";
            if (!doc.RootElement.TryGetProperty("parameters", out var ps) || ps.ValueKind != JsonValueKind.Object)
                return "server document has no \"parameters\" object";
            foreach (var p in ps.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            if (doc.RootElement.TryGetProperty("simulation", out var sim) && sim.ValueKind == JsonValueKind.Object
                && sim.TryGetProperty("fetchOutcome", out var fo) && fo.ValueKind == JsonValueKind.String)
                outcome = fo.GetString();
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"server document {m_serverPath} is broken: {e.Message}";
        }
    }

    /// <summary>
    /// Null without a data directory, which turns off both loading and saving.
    /// </summary>
    string? CachePath => m_options.DataDir is null ? null : System.IO.Path.Combine(m_options.DataDir, "remote_config", "activated.json");

    Dictionary<string, string>? LoadCache()
    {
        var path = CachePath;
        if (path is null || !File.Exists(path)) return null;
        string? text = BoundedFile.TryReadText(path, BoundedFile.RemoteDocumentLimit, out string? readProblem);
        if (text is null)
        {
            Log.Warning($"Remote config cache {path} is damaged and was ignored: {readProblem}");
            return null;
        }
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            // A file holding just the JSON literal null counts as no cache.
            return d is null ? null : new Dictionary<string, string>(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config cache {path} is damaged and was ignored: {e.Message}");
            return null;
        }
    }

    void SaveCache(Dictionary<string, string> values)
    {
        var path = CachePath;
        if (path is null || DataFolder.IsReadOnly(path)) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // Written beside the target and then moved over it, so a write that fails midway
            // leaves the previous cache in place.
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(values));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote config cache {path} could not be written: {e.Message}");
        }
    }
}
