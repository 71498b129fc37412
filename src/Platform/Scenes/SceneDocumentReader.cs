/*
 * Builds trees of template-mode objects from a YAML file in two passes. ReadTemplate and ReadScene
 * each load the document and create one Reader for it. BuildObject then walks the mappings
 * recursively, creating objects and components, recording ids and queueing the field mappings
 * unread. SetFields must run last, after every object of the document is built, because a field
 * may refer to an id declared further down. Simple values and fields both go through
 * DocumentValues, which reports its faults through the Fail method here.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace BattleKit.Platform;

/// <summary>
/// Reads scene and template documents (YAML) into template objects, which Instantiate turns into live ones.
/// <code>
/// objects:                       # a scene; a template file is a single object mapping instead
///   - name: Canvas
///     id: canvas                 # optional, the target of { ref: canvas }
///     active: true               # default true
///     tag: Untagged
///     layer: 0                   # collision layer 0..31
///     position: [0, 0, 0]        # local; also scale: [1, 1, 1] and angle: 0 (degrees about z)
///     template: UI/Header        # optional: start from a copy of that template; a component entry of a
///                                # type the template's root has sets that component's fields
///     components:
///       - type: UIManager        # a registered component type
///         enabled: true
///         fields:
///           isResource: true
///           homeAnchor: { ref: homeAnchor }          # object, transform or component of this document
///           shopUIPrefab: { resource: UI/ShopPanel } # a resource by path
///     children: [ ... ]
/// </code>
/// Every fault (unknown key, component type, field, reference or resource, unreadable value) throws an
/// <see cref="AssetException"/> naming the file, the line and the name.
/// </summary>
internal static class SceneDocumentReader
{
    /// <summary>
    /// The file is the path that is opened; displayName appears only in error messages.
    /// </summary>
    public static GameObject ReadTemplate(Runtime runtime, string file, string displayName)
    {
        var root = Load(file, displayName);
        if (root is not YamlMappingNode map)
        {
            throw Fail(displayName, root, "a template document must be one object mapping");
        }
        var reader = new Reader(runtime, displayName);
        var go = reader.BuildObject(map, null);
        reader.SetFields();
        return go;
    }

    /// <summary>
    /// All root objects share one Reader, so ids must be unique across the whole scene and a field
    /// under one root can refer to an object under another. An empty mapping or list gives a scene
    /// without objects.
    /// </summary>
    public static IReadOnlyList<GameObject> ReadScene(Runtime runtime, string file, string displayName)
    {
        var root = Load(file, displayName);
        if (root is not YamlMappingNode map)
        {
            throw Fail(displayName, root, "a scene document must be a mapping with \"objects\"");
        }
        var reader = new Reader(runtime, displayName);
        var result = new List<GameObject>();
        foreach (var (key, value) in map.Children)
        {
            var name = ((YamlScalarNode)key).Value;
            if (name != "objects")
            {
                throw Fail(displayName, key, $"unknown key \"{name}\"");
            }
            if (value is not YamlSequenceNode list)
            {
                throw Fail(displayName, value, "\"objects\" must be a list");
            }
            foreach (var item in list)
            {
                if (item is not YamlMappingNode objectMap)
                {
                    throw Fail(displayName, item, "an object must be a mapping");
                }
                result.Add(reader.BuildObject(objectMap, null));
            }
        }
        // Kept outside the loops: run per object, it would miss ids declared by later roots and
        // would set the queued fields again on each call.
        reader.SetFields();
        return result;
    }

    /// <summary>
    /// Uses the first document of the stream and ignores later ones. Parser and file errors are
    /// rethrown as AssetException with the original kept as inner exception.
    /// </summary>
    private static YamlNode Load(string file, string displayName)
    {
        try
        {
            using var text = File.OpenText(file);
            var stream = new YamlStream();
            stream.Load(text);
            if (stream.Documents.Count == 0)
            {
                // Passes through both catch blocks below, since AssetException is neither a
                // YamlException nor an IOException.
                throw new AssetException(displayName, 1, "the document is empty");
            }
            return stream.Documents[0].RootNode;
        }
        catch (YamlException ex)
        {
            throw new AssetException($"{displayName}:{ex.Start.Line}: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new AssetException($"{displayName}: cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Reports the line where the node starts, so a fault in a mapping that spans several lines
    /// points at its first one.
    /// </summary>
    internal static AssetException Fail(string file, YamlNode node, string message) =>
        new(file, (int)node.Start.Line, message);

    /// <summary>
    /// Holds the state of one document: the ids, the queued fields and the template components not
    /// yet claimed. A second document needs a new Reader, or its ids would clash with the first and
    /// the old fields would be set again.
    /// </summary>
    private sealed class Reader(Runtime runtime, string file)
    {
        private readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by AddComponent and worked through by SetFields in the same order.
        /// </summary>
        private readonly List<(Component Component, YamlMappingNode Fields)> _pendingFields = [];
        private readonly DocumentValues _values = new(runtime, file);
        /// <summary>
        /// Components copied from a template that no "components" entry has claimed yet. Compared
        /// by reference, so an Equals override on a component type cannot make two of them count as
        /// one.
        /// </summary>
        private readonly HashSet<Component> _fromTemplate = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Creates the object, links it to its parent, then applies the keys in the order they are
        /// written. Children are built by recursion; a root has a null parent.
        /// </summary>
        public GameObject BuildObject(YamlMappingNode map, Transform? parent)
        {
            GameObject go;
            // Looked up ahead of the loop because the other keys modify the copy. The template key
            // may therefore stand anywhere in the mapping without undoing them.
            var templatePath = Scalar(map, "template");
            if (templatePath is not null)
            {
                var source = runtime.Resources.LoadTemplate(templatePath.Value!)
                    ?? throw Fail(file, templatePath, $"unknown template \"{templatePath.Value}\"");
                // Works on a copy, so the keys below change this object and not the loaded
                // template. Children that come with the copy stay, and those under "children" are
                // added after them.
                go = ObjectCloner.CloneTree(runtime, source, new CloneMap(), GameObjectMode.Template);
                // Covers the copy's root only; components on its children cannot be claimed by an
                // entry here.
                foreach (var c in go._components)
                {
                    if (c is not Transform)
                    {
                        _fromTemplate.Add(c); // a "components" entry of that type sets its fields instead of adding one
                    }
                }
            }
            else
            {
                go = new GameObject(runtime, "GameObject", GameObjectMode.Template);
            }
            if (parent is not null)
            {
                // The link is written on both sides by hand; with only one of them, parent and
                // child would disagree about the tree.
                go.Transform._parent = parent;
                parent._children.Add(go.Transform);
            }
            foreach (var (keyNode, value) in map.Children)
            {
                var key = ((YamlScalarNode)keyNode).Value ?? "";
                switch (key)
                {
                    case "name":
                        go.Name = _values.Read<string>(value, key) ?? "";
                        break;
                    case "id":
                        var id = _values.Read<string>(value, key) ?? "";
                        // The id names this object, also when it began as a template copy. Ids are
                        // case-sensitive.
                        if (!_ids.TryAdd(id, go))
                        {
                            throw Fail(file, value, $"the id \"{id}\" is used twice");
                        }
                        break;
                    case "active":
                        go._activeSelf = _values.Read<bool>(value, key);
                        break;
                    case "tag":
                        go.Tag = _values.Read<string>(value, key) ?? GameObject.DefaultTag;
                        break;
                    case "layer":
                        go.Layer = _values.Read<int>(value, key);
                        break;
                    case "position":
                        go.Transform.LocalPosition = _values.Read<System.Numerics.Vector3>(value, key);
                        break;
                    case "scale":
                        go.Transform.LocalScale = _values.Read<System.Numerics.Vector3>(value, key);
                        break;
                    case "angle":
                        go.Transform.LocalAngle = _values.Read<float>(value, key);
                        break;
                    // Already handled above; the case is here so that the key isn't rejected as
                    // unknown.
                    case "template":
                        break;
                    case "components":
                        foreach (var entry in List(value, key))
                        {
                            AddComponent(go, entry);
                        }
                        break;
                    case "children":
                        foreach (var entry in List(value, key))
                        {
                            if (entry is not YamlMappingNode childMap)
                            {
                                throw Fail(file, entry, "a child must be an object mapping");
                            }
                            // The result can be dropped because the child has added itself to the
                            // parent's list.
                            BuildObject(childMap, go.Transform);
                        }
                        break;
                    default:
                        // The name shown is the one known so far: if "name" is written after the
                        // bad key, the message still has the default or the template's name.
                        throw Fail(file, keyNode, $"unknown key \"{key}\" on object \"{go.Name}\"");
                }
            }
            return go;
        }

        /// <summary>
        /// Finds or creates the component for one entry, applies "enabled" at once and leaves the
        /// fields for SetFields.
        /// </summary>
        private void AddComponent(GameObject go, YamlNode entry)
        {
            if (entry is not YamlMappingNode map)
            {
                throw Fail(file, entry, "a component must be a mapping with \"type\"");
            }
            var typeNode = Scalar(map, "type") ?? throw Fail(file, entry, $"a component of \"{go.Name}\" has no \"type\"");
            var typeName = typeNode.Value ?? "";
            var type = runtime.Components.Find(typeName, out var ambiguity);
            if (type is null)
            {
                throw Fail(file, typeNode, ambiguity ?? $"unknown component type \"{typeName}\"");
            }
            // Remove does two jobs: it tells whether the component is still unclaimed and claims
            // it. With one UIManager in the template and two entries of that type, the first entry
            // sets the copied component and the second adds a new one. The type is compared first,
            // so components of other types are not claimed by accident, and it must match exactly,
            // not through a base class.
            var component = go._components.FirstOrDefault(c => c.GetType() == type && _fromTemplate.Remove(c));
            if (component is null)
            {
                try
                {
                    // An exception in the component's constructor arrives wrapped by reflection,
                    // so the message below takes its text from the inner exception.
                    component = (Component)Activator.CreateInstance(type)!;
                }
                catch (System.Reflection.TargetInvocationException ex)
                {
                    throw new AssetException($"{file}:{typeNode.Start.Line}: component type \"{typeName}\" cannot be created: {ex.InnerException?.Message}", ex);
                }
                // Only for new components; one from the template already belongs to the object.
                go.AttachDetached(component);
            }
            foreach (var (keyNode, value) in map.Children)
            {
                var key = ((YamlScalarNode)keyNode).Value;
                switch (key)
                {
                    case "type":
                        break;
                    case "enabled":
                        component.Enabled = _values.Read<bool>(value, key);
                        break;
                    case "fields":
                        if (value is not YamlMappingNode fields)
                        {
                            throw Fail(file, value, $"\"fields\" of {typeName} must be a mapping");
                        }
                        // Queued, not read, since a ref in it may name an object that doesn't
                        // exist yet. A "fields:" with nothing after it is a scalar, not a mapping,
                        // and fails above.
                        _pendingFields.Add((component, fields));
                        break;
                    default:
                        throw Fail(file, keyNode, $"unknown key \"{key}\" on component {typeName} (field values go under \"fields\")");
                }
            }
        }

        /// <summary>Second pass: every object exists now, so references resolve.</summary>
        public void SetFields()
        {
            // From here on refs can be resolved, as the table now holds each id of the document.
            _values.Ids = _ids;
            foreach (var (component, fields) in _pendingFields)
            {
                var type = component.GetType();
                var members = SceneMembers.Of(type);
                // Members are set in the order written, so a property setter sees the fields above
                // it already in place and those below it not yet.
                foreach (var (keyNode, value) in fields.Children)
                {
                    var name = ((YamlScalarNode)keyNode).Value ?? "";
                    var member = members.Find(name) ?? throw Fail(file, keyNode, $"{type.Name} has no field \"{name}\"");
                    // Stands outside the try because its faults already carry their line; the
                    // catch is for setters that refuse a readable value.
                    var read = _values.Read(value, member.Type, name);
                    try
                    {
                        member.Set(component, read);
                    }
                    catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException or FormatException)
                    {
                        throw new AssetException($"{file}:{value.Start.Line}: {type.Name}.{name} refused the value: {ex.InnerException.Message}", ex);
                    }
                }
            }
        }

        private YamlSequenceNode List(YamlNode node, string key) =>
            node as YamlSequenceNode ?? throw Fail(file, node, $"\"{key}\" must be a list");

        /// <summary>
        /// The lookup works with a fresh node because YAML scalar nodes compare by content. Gives
        /// null when the key is missing or its value is a list or mapping.
        /// </summary>
        private static YamlScalarNode? Scalar(YamlMappingNode map, string key) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value as YamlScalarNode : null;
    }
}
