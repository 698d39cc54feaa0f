/*
 * Drives the tween engine through a real UIFixture world: a test starts tweens or a sequence,
 * steps the host a known number of frames, then compares positions, colours, callback logs or
 * active counts with values worked out by hand. Times are engine time measured from the test's
 * start, and callbacks land on frames, so the logs hold rounded times. TweenMaker is a small
 * behaviour that starts a tween from inside a frame. SteadyStateAllocationTests builds one busy
 * scene instead, warms it up, and requires that further frames allocate no managed memory.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Tests;

using Animation = ParkDrive.Engine.Animation.Animation;
using Tween = ParkDrive.Engine.Tween.Tween;

public class TweenTests
{
    /// <summary>
    /// One host step in seconds. Six steps are therefore 0.1 s and twelve are 0.2 s, which is how
    /// the tests below turn step counts into tween progress.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// Engine time counts from the world's own start, so a test takes a reading first and subtracts
    /// it before logging.
    /// </summary>
    static float Now(UIFixture f) => f.World.Time.CurrentTime;

    /// <summary>
    /// The failure pop-up's countdown: five one-second steps, each a fill tween followed by a callback that
    /// shows the digit, and a completion at 5 s. Kill rows stop it part-way.
    /// </summary>
    [Theory]
    [InlineData("none", "4@1,3@2,2@3,1@4,0@5,done@5", 0f)]
    [InlineData("kill at 2.5", "4@1,3@2", 0.5f)]   // stops where it stands, half-way from 0.6 to 0.4
    [InlineData("kill completing at 2.5", "4@1,3@2,done@2.5", 0f)]
    public void Sequence_fires_callbacks_in_order_at_their_times_and_a_killed_one_never_completes(string kill, string expected, float fillAfter)
    {
        using var f = new UIFixture();
        var ring = f.Centered("ring", f.Canvas.Transform, Vector2.Zero, new(100, 100)).GameObject.AddComponent<Image>();
        ring.FillAmount = 1f;
        var log = new List<string>();
        float t0 = Now(f);
        var seq = Tweens.Sequence();
        // Fill targets go 0.8, 0.6, 0.4, 0.2, 0 with one second for each, so the digit 4 is due at
        // 1 s and 0 at 5 s, just before the completion.
        for (int k = 4; k >= 0; k--)
        {
            // The callbacks run long after the loop has ended and a for variable is shared by all
            // closures; without this copy they would log the final value of k, not their own
            // digit.
            int digit = k;
            seq.Append(ring.TweenFill(k / 5f, 1f).SetEase(Ease.Linear));
            seq.AppendCallback(() => log.Add($"{digit}@{Math.Round(Now(f) - t0, 1)}"));
        }
        seq.OnComplete(() => log.Add($"done@{Math.Round(Now(f) - t0, 1)}"));

        if (kill == "none") f.Host.RunSeconds(6f);
        else
        {
            f.Host.RunSeconds(2.5f);
            // At 2.5 s the third fill tween is half-way. A plain kill leaves 0.5 and logs nothing
            // more; a completing kill drives the fill to 0 and logs "done", but skips the
            // callbacks for 2, 1 and 0.
            seq.Kill(complete: kill.Contains("completing"));
            // Runs on to 6.5 s, past the sequence's natural end at 5 s, so a kill that had not
            // really stopped it would show up in the log.
            f.Host.RunSeconds(4f);
        }
        Assert.Equal(expected, string.Join(",", log));
        Assert.Equal(fillAfter, ring.FillAmount, 3);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Join_insert_and_interval_place_items_on_the_timeline()
    {
        using var f = new UIFixture();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var times = new List<string>();
        float t0 = Now(f);
        void Mark(string s) => times.Add($"{s}@{Math.Round(Now(f) - t0, 2)}");
        // Timeline: the interval takes 0 to 0.5, "a" runs 0.5 to 1.5, and "b" is joined to a's
        // start and so ends at 1. "c" is placed at the absolute time 0.25 although it is added
        // last, and the sequence ends with its latest item at 1.5.
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => Mark("a")))
            .Join(b.TweenMoveX(10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Mark("b")))
            .InsertCallback(0.25f, () => Mark("c"))
            .OnComplete(() => Mark("seq"));
        // At 1 s "a" has run half of its second, giving 5, while the half-second "b" has just
        // arrived at 10.
        f.Host.RunSeconds(1f);
        Assert.Equal(5f, a.Position.X, 1);
        Assert.Equal(10f, b.Position.X, 3);
        f.Host.RunSeconds(1f);
        Assert.Equal("c@0.25,b@1,a@1.5,seq@1.5", string.Join(",", times));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_real_time_tween_runs_while_time_is_stopped(bool ignoreTimeScale, float expectedAlpha)
    {
        using var f = new UIFixture();
        var group = f.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // With a scale of 0 the scaled clock adds nothing per frame, so only a tween told to
        // ignore the scale can move. The 0.5 s run is longer than the 0.3 s fade, which must then
        // be at its end value.
        f.World.Time.TimeScale = 0f;
        group.TweenFade(1f, 0.3f).SetUpdate(ignoreTimeScale);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(expectedAlpha, group.Alpha, 3);
    }

    /// <summary>
    /// Each Out curve is its In curve mirrored, so at the half-way point the two values of a pair
    /// add up to 1: 0.25 and 0.75 for Quad, 0.234375 and 0.765625 for Bounce. The Back pair leaves
    /// the 0 to 1 range because those curves overshoot.
    /// </summary>
    public static TheoryData<Ease, float> HalfwayValues => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InSine, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, MathF.Sin(MathF.PI / 4f) }, { Ease.OutBounce, 0.765625f }, { Ease.InBounce, 0.234375f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f },
    };

    [Theory, MemberData(nameof(HalfwayValues))]
    public void Ease_curves_give_their_halfway_values(Ease ease, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// Reads the enum itself, so an ease added later is tested without touching this list, and
    /// fails here if its curve misses the end values.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Just inside the ends the value must still be near 0 or 1. This catches a curve that is
        // right only at the exact end points and jumps beside them; the margin of 0.1 on both
        // sides leaves room for overshoot.
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    [Fact]
    public void The_gear_knob_snaps_to_its_rest_position_in_two_tenths_of_a_second()
    {
        using var f = new UIFixture();
        var stick = f.Centered("stick", f.Canvas.Transform, new(0, 40), new(50, 50));
        bool done = false;
        stick.TweenAnchorPosY(-100f, 0.2f).SetEase(Ease.Linear).OnComplete(() => done = true);
        // Six frames are half of the 0.2 s, so the knob has covered half of the 140 units from 40
        // down to -100 and stands at -30.
        f.Host.Step(6);
        Assert.Equal(40f - 140f * 0.5f, stick.AnchoredPosition.Y, 2);
        f.Host.Step(6);
        // The twelfth frame has to finish the tween, not the one after it, and the end position is
        // compared exactly: a finishing tween writes its target value, without a rounding
        // remainder.
        Assert.True(done);
        Assert.Equal(new Vector2(0, -100), stick.AnchoredPosition);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var f = new UIFixture();
        var t = new GameObject("t").Transform;
        t.TweenMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        f.Host.RunSeconds(0.25f);
        t.Position = new Vector3(6, 0, 0); // moved before the tween begins
        // One second has now passed: 0.5 s of delay and 0.5 s of movement. Half-way from 6 to 10
        // is 8; a start value read when the tween was created would have given 5.
        f.Host.RunSeconds(0.25f + 0.5f);
        Assert.Equal(8f, t.Position.X, 1);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_stale_handles_are_inert()
    {
        using var f = new UIFixture();
        var a = f.Centered("a", f.Canvas.Transform, Vector2.Zero, new(10, 10));
        var b = f.Centered("b", f.Canvas.Transform, Vector2.Zero, new(10, 10));
        bool aDone = false;
        // This tween ends at 0.1 s and the run below goes to 0.2 s, so "old" is a handle to
        // something already finished, with "a" resting at 100.
        var old = a.TweenAnchorPosX(100f, 0.1f).OnComplete(() => aDone = true);
        f.Host.RunSeconds(0.2f);
        Assert.True(aDone);

        var ta = a.TweenAnchorPosX(-100f, 1f);
        var tb = b.TweenAnchorPosX(-100f, 1f);
        old.Kill(); // finished handle: its slot is reused by a new tween, which must go on
        Assert.True(ta.IsActive() || tb.IsActive());
        // The return value counts the tweens that were stopped. Getting 1 shows that the stale
        // kill above left a's new tween alive and that b's is not counted.
        Assert.Equal(1, a.KillTweens());
        f.Host.RunSeconds(1.1f);
        Assert.False(ta.IsActive());
        Assert.Equal(-100f, b.AnchoredPosition.X, 3);
        // No frame ran between the start of a's second tween and its kill, so "a" must still stand
        // where the first tween left it.
        Assert.True(a.AnchoredPosition.X > 99f);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_completing()
    {
        using var f = new UIFixture();
        var go = new GameObject("coin");
        bool completed = false;
        go.Transform.TweenMove(new Vector3(0, 100, 0), 0.5f).OnComplete(() => completed = true);
        // Three frames put the destruction in the middle of the 0.5 s tween. The second that
        // follows would be ample for it to complete, and the active count shows that it was also
        // removed.
        f.Host.Step(3);
        EngineObject.Destroy(go);
        f.Host.RunSeconds(1f);
        Assert.False(completed);
        Assert.Equal(0, f.World.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Complete_jumps_to_the_end_once_and_ends_the_tween()
    {
        using var f = new UIFixture();
        var t = new GameObject("t").Transform;
        int completions = 0;
        var tw = t.TweenMoveX(10f, 1f).OnComplete(() => completions++);
        f.Host.Step(3);
        tw.Complete();
        // The extra frames would reveal a completion callback fired a second time by the regular
        // update after Complete has already called it.
        f.Host.Step(3);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, completions);
        Assert.False(tw.IsActive());
        Assert.Equal(0, f.World.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void A_sequence_linked_to_a_pop_up_dies_with_it()
    {
        using var f = new UIFixture();
        var popup = new GameObject("popup");
        var log = new List<string>();
        Tweens.Sequence().AppendInterval(1f).AppendCallback(() => log.Add("tick")).AppendInterval(1f)
            .OnComplete(() => log.Add("restart")).SetLink(popup);
        // Stops between the tick at 1 s and the end at 2 s. The popup is destroyed there, and
        // running on to 3.5 s passes the moment at which "restart" would have been logged.
        f.Host.RunSeconds(1.5f);
        EngineObject.Destroy(popup);
        f.Host.RunSeconds(2f);
        Assert.Equal(new[] { "tick" }, log);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_from_the_next_frame()
    {
        using var f = new UIFixture();
        var maker = new GameObject("maker").AddComponent<TweenMaker>();
        f.Host.Step(); // Update makes the tween
        f.Host.Step(30);
        // Thirty-one frames have run, but the one whose Update made the tween does not count, so
        // the elapsed time is 0.5 s and not 31/60 s.
        Assert.Equal(30 * Frame, maker.Made.Elapsed(), 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Restart, 1.75f, 7.5f)]
    public void Loops_restart_or_run_back(LoopType type, float at, float expectedX)
    {
        using var f = new UIFixture();
        var t = new GameObject("t").Transform;
        t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        // Both times fall in the second pass of three. At 1.75 s a restarting loop is three
        // quarters of the way up, at 7.5, and a yoyo is three quarters of the way back from 10, at
        // 2.5.
        f.Host.RunSeconds(at);
        Assert.Equal(expectedX, t.Position.X, 1);
    }

    [Fact]
    public void Material_colours_and_custom_setters_are_tweened()
    {
        using var f = new UIFixture();
        var mat = new Material("light", Color.White);
        Color light = Color.Black;
        mat.TweenColor(Color.Red, "_EmissionColor", 0.4f).SetEase(Ease.Linear);
        Tweens.To(() => light, c => light = c, Color.White, 0.4f).SetEase(Ease.Linear);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0.5f, mat.GetColor("_EmissionColor").R, 2);
        Assert.Equal(0.5f, light.G, 2);
        // The count is 1 because the Tweens.To tween has no link to the material. Completing on
        // kill writes the full target colour, hence the exact comparison below.
        Assert.Equal(1, mat.KillTweens(complete: true));
        Assert.Equal(Color.Red, mat.GetColor("_EmissionColor"));

        // Without a property name the tween works on the material's main colour.
        mat.TweenColor(Color.Black, 0.2f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Color.Black, mat.Color);
    }
}

internal sealed class TweenMaker : Behaviour
{
    public Tween Made;
    protected internal override void Update()
    {
        // A handle that was never assigned reports inactive, so the first Update makes the tween.
        // Its 10 s outlast the test's 31 frames, so it is not made again and Elapsed keeps
        // counting from one start.
        if (!Made.IsActive()) Made = Transform.TweenMoveX(100f, 10f);
    }
}

/// <summary>
/// Steady play must not allocate per frame: a busy UI with looping tweens, a looping sequence, animators, a clip
/// player and a tap that restarts a pooled tween every few frames (the benchmark UiBench measures the same scene).
/// </summary>
public class SteadyStateAllocationTests
{
    [Fact]
    public void Frames_with_tweens_animators_and_pointer_routing_allocate_nothing_once_warm()
    {
        using var f = new UIFixture();
        var panel = f.Element("panel", f.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().TweenFade(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
        Button? first = null;
        Image? ring = null;
        for (int i = 0; i < 12; i++)
        {
            var r = f.Centered("b" + i, panel.Transform, new(-400 + i * 70, 0), new(60, 60));
            r.GameObject.AddComponent<Image>();
            var b = r.GameObject.AddComponent<Button>();
            first ??= b;
            r.Transform.TweenScale(1.1f, 0.4f).SetLoops(-1, LoopType.Yoyo);
            var anim = r.GameObject.AddComponent<Animator>();
            anim.AddState("Pulse", 0.5f, 0, loop: true).RotationZ(r.Transform, (0f, 0f), (1f, 30f)).OnEnd(static () => { });
            anim.Play("Pulse", 0, 0f);
            var clip = r.GameObject.AddComponent<Animation>();
            clip.SetClip("Bob", 0.3f, loop: true).AnchoredPosition(r, (0f, r.AnchoredPosition), (1f, r.AnchoredPosition + new Vector2(0, 5)));
            clip.Play();
        }
        ring = f.Centered("ring", f.Canvas.Transform, new(0, 400), new(100, 100)).GameObject.AddComponent<Image>();
        // Created once and reused, so neither the click handler nor the sequence needs a new
        // delegate while the frames are being measured.
        Action done = static () => { };
        int clicks = 0;
        // Kills the running fill before starting the next one; otherwise tweens from successive
        // clicks would overlap on the same ring.
        first!.OnClick.AddListener(() => { clicks++; ring.KillTweens(); ring.FillAmount = 0f; ring.TweenFill(1f, 0.2f).OnComplete(done); });
        Tweens.Sequence().Append(ring.Transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.3f)).AppendInterval(0.1f)
            .AppendCallback(done).SetLoops(-1);
        var tap = first.UIRect().ScreenPosition;

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // A press, a move and a release take three frames and make one click. The move of
                // 20 units stays inside the 60-unit button, so the release still counts as a
                // click.
                switch (i % 3)
                {
                    case 0: f.Host.PointerDown(tap); break;
                    case 1: f.Host.PointerMove(tap + new Vector2(20, 0)); break;
                    default: f.Host.PointerUp(tap); break;
                }
                f.Host.Step();
            }
        }

        // The warm-up lets pools, lists and first-call work reach their final size; what is
        // allocated here is not counted.
        Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        // Worked out before the asserts, because the interpolated message below allocates a string
        // itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1200 frames give about 400 clicks. Without this check a scene in which the taps missed
        // the button could pass with nothing to allocate.
        Assert.True(clicks > 300, $"clicks {clicks}");
        Assert.Equal(0, allocated);
    }
}
