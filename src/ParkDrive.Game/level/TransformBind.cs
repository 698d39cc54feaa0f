using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>Keeps an object at an offset from a target, in the target's frame, while following is on.</summary>
public sealed class TransformBind : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;
    public Vector3 Rotate;
    public bool m_follow;

    public void SetFollow(bool follow) => m_follow = follow;

    protected override void Update()
    {
        if (!m_follow || Target is null || !Target) return;
        Transform.SetPositionAndRotation(Target.TransformPoint(Offset), Target.Rotation * Quat.Euler(Rotate));
    }
}
