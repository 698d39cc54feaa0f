/*
 * Checks the keyframe players: Animator, with named states on layers, and Animation, with a clip.
 * Tests build UI objects in a UIFixture, describe states as tracks of (time, value) keys, then
 * either pose them directly with Play, Update and the jumps or let the fixture's host run game
 * time. They read the result back from the animated objects themselves, so a pass means the pose
 * was really applied. Later tests cover waking order, parameter and exit transitions, layers, and
 * copies made from a template.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Tests;

using Animation = ParkDrive.Engine.Animation.Animation;

public class AnimationTests
{
    /// <summary>A heart: one state that moves, grows, turns, fades, reddens, and hides a child part-way.</summary>
    sealed class Heart
    {
        public readonly Animator Anim;
        public readonly RectTransform Rect;
        public readonly CanvasGroup Group;
        public readonly Image Image;
        public readonly GameObject Crack;
        public readonly List<string> Events = new();

        public Heart(UIFixture f)
        {
            Rect = f.Centered("heart", f.Canvas.Transform, Vector2.Zero, new(100, 100));
            Group = Rect.GameObject.AddComponent<CanvasGroup>();
            Image = Rect.GameObject.AddComponent<Image>();
            Crack = new GameObject("crack", Rect.Transform);
            Anim = Rect.GameObject.AddComponent<Animator>();
            // Key times are fractions of the state's length, not seconds: with a length of 0.5 s,
            // the key at 0.6 falls at 0.3 s.
            Anim.AddState("HeartBroken", 0.5f)
                .AnchoredPosition(Rect, (0f, Vector2.Zero), (1f, new Vector2(100, -40)))
                .Scale(Rect.Transform, (0f, 1f), (1f, 2f))
                .RotationZ(Rect.Transform, (0f, 0f), (1f, 90f))
                .Alpha(Group, (0f, 1f), (1f, 0f))
                .Color(Image, (0f, Color.White), (1f, new Color(1, 0, 0, 1)))
                .Active(Crack, (0f, true), (0.6f, false))
                .OnEnd(() => Events.Add("end"));
        }

        /// <summary>
        /// An unknown name gives NaN, which equals no expected value, so a mistyped row fails
        /// instead of passing by chance.
        /// </summary>
        public float Read(string what) => what switch
        {
            "anchored x" => Rect.AnchoredPosition.X,
            "anchored y" => Rect.AnchoredPosition.Y,
            "scale" => Rect.Transform.LocalScale.X,
            "rotation" => Rect.Transform.LocalEulerAngles.Z,
            "group alpha" => Group.Alpha,
            "green" => Image.Color.G,
            "crack shown" => Crack.ActiveSelf ? 1f : 0f,
            _ => float.NaN,
        };
    }

    /// <summary>
    /// Number tracks blend linearly between keys, so halfway is the mean of the two ends. The crack
    /// is a switch and holds its last key: still shown at 0.5, since its next key is at 0.6, and
    /// hidden at the end.
    /// </summary>
    [Theory]
    [InlineData("anchored x", 0f, 50f, 100f)]
    [InlineData("anchored y", 0f, -20f, -40f)]
    [InlineData("scale", 1f, 1.5f, 2f)]
    [InlineData("rotation", 0f, 45f, 90f)]
    [InlineData("group alpha", 1f, 0.5f, 0f)]
    [InlineData("green", 1f, 0.5f, 0f)]
    [InlineData("crack shown", 1f, 1f, 0f)]
    public void A_state_gives_the_start_halfway_and_end_pose(string what, float atStart, float atHalf, float atEnd)
    {
        using var f = new UIFixture();
        var h = new Heart(f);
        h.Anim.Play("HeartBroken", 0, 0.5f);
        // A step of zero seconds applies the pose at the current time without moving on, so the
        // values are those of exactly 0.5.
        h.Anim.Update(0f);
        Assert.Equal(atHalf, h.Read(what), 3);
        h.Anim.JumpToEnd("HeartBroken", 0);
        Assert.Equal(atEnd, h.Read(what), 3);
        h.Anim.JumpToStart("HeartBroken", 0);
        Assert.Equal(atStart, h.Read(what), 3);
        Assert.Empty(h.Events); // jumps raise no events
    }

    [Fact]
    public void Playing_runs_on_game_time_raises_the_end_event_once_and_holds_the_end()
    {
        using var f = new UIFixture();
        var h = new Heart(f);
        h.Anim.Play("HeartBroken", 0, 0f);
        f.Host.RunSeconds(0.25f);
        // 0.25 s is half of the 0.5 s state, so x is halfway to 100.
        Assert.Equal(50f, h.Read("anchored x"), 0);
        Assert.True(h.Anim.IsPlaying());
        // Runs well past the end, so an end event raised again on later frames would show up as a
        // second entry.
        f.Host.RunSeconds(1f);
        Assert.Equal(new[] { "end" }, h.Events);
        Assert.Equal(100f, h.Read("anchored x"), 3);
        Assert.False(h.Anim.IsPlaying());
    }

    [Fact]
    public void A_frozen_animator_keeps_its_pose_and_re_enabling_starts_from_the_default_state()
    {
        using var f = new UIFixture();
        var h = new Heart(f);
        h.Anim.AddState("Whole", 0.1f).Scale(h.Rect.Transform, (0f, 1f));
        h.Anim.DefaultState = "Whole";
        h.Anim.Play("HeartBroken", 0, 0f);
        h.Anim.Update(0f);
        h.Anim.Enabled = false;
        f.Host.RunSeconds(1f);
        Assert.Equal(1f, h.Read("scale"), 3); // stayed whole: a disabled animator does not run
        Assert.Empty(h.Events);

        // A jump poses the objects even while the animator is disabled. It also leaves the scale
        // at 2, so the 1 read after re-enabling can only come from the default state being entered
        // and applied.
        h.Anim.JumpToEnd("HeartBroken", 0);
        Assert.Equal(2f, h.Read("scale"), 3);
        h.Anim.Enabled = true;
        f.Host.Step();
        Assert.Equal("Whole", h.Anim.GetCurrentStateName(0));
        Assert.Equal(1f, h.Read("scale"), 3);
    }

    [Fact]
    public void A_state_played_before_the_animator_wakes_is_kept()
    {
        using var f = new UIFixture();
        GameObject go;
        // Awake has to wait until this scope closes. PlaysOnAwake is added before the Animator and
        // its states exist, and its Awake looks up that Animator and jumps to "Crash"; run at
        // once, it would find nothing. Once the scope ends, the jump must win over DefaultState,
        // which would otherwise put "Idle" in its place.
        using (f.World.BeginBuild())
        {
            go = f.Centered("fx", f.Canvas.Transform, Vector2.Zero, new(10, 10)).GameObject;
            go.AddComponent<PlaysOnAwake>();
            var anim = go.AddComponent<Animator>();
            anim.AddState("Idle", 1f).Scale(go.Transform, (0f, 1f));
            anim.AddState("Crash", 0.5f).Scale(go.Transform, (0f, 1f), (1f, 3f));
            anim.DefaultState = "Idle";
        }
        f.Host.Step();
        Assert.Equal("Crash", go.GetComponent<Animator>()!.GetCurrentStateName(0));
        Assert.Equal(3f, go.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(true, true, "Hold", "Hold")]
    [InlineData(true, false, "Hold", "Release")]
    [InlineData(false, false, "Release", "Release")]
    public void Bool_parameters_switch_states_through_transitions(bool first, bool second, string afterFirst, string afterSecond)
    {
        using var f = new UIFixture();
        var wheel = f.Centered("wheel", f.Canvas.Transform, Vector2.Zero, new(100, 100));
        var anim = wheel.GameObject.AddComponent<Animator>();
        anim.AddState("Release", 0.2f).Scale(wheel.Transform, (0f, 1f));
        anim.AddState("Hold", 0.2f).Scale(wheel.Transform, (0f, 1f), (1f, 1.2f));
        anim.AddTransition("Release", "Hold", "hold_wheel", true);
        anim.AddTransition("Hold", "Release", "hold_wheel", false);
        anim.DefaultState = "Release";
        anim.Enabled = false; anim.Enabled = true; // enter the default state
        f.Host.Step();

        anim.SetBool("hold_wheel", first);
        // Long enough for the 0.2 s state to finish, so "Hold" has reached its last key of 1.2.
        // With the parameter false no transition applies, and "Release" keeps the scale at its
        // single key, 1.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(afterFirst, anim.GetCurrentStateName(0));
        Assert.Equal(afterFirst == "Hold" ? 1.2f : 1f, wheel.Transform.LocalScale.X, 3);
        anim.SetBool("hold_wheel", second);
        f.Host.Step(2);
        Assert.Equal(afterSecond, anim.GetCurrentStateName(0));
    }

    [Fact]
    public void Layers_play_independently_and_an_exit_transition_follows_the_end()
    {
        using var f = new UIFixture();
        var go = f.Centered("gate", f.Canvas.Transform, Vector2.Zero, new(10, 10)).GameObject;
        var anim = go.AddComponent<Animator>();
        anim.AddState("Open", 0.3f, 0).RotationZ(go.Transform, (0f, 0f), (1f, 90f));
        // Idle has no tracks, so nothing overwrites the rotation that Open left behind; that is
        // why 90 degrees can still be read after the switch at 0.3 s.
        anim.AddState("Idle", 1f, 0, loop: true);
        anim.AddState("Blink", 0.2f, 1, loop: true);
        anim.AddExitTransition("Open", "Idle");
        anim.Play("Open", 0, 0f);
        // The same call on layer 1 must not replace the state playing on layer 0.
        anim.Play("Blink", 1, 0.5f);
        f.Host.RunSeconds(0.5f);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        Assert.Equal("Blink", anim.GetCurrentStateName(1));
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Clip_animation_plays_from_the_start_samples_a_time_and_stop_keeps_the_pose()
    {
        using var f = new UIFixture();
        var num = f.Centered("num", f.Canvas.Transform, Vector2.Zero, new(10, 10));
        var a = num.GameObject.AddComponent<Animation>();
        int ends = 0;
        a.SetClip("Pulse", 0.4f).Scale(num.Transform, (0f, 1f), (0.5f, 1.4f), (1f, 1f)).OnEnd(() => ends++);

        // Sample a normalised time, then stop: the pose stays there.
        a.NormalizedTime = 0.25f;
        a.Sample();
        a.Stop();
        // A quarter of the clip is midway between the keys at 0 (scale 1) and 0.5 (scale 1.4),
        // hence 1.2. Stop rewinds the time to 0 but does not apply the pose for it.
        Assert.Equal(1.2f, num.Transform.LocalScale.X, 3);
        Assert.Equal(0f, a.Time);

        a.Play();
        // Play starts from 0, so 0.2 s of the 0.4 s clip lands on the middle key, 1.4. The next
        // 0.5 s passes the end, which must raise one event and leave the last key applied.
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1.4f, num.Transform.LocalScale.X, 2);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1, ends);
        Assert.False(a.IsPlaying);
        Assert.Equal(1f, num.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_template_copy_animates_its_own_objects_and_raises_its_own_events()
    {
        using var f = new UIFixture();
        var template = GameObject.CreateTemplate("fx");
        template.UIRect();
        var child = new GameObject("flash", template.Transform);
        var img = child.AddComponent<Image>();
        var relay = template.AddComponent<ClickCounter>();
        var anim = template.AddComponent<Animator>();
        // Both the track and the end handler refer to parts of the template. Instantiate has to
        // point them at the matching parts of the copy; otherwise playing the copy would fade the
        // template's image and raise the template's count, which the last assertions rule out.
        anim.AddState("Crash", 0.2f).Alpha(img, (0f, 1f), (1f, 0f)).OnEnd(relay.OnClickCount);

        var copy = EngineObject.Instantiate(template, f.Canvas.Transform);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.Play("Crash", 0, 0f);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0f, copy.Transform.Find("flash")!.GetComponent<Image>()!.Alpha, 3);
        Assert.Equal(1f, img.Alpha);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Count);
        Assert.Equal(0, relay.Count);
    }
}

/// <summary>
/// Reaches for its sibling Animator while waking, so the object must be built with the Animator and
/// its "Crash" state in place before Awake runs.
/// </summary>
internal sealed class PlaysOnAwake : Behaviour
{
    protected internal override void Awake() => GetComponent<Animator>()!.JumpToEnd("Crash", 0);
}
