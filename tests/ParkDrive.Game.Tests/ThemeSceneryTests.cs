/*
 * Checks the themed scenery of levels: moving pieces, world files, platform looks and the models
 * themselves. Most tests register or write a small piece of JSON, build it in a host that has not
 * booted the game, and look at both the reported errors and the objects that result. The common
 * rule is that bad data is named by file and field and replaced or left out, while the rest still
 * loads.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Levels;
using GGame.Scenes;

namespace GameTests;

public class ThemeSceneryTests
{
    /// <summary>
    /// Position is phase plus speed times time, wrapped at the length: 5 + 10 × 0.5 = 10, 5 + 10 ×
    /// 2 = 25, and 5 + 10 × 3.5 = 40, which wraps to 40 − 30 = 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f)]   // 10 m/s along +x from a 5 m head start
    [InlineData(2f, 25f)]
    [InlineData(3.5f, 10f)]   // 40 m: past the 30 m run, so it starts again from the origin
    public void Moving_scenery_slides_along_its_forward_and_starts_again_after_its_run(float seconds, float expectedX)
    {
        Log.ConsoleEnabled = false;
        using var plain = new TempHost("pd-scn-");
        var host = plain.Host;
        var go = new GameObject("Train");
        // A quarter turn about the vertical axis points forward along +x, so travel shows in X and
        // Z must stay at zero.
        go.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var m = go.AddComponent<SceneryMover>();
        m.Speed = 10f;
        m.Length = 30f;
        m.Phase = 5f;
        float t0 = host.World.Time.CurrentTime;
        host.RunUntil(() => host.World.Time.CurrentTime - t0 >= seconds - 1e-4f, seconds + 1f);
        // The run stops on a whole frame, not at the exact time; at 10 m/s the 0.35 m margin
        // allows for 0.035 s.
        Assert.InRange(go.Transform.Position.X, expectedX - 0.35f, expectedX + 0.35f);
        Assert.InRange(MathF.Abs(go.Transform.Position.Z), 0f, 1e-3f);
    }

    /// <summary>
    /// Each row breaks one rule: the move needs both of its numbers, its length must be above zero,
    /// and a moving piece may not also be solid.
    /// </summary>
    public static TheoryData<string, string> BadMoves => new()
    {
        { "\"model\": \"train\", \"move\": [10]", "move: expected" },
        { "\"model\": \"train\", \"move\": [10, 0]", "length must be positive" },
        { "\"model\": \"train\", \"move\": [10, 100], \"solid\": true", "cannot be solid" },
    };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public void A_bad_move_is_named_and_the_piece_left_out(string fields, string message)
    {
        using var h = new GameTestHost(boot: false);
        string json = "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"pieces\": [ { \"kind\": \"scenery\", \"pos\": [0,0,0], " + fields + " } ] }";
        var t = LevelLoader.Build(json, "Level/T/Level_03.json", out var errors);
        // The level is still built; only the faulty piece is dropped, and the error names the
        // file, the piece's index and the field.
        Assert.NotNull(t);
        Assert.Contains(errors, e => e.StartsWith("Level/T/Level_03.json: pieces[0].move") && e.Contains(message));
        Assert.Empty(t!.GetComponentsInChildren<SceneryMover>(true));
    }

    [Fact]
    public void A_broken_world_file_is_reported_once_however_often_it_is_used()
    {
        using var h = new GameTestHost(boot: false);
        using var log = new LogCapture();
        h.World.Content.Register("World/World_Broken", new TextAsset("World_Broken", "{ \"sky\": { \"top\": \"blue\" }, \"fog\": { \"density\": -1 } }"));
        for (int i = 0; i < 3; i++)
        {
            var f = WorldScenes.Load("World/World_Broken");
            // Each bad value falls back to its own default, so the rest of the world file stays
            // usable. Three loads of two bad values would give six errors if they were not
            // remembered.
            Assert.Equal("#5C9EF2", f.Sky.Top);
            Assert.Equal(0.01f, f.Fog.Density);
        }
        Assert.Equal(2, log.Count(LogLevel.Error)); // the colour and the density, once each
    }

    [Fact]
    public void An_unknown_platform_look_is_named_and_a_known_one_paints_seams_without_colliders()
    {
        using var h = new GameTestHost(boot: false);
        const string level = "{ \"spawn\": [ { \"pos\": [0,0,0] } ], \"goal\": { \"pos\": [0,0,10] }, \"pieces\": [ { \"kind\": \"platform\", \"pos\": [0,0,0], \"look\": \"LOOK\" } ] }";
        LevelLoader.Build(level.Replace("LOOK", "marble"), "Level/T/Level_04.json", out var errors);
        Assert.Contains(errors, e => e.StartsWith("Level/T/Level_04.json: pieces[0].look"));
        var t = LevelLoader.Build(level.Replace("LOOK", "planks"), "Level/T/Level_04.json", out errors);
        // The same list variable is empty after the second build, so errors from the "marble"
        // attempt do not carry over.
        Assert.Empty(errors);
        var surface = t!.Transform.FindDeep("Surface");
        Assert.NotNull(surface);
        Assert.True(surface!.ChildCount > 5);
        // The seams are only painted on. A collider on them would add edges to the surface the car
        // drives over.
        Assert.Empty(surface.GameObject.GetComponentsInChildren<BoxCollider>(true));
    }

    [Fact]
    public void Every_theme_model_builds_something_to_see_and_solid_ones_can_be_hit()
    {
        using var h = new GameTestHost(boot: false);
        var kit = new PieceKit();
        foreach (var model in ThemeScenery.Models)
        {
            var root = GameObject.CreateTemplate(model);
            // Build returns whether it could make the model, and the model's name is passed as the
            // message so a failure says which one.
            Assert.True(ThemeScenery.Build(kit, root.Transform, model, null, solid: false, size: null), model);
            Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>(true));
        }
        foreach (var model in new[] { "truck", "trailer", "tower", "warehouse", "pallet", "boat" })
        {
            var root = GameObject.CreateTemplate(model);
            ThemeScenery.Build(kit, root.Transform, model, null, solid: true, size: null);
            // Triggers are left out because they do not stop a car; a solid model needs at least
            // one real box collider.
            Assert.Contains(root.GetComponentsInChildren<BoxCollider>(true), c => !c.IsTrigger);
        }
    }
}
