/*
 * Converts parsed YAML nodes into .NET values, steered by the type of the member that will receive
 * them. The general Read tries its cases in a fixed order (links, null, registered readers, then
 * the built-in kinds) and the first match decides. Arrays, lists, dictionaries and records call
 * Read again for their parts, extending the name as they go, so an error deep inside reads like
 * "waves[2].delay". Links to objects are looked up in Ids, which the scene reader supplies once
 * its objects exist. Bad text, unknown names and unsupported types end in an AssetException
 * carrying the file and the node's line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace BattleKit.Platform;

/// <summary>Turns a YAML value into a value of a member's type; references and resources included.</summary>
internal sealed class DocumentValues(Runtime runtime, string file)
{
    /// <summary>
    /// Empty until the reader assigns its table, so a ref read while objects are still being built
    /// fails as an unknown reference.
    /// </summary>
    public Dictionary<string, GameObject> Ids { get; set; } = [];

    public T? Read<T>(YamlNode node, string name) => (T?)Read(node, typeof(T), name);

    /// <summary>
    /// The name only feeds error messages, except that VectorValue compares it with "scale".
    /// </summary>
    public object? Read(YamlNode node, Type type, string name)
    {
        // This comes before any look at the target type, so a record or dictionary whose sole
        // entry is keyed "ref" or "resource" is taken as a link. With a second entry it is an
        // ordinary mapping again.
        if (node is YamlMappingNode map && map.Children.Count == 1 && map.Children.First().Key is YamlScalarNode { Value: "ref" or "resource" } key)
        {
            var target = map.Children.First().Value as YamlScalarNode ?? throw Fail(node, $"\"{key.Value}\" of {name} must be a text");
            return key.Value == "ref" ? Reference(target, type, name) : Resource(target, type, name);
        }
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is accepted only where the type can hold it: "~" gives null for a string or an
        // int?, but for an int it goes on to the parsers below.
        if (node is YamlScalarNode scalar && IsNull(scalar) && (!type.IsValueType || underlying is not null))
        {
            return null;
        }
        type = underlying ?? type;
        // Null has already been dealt with, so anything arriving here is an object written inline,
        // which is refused.
        if (typeof(RuntimeObject).IsAssignableFrom(type))
        {
            throw Fail(node, $"{name} takes an object: write {{ ref: id }} or {{ resource: path }}");
        }
        // Asked before the built-in kinds, so a reader registered for an enum or vector type takes
        // precedence over the code below.
        var custom = runtime.ValueReaders.FindScalar(type);
        if (custom is not null)
        {
            var text = Text(node, name);
            try
            {
                return custom(text);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or OverflowException)
            {
                throw Fail(node, $"\"{text}\" is not a {type.Name} for {name}: {ex.Message}");
            }
        }
        if (type == typeof(string))
        {
            return Text(node, name);
        }
        if (type.IsEnum)
        {
            var text = Text(node, name);
            // Names must match in case. A list such as "A, B" combines into a value that may not
            // be a defined member, and a whole number is taken as it stands, so both are let past
            // IsDefined.
            if (Enum.TryParse(type, text, ignoreCase: false, out var value) && (Enum.IsDefined(type, value) || text.Contains(',') || long.TryParse(text, out _)))
            {
                return value;
            }
            throw Fail(node, $"\"{text}\" is not a {type.Name} for {name}");
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Primitive(node, type, name);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            return VectorValue(node, type, name);
        }
        if (type.IsArray)
        {
            var items = Items(node, name);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(Read(items[i], element, $"{name}[{i}]"), i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(node, name);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(Read(items[i], element, $"{name}[{i}]"));
            }
            return list;
        }
        // Only string keys are supported; a dictionary with another key type falls through to the
        // cases below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var mapping = node as YamlMappingNode ?? throw Fail(node, $"{name} must be a mapping");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[1];
            foreach (var (k, v) in mapping.Children)
            {
                var keyText = Text(k, name);
                dict[keyText] = Read(v, element, $"{name}.{keyText}");
            }
            return dict;
        }
        if (node is YamlMappingNode record && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !type.IsAbstract)
        {
            // Held as object so that a struct stays in one box which member.Set fills; a typed
            // local would be copied on each call and lose the writes. Members the document leaves
            // out keep the values they have after construction.
            object value = Activator.CreateInstance(type)!;
            var members = SceneMembers.Of(type);
            foreach (var (k, v) in record.Children)
            {
                var memberName = Text(k, name);
                var member = members.Find(memberName) ?? throw Fail(k, $"{type.Name} has no field \"{memberName}\"");
                member.Set(value, Read(v, member.Type, $"{name}.{memberName}"));
            }
            return value;
        }
        throw Fail(node, $"{name} of type {type.Name} cannot be written in a document");
    }

    private object Reference(YamlScalarNode node, Type type, string name)
    {
        var id = node.Value ?? "";
        if (!Ids.TryGetValue(id, out var go))
        {
            throw Fail(node, $"unknown reference \"{id}\" in {name}");
        }
        // Wide types match here first: a member of type object receives the GameObject. One of
        // type Component fails this test and receives the Transform from the next.
        if (type.IsAssignableFrom(typeof(GameObject)))
        {
            return go;
        }
        if (type.IsAssignableFrom(typeof(Transform)))
        {
            return go.Transform;
        }
        return go.GetComponent(type) ?? throw Fail(node, $"the object \"{id}\" has no {type.Name} for {name}");
    }

    private object Resource(YamlScalarNode node, Type type, string name)
    {
        var path = node.Value ?? "";
        return runtime.Resources.Load(path, type) ?? throw Fail(node, $"unknown resource \"{path}\" ({type.Name}) in {name}");
    }

    /// <summary>
    /// Only unquoted text counts as null, so a quoted "null" or "" remains a string.
    /// </summary>
    private static bool IsNull(YamlScalarNode s) =>
        s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    private string Text(YamlNode node, string name) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, $"{name} must be a single value");

    private IReadOnlyList<YamlNode> Items(YamlNode node, string name) =>
        node is YamlSequenceNode seq ? seq.Children.ToList() : throw Fail(node, $"{name} must be a list");

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on every machine. Text that
    /// doesn't fit, such as "300" for a byte or "1.5" for an int, fails with the node's line.
    /// </summary>
    private object Primitive(YamlNode node, Type type, string name)
    {
        var text = Text(node, name);
        try
        {
            if (type == typeof(bool))
            {
                return text.ToLowerInvariant() switch
                {
                    "true" or "yes" or "on" or "1" => true,
                    "false" or "no" or "off" or "0" => false,
                    _ => throw new FormatException(),
                };
            }
            if (type == typeof(char))
            {
                return text.Length == 1 ? text[0] : throw new FormatException();
            }
            return Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            throw Fail(node, $"\"{text}\" is not a {type.Name} for {name}");
        }
    }

    private object VectorValue(YamlNode node, Type type, string name)
    {
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        var v = new float[4];
        // Components left out are 0, except z of a Vector3 named exactly "scale": [2, 3] becomes
        // (2, 3, 1), because a z of 0 would flatten the object.
        if (type == typeof(Vector3) && name is "scale")
        {
            v[2] = 1;
        }
        if (node is YamlSequenceNode seq)
        {
            // A Vector2 therefore needs exactly two numbers, while a Vector4 given [1, 2] becomes
            // (1, 2, 0, 0).
            if (seq.Children.Count < 2 || seq.Children.Count > size)
            {
                throw Fail(node, $"{name} needs 2 to {size} numbers");
            }
            for (var i = 0; i < seq.Children.Count; i++)
            {
                v[i] = (float)Primitive(seq.Children[i], typeof(float), name);
            }
        }
        else if (node is YamlMappingNode map)
        {
            // Axes may come in any order and be left out. An axis beyond the type's size fails: z
            // has index 2, which a Vector2 of size 2 does not have.
            foreach (var (k, value) in map.Children)
            {
                var axis = Text(k, name);
                var index = axis switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                if (index < 0 || index >= size)
                {
                    throw Fail(k, $"{name} has no axis \"{axis}\"");
                }
                v[index] = (float)Primitive(value, typeof(float), name);
            }
        }
        else
        {
            throw Fail(node, $"{name} must be a list of numbers, like [1, 2, 0]");
        }
        return size switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    private AssetException Fail(YamlNode node, string message) => SceneDocumentReader.Fail(file, node, message);
}
