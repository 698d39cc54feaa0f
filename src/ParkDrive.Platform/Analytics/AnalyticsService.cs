using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace ParkDrive.Platform.Analytics;

/// <summary>How a service is put together; every field has a working default.</summary>
public sealed class AnalyticsServiceOptions
{
    public string? DataDir;
    public string? ContentDir;
    /// <summary>A remote-values document chosen on the command line; wins over the settings file.</summary>
    public string? RemoteConfigFile;
    public float? RemoteDelaySeconds;
    /// <summary>Null: events go to &lt;data dir&gt;/analytics/events.jsonl.</summary>
    public IAnalyticsSink? Sink;
    /// <summary>Null: read from the settings files and the environment.</summary>
    public AnalyticsSettings? Settings;
    /// <summary>Monotonic milliseconds for the named timers (tests pass their own clock).</summary>
    public Func<long>? ClockMs;
    /// <summary>Flush on a background timer every few seconds (off in tests that flush by hand).</summary>
    public bool BackgroundFlush = true;
    /// <summary>
    /// Set in a headless run: remote values arrive at a frame chosen by game time and the named timers read
    /// game time, so the same run gives the same events at the same frames. Null: worker threads, real time.
    /// </summary>
    public Scheduling.StandInClock? Schedule;
}

/// <summary>
/// The analytics service stand-in: validates design, progression, resource and ad events like the real
/// service, queues the accepted ones and writes them in batches to its sink; remote values with a readiness
/// flag; one custom dimension; named timers that can be paused. Thread-safe; callbacks come on worker threads.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    readonly AnalyticsServiceOptions m_options;
    readonly IAnalyticsSink m_sink;
    readonly AnalyticsJournal? m_journal;
    readonly Func<long> m_clock;
    readonly object m_queueLock = new();
    readonly object m_flushLock = new();
    // Room for the events of a few flush periods of play, so queueing one mid-drive does not grow the queue.
    readonly List<AnalyticsEvent> m_queue = new(FreeEvents * 4);
    readonly List<AnalyticsEvent> m_batch = new(FreeEvents * 4);
    // Written events come back here when the sink does not keep them, so an event sent mid-drive allocates
    // nothing (guarded by the queue lock).
    readonly Stack<AnalyticsEvent> m_free = new(FreeEvents);
    const int FreeEvents = 64, MaxFreeEvents = 512;
    readonly Dictionary<string, TimerEntry> m_timers = new(StringComparer.Ordinal);
    readonly HashSet<string> m_currencies;
    readonly HashSet<string> m_itemTypes;
    readonly HashSet<string> m_dimensions;
    Timer? m_flushTimer;
    volatile Dictionary<string, string>? m_remote;
    volatile bool m_remoteReady;
    long m_sequence;
    int m_accepted, m_rejected;
    bool m_shutDown;

    sealed class TimerEntry { public long StartedAt; public long Accumulated; public bool Paused; }

    public AnalyticsSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public string? CustomDimension01 { get; private set; }
    public int Accepted => m_accepted;
    public int Rejected => m_rejected;
    public int Pending { get { lock (m_queueLock) return m_queue.Count; } }
    public string? LastRejection { get; private set; }
    public bool IsRemoteConfigsReady => m_remoteReady;
    public string? RemoteConfigPath { get; private set; }

    /// <summary>Raised (on a worker thread, or at once when there is no delay) when remote values were read.</summary>
    public event Action? RemoteConfigsUpdated;

    /// <summary>Raised on the caller's thread for every accepted event, in order (the game's run trace listens).</summary>
    public static event Action<AnalyticsEvent>? EventAccepted;

    public AnalyticsService(AnalyticsServiceOptions? options = null)
    {
        m_options = options ?? new AnalyticsServiceOptions();
        Settings = m_options.Settings ?? AnalyticsSettings.Load(m_options.ContentDir, m_options.DataDir);
        m_sink = m_options.Sink ?? new JsonlFileSink(m_options.DataDir ?? DataPaths.DefaultDataDir());
        // The file sender keeps a write-ahead queue, so a crash or a kill loses no accepted event.
        if (m_options.Sink is null && m_sink is JsonlFileSink file)
        {
            var undelivered = new List<AnalyticsEvent>();
            m_journal = AnalyticsJournal.Open(m_options.DataDir ?? DataPaths.DefaultDataDir(), file.RecentLines(), undelivered);
            m_queue.AddRange(undelivered);
            foreach (var e in undelivered) m_sequence = Math.Max(m_sequence, e.Sequence);
        }
        var sw = Stopwatch.StartNew();
        var schedule = m_options.Schedule;
        m_clock = m_options.ClockMs
            ?? (schedule is not null ? () => (long)Math.Round(schedule.Now * 1000.0) : () => sw.ElapsedMilliseconds);
        m_currencies = new HashSet<string>(Settings.ResourceCurrencies, StringComparer.Ordinal);
        m_itemTypes = new HashSet<string>(Settings.ResourceItemTypes.Take(AnalyticsValidator.MaxDeclaredItemTypes), StringComparer.Ordinal);
        m_dimensions = new HashSet<string>(Settings.CustomDimensions01, StringComparer.Ordinal);
        if (!m_sink.KeepsEvents)
            for (int i = 0; i < FreeEvents; i++) m_free.Push(new AnalyticsEvent());
        // The enum names ids and lines are made of are read once, now, not by the first event of each kind.
        EnumText<GAProgressionStatus>.Warm();
        EnumText<GAResourceFlowType>.Warm();
        EnumText<GAAdAction>.Warm();
        EnumText<GAAdType>.Warm();
        EnumText<AnalyticsEventKind>.Warm();
    }

    /// <summary>An event to fill: a written one when there is one to reuse.</summary>
    AnalyticsEvent NewEvent()
    {
        lock (m_queueLock) if (m_free.Count > 0) return m_free.Pop();
        return new AnalyticsEvent();
    }

    /// <summary>Starts the service: key check, remote values after their delay, background flushing.</summary>
    public void Initialize()
    {
        if (IsInitialized || m_shutDown) return;
        IsInitialized = true;
        if (!Settings.HasValidKeys)
            Log.Warning("analytics: the game key or secret key is missing or malformed (32 and 40 letters or digits expected); events are kept on this machine only.");
        else if (Settings.HasPlaceholderKeys)
            Log.Info("analytics: placeholder keys; events are kept on this machine.");
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        if (m_options.BackgroundFlush)
        {
            var period = TimeSpan.FromSeconds(Settings.FlushIntervalSeconds);
            m_flushTimer = new Timer(_ => Flush(), null, period, period);
        }
        StartRemoteLoad();
    }

    // ---- events -----------------------------------------------------------------------------

    public bool AddDesignEvent(string eventId, float? value = null)
    {
        if (!AnalyticsValidator.ValidateDesign(eventId, out var err)) return Reject("design", eventId, err);
        var e = NewEvent();
        e.Kind = AnalyticsEventKind.Design; e.Id = eventId; e.Value = value;
        return Accept(e);
    }

    public bool AddProgressionEvent(GAProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        string id = ProgressionId(status, progression01, progression02, progression03);
        if (!AnalyticsValidator.ValidateProgression(status, progression01, progression02, progression03, score.HasValue, out var err))
            return Reject("progression", id, err);
        var e = NewEvent();
        e.Kind = AnalyticsEventKind.Progression; e.Id = id; e.Status = status;
        e.Progression01 = progression01; e.Progression02 = NullIfEmpty(progression02); e.Progression03 = NullIfEmpty(progression03); e.Score = score;
        return Accept(e);
    }

    public bool AddResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId)
    {
        string id = ResourceId(flow, currency, itemType, itemId);
        if (!AnalyticsValidator.ValidateResource(flow, currency, amount, itemType, itemId, m_currencies, m_itemTypes, out var err))
            return Reject("resource", id, err);
        // The service books what leaves the player's hands as a negative amount.
        float signed = flow == GAResourceFlowType.Sink ? -amount : amount;
        var e = NewEvent();
        e.Kind = AnalyticsEventKind.Resource; e.Id = id; e.Flow = flow; e.Currency = currency; e.Amount = signed; e.ItemType = itemType; e.ItemId = itemId;
        return Accept(e);
    }

    public bool AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement) => AddAdEvent(action, adType, adSdkName, adPlacement, null);

    /// <summary>An ad event with how long the ad was up, in milliseconds (a rewarded video's watch time).</summary>
    public bool AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement, long? durationMs)
    {
        string id = AdId(action, adType, adSdkName, adPlacement);
        if (!AnalyticsValidator.ValidateAd(action, adType, adSdkName, adPlacement, out var err)) return Reject("ad", id, err);
        if (durationMs is < 0) durationMs = 0;
        var e = NewEvent();
        e.Kind = AnalyticsEventKind.Ad; e.Id = id; e.AdAction = action; e.AdType = adType; e.AdSdkName = adSdkName; e.AdPlacement = adPlacement; e.DurationMs = durationMs;
        return Accept(e);
    }

    public bool SetCustomDimension01(string value)
    {
        if (!AnalyticsValidator.ValidateDimension(value, m_dimensions, out var err))
        {
            Log.Warning($"analytics: {err}; the dimension stays {(CustomDimension01 ?? "unset")}.");
            return false;
        }
        CustomDimension01 = value;
        return true;
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    // Ad events repeat a few ids all through play (every load and show of every unit): each is joined once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(GAAdAction, GAAdType, string?, string?), string> s_adIds = new();

    /// <summary>Makes the ids of every action of one ad unit, so its events join no strings later.</summary>
    public static void PrepareAdIds(GAAdType adType, string? sdk, string? placement)
    {
        foreach (var action in Enum.GetValues<GAAdAction>()) AdId(action, adType, sdk, placement);
    }

    static string AdId(GAAdAction action, GAAdType adType, string? sdk, string? placement)
    {
        var key = (action, adType, sdk, placement);
        if (s_adIds.TryGetValue(key, out var id)) return id;
        id = JoinId(EnumText<GAAdAction>.Of(action), EnumText<GAAdType>.Of(adType), sdk, placement);
        if (s_adIds.Count < 256) s_adIds.TryAdd(key, id);
        return id;
    }

    // Progression and resource ids repeat too (a hit in a level, a level's start and end): each is joined once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(GAProgressionStatus, string?, string?, string?), string> s_progressionIds = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(GAResourceFlowType, string?, string?, string?), string> s_resourceIds = new();
    const int MaxKeptIds = 1024;

    /// <summary>Makes a progression event's id now (a level's hit and finish events are sent mid-drive).</summary>
    public static void PrepareProgressionId(GAProgressionStatus status, string p1, string? p2 = null, string? p3 = null)
        => ProgressionId(status, p1, NullIfEmpty(p2), NullIfEmpty(p3));

    static string ProgressionId(GAProgressionStatus status, string? p1, string? p2, string? p3)
    {
        var key = (status, p1, p2, p3);
        if (s_progressionIds.TryGetValue(key, out var id)) return id;
        id = JoinId(EnumText<GAProgressionStatus>.Of(status), p1, p2, p3);
        if (s_progressionIds.Count < MaxKeptIds) s_progressionIds.TryAdd(key, id);
        return id;
    }

    static string ResourceId(GAResourceFlowType flow, string? currency, string? itemType, string? itemId)
    {
        var key = (flow, currency, itemType, itemId);
        if (s_resourceIds.TryGetValue(key, out var id)) return id;
        id = JoinId(EnumText<GAResourceFlowType>.Of(flow), currency, itemType, itemId);
        if (s_resourceIds.Count < MaxKeptIds) s_resourceIds.TryAdd(key, id);
        return id;
    }

    static string JoinId(string a, string? b, string? c, string? d)
    {
        string id = a + ":" + b;
        if (!string.IsNullOrEmpty(c)) id += ":" + c;
        if (!string.IsNullOrEmpty(d)) id += ":" + d;
        return id;
    }

    bool Reject(string kind, string? id, string error)
    {
        Interlocked.Increment(ref m_rejected);
        LastRejection = error;
        Log.Warning($"analytics: {kind} event dropped by validation: {error} (id '{id}')");
        return false;
    }

    bool Accept(AnalyticsEvent e)
    {
        if (m_shutDown) { Log.Warning($"analytics: event '{e.Id}' after shutdown is dropped."); return false; }
        e.Sequence = Interlocked.Increment(ref m_sequence);
        e.UnixTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        e.CustomDimension01 = CustomDimension01;
        // A listener may keep the event it heard: such an event is never reused.
        e.Reusable = EventAccepted is null && !m_sink.KeepsEvents;
        lock (m_queueLock)
        {
            m_queue.Add(e);
            m_journal?.Append(e);
        }
        Interlocked.Increment(ref m_accepted);
        EventAccepted?.Invoke(e);
        return true;
    }

    /// <summary>Writes every queued event, oldest first, in batches. False when the sink refused (the rest stay queued).</summary>
    public bool Flush()
    {
        lock (m_flushLock)
        {
            while (true)
            {
                m_batch.Clear();
                lock (m_queueLock)
                {
                    int n = Math.Min(Settings.BatchSize, m_queue.Count);
                    for (int i = 0; i < n; i++) m_batch.Add(m_queue[i]);
                }
                if (m_batch.Count == 0) return true;
                bool ok;
                try { ok = m_sink.Write(m_batch); }
                catch (Exception e) { Log.Warning($"analytics: writing events failed ({e.Message})."); ok = false; }
                if (!ok) return false;
                lock (m_queueLock)
                {
                    m_queue.RemoveRange(0, m_batch.Count);
                    m_journal?.Delivered(m_batch.Count);
                    for (int i = 0; i < m_batch.Count; i++)
                    {
                        var e = m_batch[i];
                        if (!e.Reusable || m_free.Count >= MaxFreeEvents) continue;
                        e.Reset();
                        m_free.Push(e);
                    }
                }
            }
        }
    }

    // ---- remote values ------------------------------------------------------------------------

    public string? GetRemoteConfigsValueAsString(string key, string? defaultValue = null)
    {
        var map = m_remote;
        if (!m_remoteReady || map is null) return defaultValue;
        return map.TryGetValue(key, out var v) ? v : defaultValue;
    }

    void StartRemoteLoad()
    {
        string? path = m_options.RemoteConfigFile;
        if (string.IsNullOrWhiteSpace(path))
        {
            string rel = Settings.RemoteConfigFile;
            path = Path.IsPathRooted(rel) || m_options.ContentDir is null ? rel : Path.Combine(m_options.ContentDir, rel);
        }
        RemoteConfigPath = path;
        // The values the last launch received count until the new ones arrive, as the real service keeps them.
        var cached = LoadRemoteCache();
        if (cached is not null)
        {
            m_remote = cached;
            m_remoteReady = true;
        }
        float delay = m_options.RemoteDelaySeconds ?? Settings.RemoteDelaySeconds;
        if (delay <= 0f) { LoadRemote(path); return; }
        if (m_options.Schedule is { } schedule)
        {
            schedule.After(delay, () => { if (!m_shutDown) LoadRemote(path); });
            return;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(delay)).ConfigureAwait(false);
            if (!m_shutDown) LoadRemote(path);
        });
    }

    /// <summary>Reads the remote-values document again at once, as when the dashboard pushes new values.</summary>
    public void RefreshRemote()
    {
        if (RemoteConfigPath is { } path && !m_shutDown) LoadRemote(path);
    }

    void LoadRemote(string path)
    {
        var map = ReadRemoteDocument(path);
        if (map is null) return;
        m_remote = map;
        m_remoteReady = true;
        SaveRemoteCache(map);
        try { RemoteConfigsUpdated?.Invoke(); }
        catch (Exception e) { Log.Error($"analytics: remote-values listener failed: {e}"); }
    }

    /// <summary>
    /// Reads a remote-values document: a JSON object of key to string or number (optionally under "configs").
    /// Null, with a warning, when the file is missing or broken: the values then stay "not ready".
    /// </summary>
    public static Dictionary<string, string>? ReadRemoteDocument(string path)
    {
        if (!File.Exists(path)) { Log.Warning($"analytics: remote values file {path} is missing; remote values stay at their defaults."); return null; }
        string? text = BoundedFile.TryReadText(path, BoundedFile.RemoteDocumentLimit, out string? readProblem);
        if (text is null)
        {
            Log.Warning($"analytics: remote values file {path} could not be read ({readProblem}); remote values stay at their defaults.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("configs", out var inner) && inner.ValueKind == JsonValueKind.Object) root = inner;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"analytics: remote values file {path} is not a JSON object; remote values stay at their defaults.");
                return null;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number: map[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: map[p.Name] = "true"; break;
                    case JsonValueKind.False: map[p.Name] = "false"; break;
                    default: Log.Warning($"analytics: remote value '{p.Name}' in {path} is not a string or number; skipped."); break;
                }
            }
            return map;
        }
        catch (JsonException e)
        {
            Log.Warning($"analytics: remote values file {path} is malformed ({e.Message}); remote values stay at their defaults.");
            return null;
        }
    }

    string? RemoteCachePath => m_options.DataDir is null ? null : Path.Combine(m_options.DataDir, "analytics", "remote_values.json");

    Dictionary<string, string>? LoadRemoteCache()
    {
        var path = RemoteCachePath;
        if (path is null || !File.Exists(path)) return null;
        string? text = BoundedFile.TryReadText(path, BoundedFile.RemoteDocumentLimit, out string? readProblem);
        if (text is null)
        {
            Log.Warning($"analytics: the kept remote values {path} are damaged and were ignored ({readProblem}).");
            return null;
        }
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            return d is null ? null : new Dictionary<string, string>(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the kept remote values {path} are damaged and were ignored ({e.Message}).");
            return null;
        }
    }

    void SaveRemoteCache(Dictionary<string, string> values)
    {
        var path = RemoteCachePath;
        if (path is null || DataFolder.IsReadOnly(path)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(values));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics: the remote values could not be kept in {path} ({e.Message}).");
        }
    }

    // ---- timers ---------------------------------------------------------------------------------

    public void StartTimer(string key)
    {
        lock (m_timers) m_timers[key] = new TimerEntry { StartedAt = m_clock() };
    }

    public void PauseTimer(string key)
    {
        lock (m_timers)
        {
            if (!m_timers.TryGetValue(key, out var t) || t.Paused) return;
            t.Accumulated += m_clock() - t.StartedAt;
            t.Paused = true;
        }
    }

    public void ResumeTimer(string key)
    {
        lock (m_timers)
        {
            if (!m_timers.TryGetValue(key, out var t) || !t.Paused) return;
            t.StartedAt = m_clock();
            t.Paused = false;
        }
    }

    /// <summary>Stops the timer and returns its running time in milliseconds (paused spans excluded); 0 for an unknown timer.</summary>
    public long StopTimer(string key)
    {
        lock (m_timers)
        {
            if (!m_timers.Remove(key, out var t))
            {
                Log.Warning($"analytics: timer '{key}' was not started.");
                return 0;
            }
            return t.Paused ? t.Accumulated : t.Accumulated + (m_clock() - t.StartedAt);
        }
    }

    public bool IsTimerRunning(string key) { lock (m_timers) return m_timers.TryGetValue(key, out var t) && !t.Paused; }

    // ---- end ------------------------------------------------------------------------------------

    void OnProcessExit(object? sender, EventArgs e) => Shutdown();

    /// <summary>Writes everything still queued and stops. Safe to call more than once.</summary>
    public void Shutdown()
    {
        if (m_shutDown) return;
        m_flushTimer?.Dispose();
        m_flushTimer = null;
        if (!Flush())
            Log.Error($"analytics: {Pending} event(s) could not be written at exit.");
        m_shutDown = true;
        lock (m_queueLock) m_journal?.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    public void Dispose() => Shutdown();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AnalyticsService(accepted {Accepted}, rejected {Rejected}, pending {Pending})");
}
