namespace Lifeline.Engine.Cloning;

/// <summary>Maps the objects and components of an original hierarchy to their copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> if it lies inside the copied hierarchy, else the original.</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    public object? RemapObject(object? value) =>
        value is EngineObject e && _map.TryGetValue(e, out var copy) ? copy : value;
}
