/*
 * Checks what the player sees of a car, namely smoke, paint, lights and camera shake, and then the
 * templates and settings cars are built from. Most tests spawn a car in a CarTestWorld, trigger
 * one effect, let simulated time pass and read back a colour or a particle state. Paint finds the
 * body material and Near compares colours with a small tolerance. The template tests take their
 * car names from the shop's own list, so a car added there is tested too.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Levels;
using GGame.Play;
using GGame.Shop;
using GGame.Vehicle;

namespace GameTests;

public class CarPresentationTests
{
    [Fact]
    public void Holding_the_wheel_again_and_again_gives_one_start_puff()
    {
        // The first hold swaps the idle smoke for one start puff. The three later rounds of
        // letting go and holding must bring back neither of them.
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var visual = car.CarVisual!;
        Assert.True(visual.HasIdle);
        Assert.True(visual.IdleSmokeFx!.IsEmitting);
        Assert.False(visual.StartSmokeFx!.IsPlaying);

        w.Play.IsHolding = true;
        w.Step();
        Assert.True(car.IsRunning);
        Assert.True(visual.StartSmokeFx.IsEmitting);
        Assert.False(visual.IdleSmokeFx.IsEmitting);
        w.RunSeconds(3f); // the puff is over
        Assert.False(visual.StartSmokeFx.IsPlaying);

        for (int i = 0; i < 3; i++)
        {
            w.Play.IsHolding = false;
            w.Step(5);
            Assert.False(visual.IdleSmokeFx.IsEmitting);
            w.Play.IsHolding = true;
            w.Step(5);
            Assert.False(visual.StartSmokeFx.IsEmitting);
        }
    }

    [Fact]
    public void The_running_flag_follows_the_hold_the_state_and_the_guide()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        // The hold stays on for the whole test, so only the game state changes the flag: Result
        // clears it and Hall lets it come back.
        w.Play.IsHolding = true;
        w.Step();
        Assert.True(car.IsRunning);
        w.Play.GameState = GameState.Result;
        w.Step();
        Assert.False(car.IsRunning);
        w.Play.GameState = GameState.Hall;
        w.Step();
        Assert.True(car.IsRunning);
    }

    static ShopCarData Colours(params bool[] used)
    {
        // Builds one colour per flag, with its hex value taken by position; there are four values,
        // so at most four flags fit.
        var data = new ShopCarData { Name = "Hatchback" };
        string[] hex = ["#112233", "#445566", "#778899", "#AABBCC"];
        for (int i = 0; i < used.Length; i++) data.Colours.Add(new ShopColourData { Mat1 = hex[i], Used = used[i] });
        return data;
    }

    static Material? Paint(CarController car)
    {
        // Gives the first material whose name starts with "Body", or null. Painting must keep that
        // prefix, or this search fails on a painted car.
        foreach (var m in car.CarVisual!.BodyRenderer!.SharedMaterials)
            if (m.Name.StartsWith("Body", StringComparison.Ordinal)) return m;
        return null;
    }

    // colours marked used, index asked for, colour expected (-1: the template's own paint stays)
    [Theory]
    [InlineData(new[] { false, false, false }, -1, 0)]
    [InlineData(new[] { false, false, true }, -1, 2)]
    [InlineData(new[] { true, false, false }, 1, 1)]
    [InlineData(new[] { false, true, false }, 2, 2)]
    [InlineData(new[] { true, false, false }, 5, -1)]
    public void SetColour_paints_the_body_material(bool[] used, int idx, int expected)
    {
        // Index -1 means the colour marked used, or colour 0 if none is marked. An explicit index
        // wins over the mark, so used 0 with index 1 gives 1. Index 5 lies outside the three
        // colours and changes nothing.
        using var w = new CarTestWorld();
        var car = w.SpawnCar(settle: false);
        var before = Paint(car)!;
        car.ShopCarData = Colours(used);
        car.CarVisual!.SetColour(idx);
        var after = Paint(car)!;
        // Comparing references shows that the material was not even copied when the index is out
        // of range.
        if (expected < 0) Assert.Same(before, after);
        else Assert.Equal(car.ShopCarData.Colours[expected].BodyColor, after.Color);
        Assert.StartsWith("Body", after.Name);
    }

    [Fact]
    public void Two_cars_in_different_colours_do_not_share_their_paint()
    {
        using var w = new CarTestWorld();
        // Both cars come from the same template. If they shared one material, painting b would
        // repaint a and the two colours below would be equal.
        var a = w.SpawnCar(settle: false);
        var b = w.SpawnCar(position: new Vector3(5f, 0.05f, 0f), settle: false);
        a.ShopCarData = Colours(true, false);
        b.ShopCarData = Colours(false, true);
        a.CarVisual!.SetColour(-1);
        b.CarVisual!.SetColour(-1);
        Assert.NotEqual(Paint(a)!.Color, Paint(b)!.Color);
    }

    static void Near(Color expected, Color actual)
    {
        // Adds up the differences of all four channels, since a faded colour need not land exactly
        // on its target.
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A);
        Assert.True(d < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_hit_flashes_the_lights_red_and_back_to_black()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var light = car.BrakeLight!;
        Near(Color.Black, light.LightColor);
        // The flash is red by 0.15 s, still red at 0.3 s and black again by 0.5 s.
        light.SetRedLight();
        w.RunSeconds(0.15f);
        Near(light.RedLightColor, light.LightColor);
        // The colour has to reach the material's emission as well, not just the component's own
        // field.
        Near(light.RedLightColor, light.LightMaterial!.GetColor(CarLight.EmissionProperty));
        w.RunSeconds(0.15f);
        Near(light.RedLightColor, light.LightColor);
        w.RunSeconds(0.2f);
        Near(Color.Black, light.LightColor);
    }

    [Fact]
    public void A_second_hit_restarts_the_flash_from_the_current_colour()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        var light = car.HeadLight!;
        light.SetRedLight();
        w.RunSeconds(0.2f);
        // The second hit comes at 0.2 s. The light is still red at 0.47 s, which is 0.27 s after
        // it, and black by 0.67 s.
        light.SetRedLight();
        w.RunSeconds(0.05f);
        Near(light.RedLightColor, light.LightColor); // stays red, no dip to black
        w.RunSeconds(0.22f);
        Near(light.RedLightColor, light.LightColor); // the hold runs again from the second hit
        w.RunSeconds(0.2f);
        Near(Color.Black, light.LightColor);
    }

    [Fact]
    public void Lights_switched_off_stay_black_and_each_car_has_its_own_light_material()
    {
        using var w = new CarTestWorld();
        var a = w.SpawnCar();
        var b = w.SpawnCar(position: new Vector3(5f, 0.05f, 0f));
        Assert.NotSame(a.HeadLight!.LightMaterial, b.HeadLight!.LightMaterial);
        // Switching the light off must block all three colour calls that follow. Car b gets a call
        // too and turns yellow, which shows that the calls do work when the light is on.
        a.HeadLight.Enable = false;
        a.HeadLight.SetRedLight();
        a.HeadLight.SetYelloLight();
        a.HeadLight.SetRedLightLong();
        b.HeadLight.SetYelloLight();
        w.RunSeconds(0.3f);
        Near(Color.Black, a.HeadLight.LightColor);
        Near(Color.Black, a.HeadLight.LightMaterial!.GetColor(CarLight.EmissionProperty));
        Near(b.HeadLight.YellowLightColor, b.HeadLight.LightColor);
        Assert.False(a.HeadLight.Light!.ActiveSelf);
        // The light object is switched on its own and obeys even while the colours are disabled.
        a.HeadLight.ShowRealLight(true);
        Assert.True(a.HeadLight.Light.ActiveSelf);
    }

    [Fact]
    public void Shifting_to_D_fades_the_lights_out()
    {
        using var w = new CarTestWorld();
        var car = w.SpawnCar();
        car.HeadLight!.SetRedLightLong();
        w.RunSeconds(0.3f);
        Near(car.HeadLight.RedLightColor, car.HeadLight.LightColor);
        // A spawned car is already in D, so SetGear has to fade the lights even when the gear does
        // not change.
        car.SetGear(Gear.D);
        w.RunSeconds(0.2f);
        Near(Color.Black, car.HeadLight.LightColor);
    }

    [Fact]
    public void ParticleModify_recolours_only_its_own_copies()
    {
        using var w = new CarTestWorld();
        var shared = Material.Transparent("Smoke", Color.White);
        var a = new GameObject("A").AddComponent<ParticleEffect>();
        var b = new GameObject("B").AddComponent<ParticleEffect>();
        // Both effects start with one shared material, but only a is handed to the modifier. It
        // must get its own copy, or b would turn red along with it.
        a.Material = shared;
        b.Material = shared;
        var modify = new GameObject("Modify").AddComponent<ParticleModify>();
        modify.PsrColorNeedSets.Add(a);
        modify.SetColor(Color.Red);
        Assert.Equal(Color.Red, a.Material!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.Material);
    }

    [Fact]
    public void The_camera_shake_runs_out_and_puts_the_pitch_back()
    {
        using var w = new CarTestWorld();
        var cam = new GameObject("Cam");
        cam.Transform.LocalRotation = Quat.Euler(20f, 0f, 0f);
        var shake = cam.AddComponent<CameraShake>();
        shake.shakeAmount = 2f;
        shake.shakeDuration = 0.5f;
        // One frame lets the component start up before the shake is asked for.
        w.Step();
        shake.ShakeIt();
        Assert.True(shake.isRunning);
        w.RunSeconds(0.1f);
        Assert.Equal(20f, cam.Transform.LocalRotation.ToEuler().X, 1);
        Assert.True(w.Host.RunUntil(() => !shake.isRunning, 5f));
        // shakeDuration is itself the countdown: it starts at 0.5 and is used up when the shake
        // ends.
        Assert.True(shake.shakeDuration <= 0.01f);
    }

    // ---- the car templates -------------------------------------------------------------------

    static List<ShopCarData> ShopList()
    {
        // The file is read directly and not through Resources, because xUnit asks for the test
        // cases before any test world exists.
        string path = Path.Combine(ResourceStore.FindContentDir(), "Shop", "ShopCars.json");
        return Json.FromJson<ShopCars>(File.ReadAllText(path))!.DataList;
    }

    public static TheoryData<string> CarNames()
    {
        var d = new TheoryData<string>();
        foreach (var car in ShopList()) d.Add(car.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Every_shop_car_is_a_complete_drivable_template(string name)
    {
        using var w = new CarTestWorld();
        // Capturing starts before the spawn, so errors logged while the template is built are
        // counted as well.
        using var log = new LogCapture();
        var car = w.SpawnCar(name);
        Assert.Equal(0, log.Count(LogLevel.Error));
        var v = car.Vehicle!;
        Assert.NotNull(v.FrontLeftWheel?.WheelCollider);
        Assert.NotNull(v.RearRightWheel?.WheelCollider);
        Assert.NotNull(car.HeadLight);
        Assert.NotNull(car.BrakeLight);
        Assert.NotNull(car.MainCollider);
        Assert.NotNull(Paint(car));
        Assert.Equal(5f, car.startCarSpeed);
        // The speeds must stay in order: start, which is 5, then turned, then straight.
        Assert.InRange(car.turnedCarSpeed, 5f, car.straightCarSpeed);
        Assert.InRange(car.straightCarSpeed, 8f, 18f);
        var entry = ShopList().Find(c => c.Name == name)!;
        Assert.True(entry.Colours.Count >= 3);

        // Stands still on flat ground, creeps off straight, and stops in P.
        Assert.True(v.Speed < 0.05f);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        car.IsStarted = true;
        w.RunSeconds(3f);
        Assert.InRange(v.Speed, 4.5f, 5.2f);
        // After three seconds of creeping the car may be at most 5 cm off its line, so a template
        // that pulls to one side fails here.
        Assert.InRange(car.Transform.Position.X, -0.05f, 0.05f);
        car.SetGear(Gear.P);
        w.RunSeconds(2f);
        Assert.True(v.Speed < 0.05f);
        // Settling, creeping and stopping on flat ground must not register as a hit.
        Assert.Equal(3, w.Play.Heart);
    }

    [Fact]
    public void The_cars_look_different()
    {
        using var w = new CarTestWorld();
        var sizes = new HashSet<(int, int, int)>();
        foreach (var name in ShopList().ConvertAll(c => c.Name))
        {
            var t = Resources.Load<GameObject>(CarTemplates.Folder + name)!;
            var b = t.GetComponent<CarController>()!.CarVisual!.BodyRenderer!.Mesh!.Bounds.Size;
            // Sizes are cut to steps of 1/20, so a length of 4.23 becomes 84. Add gives false when
            // another car has the same three numbers, and the message then names the car.
            Assert.True(sizes.Add(((int)(b.X * 20f), (int)(b.Y * 20f), (int)(b.Z * 20f))), name);
        }
        Assert.True(sizes.Count >= 8);
    }

    [Fact]
    public void A_damaged_template_gives_a_logged_error_and_a_plain_car()
    {
        using var w = new CarTestWorld();
        using var log = new LogCapture();
        // Each of these values is bad in its own way: negative, not a number, too short or an
        // unknown word. Building must report each one by name and still go on to the end.
        var file = new CarTemplateFile { Name = "Broken", Mass = -5f, Wheelbase = float.NaN, CenterOfMass = [1f], Drive = "Sideways" };
        file.Body.Add(new PartDef { Shape = "Blob", Size = [1f, 1f, 1f] });
        var template = CarTemplates.Build(file, "Vehicles/Broken");
        Assert.True(log.Contains("Vehicles/Broken: Mass", LogLevel.Error));
        Assert.True(log.Contains("Vehicles/Broken: Wheelbase", LogLevel.Error));
        Assert.True(log.Contains("Vehicles/Broken: CenterOfMass", LogLevel.Error));
        Assert.True(log.Contains("Drive 'Sideways'", LogLevel.Error));
        Assert.True(log.Contains("unknown part shape 'Blob'", LogLevel.Error));
        // Registering the template under this path lets SpawnCar find it by name like a shipped
        // car.
        w.World.Content.Register("Vehicles/Broken", template);
        var car = w.SpawnCar("Broken");
        // The negative mass is replaced by the default of 1100.
        Assert.Equal(1100f, car.Vehicle!.Rigidbody!.Mass);
        // This also fails if the bad wheelbase reaches the physics as NaN, because a comparison
        // with NaN is false.
        Assert.True(car.Vehicle.Speed < 0.05f);
    }

    [Fact]
    public void The_car_configuration_asset_carries_the_ground_layer_and_its_effects()
    {
        using var w = new CarTestWorld();
        var cfg = CarConfig.Load();
        Assert.Equal(CarConfig.DefaultPlaneLayer, cfg.PlaneLayer);
        // These two limits decide when a second contact costs another heart, and the rows of the
        // hit test in CarControllerTests are chosen around them.
        Assert.Equal(0.3f, cfg.HitDura);
        Assert.Equal(0.8f, cfg.TwoHitDist);
        Assert.NotNull(cfg.CrashTemplate?.GetComponent<ParticleEffect>());
        Assert.NotNull(cfg.ResCollectorTemplate?.GetComponent<ResCollector>());
        var car = w.SpawnCar();
        // The car must use the very object that Load returns, not a copy with values of its own.
        Assert.Same(cfg, car.CarConfig);
    }
}
