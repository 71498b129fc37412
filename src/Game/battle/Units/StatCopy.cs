/*
 * Overwrites a stat block entry by entry, falling back to a full clone when the two blocks differ
 * in length.
 */
namespace BattleKit;

/// <summary>Copies a stat block into another in place, so rebuilding effective stats allocates nothing.</summary>
public static class StatCopy
{
    public static void Into(BattleStat target, BattleStat source)
    {
        if (target.stats.Length != source.stats.Length)
        {
            target.Clone(source);
            return;
        }
        for (var i = 0; i < source.stats.Length; i++)
        {
            var from = source.stats[i];
            var to = target.stats[i];
            to.value = from.value;
            to.statValueType = from.statValueType;
            to.statValueModifier = from.statValueModifier;
            // Worked out from the type instead of copied: Health alone is consumable in the
            // target, whatever the source's flag says.
            to.isConsumable = from.statValueType == StatValueType.Health;
        }
    }

    public static BattleStat Copy(BattleStat source)
    {
        var copy = new BattleStat();
        // Into copes with whatever length the new block starts at.
        Into(copy, source);
        return copy;
    }
}
