/*
 * Shakes the camera by rewriting its local rotation each frame with a random yaw that fades out,
 * while an optional graphic flashes white. The public methods only set the shared amount and
 * duration and start ShakeCo if isRunning is false. A call during a shake therefore feeds the
 * running coroutine, which reads the same fields every frame.
 */
using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame.Vehicle;

/// <summary>An older camera shake that tips the camera about its vertical axis, with a white screen flash.</summary>
public partial class CameraShake : Behaviour
{
    public Graphic? Flash;
    public bool debugMode;
    public float shakeAmount;
    public float shakeDuration;
    public float shakePercentage;
    public float startAmount;
    public float startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;
    public float defaultShake;
    public float defaultDuration;
    public float cameraXRot;

    protected override void Start()
    {
        if (debugMode) ShakeCamera();
        defaultShake = shakeAmount;
        defaultDuration = shakeDuration;
        // Turns a 0 to 360 angle into a signed pitch, so 350 becomes -10; the shake holds the
        // camera at this pitch.
        float x = Transform.LocalRotation.ToEuler().X;
        cameraXRot = x > 180f ? x - 360f : x;
    }

    /// <summary>
    /// Clears what is left of a current shake first, so the adding overload ends up at exactly the
    /// defaults that Start captured.
    /// </summary>
    public void ShakeIt()
    {
        shakeAmount = 0f;
        shakeDuration = 0f;
        ShakeCamera(defaultShake, defaultDuration);
    }

    /// <summary>
    /// Adds to whatever remains, so 3 on top of a remaining 2 restarts the fade from 5. The flash
    /// is not replayed if a shake is already running.
    /// </summary>
    public void ShakeCamera(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(ShakeCo());
    }

    public void ShakeCamera()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartCoroutine(ShakeCo());
    }

    IEnumerator ShakeCo()
    {
        isRunning = true;
        if (Flash)
        {
            Flash!.GameObject.SetActive(true);
            Flash.Color = Color.White;
            // The fade takes 0.6 seconds, but the end of the shake also hides the flash, so
            // whichever comes first ends it.
            Flash.TweenColor(new Color(1f, 1f, 1f, 0.5f), 0.6f).OnComplete(HideFlash);
        }
        // The duration decays by a share per frame and is not a count of seconds: from 1, at 0.02
        // seconds a frame, it drops to 0.89 and passes 0.01 after about 0.8 seconds. The threshold
        // is needed because such a decay only approaches zero.
        while (shakeDuration > 0.01f)
        {
            // The yaw lies within plus or minus shakeAmount degrees.
            float y = Rng.InsideUnitSphere.Y * shakeAmount;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            shakeDuration = Mathf.Lerp(shakeDuration, 0f, Time.DeltaTime * 5.5f);
            Quaternion target = Quat.Euler(cameraXRot, y, 0f);
            Transform.LocalRotation = smooth
                ? Quaternion.Slerp(Transform.LocalRotation, target, Mathf.Clamp01(Time.DeltaTime * smoothAmount))
                : target;
            yield return null;
        }
        HideFlash();
        isRunning = false;
    }

    void HideFlash()
    {
        if (Flash) Flash!.GameObject.SetActive(false);
    }
}
