using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;
using GGame.Levels;
using GGame.Replay;
using GGame.Scenes;
using GGame.Vehicle;

namespace GGame.Editor;

/// <summary>
/// The level being edited, played at once in a world of its own: the real game boots over a throwaway profile with
/// the level as the table's only row, so the player's progress, coins and settings are never touched. Every attempt
/// is recorded as usual; the last won one can become the level's proof.
/// </summary>
public sealed class TestDrive : IDisposable
{
    public const string LevelPath = "Level/Editor/Level_01";
    readonly string m_dir;
    bool m_disposed;

    public GameHost Host { get; }
    public EngineWorld World => Host.World;
    public string LevelText { get; }
    public string WorldScene { get; }
    /// <summary>The last attempt that ended, won or not.</summary>
    public ReplayFile? LastAttempt { get; private set; }
    /// <summary>The last attempt that ended on the bay.</summary>
    public ReplayFile? LastWin { get; private set; }
    public int Attempts { get; private set; }

    TestDrive(string levelText, string worldScene, bool headless, string dir)
    {
        LevelText = levelText;
        WorldScene = worldScene;
        m_dir = dir;
        Host = new GameHost(new HostOptions
        {
            // An author's drive reaches no outside service (no ads, no analytics), as a replay's does.
            World = new WorldOptions { DataDir = dir, Seed = Environment.TickCount, Headless = headless, Replay = true },
            Boot = w =>
            {
                Setup(levelText, worldScene)(w);
                GameBoot.Boot(w, BootOptions.Default with { StartLevel = 1 });
            },
        });
        Host.World.GetSystem<ReplayRecorder>().Finished += OnFinished;
    }

    /// <summary>Boots the drive; null with the reason when the level cannot be built or no scratch folder can be made.</summary>
    public static TestDrive? Start(string levelText, string worldScene, out string error, bool headless = true)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pd-drive-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture)[..12]);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"a scratch folder for the test drive could not be made ({e.Message})";
            return null;
        }
        var current = EngineWorld.CurrentOrNull;
        try
        {
            var drive = new TestDrive(levelText, worldScene, headless, dir);
            if (drive.World.Content.Load<GameObject>(LevelPath) is null)
            {
                drive.Dispose();
                error = "the level cannot be built (see its problems)";
                return null;
            }
            error = "";
            return drive;
        }
        finally { current?.MakeCurrent(); }
    }

    /// <summary>Puts the level into a world before the game boots there: the one row of its table, its template, no first-level lesson.</summary>
    public static Action<EngineWorld> Setup(string levelText, string worldScene) => w =>
    {
        w.MakeCurrent();
        w.Content.Register("Table/LevelTable_LevelDatas_a", new TextAsset("LevelTable_LevelDatas_a",
            "{ \"LevelDatas\": [ { \"LevelID\": 1, \"World\": " + GGame.Editor.LevelText.Name(worldScene) + ", \"Folder\": \"Editor\", \"Num\": 1 } ] }"));
        var template = LevelLoader.Build(levelText, LevelPath + ".json", out _);
        if (template is not null) w.Content.Register(LevelPath, template);
        // The author knows the controls: the lesson would hold the car between its steps.
        w.Prefs.SetInt("FirstGuide", 0);
    };

    void OnFinished(ReplayFile f)
    {
        Attempts++;
        LastAttempt = f;
        if (f.Header.Outcome == ReplayOutcome.Won) LastWin = f;
    }

    /// <summary>Re-simulates a drive of this level in a fresh world and says whether it ends exactly as recorded.</summary>
    public static ReplayVerdict Check(ReplayFile drive, string levelText, string worldScene)
    {
        var current = EngineWorld.CurrentOrNull;
        try
        {
            using var session = ReplaySession.Open(drive, out string error, headless: true, beforeBoot: Setup(levelText, worldScene));
            if (session is null) return new ReplayVerdict(false, error);
            return session.Check();
        }
        finally { current?.MakeCurrent(); }
    }

    /// <summary>
    /// The drive as solution waypoints: a point every <paramref name="spacing"/> metres of the car's path and one where
    /// it changes between forward and reverse; each point's gear is how the car drove to it.
    /// </summary>
    public static List<WaypointDef> SolutionFrom(ReplayFile drive, float spacing = 3f)
    {
        var points = new List<WaypointDef>();
        var poses = drive.Poses;
        if (poses.Count < 2) return points;
        Vector3 prev = poses[0].Position;
        Gear? gear = null;
        float run = 0f;
        void Add(Vector3 p, Gear g)
        {
            var w = new WaypointDef { X = Round(p.X), Z = Round(p.Z), Gear = g == Gear.R ? "R" : "D" };
            if (points.Count > 0 && points[^1].X == w.X && points[^1].Z == w.Z) { points[^1] = w; return; }
            points.Add(w);
        }
        for (int i = 1; i < poses.Count; i++)
        {
            var d = poses[i].Position - prev;
            d.Y = 0f;
            // Small steps are creep and jitter; they add up until they say which way the car went.
            if (d.Length() < 0.15f) continue;
            var fwd = poses[i].Rotation.Rotate(Vector3.UnitZ);
            var g = Vector3.Dot(d, fwd) >= 0f ? Gear.D : Gear.R;
            if (gear is Gear cur && g != cur) { Add(prev, cur); run = 0f; }
            gear = g;
            run += d.Length();
            prev = poses[i].Position;
            if (run >= spacing) { Add(prev, g); run = 0f; }
        }
        Add(prev, gear ?? Gear.D);
        return points;
    }

    static float Round(float v) => MathF.Round(v * 10f) / 10f;

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        var current = EngineWorld.CurrentOrNull;
        Host.Dispose();
        if (current is not null && current != Host.World) current.MakeCurrent();
        try { Directory.Delete(m_dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
