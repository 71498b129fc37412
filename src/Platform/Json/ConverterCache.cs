/*
 * Finds or builds the JSON converter for a type, with null meaning that the type has none. A
 * lookup tries Published without a lock, then enters BuildLock and calls Resolve, which recurses
 * through Create for element and field types. Records are entered in Building before their fields
 * are bound, and a finished build is copied to Published in one go. The generic lookup keeps its
 * answer in a static field per type, so it passes through this path once.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BattleKit.Json;

/// <summary>
/// One converter per type, built on first use and kept for the life of the process. Record converters are
/// built under a lock and published only once all their fields are bound, so another thread never sees a
/// half-built one; a type that refers to itself finds its own converter while it is being built.
/// </summary>
internal static class ConverterCache
{
    /// <summary>
    /// A null value is an answer too: it records that the type has no converter, so the type is not
    /// examined again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldConverter?> Published = new();
    /// <summary>
    /// Touched only under BuildLock. It may hold records whose fields are not bound yet, so nothing
    /// outside the lock may read it.
    /// </summary>
    private static readonly Dictionary<Type, FieldConverter?> Building = [];
    private static readonly Lock BuildLock = new();

    public static FieldConverter<T>? For<T>() => Typed<T>.Value;

    public static FieldConverter? For(Type type)
    {
        if (Published.TryGetValue(type, out var found))
        {
            return found;
        }
        // Another thread may have finished this type during the wait for the lock, so Resolve
        // looks in Published again before building.
        lock (BuildLock)
        {
            return Resolve(type);
        }
    }

    /// <summary>The fields a record writes, in order, with their converters; empty for a type that is no record.</summary>
    public static IReadOnlyList<FieldInfo> RecordFields(Type type)
    {
        var list = new List<FieldInfo>();
        var chain = new Stack<Type>();
        // Pushed from derived to base, so the stack gives the types back base first: for B : A,
        // the fields of A come before those of B.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Reflection promises no field order. Metadata tokens follow the declaration order
            // within a type, which keeps the written order stable.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsInitOnly || field.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute)))
                {
                    continue;
                }
                list.Add(field);
            }
        }
        return list;
    }

    /// <summary>
    /// The caller must hold BuildLock. Nested types come back here directly, never through For.
    /// </summary>
    private static FieldConverter? Resolve(Type type)
    {
        if (Published.TryGetValue(type, out var found) || Building.TryGetValue(type, out found))
        {
            return found;
        }
        // Building stays empty until a record is entered or a type is finished. For a List<Foo>
        // asked for first, the call for Foo therefore also counts as outermost and publishes Foo
        // before the list is made.
        var outermost = Building.Count == 0;
        try
        {
            var converter = Create(type);
            Building[type] = converter;
            if (outermost)
            {
                // By now every record in Building has its fields bound, so the whole set can be
                // shown to other threads. TryAdd keeps a converter that an inner call has already
                // published.
                foreach (var (builtType, built) in Building)
                {
                    Published.TryAdd(builtType, built);
                }
            }
            return converter;
        }
        finally
        {
            // Also runs when a build throws, so half-bound records are dropped and the next
            // request starts afresh.
            if (outermost)
            {
                Building.Clear();
            }
        }
    }

    private static FieldConverter? Create(Type type)
    {
        if (type == typeof(int)) return new Int32Converter();
        if (type == typeof(long)) return new Int64Converter();
        if (type == typeof(float)) return new SingleConverter();
        if (type == typeof(double)) return new DoubleConverter();
        if (type == typeof(bool)) return new BooleanConverter();
        if (type == typeof(string)) return new StringConverter();
        if (type == typeof(short)) return new Int16Converter();
        if (type == typeof(byte)) return new ByteConverter();
        if (type == typeof(uint)) return new UInt32Converter();
        if (type == typeof(ulong)) return new UInt64Converter();
        if (type == typeof(decimal)) return new DecimalConverter();
        if (type == typeof(char)) return new CharConverter();
        if (type.IsEnum)
        {
            return Make(typeof(EnumConverter<>), type);
        }
        if (type.IsArray)
        {
            // Only one-dimensional arrays are supported. A jagged int[][] passes, since its
            // element int[] is resolved by the same rule.
            if (type.GetArrayRank() != 1)
            {
                return null;
            }
            var element = type.GetElementType()!;
            var inner = Resolve(element);
            // A collection without an element converter has none itself, so a record field of that
            // type is left out as well.
            return inner is null ? null : Make(typeof(ArrayConverter<>), element, inner);
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            // Used only for the two definitions below, which take a single argument; other generic
            // types go on to the record test.
            var argument = type.GetGenericArguments()[0];
            if (definition == typeof(List<>))
            {
                var inner = Resolve(argument);
                return inner is null ? null : Make(typeof(ListConverter<>), argument, inner);
            }
            if (definition == typeof(Nullable<>))
            {
                var inner = Resolve(argument);
                return inner is null ? null : Make(typeof(NullableConverter<>), argument, inner);
            }
        }
        // Structs and interfaces not handled above end as null here, because a record must be a
        // class.
        return IsRecord(type) ? CreateRecord(type) : null;
    }

    // Plain classes of our own count as records; framework types (dictionaries, dates, untyped objects,
    // collections) have no field-name form and are left out, as are abstract types and delegates.
    private static bool IsRecord(Type type) =>
        type.IsClass
        && !type.IsAbstract
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && (type.Namespace is not { } ns
            || (!ns.StartsWith("System", StringComparison.Ordinal) && !ns.StartsWith("Microsoft", StringComparison.Ordinal)));

    private static FieldConverter CreateRecord(Type type)
    {
        var converter = (FieldConverter)Activator.CreateInstance(typeof(ObjectConverter<>).MakeGenericType(type))!;
        // Must come before binding. A Node with a field of type Node asks Resolve for Node again
        // while binding, and without this entry the recursion would not end.
        Building[type] = converter;
        var bind = typeof(ConverterCache).GetMethod(nameof(BindRecord), BindingFlags.Static | BindingFlags.NonPublic)!;
        // The type is known only at run time, so the generic method is closed and called by
        // reflection; an exception inside it arrives wrapped in a TargetInvocationException.
        bind.MakeGenericMethod(type).Invoke(null, [converter]);
        return converter;
    }

    private static void BindRecord<T>(ObjectConverter<T> converter)
        where T : class
    {
        var bindings = new List<FieldBinding<T>>();
        foreach (var field in RecordFields(typeof(T)))
        {
            var fieldConverter = Resolve(field.FieldType);
            if (fieldConverter is null)
            {
                continue;
            }
            var bindingType = typeof(FieldBinding<,>).MakeGenericType(typeof(T), field.FieldType);
            // The constructor is matched at run time by its arguments, so changing the parameters
            // of FieldBinding breaks this call without a compile error.
            bindings.Add((FieldBinding<T>)Activator.CreateInstance(bindingType, field, fieldConverter)!);
        }
        converter.Bind([.. bindings]);
    }

    private static FieldConverter Make(Type generic, Type argument, params object[] args) =>
        (FieldConverter)Activator.CreateInstance(generic.MakeGenericType(argument), args)!;

    private static class Typed<T>
    {
        /// <summary>
        /// The runtime initializes this once per T, under its own lock, so later calls are a plain
        /// field read.
        /// </summary>
        public static readonly FieldConverter<T>? Value = (FieldConverter<T>?)For(typeof(T));
    }
}
