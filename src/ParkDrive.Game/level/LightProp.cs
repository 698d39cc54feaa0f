using ParkDrive.Engine;
using ParkDrive.Engine.Physics;

namespace GGame.Levels;

/// <summary>
/// A light loose piece (cone, barrel, road barrier) that the car knocks over and pushes aside instead of being held
/// by it. A hit costs a heart by the car's usual hit rules; while the piece is still tumbling or being pushed from
/// that hit, its further touches cost nothing, so one knock is one heart. Once it has come to rest a new hit counts.
/// </summary>
public sealed class LightProp : Behaviour
{
    /// <summary>Speed (m/s) under which a knocked piece counts as at rest again.</summary>
    public const float RestSpeed = 0.25f;

    Rigidbody? m_body;
    bool m_counted;

    /// <summary>The piece cost a heart and has not come to rest since.</summary>
    public bool Counted => m_counted;

    protected override void Awake() => m_body = GetComponent<Rigidbody>();

    /// <summary>The car's hit on this piece cost a heart.</summary>
    public void MarkCounted() => m_counted = true;

    protected override void FixedUpdate()
    {
        if (!m_counted || m_body is null) return;
        if (m_body.IsSleeping || (m_body.Velocity.LengthSquared() < RestSpeed * RestSpeed && m_body.AngularVelocity.LengthSquared() < 1f))
            m_counted = false;
    }

    /// <summary>Makes <paramref name="go"/> (which carries the piece's colliders) a light body of <paramref name="mass"/> kg.</summary>
    public static LightProp Make(GameObject go, float mass)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0.2f;
        rb.AngularDrag = 0.6f;
        rb.Friction = 0.6f;
        rb.CanSleep = true;
        return go.AddComponent<LightProp>();
    }
}
