using System.Globalization;
using System.Text;
using ParkDrive.Engine;
using ParkDrive.Platform.Analytics;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.UI;

namespace GGame;

/// <summary>
/// Writes what happens in a run as JSON lines, in order: state changes, level loads, hearts, coins and every
/// analytics event, each with the game time and frame. The window's --trace and the headless host use it.
/// </summary>
public sealed class GameTrace : IDisposable
{
    readonly EngineWorld m_world;
    readonly TextWriter? m_writer;
    readonly List<string>? m_lines;
    readonly StringBuilder m_sb = new(256);
    readonly Action<GamePlay, GameState> m_onState;
    readonly Action<GamePlay> m_onLevel;
    readonly Action<GamePlay, int, int> m_onHeart;
    readonly Action<GameResource> m_onCoin;
    readonly Action<AnalyticsEvent> m_onAnalytics;
    bool m_disposed;

    /// <summary>Traces into a file (created or replaced).</summary>
    public static GameTrace ToFile(EngineWorld world, string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = false };
        return new GameTrace(world, writer, null);
    }

    /// <summary>Traces into memory (tests).</summary>
    public static GameTrace InMemory(EngineWorld world) => new(world, null, new List<string>());

    /// <summary>Hands every line (one JSON object) to <paramref name="sink"/>, so another trace can merge them in order.</summary>
    public static GameTrace ToSink(EngineWorld world, Action<string> sink) => new(world, null, null) { m_sink = sink };

    Action<string>? m_sink;

    GameTrace(EngineWorld world, TextWriter? writer, List<string>? lines)
    {
        m_world = world;
        m_writer = writer;
        m_lines = lines;
        m_onState = OnState;
        m_onLevel = OnLevel;
        m_onHeart = OnHeart;
        m_onCoin = OnCoin;
        m_onAnalytics = OnAnalytics;
        GamePlay.StateChanged += m_onState;
        GamePlay.LevelLoading += m_onLevel;
        GamePlay.HeartChanged += m_onHeart;
        GameResource.Collected += m_onCoin;
        AnalyticsService.EventAccepted += m_onAnalytics;
    }

    public IReadOnlyList<string> Lines => m_lines ?? (IReadOnlyList<string>)Array.Empty<string>();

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

    /// <summary>Any other line a caller wants in the trace (the autopilot's progress, for instance).</summary>
    public void Note(string ev, string text)
    {
        if (!Mine) return;
        Begin(ev).Str("text", text);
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
        m_sb.Append(System.Text.Json.JsonSerializer.Serialize(value));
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
        m_writer?.WriteLine(line);
        m_sink?.Invoke(line);
    }

    public void Flush() => m_writer?.Flush();

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GamePlay.StateChanged -= m_onState;
        GamePlay.LevelLoading -= m_onLevel;
        GamePlay.HeartChanged -= m_onHeart;
        GameResource.Collected -= m_onCoin;
        AnalyticsService.EventAccepted -= m_onAnalytics;
        m_writer?.Flush();
        m_writer?.Dispose();
    }
}
