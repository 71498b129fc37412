/*
 * Scans the game's assemblies by reflection and fails with a list of static fields that can hold
 * changing state. Why judges a field by its modifiers first and then passes its type to
 * IsImmutable, which walks instance fields recursively. The theory puts Holder's sample fields
 * through the same Why, so the rule is tested on both accepted and rejected cases.
 */
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using BattleKit.Platform;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Structure;

/// <summary>
/// State belongs to a runtime: a static field in the game's assemblies is a constant or a read-only value of an
/// immutable type. Per-runtime tables (<see cref="ConditionalWeakTable{TKey,TValue}"/> keyed by the runtime) are
/// the one exception; forwards such as <c>GetInstance()</c> are properties and hold nothing.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// Each type only anchors its assembly; an assembly without an entry here is not scanned.
    /// </summary>
    private static readonly Assembly[] GameAssemblies =
    [
        typeof(KestroEngine).Assembly, // Game.Sdk
        typeof(KestroManager).Assembly, // Game.Data
        typeof(GameComponents).Assembly, // Game
    ];

    [Fact]
    public void No_game_assembly_holds_mutable_static_state()
    {
        var offenders = new List<string>();
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
        {
            // Closure classes and the like cache delegates in assignable static fields, which
            // would otherwise be reported.
            if (IsCompilerMade(type))
            {
                continue;
            }
            // NonPublic also brings in the fields behind static auto-properties, so a settable one
            // such as Hook is caught as assignable.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Why(field) is { } why)
                {
                    offenders.Add($"{type.FullName}.{field.Name}: {why}");
                }
            }
        }
        Assert.True(offenders.Count == 0, "mutable static state:\n" + string.Join("\n", offenders.Order(StringComparer.Ordinal)));
    }

    [Theory]
    [InlineData(typeof(Holder), nameof(Holder.counter), true)]
    [InlineData(typeof(Holder), nameof(Holder.names), true)]
    [InlineData(typeof(Holder), nameof(Holder.perThread), true)]
    [InlineData(typeof(Holder), "<Hook>k__BackingField", true)]
    [InlineData(typeof(Holder), nameof(Holder.list), true)]
    [InlineData(typeof(Holder), nameof(Holder.Limit), false)]
    [InlineData(typeof(Holder), nameof(Holder.name), false)]
    [InlineData(typeof(Holder), nameof(Holder.frozen), false)]
    [InlineData(typeof(Holder), nameof(Holder.pattern), false)]
    [InlineData(typeof(Holder), nameof(Holder.point), false)]
    [InlineData(typeof(Holder), nameof(Holder.perRuntime), false)]
    public void The_rule_tells_mutable_from_immutable(Type type, string fieldName, bool rejected)
    {
        // A misspelled field name gives null here, and Why then throws, so the case fails either
        // way.
        var field = type.GetField(fieldName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;
        Assert.Equal(rejected, Why(field) is not null);
    }

#pragma warning disable CA2211, IDE0044, IDE1006, CS0649 // the fixture shows what the rule rejects, in the game's own names
    private static class Holder
    {
        public const int Limit = 3;
        public static int counter;
        public static readonly string name = "x";
        /// <summary>
        /// Rejected although readonly: the reference is fixed, but the elements can still be
        /// replaced.
        /// </summary>
        public static readonly string[] names = ["a"];
        public static readonly List<int> list = [];
        public static readonly FrozenSet<string> frozen = FrozenSet<string>.Empty;
        public static readonly Regex pattern = new("a");
        public static readonly ReadOnlyPoint point = new(1, 2);
        public static readonly ConditionalWeakTable<Runtime, object> perRuntime = new();
        [ThreadStatic]
        public static object? perThread;

        public static Action? Hook { get; set; }
    }
#pragma warning restore CA2211, IDE0044, IDE1006, CS0649

    private readonly record struct ReadOnlyPoint(int X, int Y);

    /// <summary>
    /// Looks outward through the declaring types, so a type nested in a generated one is skipped
    /// too.
    /// </summary>
    private static bool IsCompilerMade(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<') || (type.DeclaringType is { } outer && IsCompilerMade(outer));

    /// <summary>Why the static field is mutable state, or null when it is not.</summary>
    private static string? Why(FieldInfo field)
    {
        // Must come before the IsInitOnly check: a const is literal but not init-only, so Limit
        // would be reported as assignable.
        if (field.IsLiteral)
        {
            return null;
        }
        if (field.IsDefined(typeof(ThreadStaticAttribute)))
        {
            return "thread-static";
        }
        if (!field.IsInitOnly)
        {
            return "assignable";
        }
        var type = field.FieldType;
        // The table's own fields are mutable and the walk would refuse it, so it is let through
        // here, but only when the key is exactly Runtime.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>) && type.GetGenericArguments()[0] == typeof(Runtime))
        {
            return null;
        }
        return IsImmutable(type, []) ? null : $"{type.Name} can change";
    }

    /// <summary>
    /// Accepted without looking inside. The walk would refuse several of them: string has fields
    /// that aren't readonly, and Type, Encoding and StringComparer are abstract.
    /// </summary>
    private static readonly Type[] KnownImmutable =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid),
        typeof(Type), typeof(Regex), typeof(System.Globalization.CultureInfo), typeof(System.Text.Encoding),
        typeof(object), typeof(Lock), typeof(TimeZoneInfo), typeof(System.Text.Json.JsonSerializerOptions),
        typeof(StringComparer),
    ];

    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        // Subclasses of a listed type pass too, but object must match exactly; everything is
        // assignable to object, so List<int> would pass otherwise.
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || KnownImmutable.Any(k => k.IsAssignableFrom(type) && (k != typeof(object) || type == typeof(object))))
        {
            return true;
        }
        // Delegates need this early exit because their inherited fields would fail the walk.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            return false;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var ns = definition.Namespace;
            // Has to precede the abstract check, since FrozenSet is abstract. The arguments count
            // as well: FrozenSet<string> passes, FrozenSet<List<int>> does not.
            if (ns is "System.Collections.Immutable" or "System.Collections.Frozen")
            {
                return type.GetGenericArguments().All(a => IsImmutable(a, seen));
            }
            // Judged by its argument, because the value field inside Nullable is not readonly.
            if (definition == typeof(Nullable<>))
            {
                return IsImmutable(type.GetGenericArguments()[0], seen);
            }
        }
        // The declared type says nothing about the object behind it, which may be mutable.
        if (type.IsInterface || type.IsAbstract)
        {
            return false;
        }
        // A type already visited counts as immutable, which ends the recursion for a class with a
        // readonly field of its own type. This hides nothing, because a false from any visit makes
        // the whole result false.
        if (!seen.Add(type))
        {
            return true;
        }
        // Climbs the base types because GetFields on a derived type leaves out private fields of
        // its bases. One field that is assignable or of a mutable type is enough to refuse:
        // List<int> fails this way, while ReadOnlyPoint passes with two readonly ints.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
