/*
 * Switches the view between the idle, start, default, garage and win rigs by priority: SetLive
 * raises one to LivePriority and drops the others to 0. The Set…Camera methods go through it and
 * also keep m_isIdleCamera, which UpdateIdleOrbit turns into orbit input. The start view hands
 * over to the default one after a delay. PointCamerasAtCar ties the rigs to the current Car, so it
 * has to run again when that car is replaced.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Levels;

namespace GGame.Play;

// The four virtual cameras, the follow rigs and the shake.
public sealed partial class GamePlay
{
    public Camera? GameCamera;
    public CameraImpulseSource? ImpulseSource;
    public FreeLookCamera? IdleCam;
    public VirtualCamera? StartCam;
    public VirtualCamera? DefaultCam;
    public VirtualCamera? GarageCam;
    public TransformBind? GarageCamTrans;

    const int LivePriority = 10;

    /// <summary>
    /// Passing null, or a rig that was never assigned, drops the others to 0, and LiveCameraName
    /// then returns an empty string.
    /// </summary>
    void SetLive(VirtualCamera? live)
    {
        if (IdleCam) IdleCam!.Priority = IdleCam == live ? LivePriority : 0;
        if (StartCam) StartCam!.Priority = StartCam == live ? LivePriority : 0;
        if (DefaultCam) DefaultCam!.Priority = DefaultCam == live ? LivePriority : 0;
        if (GarageCam) GarageCam!.Priority = GarageCam == live ? LivePriority : 0;
        if (WinCam) WinCam!.Priority = WinCam == live ? LivePriority : 0;
    }

    public void SetIdleCamera()
    {
        SetLive(IdleCam);
        m_isIdleCamera = true;
    }

    // Made when the controller wakes: the start tap plans the switch mid-drive.
    Action? m_setNormalCamera;

    public void SetStartCamera()
    {
        SetLive(StartCam);
        m_isIdleCamera = false;
        // The start view is temporary: SetNormalCamera runs StartCameraDura later. The ??= covers
        // a call made before the delegate exists.
        Invoke(nameof(SetNormalCamera), m_setNormalCamera ??= SetNormalCamera, StartCameraDura);
    }

    public void SetNormalCamera()
    {
        SetLive(DefaultCam);
        m_isIdleCamera = false;
    }

    public void SetGarageCamera()
    {
        SetLive(GarageCam);
        m_isIdleCamera = false;
    }

    /// <summary>The name of the virtual camera that is live now (trace, tests).</summary>
    public string LiveCameraName
    {
        // Read back from the priorities, not from a stored name, so it also reports the win camera
        // that Celebrate sets.
        get
        {
            if (IdleCam && IdleCam!.Priority == LivePriority) return "Idle";
            if (StartCam && StartCam!.Priority == LivePriority) return "Start";
            if (DefaultCam && DefaultCam!.Priority == LivePriority) return "Default";
            if (GarageCam && GarageCam!.Priority == LivePriority) return "Garage";
            if (WinCam && WinCam!.Priority == LivePriority) return "Win";
            return "";
        }
    }

    void UpdateIdleOrbit()
    {
        // Writing 0 outside the idle view matters, as the axis would otherwise keep its last input
        // of 1.
        if (IdleCam) IdleCam!.XAxis.InputAxisValue = m_isIdleCamera ? 1f : 0f;
    }

    public void Shake(Vector3 position, Vector3 direction)
    {
        if (!ImpulseSource) return;
        // Only the direction counts, not its length: (0, 0, 2) with a ShakeForce of 5 gives (0, 0,
        // 5). A near-zero vector becomes zero, since normalising it could give NaN.
        Vector3 dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
        ImpulseSource!.GenerateImpulseAt(position, dir * GameConfig.ShakeForce);
    }

    /// <summary>Without a place and direction there is nothing to shake.</summary>
    public void Shake() { }

    void PointCamerasAtCar()
    {
        var car = Car;
        if (!car) return;
        if (SmoothFollowCamera)
        {
            // The target is set before ResetCamera, so the reset works from the new car. A car
            // without its own camera target is followed by its transform.
            SmoothFollowCamera.target = car!.CameraTarget ?? car.Transform;
            SmoothFollowCamera.ResetCamera();
        }
        var startRig = StartCam ? StartCam!.GetComponent<SmoothFollow>() : null;
        if (startRig)
        {
            startRig!.target = car!.CameraTargetStart ?? car.Transform;
            startRig.ResetCamera();
        }
        if (IdleCam)
        {
            IdleCam!.Follow = car!.Transform;
            IdleCam.LookAt = car.CameraTarget ?? car.Transform;
        }
        if (GarageCamTrans)
        {
            GarageCamTrans!.Target = car!.Transform;
            GarageCamTrans.m_follow = false;
        }
    }

    static AutoTransparentMgr? AutoTransparentMgrOf(Camera? cam) => cam ? cam!.GetComponent<AutoTransparentMgr>() : null;
}
