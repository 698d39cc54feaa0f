/*
 * Tests ints against two stored bounds; a Min above Max matches nothing.
 */
namespace GGame;

/// <summary>An inclusive int interval.</summary>
public struct IntRange
{
    public int Min;
    public int Max;

    public IntRange(int min, int max) { Min = min; Max = max; }

    public readonly bool In(int v) => Min <= v && v <= Max;
}
