using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using GGame.Play;
using GGame.Vehicle;

namespace GameTests;

/// <summary>
/// A headless world with a flat ground on the ground layer, a gameplay controller that is only data (its object
/// stays inactive, so it runs no flow of its own), a path guide, and on-screen controls made directly.
/// </summary>
public sealed class CarTestWorld : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }
    public EngineWorld World => Host.World;
    public GamePlay Play { get; }
    public DriveHelper Helper { get; }
    public CarControllerButton Throttle { get; }
    public CarControllerButton Brake { get; }
    public UISteeringWheel Wheel { get; }
    public GameObject Ground { get; }

    public CarTestWorld()
    {
        Log.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "pd-car-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = DataDir, Seed = 1 }, Boot = CarTemplates.Register });
        World.MakeCurrent();

        Ground = new GameObject("Ground") { Layer = CarConfig.DefaultPlaneLayer };
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var playObj = new GameObject("GamePlay");
        playObj.SetActive(false);
        Play = playObj.AddComponent<GamePlay>();
        GamePlay.Instance = Play;
        Play.GameState = GameState.Gaming;
        Play.CurrentLevel = 1;
        Play.IsStageReady = true;

        var helperObj = new GameObject("DriveHelper");
        Helper = helperObj.AddComponent<DriveHelper>();
        Play.DriveHelper = Helper;

        Throttle = new GameObject("Throttle").AddComponent<CarControllerButton>();
        Brake = new GameObject("Brake").AddComponent<CarControllerButton>();
        Wheel = new GameObject("Wheel").AddComponent<UISteeringWheel>();
    }

    /// <summary>A car from its template at a pose, wired to this world's controls, after its first frame.</summary>
    public CarController SpawnCar(string name = "Hatchback", Vector3? position = null, float yaw = 0f, bool settle = true)
    {
        World.MakeCurrent();
        var template = Resources.Load<GameObject>(CarTemplates.Folder + name);
        Assert.NotNull(template);
        CarController car;
        using (World.BeginBuild())
        {
            var go = EngineObject.Instantiate(template!, position ?? new Vector3(0f, 0.05f, 0f), Quat.Euler(0f, yaw, 0f));
            car = go.GetComponent<CarController>()!;
            car.BrakeButton = Brake;
            car.ThrottleButton = Throttle;
            car.SteeringWheel = Wheel;
        }
        Play.Car = car;
        Host.Step();
        if (settle) Host.RunSeconds(1f);
        return car;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunSeconds(float s) => Host.RunSeconds(s);

    /// <summary>A solid wall (not ground) the car can hit.</summary>
    public GameObject Wall(Vector3 position, Vector3 size)
    {
        World.MakeCurrent();
        var go = new GameObject("Wall");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
