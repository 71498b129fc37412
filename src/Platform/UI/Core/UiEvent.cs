using System.Reflection;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.UI;

/// <summary>
/// A call bound in scene or template data: a method on a component, with at most one constant argument.
/// Copies of a template call the matching component of the copy.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public object? Argument { get; set; }

    [NonSerialized] private MethodInfo? _cached;
    [NonSerialized] private Type? _cachedFor;

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        if (!Target.IsAlive() || Method.Length == 0)
        {
            return;
        }
        var type = Target.GetType();
        if (_cached is null || _cachedFor != type)
        {
            _cached = Find(type, Argument is not null ? 1 : hasEventArgument ? 1 : 0)
                ?? Find(type, 0)
                ?? throw new MissingMethodException(type.Name, Method);
            _cachedFor = type;
        }
        var parameters = _cached.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [Convert(Argument ?? eventArgument, parameters[0].ParameterType)];
        _cached.Invoke(Target, args);
    }

    private MethodInfo? Find(Type type, int arity) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == arity);

    private static object? Convert(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value))
            return value;
        return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The event of a control (a click, a new value). Bound calls from scene data run first, then listeners added in
/// code in the order they were added. A listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public class UiEvent
{
    public List<PersistentCall> Calls { get; set; } = [];

    [NonSerialized] private List<Action>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= []).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Drops the listeners added in code; bound calls from scene data stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
            Guard(() => call.Invoke(null, false));
        if (_listeners is null || _listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
            Guard(listener);
    }

    internal static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            GameLog.Error("A UI event listener failed", e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }
}

/// <summary>An event that carries a value (a toggle's state, a dropdown index, an input's text).</summary>
[Serializable]
public class UiEvent<T>
{
    public List<PersistentCall> Calls { get; set; } = [];

    [NonSerialized] private List<Action<T>>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action<T> listener) => (_listeners ??= []).Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray())
            UiEvent.Guard(() => call.Invoke(value, true));
        if (_listeners is null || _listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
            UiEvent.Guard(() => listener(value));
    }
}
