namespace GGame.Replay;

/// <summary>One sample of the car's pose, every few fixed steps (the ghost car follows these).</summary>
public readonly record struct ReplayPose(int Step, Vector3 Position, Quaternion Rotation);
