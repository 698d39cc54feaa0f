/*
 * Tests the desktop program's parts inside this process: option checks, adaptive render scale,
 * scripted input, headless runs and the sprite cache on disk. The smaller parts are fed by hand
 * with frame times or script lines, so the expected values can be worked out exactly. The headless
 * tests play complete runs with a fixed seed and compare their traces as text, which holds only
 * while nothing in a run depends on the clock or on earlier saves. Tests that write files use a
 * scratch folder of their own.
 */
using ParkDrive.Desktop;
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;

namespace ParkDrive.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Both numbers must be plain digits and within bounds: 100x100 and 9000x1280 are well formed
    /// but out of range, and 7e2 is refused although a floating-point parser would read it as 700.
    /// </summary>
    [Theory]
    [InlineData("720x1280", true, 720, 1280)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData(" 540x960 ", true, 540, 960)]
    [InlineData("720", false, 0, 0)]
    [InlineData("720x", false, 0, 0)]
    [InlineData("-720x1280", false, 0, 0)]
    [InlineData("100x100", false, 0, 0)]
    [InlineData("9000x1280", false, 0, 0)]
    [InlineData("7e2x1280", false, 0, 0)]
    public void Window_sizes_parse_within_bounds(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Program.TryParseSize(text, out int pw, out int ph));
        if (ok) { Assert.Equal(w, pw); Assert.Equal(h, ph); }
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change to the default options and a piece
    /// of the expected error, with null for valid options. The script row passes this test assembly
    /// as the script: it only has to exist, as validation doesn't read it as a script.
    /// </summary>
    public static TheoryData<string, Action<DesktopOptions>, string?> Cases() => new()
    {
        { "plain window", _ => { }, null },
        { "frames and screenshot", o => { o.Frames = 10; o.Screenshot = "/tmp/x.png"; }, null },
        { "screenshot without frames", o => o.Screenshot = "/tmp/x.png", "--frames" },
        { "screenshot not png", o => { o.Frames = 1; o.Screenshot = "/tmp/x.jpg"; }, ".png" },
        { "screenshot headless", o => { o.Headless = true; o.Frames = 1; o.Screenshot = "/tmp/x.png"; }, "--headless" },
        { "trace needs headless", o => o.Trace = "/tmp/t.jsonl", "--headless" },
        { "script in the window", o => o.Script = typeof(CommandLineTests).Assembly.Location, null },
        { "missing script", o => { o.Headless = true; o.Script = "/nonexistent/script.txt"; }, "does not exist" },
        { "zero frames", o => o.Frames = 0, "--frames" },
        { "negative seconds", o => { o.Headless = true; o.MaxSeconds = -1f; }, "--max-seconds" },
        { "fps too high", o => o.Fps = 5000, "--fps" },
        { "fixed render scale", o => o.RenderScaleText = "0.75", null },
        { "render scale too small", o => o.RenderScaleText = "0.2", "--render-scale" },
        { "render scale not a number", o => o.RenderScaleText = "half", "--render-scale" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_are_checked_before_anything_starts(string what, Action<DesktopOptions> set, string? problem)
    {
        var o = new DesktopOptions();
        set(o);
        string? error = Program.Validate(o, "720x1280");
        // The row's name goes into the message because the delegate in the data doesn't tell which
        // case failed.
        if (problem is null) Assert.True(error is null, $"{what}: {error}");
        else Assert.True(error is not null && error.Contains(problem, StringComparison.Ordinal), $"{what}: {error}");
    }
}

public sealed class RenderScaleTests
{
    /// <summary>
    /// Feeds n equal frames, each with ms milliseconds of work; the scale can only change through
    /// these calls.
    /// </summary>
    static void Frames(RenderScale s, int n, double ms) { for (int i = 0; i < n; i++) s.AddFrame(ms); }

    [Fact]
    public void The_view_drops_to_the_size_that_fits_and_steps_up_when_the_larger_one_would_fit()
    {
        // Null leaves the scale automatic. The budget is one frame at 60 per second, 16.7 ms, and
        // the target is 80 % of it, 13.3 ms. Work grows with the pixel count, the square of the
        // scale, so 30 ms at full size gives sqrt(13.3 / 30) = 0.667.
        var s = new RenderScale(null);
        Frames(s, 60, 12);
        Assert.Equal(1f, s.Scale);
        // 30 ms of work at full resolution: at once to the size whose pixels take 80 % of the budget (0.667, a step
        // below), not one step per window.
        Frames(s, 15, 30);
        Assert.Equal(0.625f, s.Scale);
        // By the same rule 0.625 x sqrt(13.3 / 40) is about 0.36, which is under the smallest
        // size, so the scale stops at Min.
        Frames(s, 15, 40);
        Assert.Equal(RenderScale.Min, s.Scale);
        // Room, but not for the next size's pixels (10 ms would be 15.6 ms there).
        Frames(s, 600, 10);
        Assert.Equal(RenderScale.Min, s.Scale);
        // The next size has 1.25 times the side and 1.5625 times the pixels: 8 ms becomes 12.5 ms,
        // under the 13.3 ms target, where 10 ms was not.
        Frames(s, 120, 8);
        Assert.Equal(RenderScale.Min + RenderScale.Step, s.Scale);
        // Raised and missed at once: down again, and held there far longer than the usual calm spell.
        Frames(s, 15, 30);
        Assert.Equal(RenderScale.Min, s.Scale);
        // Earlier, 120 such frames were enough to step up; after a failed raise even 600 are not.
        // The further 1500 below show that the hold does end.
        Frames(s, 600, 8);
        Assert.Equal(RenderScale.Min, s.Scale);
        Frames(s, 1500, 8);
        Assert.True(s.Scale > RenderScale.Min);
    }

    [Fact]
    public void A_slower_frame_rate_gives_a_longer_budget()
    {
        // At 30 frames per second the budget is 33.3 ms and 80 % of it 26.7 ms, so 25 ms fits at
        // full size although it would overrun the default budget.
        var s = new RenderScale(null, 1000.0 / 30);
        Frames(s, 300, 25);
        Assert.Equal(1f, s.Scale);
    }

    [Fact]
    public void A_fixed_scale_never_moves()
    {
        var s = new RenderScale(0.75f);
        // 50 ms is far over the budget, and 600 frames are many times what an automatic scale
        // needs to drop.
        Frames(s, 600, 50);
        Assert.Equal(0.75f, s.Scale);
    }
}

public sealed class InputScriptTests
{
    /// <summary>
    /// NaN deserves its own row: .NET number parsing can accept the word, and a comparison such as
    /// "less than zero" is false for it.
    /// </summary>
    [Theory]
    [InlineData("x tap 1 2", "time in seconds")]
    [InlineData("1.0 tap 1", "tap wants x y")]
    [InlineData("1.0 fly 1 2", "unknown action")]
    [InlineData("1.0 key Nope down", "key name")]
    [InlineData("1.0 key Up sideways", "down, up or press")]
    [InlineData("1.0 drag 1 2 3 4", "drag wants")]
    [InlineData("-1 tap 1 2", "time")]
    [InlineData("NaN tap 1 2", "time")]
    [InlineData("1.0 pad leftx", "pad wants")]
    [InlineData("1.0 pad leftx 1.5", "pad wants")]
    [InlineData("1.0 pad wheel 0.5", "pad wants")]
    [InlineData("1.0 pad button z press", "pad wants")]
    [InlineData("1.0 pad button a hold", "pad wants")]
    public void Bad_lines_are_reported_and_skipped(string line, string message)
    {
        var errors = new List<string>();
        var s = InputScript.Parse(["# comment", "", line, "2.0 tap 10 20"], errors.Add);
        var e = Assert.Single(errors);
        Assert.Contains(message, e);
        Assert.Contains("line 3", e);
        Assert.Single(s.Actions);
    }

    [Fact]
    public void Actions_play_at_their_time_and_spread_gestures_over_frames()
    {
        // The lines are deliberately out of time order; the events must follow their times, not
        // their place in the script.
        var s = InputScript.Parse(["0.5 drag 100 100 200 100 0.05", "0.1 tap 10 20", "0.2 key Up press", "1 quit"], _ => Assert.Fail("no errors expected"));
        var input = new InputState();
        var seen = new List<string>();
        const float dt = 1f / 60f;
        // Frame f stands for f / 60 s, so 0.1 s is frame 6 and 0.2 s is frame 12. The quit at 1 s
        // comes at about frame 60, well before the limit of 90.
        for (int f = 0; f < 90 && !s.QuitRequested; f++)
            s.Apply(input, f * dt, dt, (what, p) => seen.Add($"{f}:{what}:{p.X:0}"));
        Assert.True(s.QuitRequested);
        Assert.Equal("6:down:10", seen[0]);
        // A tap is held for two frames, from 6 to 8, and so is the key press below, from 12 to 14.
        Assert.Equal("8:up:10", seen[1]);
        // Key events carry a position as well, so the entry ends in ":0"; trimming takes that off.
        Assert.Equal("12:key-down Up", seen[2].TrimEnd(':', '0'));
        Assert.StartsWith("14:key-up Up", seen[3]);
        int down = seen.FindIndex(x => x.StartsWith("30:down:100", StringComparison.Ordinal));
        // FindIndex gives -1 if the drag never started, which must fail here before the index is
        // used below.
        Assert.True(down > 0);
        // A drag of 0.05 s covers three frames: it starts at 30, reaches x = 200 at 33 and lets go
        // a frame later.
        Assert.Equal("33:move:200", seen[down + 3]);
        Assert.Equal("34:up:200", seen[down + 4]);
    }

    [Fact]
    public void Pad_actions_play_at_their_time_and_a_pad_script_has_one_plugged_in_from_the_start()
    {
        var s = InputScript.Parse(["0.5 pad leftx -0.5", "0.5 pad rt 1", "1.0 pad button RightShoulder press", "1.5 pad disconnect"], _ => Assert.Fail("no errors expected"));
        var seen = new List<string>();
        const float dt = 1f / 60f;
        // Each frame gets a new InputState, so the script must keep its own record of what is
        // played and held. The loop runs past frame 90, the time of the last action.
        for (int f = 0; f <= 100; f++)
            s.Apply(new InputState(), f * dt, dt, (what, p) => seen.Add($"{f}:{what}:{p.X:0.0}"));
        // The connect event at frame 0 comes from no script line; it appears because the script
        // uses a pad at all.
        Assert.Equal(["0:pad connect:0.0", "30:pad LeftX:-0.5", "30:pad RightTrigger:1.0", "60:pad-down RightShoulder:0.0",
            "62:pad-up RightShoulder:0.0", "90:pad disconnect:0.0"], seen);
        Assert.True(s.Finished);
    }
}

// Headless runs share the process-wide log, which a trace records: they take turns.
[Collection("headless runs")]
public sealed class HeadlessRunTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each name gets its own data folder, so the second run can't start from what the first one
    /// saved. Only the script file is shared, and it is written with the same content.
    /// </summary>
    string RunSandbox(string name)
    {
        string script = Path.Combine(m_dir, "script.txt");
        Directory.CreateDirectory(m_dir);
        File.WriteAllLines(script, ["0.5 key Up down", "1.5 key Up up", "1.6 tap 540 960", "2.5 quit"]);
        string trace = Path.Combine(m_dir, name + ".jsonl");
        var o = new DesktopOptions
        {
            Headless = true, Sandbox = true, Seed = 7, Script = script, Trace = trace,
            DataDir = Path.Combine(m_dir, name + "-data"),
        };
        Assert.Null(Program.Validate(o, "720x1280"));
        Assert.Equal(Program.ExitOk, HeadlessRunner.Run(o));
        return File.ReadAllText(trace);
    }

    [Fact]
    public void A_scripted_headless_run_writes_the_same_trace_twice()
    {
        string a = RunSandbox("a");
        string b = RunSandbox("b");
        // Two empty or cut-off traces would also be equal, so the content is checked before the
        // comparison.
        Assert.Contains("\"kind\":\"scene\",\"event\":\"loaded\",\"name\":\"Sandbox\"", a);
        Assert.Contains("\"event\":\"key-down Up\"", a);
        Assert.Contains("\"event\":\"down\",\"x\":540,\"y\":960", a);
        Assert.Contains("\"kind\":\"state\"", a);
        foreach (var line in a.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.StartsWith("{\"t\":", line);
        Assert.Equal(a, b);
    }

    string RunAutopilot(string name)
    {
        string trace = Path.Combine(m_dir, name + ".jsonl");
        // There is no script here to end the run, so it goes on to the limit of 600 s of game
        // time; the later search for a time of 599 confirms that it got there.
        var o = new DesktopOptions
        {
            Headless = true, Autopilot = true, Seed = 1, MaxSeconds = 600f, Trace = trace,
            DataDir = Path.Combine(m_dir, name + "-data"),
        };
        Assert.Null(Program.Validate(o, "720x1280"));
        Assert.Equal(Program.ExitOk, HeadlessRunner.Run(o));
        return File.ReadAllText(trace);
    }

    [Fact]
    public void A_seeded_autopilot_run_with_ads_and_remote_documents_writes_the_same_trace_twice()
    {
        string a = RunAutopilot("a");
        string b = RunAutopilot("b");
        // What the run must have gone through for the comparison to mean something.
        Assert.Contains("[app-event] remote ad config", a);                     // the server's order documents applied
        Assert.Contains("\"id\":\"Show:Interstitial:admob:", a);                 // interstitials shown
        Assert.Contains("\"id\":\"Complete:mcoin_get:rewardVideo:people\"", a); // a rewarded video watched and paid
        Assert.Contains("\"id\":\"Show:RewardedVideo:admob:", a);
        Assert.Contains("\"t\":599.", a);
        // Compared by hand so that a failure names the first differing line of a very long text.
        // The message is built even when the runs agree, so FirstDifference must cope with equal
        // input.
        Assert.True(a == b, "the two runs differ from line " + FirstDifference(a, b));
    }

    static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"{i + 1}:\n{la[i]}\n{lb[i]}";
        // Reached when one text is the start of the other. With 3 and 5 lines it gives 4, the
        // first line that only one of them has.
        return $"{Math.Min(la.Length, lb.Length) + 1} (one run is longer)";
    }
}

public sealed class SpriteDiskCacheTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pd-sprite-cache-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    int m_paints;
    /// <summary>
    /// Counts the paintings and stamps the count into one byte of the 128 x 128 x 4 buffer, so a
    /// test can tell from the pixels which painting they came from.
    /// </summary>
    byte[] Paint() { m_paints++; var px = new byte[128 * 128 * 4]; px[5] = (byte)m_paints; return px; }

    [Fact]
    public void A_game_sprite_is_painted_once_and_read_back_on_later_starts()
    {
        // The cache stores only sprites known by their recipe, so the recipes must be registered
        // before icon_video is looked up.
        GGame.UI.Kit.SpriteRecipes.EnsureRegistered();
        var def = new SpriteDefinition("icon_video", 128, 128, Paint, default);
        Assert.Equal(1, new SpriteDiskCache(m_dir).Paint(def)![5]);
        // A new cache object has nothing in memory from the first, so getting painting 1 again
        // means the pixels came from disk.
        Assert.Equal(1, new SpriteDiskCache(m_dir).Paint(def)![5]);
        Assert.Equal(1, m_paints);

        // A damaged file is painted again; files of another build are cleared out at start.
        string file = Directory.GetFiles(Path.Combine(m_dir, "cache", "sprites")).Single();
        // Three bytes can't be the 65536 of a whole sprite, which makes the file unusable.
        File.WriteAllBytes(file, [1, 2, 3]);
        string stale = Path.Combine(Path.GetDirectoryName(file)!, "icon_video.00000000.128x128.0123456789ab.rgba");
        // This file has the right length and the same sprite name, so only the other parts of its
        // name mark it as belonging to another build.
        File.WriteAllBytes(stale, new byte[128 * 128 * 4]);
        // A 2 in the stamp means the sprite was painted again and the damaged bytes were not used.
        Assert.Equal(2, new SpriteDiskCache(m_dir).Paint(def)![5]);
        Assert.False(File.Exists(stale));
        // The repainted sprite must also replace the damaged file, or each later start would paint
        // it again.
        Assert.Equal(128 * 128 * 4, new FileInfo(file).Length);
    }

    [Fact]
    public void Sprites_that_are_not_named_by_their_look_are_always_painted()
    {
        var cache = new SpriteDiskCache(m_dir);
        var other = new SpriteDefinition("not_a_recipe", 128, 128, Paint, default);
        cache.Paint(other);
        // Even the same cache object paints again, so such a sprite is kept neither on disk nor in
        // memory.
        cache.Paint(other);
        Assert.Equal(2, m_paints);
        Assert.Empty(Directory.GetFiles(Path.Combine(m_dir, "cache", "sprites")));
    }
}
