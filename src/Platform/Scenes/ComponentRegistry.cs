using System.Reflection;

namespace BattleKit.Platform;

/// <summary>
/// Component types by the names scene and template documents use: the simple class name, and the full name.
/// Platform types are known from the start; other assemblies register theirs (RegisterAssembly).
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that documents can add.", nameof(type));
        }
        if (name is not null)
        {
            Add(name, type);
            return;
        }
        Add(type.Name, type);
        if (type.FullName is { } full && full != type.Name)
        {
            Add(full, type);
        }
    }

    public void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Registers every concrete component type of an assembly (once).</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly))
        {
            return;
        }
        foreach (var type in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform) && !type.IsGenericTypeDefinition
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }
    }

    private void Add(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            _byName[name] = list = [];
        }
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    /// <summary>The type registered under a name; null when unknown; an error message when the name is ambiguous.</summary>
    public Type? Find(string name, out string? ambiguity)
    {
        ambiguity = null;
        if (!_byName.TryGetValue(name, out var list))
        {
            return null;
        }
        if (list.Count > 1)
        {
            ambiguity = $"component type \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        return list[0];
    }
}
