using System.Reflection;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.UI;

/// <summary>
/// A call bound in scene or template data: a method by name on a component (or, when that component lacks it,
/// on another component of the same object), with an optional constant argument written as text and converted
/// to the method's parameter type. Without a constant, a one-parameter method gets the event's value.
/// Copies of a template call the matching component of the copy.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target { get; set; }

    public string Method { get; set; } = "";

    /// <summary>Constant argument ("3", "true", "Shop"); empty for none.</summary>
    public string Argument { get; set; } = "";

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        if (!Target.IsAlive() || Method.Length == 0)
            return;
        var hasConstant = Argument.Length > 0;
        var arity = hasConstant || hasEventArgument ? 1 : 0;
        foreach (var candidate in Candidates())
        {
            var method = Find(candidate.GetType(), arity) ?? Find(candidate.GetType(), 0);
            if (method is null)
                continue;
            var parameters = method.GetParameters();
            object?[] args = parameters.Length == 0
                ? []
                : [hasConstant ? ConvertText(Argument, parameters[0].ParameterType) : eventArgument];
            method.Invoke(candidate, args);
            return;
        }
        throw new MissingMethodException($"{Target.GameObject.Path} has no method {Method} to call");
    }

    private IEnumerable<Component> Candidates()
    {
        yield return Target!;
        foreach (var c in Target!.GameObject.Components)
        {
            if (c != Target && !c.IsDestroyed)
                yield return c;
        }
    }

    private MethodInfo? Find(Type type, int arity) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == arity);

    private static object? ConvertText(string text, Type type)
    {
        if (type == typeof(string))
            return text;
        if (type.IsEnum)
            return Enum.Parse(type, text);
        return Convert.ChangeType(text, type, System.Globalization.CultureInfo.InvariantCulture);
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
