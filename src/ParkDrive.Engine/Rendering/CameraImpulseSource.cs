namespace ParkDrive.Engine.Rendering;

/// <summary>
/// Emits camera-shake impulses: a jolt along the velocity that rings for <see cref="Duration"/> seconds and
/// dies away to exactly nothing. Cameras within <see cref="ImpactRadius"/> feel it fully, further ones less.
/// </summary>
public sealed class CameraImpulseSource : Behaviour
{
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;
    public float Duration = 0.45f;
    public float ImpactRadius = 100f;
    public Vector3 DefaultVelocity = new(0f, -1f, 0f);

    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, DefaultVelocity);
    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity)
    {
        if (!GameObject.ActiveInHierarchy) return;
        CameraSystem.Current.Emit(position, velocity * AmplitudeGain, Duration, ImpactRadius, FrequencyGain);
    }
}
