using System.Globalization;
using System.Text;
using System.Text.Json;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace GGame.Play;

/// <summary>A snapshot of the game for the run trace's once-a-second state line.</summary>
public sealed record GameTraceState(string State, int Level, int UserLevel, int Hearts, int Coins, bool StageReady, string Gear);

/// <summary>
/// Writes what happens in a run as JSON lines, in order, with only game time in them, so the same run gives
/// the same lines. The game's own events (state changes, level loads, hearts, coins and every analytics event)
/// go in every trace; a trace kept in memory (tests, the autopilot) holds just those. A trace written to a file
/// (the headless --trace) is the whole run: log lines, scene changes, the input it is handed, sounds, once a
/// second the world's and the game's state, and each game event wrapped in a "game" line.
/// </summary>
public sealed class GameTrace : IDisposable
{
    readonly EngineWorld m_world;
    readonly List<string>? m_lines;
    readonly RunFile? m_file;
    readonly StringBuilder m_sb = new(256);
    readonly Action<GamePlay, GameState> m_onState;
    readonly Action<GamePlay> m_onLevel;
    readonly Action<GamePlay, int, int> m_onHeart;
    readonly Action<GameResource> m_onCoin;
    readonly Action<AnalyticsEvent> m_onAnalytics;
    bool m_disposed;

    /// <summary>The game's events, kept in memory (tests, the autopilot).</summary>
    public static GameTrace InMemory(EngineWorld world) => new(world, new List<string>(), null);

    /// <summary>The whole run, into a file (created or replaced). Throws what creating the file throws.</summary>
    public static GameTrace ToFile(EngineWorld world, string path) => new(world, null, new RunFile(world, path));

    GameTrace(EngineWorld world, List<string>? lines, RunFile? file)
    {
        m_world = world;
        m_lines = lines;
        m_file = file;
        m_onState = OnState;
        m_onLevel = OnLevel;
        m_onHeart = OnHeart;
        m_onCoin = OnCoin;
        m_onAnalytics = OnAnalytics;
        m_file?.Subscribe();
        GamePlay.StateChanged += m_onState;
        GamePlay.LevelLoading += m_onLevel;
        GamePlay.HeartChanged += m_onHeart;
        GameResource.Collected += m_onCoin;
        AnalyticsService.EventAccepted += m_onAnalytics;
    }

    /// <summary>The game's event lines of an in-memory trace (empty for a file).</summary>
    public IReadOnlyList<string> Lines => m_lines ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>An input event the runner applied (file traces): what, and where for a pointer.</summary>
    public void Input(string what, Vector2 p) => m_file?.Input(what, p);

    /// <summary>Call after each frame (file traces): sounds played, lines from other threads, the state line.</summary>
    public void AfterFrame() => m_file?.AfterFrame();

    bool Mine => !m_disposed && ReferenceEquals(EngineWorld.CurrentOrNull, m_world);

    void OnState(GamePlay gp, GameState s)
    {
        if (!Mine) return;
        Begin("state").Str("state", s.ToString()).Int("level", gp.CurrentLevel).Int("hearts", gp.Heart);
        End();
    }

    void OnLevel(GamePlay gp)
    {
        if (!Mine) return;
        var d = gp.LevelData;
        Begin("level").Int("level", gp.CurrentLevel).Str("world", d.World ?? "")
            .Str("template", GameTable.LevelTable_LevelDatas.TemplatePath(d)).Int("userLevel", Game.User.LevelNum);
        End();
    }

    void OnHeart(GamePlay gp, int old, int now)
    {
        if (!Mine || old == now) return;
        Begin("hearts").Int("from", old).Int("to", now).Int("level", gp.CurrentLevel);
        End();
    }

    void OnCoin(GameResource r)
    {
        if (!Mine) return;
        Begin("coin").Int("collected", GamePlay.Instance?.CoinCollected ?? 0);
        End();
    }

    void OnAnalytics(AnalyticsEvent e)
    {
        if (!Mine) return;
        Begin("analytics").Str("kind", e.Kind.ToString()).Str("id", e.Id);
        End();
    }

    GameTrace Begin(string ev)
    {
        m_sb.Clear();
        m_sb.Append("{\"t\":").Append(m_world.Time.UnscaledTime.ToString("0.000", CultureInfo.InvariantCulture))
            .Append(",\"frame\":").Append(m_world.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        return Str("ev", ev);
    }

    GameTrace Str(string key, string value)
    {
        m_sb.Append(",\"").Append(key).Append("\":");
        m_sb.Append(JsonSerializer.Serialize(value));
        return this;
    }

    GameTrace Int(string key, int value)
    {
        m_sb.Append(",\"").Append(key).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    void End()
    {
        m_sb.Append('}');
        string line = m_sb.ToString();
        m_lines?.Add(line);
        m_file?.Game(line);
    }

    /// <summary>A snapshot of the game for the state line; null before "Main" is up.</summary>
    static GameTraceState? Snapshot()
    {
        var gp = GamePlay.Instance;
        if (gp is null) return null;
        return new GameTraceState(gp.GameState.ToString(), gp.CurrentLevel, Game.User.LevelNum, gp.Heart, gp.CoinCollected,
            gp.IsStageReady, gp.Car ? gp.Car!.Gear.ToString() : "");
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GamePlay.StateChanged -= m_onState;
        GamePlay.LevelLoading -= m_onLevel;
        GamePlay.HeartChanged -= m_onHeart;
        GameResource.Collected -= m_onCoin;
        AnalyticsService.EventAccepted -= m_onAnalytics;
        m_file?.Dispose();
    }

    /// <summary>The file of a whole-run trace: one JSON object a line, each with the game time, frame and kind.</summary>
    sealed class RunFile : IDisposable
    {
        static readonly JsonSerializerOptions s_stateJson = new() { IncludeFields = true };

        readonly Utf8JsonWriter m_json;
        readonly Stream m_stream;
        readonly EngineWorld m_world;
        readonly List<(LogLevel, string)> m_pendingLogs = new();
        readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel, string)> m_otherThreads = new();
        int m_soundsSeen;
        float m_nextState;
        bool m_busy;

        public RunFile(EngineWorld world, string path)
        {
            m_world = world;
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            m_stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            m_json = new Utf8JsonWriter(m_stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }

        public void Subscribe()
        {
            Log.Message += OnLog;
            m_world.Scenes.SceneLoaded += OnSceneLoaded;
            m_world.Scenes.SceneUnloaded += OnSceneUnloaded;
        }

        public void Game(string line)
        {
            if (m_busy) return;
            Begin("game");
            m_json.WritePropertyName("event");
            m_json.WriteRawValue(line, skipInputValidation: true);
            End();
        }

        void Begin(string kind)
        {
            m_busy = true;
            m_json.WriteStartObject();
            m_json.WriteNumber("t", MathF.Round(m_world.Time.UnscaledTime * 1000f) / 1000f);
            m_json.WriteNumber("f", m_world.Time.FrameCount);
            m_json.WriteString("kind", kind);
        }

        void End()
        {
            m_json.WriteEndObject();
            m_json.Flush();
            m_json.Reset();
            m_stream.WriteByte((byte)'\n');
            m_busy = false;
            // Lines logged while a record was being written (by the game's state, say) follow it.
            while (m_pendingLogs.Count > 0)
            {
                var (l, t) = m_pendingLogs[0];
                m_pendingLogs.RemoveAt(0);
                OnLog(l, t);
            }
        }

        void OnLog(LogLevel level, string text)
        {
            // Lines from other threads (network stand-ins) join at the next frame's end, from the main thread.
            if (!m_world.IsMainThread) { m_otherThreads.Enqueue((level, text)); return; }
            if (m_busy) { m_pendingLogs.Add((level, text)); return; }
            Begin("log");
            m_json.WriteString("level", level.ToString().ToLowerInvariant());
            m_json.WriteString("text", text);
            End();
        }

        void OnSceneLoaded(Scene s, LoadSceneMode mode)
        {
            Begin("scene");
            m_json.WriteString("event", "loaded");
            m_json.WriteString("name", s.Name);
            m_json.WriteString("mode", mode.ToString());
            End();
        }

        void OnSceneUnloaded(Scene s)
        {
            Begin("scene");
            m_json.WriteString("event", "unloaded");
            m_json.WriteString("name", s.Name);
            End();
        }

        public void Input(string what, Vector2 p)
        {
            Begin("input");
            m_json.WriteString("event", what);
            if (p != default) { m_json.WriteNumber("x", p.X); m_json.WriteNumber("y", p.Y); }
            End();
        }

        public void AfterFrame()
        {
            while (m_otherThreads.TryDequeue(out var line)) OnLog(line.Item1, line.Item2);
            var rec = m_world.FindSystem<AudioSystem>()?.Recorder;
            if (rec is not null)
            {
                if (rec.Played.Count < m_soundsSeen) m_soundsSeen = 0;
                for (; m_soundsSeen < rec.Played.Count; m_soundsSeen++)
                {
                    var p = rec.Played[m_soundsSeen];
                    Begin("sound");
                    m_json.WriteString("clip", p.ClipName);
                    m_json.WriteNumber("volume", p.Volume);
                    if (p.Loop) m_json.WriteBoolean("loop", true);
                    End();
                }
            }
            if (m_world.Time.UnscaledTime + 1e-4f < m_nextState) return;
            m_nextState = m_world.Time.UnscaledTime + 1f;
            Begin("state");
            m_json.WriteNumber("timeScale", m_world.Time.TimeScale);
            m_json.WriteNumber("behaviours", m_world.BehaviourCount);
            m_json.WriteStartArray("scenes");
            for (int i = 0; i < m_world.Scenes.SceneCount; i++) m_json.WriteStringValue(m_world.Scenes.GetSceneAt(i).Name);
            m_json.WriteEndArray();
            GameTraceState? state = null;
            try { state = Snapshot(); }
            catch (Exception e) { Log.Error($"the trace's game snapshot failed: {e.Message}"); }
            if (state is not null)
            {
                m_json.WritePropertyName("game");
                JsonSerializer.Serialize(m_json, state, s_stateJson);
            }
            End();
        }

        public void Dispose()
        {
            Log.Message -= OnLog;
            m_world.Scenes.SceneUnloaded -= OnSceneUnloaded;
            m_world.Scenes.SceneLoaded -= OnSceneLoaded;
            m_json.Dispose();
            m_stream.Dispose();
        }
    }
}
