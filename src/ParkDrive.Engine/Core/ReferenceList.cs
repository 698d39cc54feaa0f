namespace ParkDrive.Engine;

/// <summary>
/// Finds and removes list entries by reference. The list's own search goes through the type's default equality
/// comparer, which the runtime makes (allocates) the first time each element type is searched; the engine's
/// registries hold objects that are equal only to themselves, so a reference loop finds the same entry and never
/// allocates, also the first time a piece is switched off mid-drive.
/// </summary>
public static class ReferenceList
{
    public static int IndexOfReference<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static int LastIndexOfReference<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool ContainsReference<T>(this List<T> list, T item) where T : class => list.IndexOfReference(item) >= 0;

    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfReference(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
