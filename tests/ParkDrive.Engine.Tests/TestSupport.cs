/*
 * Gives the tests a host they can step by hand and a component that records its lifecycle calls.
 * TestHost sets up the folders, builds a GameHost on them and cleans up on Dispose. Rec.Make needs
 * a current EngineWorld, so a host must be under construction or alive when it is called.
 */
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

/// <summary>A headless host with its own temporary data and content folders (removed on dispose unless given).</summary>
sealed class TestHost : IDisposable
{
    public readonly string Dir;
    /// <summary>
    /// False when the caller passed a folder: that one stays on disk, so a further host can be
    /// opened on the same data.
    /// </summary>
    readonly bool m_ownsDir;
    public readonly GameHost Host;
    public EngineWorld World => Host.World;
    public string DataDir => Path.Combine(Dir, "data");
    public string ContentDir => Path.Combine(Dir, "content");

    public TestHost(Action<EngineWorld>? boot = null, string? dir = null)
    {
        m_ownsDir = dir is null;
        Dir = dir ?? NewTempDir();
        Directory.CreateDirectory(ContentDir);
        Host = new GameHost(new HostOptions
        {
            World = new WorldOptions { DataDir = DataDir, ContentDir = ContentDir, Seed = 1 },
            Boot = boot,
        });
    }

    public static string NewTempDir()
    {
        // A fresh Guid keeps hosts that are alive at the same time out of each other's folders.
        string d = Path.Combine(Path.GetTempPath(), "parkdrive-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host is shut down first, so that it no longer works in the folder being deleted.
        Host.Dispose();
        if (m_ownsDir) DeleteDir(Dir);
    }

    public static void DeleteDir(string dir)
    {
        // A folder that is locked or already gone (DirectoryNotFoundException is an IOException)
        // must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes every lifecycle call into a shared list as "Id.Call@frame".</summary>
class Rec : Behaviour
{
    public List<string> Calls = new();
    public string Id = "";

    /// <summary>
    /// The frame is read at the time of the call: an object with Id "W" destroyed on frame 3 gives
    /// "W.OnDestroy@3".
    /// </summary>
    public void Add(string call) => Calls.Add($"{Id}.{call}@{Time.FrameCount}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");

    public static T Make<T>(string id, List<string> calls, Transform? parent = null) where T : Rec, new()
    {
        var go = new GameObject(id, parent);
        // Holds back Awake until Id and Calls are set. Otherwise the first entry would be
        // ".Awake@0", written to the component's own default list and missing from the shared one.
        using (EngineWorld.Current.BeginBuild())
        {
            var r = go.AddComponent<T>();
            r.Id = id;
            r.Calls = calls;
            return r;
        }
    }

    public static Rec Make(string id, List<string> calls, Transform? parent = null) => Make<Rec>(id, calls, parent);
}
