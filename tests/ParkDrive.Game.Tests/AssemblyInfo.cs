// Each test runs its own worlds, and everything the game keeps belongs to a world: test classes run side by side.

namespace GameTests;

/// <summary>Tests that want the machine to themselves; xunit runs this collection alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Quiet
{
    public const string Name = "quiet machine";
}
