/*
 * Turns the body's built-in gravity off once in Start, then applies globalGravity times
 * gravityScale along world Y at each physics step.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;

namespace GGame.Levels;

/// <summary>Replaces the engine's gravity on one body with a scaled one.</summary>
public sealed class CustomGravity : Behaviour
{
    public Rigidbody? TargetBody;
    public float gravityScale = 1f;
    public float globalGravity = -9.81f;

    protected override void Start()
    {
        TargetBody ??= GetComponent<Rigidbody>();
        if (TargetBody is not null) TargetBody.UseGravity = false;
    }

    protected override void FixedUpdate()
    {
        if (TargetBody is null) return;
        // Acceleration mode leaves mass out of it: a scale of 2 gives -19.62 whatever the body
        // weighs.
        TargetBody.AddForce(new Vector3(0f, globalGravity * gravityScale, 0f), ForceMode.Acceleration);
    }
}
