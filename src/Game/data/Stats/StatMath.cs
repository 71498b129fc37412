/*
 * Holds the arithmetic that GameStatList hands to its Apply loop as a delegate, called once per
 * paired entry; a modifier that an operation does not list returns the value unchanged.
 */
namespace BattleKit;

/// <summary>How one applied entry changes a receiving value, per operation (only the applied modifier counts).</summary>
internal static class StatMath
{
    public static float Add(float value, StatValueModifier modifier, float other) => modifier switch
    {
        StatValueModifier.Normal or StatValueModifier.PerSecond => value + other,
        StatValueModifier.Multipler => value * other,
        _ => value,
    };

    /// <summary>
    /// With value 10 and other 2, PerSecond gives 12, while Normal and Multipler both leave 10.
    /// </summary>
    public static float Update(float value, StatValueModifier modifier, float other) =>
        modifier == StatValueModifier.PerSecond ? value + other : value;

    public static float AddConsumable(float value, StatValueModifier modifier, float other) => modifier switch
    {
        StatValueModifier.Normal => value + other,
        StatValueModifier.Multipler => value * other,
        _ => value,
    };
}
