namespace ParkDrive.Engine;

/// <summary>
/// Waits the given seconds of scaled time, like <see cref="WaitForSeconds"/>, but is one object a routine keeps and
/// sets again before each yield (<c>yield return m_wait.For(seconds)</c>), so a routine that waits in a loop or at
/// random lengths allocates nothing. The length is read when the routine yields it.
/// </summary>
public sealed class WaitForSecondsAgain : YieldInstruction
{
    public float Seconds { get; private set; }

    /// <summary>Sets the length of the next wait and hands the wait back to be yielded.</summary>
    public WaitForSecondsAgain For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}
