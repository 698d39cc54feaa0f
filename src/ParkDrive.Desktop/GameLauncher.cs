using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Vehicle;
using GGame.Play;
using GGame.Scenes;
using GGame.UI.Kit;

namespace ParkDrive.Desktop;

/// <summary>Starts what the command line asked for in a fresh world: the game, or the physics sandbox.</summary>
public static class GameLauncher
{
    /// <summary>Boots the world; false (with a logged reason) when there is nothing to start.</summary>
    public static bool Boot(EngineWorld world, DesktopOptions o)
    {
        GameSprites.Bridge();
        if (o.Sandbox)
        {
            SandboxScene.Register(world, SandboxVisuals.Decorate);
            world.Scenes.LoadScene(SandboxScene.Name);
            SandboxVisuals.Stage(world);
            return true;
        }
        GameBoot.Boot(world, new BootOptions
        {
            DevMode = o.Dev,
            FixedSeed = o.Seed.HasValue,
            StartLevel = o.Level ?? 0,
            // Documents the remote stand-ins serve; a missing or broken file is a failed fetch there, not a crash here.
            RemoteConfigPath = o.RemoteConfig is null ? null : System.IO.Path.GetFullPath(o.RemoteConfig),
            AnalyticsRemotePath = o.AnalyticsRemote is null ? null : System.IO.Path.GetFullPath(o.AnalyticsRemote),
            // Switches given on the command line win over the ad settings' operator section.
            AdsLog = o.AdsLog ? true : null,
            AdsTest = o.AdsTest ? true : null,
            Country = o.Country,
        });
        // The demo plays as a player would, rewarded videos included.
        if (o.Autopilot) Autopilot.Install(world).WatchVideos = true;
        return true;
    }
}

/// <summary>Hands the game's painted sprites to the engine's sprite registry, which the window draws from.</summary>
static class GameSprites
{
    static bool s_bridged;

    public static void Bridge()
    {
        if (s_bridged) return;
        s_bridged = true;
        SpriteRecipes.Added += Register;
        foreach (var r in SpriteRecipes.All) Register(r);
    }

    static void Register(SpriteRecipe r)
    {
        if (Sprites.Contains(r.Name)) return;
        Sprites.Register(r.Name, r.Width, r.Height, () => r.Paint().Finish());
    }
}
