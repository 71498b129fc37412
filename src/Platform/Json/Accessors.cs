using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace BattleKit.Json;

/// <summary>Typed field getters, setters and constructors, emitted once per field so reads and writes never box.</summary>
internal static class Accessors
{
    public static Func<TOwner, TField> Getter<TOwner, TField>(FieldInfo field)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return owner => (TField)field.GetValue(owner)!;
        }
        var method = new DynamicMethod($"get_{field.Name}", typeof(TField), [typeof(TOwner)], typeof(TOwner).Module, true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<TOwner, TField>>();
    }

    public static Action<TOwner, TField> Setter<TOwner, TField>(FieldInfo field)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return (owner, value) => field.SetValue(owner, value);
        }
        var method = new DynamicMethod($"set_{field.Name}", null, [typeof(TOwner), typeof(TField)], typeof(TOwner).Module, true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<TOwner, TField>>();
    }

    /// <summary>
    /// The parameterless constructor, public or not, so a record's defaults apply to members a text leaves out.
    /// A type without one is allocated bare (every field zero).
    /// </summary>
    public static Func<T> Constructor<T>()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
        {
            return () => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
        }
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return () => (T)ctor.Invoke(null);
        }
        var method = new DynamicMethod($"new_{typeof(T).Name}", typeof(T), Type.EmptyTypes, typeof(T).Module, true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<T>>();
    }
}
