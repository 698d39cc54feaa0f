using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Vehicle;
using GGame.Levels;
using GGame.Play;
using GGame.Shop;
using GGame.UI;
using GGame.Vehicle;

namespace GGame.Scenes;

/// <summary>
/// The main scene: the gameplay controller, the UI root, sound, ads, analytics, vibration, the cameras and the
/// vehicle kit's canvas. Every long-lived object of the game is made here, as a scene editor would lay it out.
/// </summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        // Services first: the controller reads the profile, the ads and the sound switch when it wakes.
        MainServices.Build();

        var gpObj = new GameObject("GamePlay");
        var gp = gpObj.AddComponent<GamePlay>();
        gp.ImpulseSource = gpObj.AddComponent<CameraImpulseSource>();
        gp.ShopCars = ShopCars.FromContent();
        gp.ShopControls = ShopControls.FromContent();
        gp.CarConfig = CarConfig.Load();
        gp.GameConfig = GameConfig.Load();
        gp.CarConfig.PlaneLayer = GameLayers.Ground;

        var helper = new GameObject("DriveHelper");
        gp.DriveHelper = helper.AddComponent<DriveHelper>();

        BuildCameras(gp);

        var resultFx = new GameObject("ResultParticle");
        resultFx.Transform.Position = new Vector3(0f, 2f, 0f);
        gp.ResultParticle = resultFx.AddComponent<ParticleEffect>();
        Effects.ConfigureConfetti(gp.ResultParticle);
        var cheer = new GameObject("Cheer", resultFx.Transform);
        var cheerSource = cheer.AddComponent<AudioSource>();
        cheerSource.PlayOnAwake = false;
        cheerSource.Clip = Resources.Load<AudioClip>("AudioClip/level_complete");

        gp.VehicleKitCanvas = BuildVehicleKitCanvas();

        UIRootBuilder.BuildUIRoot(null);
        _ = scene;
    }

    static void BuildCameras(GamePlay gp)
    {
        var camObj = new GameObject("GameCamera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.AddComponent<CameraBrain>().DefaultBlend = 0.6f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<AutoTransparentMgr>();
        // A moving trigger needs a body, or it would never meet the static obstacles.
        camObj.AddComponent<Rigidbody>().IsKinematic = true;
        camObj.AddComponent<CameraViewVolume>();
        gp.GameCamera = cam;

        // The normal driving view rides the follow rig.
        var rig = new GameObject("SmoothFollowRig");
        var follow = rig.AddComponent<SmoothFollow>();
        // High and behind, looking a little past the car: the car stands in the free middle of the screen between
        // the top bar and the controls, with about 25 m of road ahead in view. In reverse the rig swings round to
        // look over the car at where it is backing.
        follow.distance = 11f;
        follow.height = 7.5f;
        follow.PitchOffset = 5f;
        follow.LookWhereReversing = true;
        follow.StayOutOfSolids = true;
        gp.SmoothFollowCamera = follow;
        var defaultCam = rig.AddComponent<VirtualCamera>();
        defaultCam.Priority = 0;
        defaultCam.FieldOfView = 55f;
        gp.DefaultCam = defaultCam;

        var idle = new GameObject("CM IdleCam");
        var free = idle.AddComponent<FreeLookCamera>();
        free.Radius = 8f;
        free.Height = 3.5f;
        free.XAxis.MaxSpeed = 12f;
        free.LookAtOffset = new Vector3(0f, 0.6f, 0f);
        free.Priority = 0;
        gp.IdleCam = free;

        var start = new GameObject("CM StartCam");
        var startRig = start.AddComponent<SmoothFollow>();
        startRig.distance = 6f;
        startRig.height = 3f;
        var startCam = start.AddComponent<VirtualCamera>();
        startCam.Priority = 0;
        startCam.FieldOfView = 55f;
        gp.StartCam = startCam;

        // The swing round the parked car before the coin reward.
        var win = new GameObject("CM WinCam");
        gp.WinSwingRig = win.AddComponent<WinSwing>();
        var winCam = win.AddComponent<VirtualCamera>();
        winCam.Priority = 0;
        winCam.FieldOfView = 55f;
        gp.WinCam = winCam;

        var anchor = new GameObject("GarageCamAnchor");
        var bind = anchor.AddComponent<TransformBind>();
        bind.Rotate = new Vector3(0f, 150f, 0f);
        gp.GarageCamTrans = bind;
        var garage = new GameObject("CM GarageCam", anchor.Transform);
        garage.Transform.LocalPosition = new Vector3(0f, 2.6f, -11f);
        var garageCam = garage.AddComponent<VirtualCamera>();
        garageCam.Priority = 0;
        garageCam.LookAt = anchor.Transform;
        // Looking below the car puts it in the open view above the shop panel.
        garageCam.LookAtOffset = new Vector3(0f, -1.8f, 0f);
        gp.GarageCam = garageCam;
    }

    /// <summary>The vehicle kit's own on-screen canvas; the game keeps all of it hidden.</summary>
    static GameObject BuildVehicleKitCanvas() => VehicleKitCanvas.Create().GameObject;
}
