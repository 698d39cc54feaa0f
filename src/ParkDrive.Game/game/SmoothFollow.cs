using ParkDrive.Engine;

namespace GGame;

/// <summary>Follow rig: trails the target at a distance and height, easing its heading and height.</summary>
public sealed class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool DontFollowOnDead = true;

    protected override void LateUpdate()
    {
        var play = GamePlay.Instance;
        if (play is null || !play.Car) return;
        if (DontFollowOnDead && play.Car!.IsFallDead) return;
        if (!target) return;

        float wantedYaw = target!.Rotation.Yaw();
        float wantedHeight = target.Position.Y + height;
        float yaw = Transform.Rotation.Yaw();
        float h = Transform.Position.Y;
        float dt = Time.DeltaTime;
        yaw = Mathf.LerpAngle(yaw, wantedYaw, rotationDamping * dt);
        h = Mathf.Lerp(h, wantedHeight, heightDamping * dt);
        Place(yaw, h);
    }

    /// <summary>Puts the rig behind the target at once, without easing.</summary>
    public void ResetCamera()
    {
        if (!target) return;
        Place(target!.Rotation.Yaw(), target.Position.Y + height);
    }

    void Place(float yaw, float h)
    {
        Vector3 back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * distance;
        Vector3 p = target!.Position - back;
        p.Y = h;
        Transform.Position = p;
        Transform.LookAt(target.Position);
    }
}
