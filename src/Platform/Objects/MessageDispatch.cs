/*
 * Sends a named call to one component. Send looks the method up by type, name and whether an
 * argument is given, and caches misses too, so a type without the method is not searched each
 * time. Find does the reflection on a cache miss.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BattleKit.Platform;

/// <summary>Named-message calls (BroadcastMessage/SendMessage), with the method lookup cached per type.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(Component target, string method, object? argument)
    {
        var hasArg = argument is not null;
        var info = Cache.GetOrAdd((target.GetType(), method, hasArg), static key => Find(key.Item1, key.Item2, key.Item3));
        if (info is null)
        {
            return;
        }
        // Find may fall back to a parameterless method, and then the argument is dropped.
        var args = info.GetParameters().Length == 0 ? null : new[] { argument };
        try
        {
            info.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            target.Runtime.ReportError($"{target.GetType().Name}.{method} on {target.Name} failed", ex.InnerException);
        }
    }

    private static MethodInfo? Find(Type type, string name, bool hasArg)
    {
        MethodInfo? noArg = null;
        // Walks up type by type because reflection on a derived type leaves out private methods of
        // its bases; the nearest declaration is met first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var count = m.GetParameters().Length;
                // With an argument, a one-parameter method wins even over a parameterless one
                // declared nearer.
                if (count == 1 && hasArg)
                {
                    return m;
                }
                if (count == 0)
                {
                    noArg ??= m;
                }
            }
        }
        return noArg;
    }
}
