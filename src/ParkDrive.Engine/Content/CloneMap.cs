namespace ParkDrive.Engine.Content;

/// <summary>Maps objects of a template to their copies during one instantiation.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> m_map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree; otherwise the original.</summary>
    public T Map<T>(T original) where T : EngineObject
        => original is not null && m_map.TryGetValue(original, out var copy) ? (T)copy : original!;
}
