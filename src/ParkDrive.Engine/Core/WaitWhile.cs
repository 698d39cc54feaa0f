namespace ParkDrive.Engine;

/// <summary>Resumes on the first frame where the predicate no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;
}
