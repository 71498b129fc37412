/*
 * Converts enumerations to and from JSON numbers without boxing the value. The static fields are
 * worked out once per enumeration type: the underlying type picks the width for reinterpreting the
 * value, and the defined members decide which numbers Read accepts. Read takes the number as a
 * long, checks it unless the type is a flags enumeration, and then narrows it to the underlying
 * type.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace BattleKit.Json;

/// <summary>
/// Enumerations travel as their integer values. A number that names no member is refused (a flags enumeration
/// takes any number), so a corrupt row is reported instead of carrying a value no rule knows.
/// </summary>
internal sealed class EnumConverter<TEnum> : FieldConverter<TEnum>
    where TEnum : struct, Enum
{
    /// <summary>
    /// Static fields initialize in the order written, and that order matters here: BuildDefined
    /// reads Code, the two bounds read Defined, and Dense reads all three.
    /// </summary>
    private static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum)));
    private static readonly bool IsFlags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), false);
    private static readonly HashSet<long> Defined = BuildDefined();
    private static readonly long MinDefined = Defined.Count == 0 ? 0 : Defined.Min();
    private static readonly long MaxDefined = Defined.Count == 0 ? 0 : Defined.Max();
    /// <summary>
    /// True when the values have no gaps, so a range check can replace the set lookup. Values 0, 1,
    /// 2 give 3 == 2 - 0 + 1; values 1, 2, 4 give 3 against 4 and use the set. An enumeration
    /// without members gives 0 against 1, and the empty set refuses every number.
    /// </summary>
    private static readonly bool Dense = Defined.Count == MaxDefined - MinDefined + 1;

    public override void Write(Utf8JsonWriter writer, TEnum value, int depth)
    {
        // Each case must reinterpret the value at exactly its underlying width, as Unsafe.As
        // checks nothing. The default case is byte, the one C# underlying type not listed.
        switch (Code)
        {
            case TypeCode.Int32: writer.WriteNumberValue(Unsafe.As<TEnum, int>(ref value)); break;
            case TypeCode.UInt32: writer.WriteNumberValue(Unsafe.As<TEnum, uint>(ref value)); break;
            case TypeCode.Int64: writer.WriteNumberValue(Unsafe.As<TEnum, long>(ref value)); break;
            case TypeCode.UInt64: writer.WriteNumberValue(Unsafe.As<TEnum, ulong>(ref value)); break;
            case TypeCode.Int16: writer.WriteNumberValue(Unsafe.As<TEnum, short>(ref value)); break;
            case TypeCode.UInt16: writer.WriteNumberValue(Unsafe.As<TEnum, ushort>(ref value)); break;
            case TypeCode.SByte: writer.WriteNumberValue(Unsafe.As<TEnum, sbyte>(ref value)); break;
            default: writer.WriteNumberValue(Unsafe.As<TEnum, byte>(ref value)); break;
        }
    }

    public override TEnum Read(ref Utf8JsonReader reader, int depth)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw WrongToken(ref reader, $"the number of a {typeof(TEnum).Name}");
        }
        // Fails for a fraction such as 1.5 and for a number outside the range of long.
        if (!reader.TryGetInt64(out var number))
        {
            throw Fail(ref reader, $"expected the number of a {typeof(TEnum).Name}");
        }
        // Flags skip the check because a combination such as 1 | 2 = 3 need not have a name of its
        // own.
        if (!IsFlags && !IsDefined(number))
        {
            throw Fail(ref reader, $"{number} is not a value of {typeof(TEnum).Name}");
        }
        return FromInt64(number);
    }

    private static bool IsDefined(long number) =>
        Dense ? number >= MinDefined && number <= MaxDefined : Defined.Contains(number);

    private static TEnum FromInt64(long number)
    {
        switch (Code)
        {
            case TypeCode.Int32: { var v = (int)number; return Unsafe.As<int, TEnum>(ref v); }
            case TypeCode.UInt32: { var v = (uint)number; return Unsafe.As<uint, TEnum>(ref v); }
            case TypeCode.Int64: return Unsafe.As<long, TEnum>(ref number);
            case TypeCode.UInt64: { var v = (ulong)number; return Unsafe.As<ulong, TEnum>(ref v); }
            case TypeCode.Int16: { var v = (short)number; return Unsafe.As<short, TEnum>(ref v); }
            case TypeCode.UInt16: { var v = (ushort)number; return Unsafe.As<ushort, TEnum>(ref v); }
            case TypeCode.SByte: { var v = (sbyte)number; return Unsafe.As<sbyte, TEnum>(ref v); }
            default: { var v = (byte)number; return Unsafe.As<byte, TEnum>(ref v); }
        }
    }

    private static HashSet<long> BuildDefined()
    {
        var set = new HashSet<long>();
        foreach (var value in Enum.GetValues<TEnum>())
        {
            // Convert.ToInt64 throws for a ulong above long.MaxValue, so such members are stored
            // by their bits: ulong.MaxValue becomes -1. Members sharing a value count once in the
            // set, which the Dense test relies on.
            set.Add(Code == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value));
        }
        return set;
    }
}
