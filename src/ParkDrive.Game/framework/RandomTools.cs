using ParkDrive.Engine;

namespace GGame;

/// <summary>
/// Random picks. They draw from the world's shared generator, so a run started with the same seed picks
/// the same spawn points and rewards (replays and traces depend on it).
/// </summary>
public static class RandomTools
{
    public static RandomSource Rand => EngineWorld.Current.Random;

    public static T PickRandomOne<T>(IList<T> list) => list[Rand.Range(0, list.Count)];

    public static T PickRandomOne<T>(T[] array) => array[Rand.Range(0, array.Length)];

    /// <summary>Picks by weight: a weight of 0 is never picked while a positive one exists.</summary>
    public static T PickRandomOne<T>(IList<T> list, IList<int> weights)
    {
        int index = PickWeightedIndex(weights);
        if (index > list.Count - 1) index = list.Count - 1;
        return list[index];
    }

    public static int PickWeightedIndex(IList<int> weights)
    {
        int sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += weights[i];
        int r = Rand.Range(1, sum + 1); // in [1, sum]
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] >= r) return i;
            r -= weights[i];
        }
        return 0;
    }

    public static int PickRandomIndex(int count) => Rand.Range(0, count);
}
