using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using GGame.Levels;
using GGame.Vehicle;

namespace GGame.Play;

/// <summary>Follow rig: trails the target at a distance and height, easing its heading and height.</summary>
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool DontFollowOnDead = true;
    /// <summary>Degrees the view looks down past the target: the target then sits that much above the middle of the view.</summary>
    public float PitchOffset;
    /// <summary>While the car is in reverse the rig swings round to look over it toward where it is going.</summary>
    public bool LookWhereReversing;
    /// <summary>Keeps the rig out of solid pieces by pulling it in toward the target.</summary>
    public bool StayOutOfSolids;

    const float SolidMargin = 0.45f;
    readonly Collider[] m_overlap = new Collider[4];
    bool m_reversing;

    /// <summary>True while the view looks over the car toward where it reverses.</summary>
    public bool IsReverseView => m_reversing;

    protected override void LateUpdate()
    {
        var play = GamePlay.Instance;
        if (play is null || !play.Car) return;
        if (DontFollowOnDead && play.Car!.IsFallDead) return;
        if (!target) return;

        m_reversing = LookWhereReversing && play.Car!.Gear == Gear.R;
        float wantedYaw = target!.Rotation.Yaw() + (m_reversing ? 180f : 0f);
        float wantedHeight = target.Position.Y + height;
        float yaw = Transform.Rotation.Yaw();
        float h = Transform.Position.Y;
        float dt = Time.DeltaTime;
        yaw = Mathf.LerpAngle(yaw, wantedYaw, MathF.Min(1f, rotationDamping * dt));
        h = Mathf.Lerp(h, wantedHeight, MathF.Min(1f, heightDamping * dt));
        Place(yaw, h);
    }

    /// <summary>Puts the rig behind the target at once, without easing.</summary>
    public void ResetCamera()
    {
        if (!target) return;
        m_reversing = false;
        Place(target!.Rotation.Yaw(), target.Position.Y + height);
    }

    void Place(float yaw, float h)
    {
        Vector3 back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * distance;
        Vector3 p = target!.Position - back;
        p.Y = h;
        if (StayOutOfSolids) p = OutOfSolids(target.Position, p);
        Transform.Position = p;
        Transform.LookAt(target.Position);
        if (PitchOffset != 0f) Transform.Rotation = Transform.Rotation * Quat.Euler(PitchOffset, 0f, 0f);
    }

    // A rig that would stand inside a wall or a building comes forward along its line to the target until it is
    // clear, so the view never shows the inside of a piece.
    Vector3 OutOfSolids(Vector3 from, Vector3 to)
    {
        if (!InSolid(to)) return to;
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return to;
        d /= len;
        // Not closer than a few metres, where the car's own body begins.
        for (float s = len - 0.5f; s > 3f; s -= 0.5f)
            if (!InSolid(from + d * s)) return from + d * MathF.Max(3f, s - SolidMargin);
        return to;
    }

    bool InSolid(Vector3 p) => Physics.OverlapBoxNonAlloc(p, new Vector3(0.25f), m_overlap, Quaternion.Identity,
        ~(1 << GameLayers.Trigger | 1 << GameLayers.Coin), QueryTriggerInteraction.Ignore) > 0;
}
