// TEMPORARY: stand-ins for subsystems that have not landed yet; each block goes when its owner's code arrives.
using ParkDrive.Engine;

namespace ParkDrive.Engine
{
    public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
    public class BoxCollider : Collider
    {
        public Vector3 Center;
        public Vector3 Size = Vector3.One;
        public Vector3 ClosestPoint(Vector3 p)
        {
            var local = Transform.InverseTransformPoint(p) - Center;
            var h = Size * 0.5f;
            local = Vector3.Clamp(local, -h, h);
            return Transform.TransformPoint(local + Center);
        }
    }
    public class WheelCollider : Collider { public float Radius = 0.35f; public float SuspensionDistance = 0.2f; }
    public class Rigidbody : Behaviour
    {
        public Vector3 Velocity, AngularVelocity;
        public bool UseGravity = true, IsKinematic;
        public float Mass = 1f;
        public void AddForce(Vector3 f, ForceMode mode) { }
    }
    public static class ColliderStubExt
    {
        public static Vector3 ClosestPoint(this Collider c, Vector3 p) => c is BoxCollider b ? b.ClosestPoint(p) : p;
    }
    public sealed class AnimatorState
    {
        public string Name; public float Length;
        public AnimatorState(string name, float length) { Name = name; Length = length; }
        public AnimatorState Rotate(Transform t, Vector3 from, Vector3 to) => this;
    }
    public sealed class Animator : Behaviour
    {
        public void AddState(AnimatorState s) { }
        public void Play(string state, int layer, float normalizedTime) { }
        public void SetBool(string name, bool v) { }
        public void Update(float dt) { }
    }
    public struct Tween { }
    public struct Sequence { public void Kill() { } public Sequence Append(Tween t) => this; }
    public static class Tweens
    {
        public static Sequence Sequence() => default;
        public static void Kill(object target) { }
        public static Tween DOColor(this Material m, Color c, float d) => default;
    }
}

namespace GGame
{
    public delegate void AdCallback(bool isReqSucc, bool isRewarded, AdShow? ad);
    public class AdShow { }
    public sealed class Ads : Behaviour
    {
        public static Ads? Instance;
        public bool CanPlayInterstitial(int level) => false;
        public void ShowInterstitial(AdCallback cb) { }
        public void PlayedInterstitialAds(int level) { }
    }
    public sealed class AudioManager : Behaviour
    {
        public static AudioManager? Instance;
        public void PlaySound(string clip, float volume) { }
        public void PlaySound(string clip, Vector3 pos, float volume) { }
    }
    public static class Vibrator
    {
        public static void VibratorMedium() { }
        public static void VibrateDevice() { }
    }
}
