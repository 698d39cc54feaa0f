using ParkDrive.Engine;

namespace GGame.Play;

/// <summary>
/// The short camera swing round the parked car: it starts where the driving view stands, circles the car while
/// coming down and in a little, and keeps looking at the car.
/// </summary>
public sealed class WinSwing : Behaviour
{
    public Transform? Target;
    /// <summary>Degrees per second round the car.</summary>
    public float Speed = 55f;
    public float EndDistance = 8f, EndHeight = 3.6f;
    /// <summary>Seconds to come down to the end distance and height.</summary>
    public float Settle = 1.2f;

    float m_yaw, m_distance, m_height, m_elapsed;
    float m_startDistance, m_startHeight;

    /// <summary>Starts the swing from <paramref name="from"/> (the camera's current place).</summary>
    public void Begin(Transform target, Vector3 from)
    {
        Target = target;
        Vector3 d = from - target.Position;
        m_yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        m_startDistance = MathF.Max(3f, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        m_startHeight = d.Y;
        m_elapsed = 0f;
        Place();
    }

    protected override void LateUpdate()
    {
        if (!Target) return;
        float dt = Time.DeltaTime;
        m_elapsed += dt;
        m_yaw += Speed * dt;
        Place();
    }

    void Place()
    {
        float u = Settle <= 0f ? 1f : Mathf.Clamp01(m_elapsed / Settle);
        u = u * u * (3f - 2f * u);
        m_distance = Mathf.Lerp(m_startDistance, EndDistance, u);
        m_height = Mathf.Lerp(m_startHeight, EndHeight, u);
        float r = m_yaw * Mathf.Deg2Rad;
        Vector3 c = Target!.Position;
        Transform.Position = c + new Vector3(MathF.Sin(r) * m_distance, m_height, MathF.Cos(r) * m_distance);
        Transform.LookAt(c + new Vector3(0f, 0.6f, 0f));
    }
}
