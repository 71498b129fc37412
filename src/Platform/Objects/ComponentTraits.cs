/*
 * Finds by reflection which per-frame hooks a component type overrides and keeps the answer per
 * type, so Lifecycle.Track lists a component only for the passes it takes part in.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BattleKit.Platform;

/// <summary>Per-type facts found once by reflection: which hooks a component type overrides.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }

    private ComponentTraits(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
    }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup yields the most derived match, so an override inherited from an intermediate
        // class counts as well.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
