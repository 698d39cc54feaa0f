/*
 * Checks how scenes load, become active and unload, and what becomes of their objects. Scenes are
 * registered under a name with a callback that builds them; loading or unloading a registered
 * scene is only requested by the call and carried out in the next Step. The first test is one
 * continuous story of four frames, so its frame numbers and its event list depend on the steps
 * before them.
 */
using ParkDrive.Engine;

namespace ParkDrive.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void ASceneLoadedOnTopBecomesActiveAndItsObjectsGoOnUnloadWhileKeptObjectsSurvive()
    {
        var calls = new List<string>();
        var events = new List<string>();
        Rec keeper = null!;
        using var host = new TestHost(w =>
        {
            w.Scenes.Register("Main", _ => Rec.Make("M", calls));
            w.Scenes.Register("World", _ => Rec.Make("W", calls));
            // Made before the first load, so it starts out in the "Untitled" scene which that load
            // unloads. DontDestroyOnLoad has to carry it over this change as well as the later
            // one.
            keeper = Rec.Make("K", calls);
            EngineObject.DontDestroyOnLoad(keeper.GameObject);
            // As the game does: a level world loaded on top is made the active scene.
            w.Scenes.SceneLoaded += (s, mode) =>
            {
                events.Add($"loaded {s.Name} {mode}");
                if (s.Name != "Main") w.Scenes.SetActiveScene(s);
            };
            w.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
            w.Scenes.LoadScene("Main");
        });
        host.Step();
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);

        var op = SceneManager.LoadSceneAsync("World", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("World"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "Main", "World" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        var world = SceneManager.GetActiveScene();
        Assert.Equal("World", world.Name);
        // Created without a parent, so it joins the active scene and later goes away with "World".
        var later = new GameObject("Later");
        Assert.Same(world, later.Scene);

        var unload = SceneManager.UnloadSceneAsync(world)!;
        Assert.False(unload.IsDone);
        Assert.True(later); // unloading happens in the background, on the next frame
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(later);
        // Frame 1 loads "Main", frame 2 "World", frame 3 unloads "World" and frame 4 replaces
        // "Main"; an added Step would shift these numbers.
        Assert.Contains("W.OnDestroy@3", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("M.OnDestroy"));
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.SceneCount);

        // Replacing every scene: the old "Main" goes, the kept object stays and keeps running.
        SceneManager.LoadScene("Main");
        host.Step();
        Assert.Contains("M.OnDestroy@4", calls);
        // One Awake for each load of "Main", on frames 1 and 4: the scene is built anew, not
        // revived.
        Assert.Equal(2, calls.Count(c => c.StartsWith("M.Awake")));
        Assert.True(keeper);
        Assert.DoesNotContain(calls, c => c.StartsWith("K.OnDisable"));
        Assert.Contains("K.Update@4", calls);
        // Replacing reports the unload before the load, while an additive load reports no unload.
        Assert.Equal(new[] { "unloaded Untitled", "loaded Main Single", "loaded World Additive", "unloaded World", "unloaded Main", "loaded Main Single" }, events);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorNotACrash()
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        var op = SceneManager.LoadScene("NoSuchScene-7f3a");
        bool completed = false;
        op.Completed += _ => completed = true; // added after it finished: runs at once
        host.Step();
        // Done does not mean loaded: a failed load also completes, and its null Scene tells it
        // apart.
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Null(op.Scene);
        Assert.True(log.Contains("NoSuchScene-7f3a", LogLevel.Error));
    }
}
