namespace BattleKit;

/// <summary>
/// The combat values of a unit, skill, effect or item: one entry per <see cref="StatValueType"/>, the entry at
/// position i of type i. Applying another block pairs entries by position, so both must keep that full form.
/// </summary>
public class BattleStat
{
    private const int TypeCount = (int)StatValueType.Sight + 1;

    public Stat[] stats;

    public BattleStat()
    {
        // One entry per type in ascending order, built in place (rows are read by the thousand).
        stats = new Stat[TypeCount];
        for (var type = 0; type < TypeCount; type++)
        {
            stats[type] = new Stat { statValueType = (StatValueType)type, isConsumable = type == (int)StatValueType.Health };
        }
    }

    /// <summary>Replaces the entries with copies of other's, in its count and order; only Health is consumable.</summary>
    public void Clone(BattleStat other)
    {
        Reset();
        var copies = new Stat[other.stats.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            var source = other.stats[i];
            copies[i] = new Stat
            {
                value = source.value,
                statValueType = source.statValueType,
                statValueModifier = source.statValueModifier,
                isConsumable = source.statValueType == StatValueType.Health,
            };
        }
        stats = copies;
    }

    public void Reset() => stats = [];

    /// <summary>The entry at position type; no search. A type past the block is out of range.</summary>
    public Stat GetStat(StatValueType type) => stats[(int)type];

    /// <summary>Applies other as a level or bonus increment: add, multiply, or add per-second entries.</summary>
    public void AddStat(BattleStat other) => Apply(other, consumableOnly: false, StatMath.Add);

    /// <summary>Applies other's per-second entries once.</summary>
    public void UpdateStat(BattleStat other) => Apply(other, consumableOnly: false, StatMath.Update);

    /// <summary>Applies other's add and multiply entries to the consumable entries only (an effect taking hold).</summary>
    public void AddConsumableStat(BattleStat other) => Apply(other, consumableOnly: true, StatMath.AddConsumable);

    /// <summary>Applies other's per-second entries to the consumable entries only (one tick of an effect).</summary>
    public void UpdateConsumableStat(BattleStat other) => Apply(other, consumableOnly: true, StatMath.Update);

    public void AddLevel(int level, BattleStat increment)
    {
        for (var i = 0; i < level; i++)
        {
            AddStat(increment);
        }
    }

    public float GetValue(StatValueType type) => GetStat(type).value;

    /// <summary>The value of type after level increments, worked out on a copy; this block is unchanged.</summary>
    public float GetValue(StatValueType type, BattleStat increment, int level)
    {
        var copy = new BattleStat();
        copy.Clone(this);
        copy.AddLevel(level, increment);
        return copy.GetStat(type).value;
    }

    public void SetValue(StatValueType type, float value) => GetStat(type).value = value;

    private void Apply(BattleStat other, bool consumableOnly, Func<float, StatValueModifier, float, float> combine)
    {
        foreach (var entry in stats)
        {
            if (consumableOnly && !entry.isConsumable)
            {
                continue;
            }
            var position = (int)entry.statValueType;
            if (position < 0 || position >= other.stats.Length)
            {
                continue;
            }
            var applied = other.stats[position];
            entry.value = combine(entry.value, applied.statValueModifier, applied.value);
        }
    }
}
