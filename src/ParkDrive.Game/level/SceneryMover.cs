using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>
/// Slides a decoration along its own forward at a steady speed and starts it again after a set distance, so a
/// train keeps passing the lot. Only looks: the moving parts carry no colliders.
/// </summary>
public sealed class SceneryMover : Behaviour
{
    public float Speed = 10f;
    public float Length = 200f;
    /// <summary>Distance already travelled at the start, so copies run out of step.</summary>
    public float Phase;

    Vector3 m_origin;
    Vector3 m_dir;
    float m_travel;

    protected override void Start()
    {
        m_origin = Transform.LocalPosition;
        m_dir = Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation);
        m_travel = Length > 0f ? Mathf.Repeat(Phase, Length) : 0f;
        Transform.LocalPosition = m_origin + m_dir * m_travel;
    }

    protected override void Update()
    {
        if (!(Length > 0f)) return;
        m_travel += Speed * Time.DeltaTime;
        if (m_travel >= Length || m_travel < 0f) m_travel = Mathf.Repeat(m_travel, Length);
        Transform.LocalPosition = m_origin + m_dir * m_travel;
    }
}
