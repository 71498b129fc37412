/*
 * Works out by reflection which fields and properties of a component type count as data, and wraps
 * each in a SceneMember that reads and writes both kinds alike. SceneMembers.Of is the way in: it
 * builds the table for a type on first use and then serves it from a static cache. ObjectCloner
 * runs through All to copy values, while Find serves lookups by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BattleKit.Platform;

/// <summary>A data member of a component that scene data sets by name and Instantiate copies.</summary>
public sealed class SceneMember
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; Get and Set rely on
    /// that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SceneMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

/// <summary>The data members of a component type: public fields and settable properties, plus [SceneField] ones.</summary>
public sealed class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, SceneMembers> Cache = new();
    private readonly Dictionary<string, SceneMember> _byName;

    private SceneMembers(Type type)
    {
        var list = new List<SceneMember>();
        // The walk goes from the derived type to its bases, so the first member of a name wins: if
        // a class and its base both declare Speed, only the derived one is listed. This also keeps
        // ToDictionary below from throwing on a duplicate name.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Stops before Component, so its own members are not listed; ObjectCloner copies Enabled
        // itself.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSceneFieldAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if ((f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) && seen.Add(f.Name))
                {
                    list.Add(new SceneMember(f));
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSceneFieldAttribute)) || p.GetMethod is null || p.SetMethod is null)
                {
                    continue;
                }
                // Both accessors must be public: a property with a public getter and private
                // setter is left out unless it carries [SceneField].
                var isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if ((isPublic || p.IsDefined(typeof(SceneFieldAttribute))) && seen.Add(p.Name))
                {
                    list.Add(new SceneMember(p));
                }
            }
        }
        All = [.. list];
        _byName = list.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<SceneMember> All { get; }

    /// <summary>
    /// Names are case-sensitive; an unknown name gives null.
    /// </summary>
    public SceneMember? Find(string name) => _byName.GetValueOrDefault(name);

    public static SceneMembers Of(Type type) => Cache.GetOrAdd(type, static t => new SceneMembers(t));
}
