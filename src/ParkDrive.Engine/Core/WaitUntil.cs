namespace ParkDrive.Engine;

/// <summary>Resumes on the first frame (checked once per frame) where the predicate holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
}
