namespace BattleKit.Platform;

internal enum GameObjectMode
{
    Live,
    Template,
    Detached,
}

/// <summary>A node of the object tree: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : RuntimeObject
{
    public const string DefaultTag = "Untagged";

    private string _name;
    internal readonly List<Component> _components = new(2);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene; // set on root objects only
    internal readonly long _serial;

    /// <summary>Creates an active root object in the current runtime's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(Runtime.Current ?? throw new InvalidOperationException("No runtime is current on this thread."), name)
    {
    }

    /// <summary>Creates an active root object in the given runtime's active scene.</summary>
    public GameObject(Runtime runtime, string name = "GameObject")
        : this(runtime, name, GameObjectMode.Live)
    {
    }

    internal GameObject(Runtime runtime, string name, GameObjectMode mode)
    {
        Runtime = runtime;
        _name = name;
        IsTemplate = mode == GameObjectMode.Template;
        _serial = runtime.NextSerial();
        Transform = new Transform();
        Attach(Transform);
        if (mode == GameObjectMode.Live)
        {
            runtime.Scenes.AddRoot(this, runtime.Scenes.ActiveScene);
            _activeInHierarchy = true;
        }
    }

    public Runtime Runtime { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Collision layer, 0 to 31: the physics world can ignore pairs of layers.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
    }

    private int _layer;

    /// <summary>Template objects (loaded resources) never run; Instantiate makes live copies of them.</summary>
    public bool IsTemplate { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents (always false for templates).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object belongs to (the persistent one after DontDestroyOnLoad); null for templates.</summary>
    public Scene? Scene => Transform.Root.GameObject._scene;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        Runtime.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object {Name}.");
        }
        Attach(component);
        Runtime.Lifecycle.Register(component);
        return component;
    }

    /// <summary>Attaches without any life-cycle call (templates and copies under construction).</summary>
    internal void AttachDetached(Component component) => Attach(component);

    private void Attach(Component component)
    {
        component._gameObject = this;
        component._traits = ComponentTraits.Of(component.GetType());
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                result.Add(match);
            }
        }
        return result;
    }

    /// <summary>First match on this object or a descendant, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>The same into <paramref name="results"/> (cleared first), for callers that reuse one list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy && !IsTemplate))
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                result.Add(match);
            }
        }
        foreach (var child in Transform._children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> (no parameter, or one when an argument is given) on every
    /// component of this object and its descendants; objects without such a method ignore it.
    /// </summary>
    public void BroadcastMessage(string method, object? argument = null, bool includeInactive = false)
    {
        var targets = GetComponentsInChildren<Component>(includeInactive);
        foreach (var c in targets)
        {
            if (!c.IsDestroyed)
            {
                MessageDispatch.Send(c, method, argument);
            }
        }
    }

    /// <summary>Calls the named method on every component of this object only.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (!c.IsDestroyed)
            {
                MessageDispatch.Send(c, method, argument);
            }
        }
    }

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    // Engine-style static entry points on the current runtime.

    public static GameObject? Find(string nameOrPath) => Runtime.RequireCurrent.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.RequireCurrent.FindWithTag(tag);

    public static void Destroy(RuntimeObject? target, float delay = 0f) => Runtime.RequireCurrent.Destroy(target, delay);

    public static void DontDestroyOnLoad(GameObject target) => target.Runtime.DontDestroyOnLoad(target);
}
