/*
 * Puts level pieces (goal, fall line, gates, obstacles, coins, small components) into a running
 * engine and checks the state they reach. Tests of a single component build it on a PlainHost and
 * step the engine by hand. Tests that need the game load a JSON level into a GameTestHost and call
 * RunUntilReady before they use Play.Level or Play.Car. A car gets a fixed pose from
 * Rigidbody.Teleport or a steady run from a Pusher, and the host then advances time.
 * GamePlay.StateChanged is shared between games, so its handlers filter by game and are removed in
 * a finally block.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Levels;
using GGame.Play;
using GGame.UI;
using GGame.Vehicle;

namespace GameTests;

/// <summary>Keeps a body moving at a set velocity (a stand-in driver for the goal and coin tests).</summary>
public sealed class Pusher : Behaviour
{
    /// <summary>
    /// X and Z are imposed even when zero, so a Pusher also cancels sideways drift. A zero Y means
    /// "leave the vertical speed alone", so this cannot hold a body at a vertical speed of zero.
    /// </summary>
    public Vector3 Velocity;
    /// <summary>
    /// Runs on every physics step, so whatever a contact or the wheels took from the speed is put
    /// back on the next one. That is why a pushed car keeps pressing against an obstacle instead of
    /// coming to rest.
    /// </summary>
    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        // Gravity keeps its say, so a pushed car can still fall.
        if (rb is not null) rb.Velocity = new Vector3(Velocity.X, Velocity.Y != 0f ? Velocity.Y : rb.Velocity.Y, Velocity.Z);
    }
}

public class LevelObjectTests
{
    /// <summary>
    /// Gives a bare engine for tests that build their own objects. The caller owns the result and
    /// must dispose it.
    /// </summary>
    static TempHost PlainHost() => new("pd-lvl-");

    /// <summary>
    /// Adds up the three channel differences and ignores alpha, so the 0.001 limit is shared by
    /// red, green and blue together.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 1e-3f;

    /// <summary>
    /// A straight run along +Z: spawn at 0, coin at 6, goal centred on 16. The goal is 5.6 long, so
    /// it covers z 13.2 to 18.8. It has no fallLine and no gates, and two tests below depend on
    /// that absence.
    /// </summary>
    const string GoalOnly = """
        {
          "spawn": [ { "pos": [0, 0, 0] } ],
          "goal": { "pos": [0, 0, 16], "size": [3, 5.6] },
          "coins": [ [0, 0, 6] ],
          "solution": [ { "x": 0, "z": 16 } ]
        }
        """;

    // ---- goal ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10f, true)]
    [InlineData(-10f, true)]
    [InlineData(10.5f, false)]
    [InlineData(-10.5f, false)]
    [InlineData(170f, true)]
    [InlineData(169.5f, false)]
    [InlineData(180f, true)]
    [InlineData(-170f, true)]
    [InlineData(90f, false)]
    public void Heading_must_lie_along_the_goal_axis_within_ten_degrees_either_way(float carYaw, bool ok)
    {
        // Repeating each case for three goal headings shows that just the angle between goal and
        // car counts. A car at 170 degrees is 10 away from the reversed axis and passes; at 169.5
        // it is 10.5 away and fails.
        foreach (float goalYaw in new[] { 0f, 37f, 90f })
        {
            var g = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, goalYaw, 0f));
            var c = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, goalYaw + carYaw, 0f));
            // The message names both headings because one test case covers three goals, and the
            // case's own data gives only the relative yaw.
            Assert.True(ok == LevelFinish.IsLinedUp(g, c), $"goal {goalYaw}, car {goalYaw + carYaw}");
        }
    }

    /// <summary>
    /// The bay is 3 wide and centred on x 2, so its right side line is at x 3.5. The car is shifted
    /// until its outermost wheel centre is at 3.5 + pastSide: 3.5 itself still counts as inside,
    /// 3.501 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]        // centred
    [InlineData(0f, 0.001f, false)]   // the outer wheels 1 mm past the side line
    [InlineData(0f, -0.001f, true)]
    [InlineData(1f, 0f, true)]        // further along the bay, still inside
    public void All_wheels_inside_including_on_the_boundary(float alongZ, float pastSide, bool parked)
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var goal = new GameObject("Goal");
        goal.Transform.Position = new Vector3(2f, 0f, 5f);
        var finish = goal.AddComponent<LevelFinish>();
        var box = PieceKit.Collider(goal, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 6f), true);
        finish.GoalVolume = box;
        var car = EngineObject.Instantiate(RigCar.Template()).GetComponent<CarController>()!;
        host.Step();
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        float outer = 0f;
        // Finds how far the rightmost wheel centre is from the car's origin. Measuring it on the
        // rig keeps the boundary cases exact if the track width changes; starting from 0 drops the
        // wheels on the left.
        foreach (var w in wheels) outer = MathF.Max(outer, w.WheelCenter.X - car.Transform.Position.X);
        // Put the right-hand wheels exactly on the bay's right side line, then nudge.
        car.Transform.Position = new Vector3(2f + 1.5f - outer + pastSide, 0f, 5f + alongZ);
        // No step runs between moving the car and this call, so IsParked has to work from the
        // positions as they are now.
        Assert.Equal(parked, finish.IsParked(car));
    }

    [Fact]
    public void Success_happens_once_and_the_markers_stay_green()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        int results = 0;
        // Only this game's results: other tests' games run side by side.
        var mine = h.Play;
        Action<GamePlay, GameState> count = (p, s) => { if (p == mine && s == GameState.Result) results++; };
        // The event belongs to the type, not to this game, so the handler would outlive the host
        // if it stayed subscribed. Keeping the delegate in a variable lets the finally block
        // remove the very same one, even when an assertion throws.
        GamePlay.StateChanged += count;
        try
        {
            var finish = h.Play.Level!.GetComponentInChildren<LevelFinish>()!;
            var rb = h.Play.Car!.GetComponent<Rigidbody>()!;
            // Copying the goal's rotation as well as its position meets the heading rule and the
            // wheels-inside rule together. The 5 cm of height lets the car settle onto the ground.
            rb.Teleport(finish.Transform.Position + new Vector3(0f, 0.05f, 0f), finish.Transform.Rotation, true);
            h.Host.RunSeconds(0.5f);
            Assert.True(finish.m_finish);
            Assert.Equal(GameState.Result, h.Play.GameState);
            Assert.True(finish.Green!.ActiveSelf);
            Assert.False(finish.Yellow!.ActiveSelf);
            Assert.False(finish.Arrow!.ActiveSelf);
            // Reports the car's collider a second time by hand after the win. m_finish is already
            // set, so this must neither raise another Result nor change the markers.
            finish.CheckSucc(h.Play.Car.GetComponent<BoxCollider>()!);
            h.Host.RunSeconds(0.5f);
            Assert.Equal(1, results);
            Assert.True(finish.Green.ActiveSelf);
        }
        finally { GamePlay.StateChanged -= count; }
    }

    [Fact]
    public void Driving_through_the_goal_at_speed_wins_without_stopping()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        var car = h.Play.Car!;
        // The speed is set again on every physics step, so the car cannot slow down by itself. A
        // win therefore shows that standing still is not a condition. At 8 m/s the goal's centre
        // is about two seconds away, well within the six allowed.
        car.GameObject.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 8f);
        bool won = h.Host.RunUntil(() => h.Play.GameState == GameState.Result, 6f);
        Assert.True(won, $"car at {car.Transform.Position}, v {car.GetComponent<Rigidbody>()!.Velocity}");
        float z = car.Transform.Position.Z;
        // Works out as z 14 to 17. The bay begins at 16 - 2.8 = 13.2, so the lower bound rejects a
        // win given while the car's origin is still at the entrance, and the upper bound rejects
        // one given only after it has run well past the centre.
        Assert.InRange(z, 16f - 2.8f + 1.3f - 0.5f, 16f + 1f);
    }

    [Fact]
    public void A_car_touching_the_goal_shows_yellow_until_it_is_parked()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        var finish = h.Play.Level!.GetComponentInChildren<LevelFinish>()!;
        var rb = h.Play.Car!.GetComponent<Rigidbody>()!;
        // Half in: the nose over the back line.
        rb.Teleport(finish.Transform.Position + new Vector3(0f, 0.05f, -4.5f), finish.Transform.Rotation, true);
        h.Host.RunSeconds(0.3f);
        Assert.True(finish.Yellow!.ActiveSelf);
        Assert.False(finish.Green!.ActiveSelf);
        Assert.False(finish.m_finish);
        Assert.Equal(GameState.Gaming, h.Play.GameState);
    }

    // ---- falls ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(-3f, false)]
    [InlineData(-2.999f, false)]
    [InlineData(-3.001f, true)]
    [InlineData(-50f, true)]
    public void The_fall_line_itself_is_not_a_fall(float y, bool fallen)
    {
        using var h = new GameTestHost(TestLevels.Only(TestLevels.Straight));
        h.RunUntilReady();
        // The comparison is strict: the level's line is at -3, where -3 itself is still safe and
        // -3.001 is a fall. The height is passed straight in, so the car does not have to move.
        Assert.Equal(fallen, h.Play.Level!.CheckFallDead(y));
    }

    [Fact]
    public void Driving_off_the_pier_into_the_water_loses_the_level_once()
    {
        // The platform is 10 long around z 2, so a car heading along +Z runs out of ground near z
        // 7. The goal stands 8 to the side, where the push cannot reach it, so the only Result
        // this run can give is a loss. The fall line at -1.5 is above the water's own height of
        // -2.4.
        const string json = """
            {
              "spawn": [ { "pos": [0, 0, 0] } ],
              "goal": { "pos": [8, 0, 4] },
              "fallLine": -1.5,
              "pieces": [
                { "kind": "platform", "pos": [0, 0, 2], "size": [8, 3, 10] },
                { "kind": "water", "pos": [0, -2.4, 10], "size": [40, 3, 40] } ],
              "coins": [ [0, 0, 3] ],
              "solution": [ { "x": 8, "z": 4 } ]
            }
            """;
        using var h = new GameTestHost(TestLevels.Only(json, "World_Port"));
        h.RunUntilReady();
        int results = 0;
        // Only this game's results: other tests' games run side by side.
        var mine = h.Play;
        Action<GamePlay, GameState> count = (p, s) => { if (p == mine && s == GameState.Result) results++; };
        GamePlay.StateChanged += count;
        try
        {
            h.Play.Car!.GameObject.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 4f);
            Assert.True(h.Host.RunUntil(() => h.Play.GameState == GameState.Result, 8f));
            // A fall takes all the hearts at once, unlike a hit, which takes one and leaves two in
            // the tests further down.
            Assert.Equal(0, h.Play.Heart);
            Assert.True(h.Play.Car.IsFallDead);
            // The Pusher is still attached during these three seconds, which gives a second report
            // of the same fall time to show up in the count.
            h.Host.RunSeconds(3f);
            Assert.Equal(1, results);
            Assert.NotNull(FailScreen.Instance);
        }
        finally { GamePlay.StateChanged -= count; }
    }

    [Fact]
    public void A_level_without_a_fall_line_never_reports_a_fall()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        // The level leaves out fallLine, and without one no height counts as a fall, however low.
        Assert.False(h.Play.Level!.CheckFallDead(-1000f));
    }

    // ---- gates ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("normal", true)]
    [InlineData("spike", false)]
    [InlineData("teaching", false)]
    public void Taking_the_wheel_opens_only_ordinary_gates_and_only_once(string type, bool opens)
    {
        // Depends on the exact text of the gate's size in TestLevels.Straight. If that text
        // changes, Replace returns the level untouched without an error, and the spike and
        // teaching cases would then test an ordinary gate.
        string json = TestLevels.Straight.Replace("\"size\": [4] }", "\"size\": [4], \"type\": \"" + type + "\" }");
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        var gate = h.Play.Level!.GetComponentInChildren<ParkingGate>()!;
        Assert.Equal("Close", gate.anim!.GetCurrentStateName());
        h.Play.Level.OnMove();
        h.Host.RunSeconds(0.3f);
        Assert.Equal(opens, gate.IsOpening);
        Assert.Equal(opens ? "Open" : "Close", gate.anim.GetCurrentStateName());
        // What follows is about not restarting the opening animation, which has no meaning for a
        // gate that stayed shut.
        if (!opens) return;
        float t = gate.anim.GetNormalizedTime();
        // No step runs between the two readings, so an equal time shows that the second OnMove
        // left the animation alone. A restart would have put it back to its beginning.
        h.Play.Level.OnMove();
        Assert.Equal(t, gate.anim.GetNormalizedTime());
        h.Host.RunSeconds(1f);
        // A normalized time of 1 or more means the clip has played to its end, so the gate is
        // fully open about 1.3 seconds after the wheel was taken.
        Assert.True(gate.anim.GetNormalizedTime() >= 1f);
    }

    [Fact]
    public void A_level_without_gates_ignores_the_wheel()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        h.Play.Level!.OnMove();
        Assert.Empty(h.Play.Level.m_gates);
    }

    [Fact]
    public void A_teaching_gate_waits_for_the_player_to_let_go_inside_it()
    {
        string json = TestLevels.Straight.Replace("\"size\": [4] }", "\"size\": [4], \"type\": \"teaching\" }");
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        var gate = h.Play.Level!.GetComponentInChildren<ParkingGate>()!;
        var rb = h.Play.Car!.GetComponent<Rigidbody>()!;
        // Has to be set before the teleport. Otherwise the car would arrive in the gate already
        // released, and the gate could open before the waiting is checked.
        h.Play.IsHolding = true;
        rb.Teleport(new Vector3(0f, 0.05f, 8f - 1.2f), Quaternion.Identity, true);
        h.Host.RunSeconds(0.5f);
        Assert.False(gate.IsOpening);
        h.Play.IsHolding = false;
        // Two steps are enough for the gate to notice the release. The car has not moved since the
        // check above, so letting go is the one thing that changed.
        h.Host.Step(2);
        Assert.True(gate.IsOpening);
        Assert.Equal("Open", gate.anim!.GetCurrentStateName());
    }

    // ---- hurdles and obstacles -----------------------------------------------------------------

    [Fact]
    public void A_second_hit_restarts_the_hurdle_flash_from_its_own_colour()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = Primitives.Create(PrimitiveType.Cube, "Hurdle");
        var r = go.GetComponent<MeshRenderer>()!;
        var own = Color.Hex("#2E3238");
        // The hurdle flashes the second material, so the white one in front shows up a wrong
        // index. The last assertion confirms that m_mat is the very object in slot 1.
        r.SharedMaterials = [new Material("a", Color.White), new Material("b", own)];
        var hurdle = go.AddComponent<CarStopperHurdle>();
        host.Step();
        hurdle.OnHit();
        host.RunSeconds(0.5f);
        // Comes in the middle of the first flash sequence. The colour is compared with no step in
        // between, so OnHit itself has to restore it. If it took the half-red colour as its own,
        // the hurdle would stay tinted afterwards.
        hurdle.OnHit();
        Assert.True(Near(own, hurdle.m_mat!.Color));
        // 1.0 s after the second hit its third flash is at full red; the first sequence would be long over.
        host.RunSeconds(1.0f);
        var c = hurdle.m_mat.Color;
        // The hurdle's own red is about 0.18 (2E hex is 46 of 255), so a value above 0.85 can only
        // come from the flash. The margins leave room for a sample taken a few steps off the peak.
        Assert.True(c.R > 0.85f && c.G < 0.2f, c.ToString());
        host.RunSeconds(0.4f);
        Assert.True(Near(own, hurdle.m_mat.Color), hurdle.m_mat.Color.ToString());
        Assert.Same(hurdle.m_mat, r.SharedMaterials[1]);
    }

    [Fact]
    public void An_obstacle_flashes_its_lights_five_times_and_a_new_hit_restarts_them()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = new GameObject("Parked");
        var brake = new GameObject("Brake", go.Transform);
        var head = new GameObject("Head", go.Transform);
        brake.SetActive(false);
        head.SetActive(false);
        var hit = go.AddComponent<CarOnHit>();
        hit.breakLights = brake;
        hit.headLights = head;
        host.Step();
        hit.OnCarHit();
        int flashes = 0;
        bool was = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            // Counts changes from off to on, so a light that stays on over many steps is one
            // flash.
            if (brake.ActiveSelf && !was) flashes++;
            was = brake.ActiveSelf;
            // The second hit restarts the sequence, so counting starts over as well. Its first
            // flash is entered here as 1, and was = true keeps the next step from counting it
            // again; four more changes from off to on then make five.
            if (i == 60) { hit.OnCarHit(); flashes = 1; was = true; }
        }
        Assert.Equal(5, flashes);
        host.RunSeconds(1f);
        Assert.False(brake.ActiveSelf);
        Assert.False(head.ActiveSelf);
    }

    [Fact]
    public void Driving_into_a_parked_car_costs_a_heart_sounds_its_alarm_and_flashes_its_lights()
    {
        // The parked car stands across the lane at z 8. The coin is 3 to the side and the goal far
        // behind at z 30, so the first thing the pushed car meets is the obstacle.
        const string json = """
            {
              "spawn": [ { "pos": [0, 0, 0] } ],
              "goal": { "pos": [0, 0, 30] },
              "pieces": [ { "kind": "parkedCar", "pos": [0, 0, 8], "yaw": 90, "color": "#2FA84F" } ],
              "coins": [ [3, 0, 6] ],
              "solution": [ { "x": 0, "z": 30 } ]
            }
            """;
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        var parked = h.Play.Level!.GetComponentInChildren<CarOnHit>()!;
        h.Play.Car!.GameObject.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 3f);
        Assert.True(h.Host.RunUntil(() => parked.HitCount > 0, 5f));
        // Gives the hit two steps to reach the hearts and the lights before they are read. The
        // lights blink, so a much longer wait could catch them off.
        h.Host.Step(2);
        Assert.Equal(2, h.Play.Heart);
        Assert.True(parked.breakLights!.ActiveSelf);
        var rec = h.World.GetSystem<AudioSystem>().Recorder!;
        Assert.Equal(1, rec.CountOf("car_alarm"));
    }

    // Loose pieces are knocked aside instead of holding the car: the hit costs one heart, and the piece tumbling
    // and being pushed along the car's side costs nothing more; a piece marked fixed stays put.
    [Theory]
    [InlineData("{ \"kind\": \"cone\", \"pos\": [0, 0, 7] }", true)]
    [InlineData("{ \"kind\": \"barrier\", \"pos\": [0, 0, 7] }", true)]
    [InlineData("{ \"kind\": \"scenery\", \"model\": \"barrel\", \"solid\": true, \"pos\": [0, 0, 7] }", true)]
    [InlineData("{ \"kind\": \"cone\", \"pos\": [0, 0, 7], \"fixed\": true }", false)]
    public void A_loose_piece_costs_one_heart_once_and_moves_out_of_the_way(string piece, bool loose)
    {
        // PIECE is replaced by the case's JSON. The goal at z 40 is out of reach, as three seconds
        // at 4 m/s cover 12 m at most, so the run cannot end in a win.
        string json = """
            {
              "spawn": [ { "pos": [0, 0, 0] } ],
              "goal": { "pos": [0, 0, 40] },
              "pieces": [ PIECE ],
              "solution": [ { "x": 0, "z": 40 } ]
            }
            """.Replace("PIECE", piece);
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        // Pieces are named after their kind and index. The barrel is a model of the scenery kind,
        // so it is found as scenery_0.
        var prop = h.Play.Level!.Transform.FindDeep(piece.Contains("barrel") ? "scenery_0" : piece.Contains("barrier") ? "barrier_0" : "cone_0")!;
        Vector3 start = prop.Position;
        var car = h.Play.Car!;
        var push = car.GameObject.AddComponent<Pusher>();
        push.Velocity = new Vector3(0f, 0f, 4f);
        h.Host.RunSeconds(3f);
        float carTravel = car.Transform.Position.Z;
        if (!loose)
        {
            // Compares exactly, with no tolerance: a fixed piece may not shift at all under three
            // seconds of steady pushing.
            Assert.Equal(start, prop.Position);
            Assert.True(carTravel < 7f, $"the car went through a fixed cone to z {carTravel:0.0}");
            return;
        }
        // One heart of three is gone although the Pusher kept driving into the piece, so the
        // contacts after the first cost nothing.
        Assert.Equal(2, h.Play.Heart);
        Assert.True(Vector3.Distance(prop.Position, start) > 1f, $"the piece moved only {Vector3.Distance(prop.Position, start):0.00} m");
        // An unhindered car would reach z 12. Getting beyond 9, with the piece placed at 7, shows
        // that it gave way, and leaves 3 m for speed lost in the contact.
        Assert.True(carTravel > 9f, $"the piece held the car at z {carTravel:0.0}");
    }

    [Fact]
    public void An_obstacle_without_lights_or_alarm_still_takes_the_hit_quietly()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = new GameObject("Cone");
        // Neither breakLights nor headLights is assigned, so the hit and the three seconds after
        // it must cope with both being null and still count.
        var hit = go.AddComponent<CarOnHit>();
        host.Step();
        hit.OnCarHit();
        host.RunSeconds(3f);
        Assert.Equal(1, hit.HitCount);
    }

    // ---- gravity, bounds -----------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4.905f)]
    [InlineData(2f, 9.81f)]
    public void Custom_gravity_scales_the_fall(float scale, float dropAfterOneSecond)
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = new GameObject("Box");
        go.Transform.Position = new Vector3(0f, 100f, 0f);
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // Without drag the speed gained in one second is the acceleration itself, which the range
        // check below relies on.
        rb.Drag = 0f;
        var g = go.AddComponent<CustomGravity>();
        g.TargetBody = rb;
        g.gravityScale = scale;
        host.Step(2);
        // Measured as the change of speed over a second, so the first step (before Start) does not count.
        float v0 = rb.Velocity.Y;
        host.RunSeconds(1f);
        float gained = v0 - rb.Velocity.Y;
        // The cases give the distance fallen from rest in one second, g/2, so doubling it gives
        // the speed gained: 4.905 becomes 9.81, accepted from about 9.51 to 10.11. The fixed 0.01
        // is needed for scale 0, where three percent of nothing would leave no room at all.
        Assert.InRange(gained, dropAfterOneSecond * 2f * 0.97f - 0.01f, dropAfterOneSecond * 2f * 1.03f + 0.01f);
    }

    [Fact]
    public void EnvBound_lays_out_its_walls_for_its_size()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var root = new GameObject("Bound");
        var b = root.AddComponent<EnvBound>();
        Transform Child(string n) => new GameObject(n, root.Transform).Transform;
        b.Build = Child("Build"); b.Ground = Child("Ground");
        b.Wall_L = Child("L"); b.Wall_R = Child("R"); b.Wall_F = Child("F"); b.Wall_B = Child("B");
        b.Size = 20f;
        // Called directly with no engine step, so the layout depends only on Size and the six
        // transforms assigned above, which all have to be set first.
        b.ResetSize();
        // The walls stand at half the size from the centre: 20 / 2 = 10 on each side. Left and
        // right lie on X, front and back on Z.
        Assert.Equal(new Vector3(-10f, 0f, 0f), b.Wall_L.LocalPosition);
        Assert.Equal(new Vector3(10f, 0f, 0f), b.Wall_R.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 10f), b.Wall_F.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, -10f), b.Wall_B.LocalPosition);
        Assert.Equal(new Vector3(1f, 20f, 20f), b.Wall_L.LocalScale);
        Assert.Equal(new Vector3(20f, 1f, 20f), b.Ground.LocalScale);
        Assert.Equal(new Vector3(10f, 10f, 10f), b.Build.LocalScale);
        // Compares by angle because the same rotation can be stored as a quaternion with either
        // sign, and rounding would break an exact match.
        Assert.True(Quat.Angle(b.Wall_F.LocalRotation, Quat.Euler(0f, 90f, 0f)) < 0.01f);
        Assert.True(Quat.Angle(b.Wall_B.LocalRotation, Quat.Euler(0f, 90f, 0f)) < 0.01f);
    }

    // ---- see-through, magnet, coins, small components ------------------------------------------

    [Fact]
    public void An_obstacle_entering_the_view_twice_turns_see_through_once_and_back_to_opaque()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var mgrObj = new GameObject("Cam");
        var mgr = mgrObj.AddComponent<AutoTransparentMgr>();
        var pillar = Primitives.Create(PrimitiveType.Cube, "Pillar", null, new Material("p", Color.Hex("#DAD5CC")));
        var col = pillar.AddComponent<BoxCollider>();
        var at = pillar.AddComponent<AutoTransparent>();
        at.hurdleRenderer.Add(pillar.GetComponent<MeshRenderer>()!);
        host.Step();
        // Read after the step, so this is the material the renderer holds once AutoTransparent has
        // started.
        var mat = pillar.GetComponent<MeshRenderer>()!.SharedMaterial!;
        mgr.Enter(col);
        mgr.Enter(col);
        Assert.Single(mgr.m_set);
        Assert.Equal(3000, mat.RenderQueue);
        Assert.Equal(0.2f, mat.Color.A, 3);
        // One Exit undoes two Enters: m_set records membership and does not count entries.
        mgr.Exit(col);
        Assert.Empty(mgr.m_set);
        Assert.Equal(-1, mat.RenderQueue);
        Assert.Equal(1, mat.GetInt("_ZWrite"));
        // The alpha stays at 0.2 after the exit. The pillar becomes opaque again through its
        // render queue and depth writing, so do not expect the alpha to return to 1.
        Assert.Equal(0.2f, mat.Color.A, 3);
        mgr.Exit(col);
        Assert.Empty(mgr.m_set);
    }

    [Fact]
    public void A_pillar_between_the_driving_camera_and_the_car_turns_see_through_and_back()
    {
        // The first pillar stands 4.5 behind the spawn, in the driving camera's line to the car.
        // The second is well off that line and must stay opaque, which shows that being in the
        // level is not enough.
        const string json = """
            {
              "spawn": [ { "pos": [0, 0, 0] } ],
              "goal": { "pos": [0, 0, 16] },
              "pieces": [ { "kind": "pillar", "pos": [0, 0, -4.5], "size": [0.9, 7, 0.9] }, { "kind": "pillar", "pos": [8, 0, 8] } ],
              "coins": [ [0, 0, 6] ],
              "solution": [ { "x": 0, "z": 16 } ]
            }
            """;
        using var h = new GameTestHost(TestLevels.Only(json));
        h.RunUntilReady();
        h.Play.SetNormalCamera();
        h.Host.RunSeconds(1.5f);
        var pillars = h.Play.Level!.GetComponentsInChildren<AutoTransparent>();
        var behind = pillars.First(p => p.Transform.Position.Z < 0f);
        var aside = pillars.First(p => p.Transform.Position.X > 4f);
        Assert.True(behind.CurrentBlocked);
        Assert.False(aside.CurrentBlocked);
        Assert.Equal(0.2f, behind.m_mats[0].Color.A, 3);
        // Moving the car away clears the view again.
        h.Play.Car!.GetComponent<Rigidbody>()!.Teleport(new Vector3(-8f, 0.05f, -4.5f), Quat.Euler(0f, 90f, 0f), true);
        // Comes after the teleport so that the camera is reset from the car's new place. The car
        // now faces +X at x -8, which puts the camera on the side away from the pillar at x 0.
        h.Play.SmoothFollowCamera.ResetCamera();
        h.Host.RunSeconds(1.5f);
        Assert.False(behind.CurrentBlocked);
        Assert.Equal(-1, behind.m_mats[0].RenderQueue);
    }

    [Fact]
    public void The_magnet_drops_coins_that_were_picked_up()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        var car = h.Play.Car!;
        var magnetObj = new GameObject("Magnet");
        var magnet = magnetObj.AddComponent<ResCollector>();
        magnet.Setup(car.Transform, Vector3.Zero);
        Assert.NotNull(magnet.TargetArea);
        var coin = h.Play.Level!.GetComponentInChildren<GameResource>()!;
        // Puts the coin into the list by hand, so the test covers the pull and the clean-up and
        // does not depend on the target area finding it.
        magnet.m_lst.Add(coin);
        var before = coin.Transform.Position;
        h.Host.Step(3);
        Assert.True(Vector3.Distance(before, coin.Transform.Position) > 0f);
        // Set directly, with no car involved. The magnet has to check the flag while stepping and
        // let go of the coin by itself.
        coin.IsCollected = true;
        h.Host.Step(2);
        Assert.Empty(magnet.m_lst);
    }

    [Fact]
    public void A_coin_counts_once_for_the_car_and_ignores_anything_else()
    {
        using var h = new GameTestHost(TestLevels.Only(GoalOnly));
        h.RunUntilReady();
        var coin = h.Play.Level!.GetComponentInChildren<GameResource>()!;
        // A crate pushed through the coin leaves it alone.
        var crate = new GameObject("Crate");
        crate.Transform.Position = coin.Transform.Position + new Vector3(0f, 0.6f, -2f);
        crate.AddComponent<BoxCollider>();
        // Without gravity the crate keeps its height of 0.6 and passes through the coin. It starts
        // 2 m before it and travels 3 × 1.5 = 4.5 m, so it ends well past it.
        crate.AddComponent<Rigidbody>().UseGravity = false;
        crate.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 3f);
        h.Host.RunSeconds(1.5f);
        Assert.False(coin.IsCollected);
        Assert.Equal(0, h.Play.CoinCollected);
        EngineObject.Destroy(crate);
        h.Play.Car!.GameObject.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 4f);
        Assert.True(h.Host.RunUntil(() => coin.IsCollected, 4f));
        Assert.True(coin.Sparkle!.IsPlaying);
        Assert.True(Vector3.Distance(coin.Sparkle.Transform.Position, coin.Transform.Position) < 1f);
        // The sparkle is checked at the moment of pickup, the count and the hidden coin half a
        // second later. The car drives on meanwhile, which would reveal a double count.
        h.Host.RunSeconds(0.5f);
        Assert.Equal(1, h.Play.CoinCollected);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void RotateSample_turns_a_quarter_turn_per_second()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = new GameObject("Spin");
        go.AddComponent<RotateSample>().dir = new Vector3(0f, 90f, 0f);
        // Takes the first step before the starting rotation is read, so start-up is not part of
        // the measured second.
        host.Step();
        var start = go.Transform.Rotation;
        host.RunSeconds(1f);
        Assert.InRange(Quat.Angle(start, go.Transform.Rotation), 88f, 92f);
    }

    [Fact]
    public void AnimStartRandom_with_equal_bounds_starts_there()
    {
        using var plain = PlainHost();
        var host = plain.Host;
        var go = new GameObject("Anim");
        var anim = go.AddComponent<Animator>();
        anim.AddState("Idle", 2f, 0, true);
        var r = go.AddComponent<AnimStartRandom>();
        r.Anim = anim;
        r.animName = "Idle";
        // With equal bounds the random pick has one possible result, which makes the start time
        // predictable.
        r.startTimeRangeMin = r.startTimeRangeMax = 0.5f;
        host.Step();
        Assert.Equal("Idle", anim.GetCurrentStateName());
        // The window reaches further above 0.5 than below it because the step that starts the clip
        // may also move it on a little.
        Assert.InRange(anim.GetNormalizedTime(), 0.49f, 0.52f);
    }
}
