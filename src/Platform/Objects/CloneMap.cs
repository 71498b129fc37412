namespace BattleKit.Platform;

/// <summary>Originals to copies during one Instantiate; references inside the copied tree follow the copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree, else the original.</summary>
    public T Map<T>(T original) where T : class =>
        _map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal void Add(object original, object copy) => _map[original] = copy;
}
