/*
 * Copies object trees in two passes over the originals. CloneShell first builds the new objects,
 * transforms and components and records each original with its copy in the CloneMap; CopyMembers
 * then walks the originals again and fills the copies' data through CopyValue. The order matters,
 * because a reference to an object later in the tree can only be redirected once that object's
 * copy is in the map. The result is neither adopted by a scene nor woken: Runtime does that
 * afterwards with Adopt and Lifecycle.RefreshActive.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BattleKit.Platform;

/// <summary>
/// Deep copy of an object tree for Instantiate: new objects and components, data members copied, references
/// into the copied tree redirected to the copies, lists and plain [Serializable] records copied, other
/// references (resources, outside objects) shared.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copyable fields per [Serializable] type, so reflection over a type is not repeated for each
    /// record. It is static and shared by all runtimes, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();

    public static GameObject CloneTree(Runtime runtime, GameObject original, CloneMap map, GameObjectMode mode = GameObjectMode.Detached)
    {
        var copy = CloneShell(runtime, original, map, mode);
        CopyMembers(original, map);
        return copy;
    }

    /// <summary>Copies of several roots that refer to each other (the roots of a scene) share one map.</summary>
    public static List<GameObject> CloneTrees(Runtime runtime, IReadOnlyList<GameObject> originals, CloneMap map)
    {
        var copies = new List<GameObject>(originals.Count);
        foreach (var original in originals)
        {
            copies.Add(CloneShell(runtime, original, map, GameObjectMode.Detached));
        }
        // A separate loop, since all shells must exist before any member is copied: if a component
        // under root A refers to root B, the map has no entry for B until B's shell is built.
        foreach (var original in originals)
        {
            CopyMembers(original, map);
        }
        return copies;
    }

    private static GameObject CloneShell(Runtime runtime, GameObject original, CloneMap map, GameObjectMode mode)
    {
        var copy = new GameObject(runtime, original.Name, mode)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copy._activeSelf = original._activeSelf;
        map.Add(original, copy);
        // The new GameObject already has its own Transform, so the pair is mapped here and the
        // component loop below skips transforms.
        map.Add(original.Transform, copy.Transform);
        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalScale = t.LocalScale;
        copy.Transform.LocalAngle = t.LocalAngle;
        foreach (var c in original._components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // Accepts a non-public parameterless constructor; a component type with no
            // parameterless constructor at all makes this throw.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            copy.AttachDetached(cc);
            map.Add(c, cc);
        }
        foreach (var child in t._children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }
            var childCopy = CloneShell(runtime, child.GameObject, map, mode);
            // Both sides of the link are set by hand and must agree. Adding in the order of the
            // original's children keeps the sibling order.
            childCopy.Transform._parent = copy.Transform;
            copy.Transform._children.Add(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Must skip exactly what CloneShell skipped, since the lookup of each component's copy relies
    /// on the entry made there.
    /// </summary>
    private static void CopyMembers(GameObject original, CloneMap map)
    {
        foreach (var c in original._components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var cc = map.Map(c);
            foreach (var member in SceneMembers.Of(c.GetType()).All)
            {
                if (typeof(Delegate).IsAssignableFrom(member.Type))
                {
                    continue; // handlers bound to the original must not fire for the copy
                }
                var value = member.Get(c);
                member.Set(cc, CopyValue(value, map));
            }
            // Runs when this component's own members are filled; components further on in the
            // walk, and those of child objects, may still hold their initial values.
            cc.OnCloned(c, map);
        }
        foreach (var child in original.Transform._children)
        {
            if (!child.IsDestroyed)
            {
                CopyMembers(child.GameObject, map);
            }
        }
    }

    public static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            // Scene objects are only looked up in the map, never copied as data, so this case has
            // to come before the record handling below.
            case RuntimeObject ro:
                return map.Map(ro);
            case string:
                return value;
        }
        var type = value.GetType();
        // A struct is returned whole and its fields are not visited. Delegates met inside lists or
        // records are shared, unlike delegate members of a component, which CopyMembers skips.
        if (type.IsValueType || typeof(Delegate).IsAssignableFrom(type))
        {
            return value;
        }
        // A list held by two members is copied once and both copies share the result. Cycles end
        // here too, because each branch below adds its copy to the map before filling it.
        if (map._map.TryGetValue(value, out var done))
        {
            return done;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map.Add(value, copy);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            // The count is passed as the initial capacity: for three items the new list starts
            // empty with room for three, and the loop adds them.
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map.Add(value, copy);
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, map));
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map.Add(value, copy);
            foreach (DictionaryEntry e in source)
            {
                // Keys are passed on unchanged; only the values go through CopyValue.
                copy.Add(e.Key, CopyValue(e.Value, map));
            }
            return copy;
        }
        // The attribute must be on the class itself, not on a base class. Without it, or without a
        // parameterless constructor, the instance is shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map.Add(value, copy);
            foreach (var f in RecordFields.GetOrAdd(type, static t => AllFields(t)))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
            return copy;
        }
        return value; // resources and services are shared
    }

    /// <summary>
    /// Climbs the base types one by one because GetFields on a derived type does not return private
    /// fields of its bases. Readonly and [NonSerialized] fields are left out, so in a copied record
    /// they keep what its constructor gave them.
    /// </summary>
    private static FieldInfo[] AllFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    result.Add(f);
                }
            }
        }
        return [.. result];
    }
}
