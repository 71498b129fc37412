namespace BattleKit;

/// <summary>
/// The economy values of a unit or item: Gold, Mana and MPS (mana per second) in that order. Applying another
/// list pairs entries by position; <see cref="GetStat"/> alone searches by type.
/// </summary>
public class GameStatList
{
    private const int TypeCount = (int)StatGameType.MPS + 1;

    public GameStat[] stats;

    public GameStatList()
    {
        // One entry per type in ascending order, built in place (rows are read by the thousand).
        stats = new GameStat[TypeCount];
        for (var type = 0; type < TypeCount; type++)
        {
            stats[type] = new GameStat { statGameType = (StatGameType)type, isConsumable = type == (int)StatGameType.Mana };
        }
    }

    /// <summary>Replaces the entries with copies of other's, in its count and order; only Mana is consumable.</summary>
    public void Clone(GameStatList other)
    {
        Reset();
        var copies = new GameStat[other.stats.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            var source = other.stats[i];
            copies[i] = new GameStat
            {
                value = source.value,
                statGameType = source.statGameType,
                statValueModifier = source.statValueModifier,
                isConsumable = source.statGameType == StatGameType.Mana,
            };
        }
        stats = copies;
    }

    public void Reset() => stats = [];

    /// <summary>The first entry of that type, or null when the list has none.</summary>
    public GameStat? GetStat(StatGameType type) => Array.Find(stats, entry => entry.statGameType == type);

    public void AddStat(GameStatList other) => Apply(other, consumableOnly: false, StatMath.Add);

    public void UpdateStat(GameStatList other) => Apply(other, consumableOnly: false, StatMath.Update);

    public void AddConsumableStat(GameStatList other) => Apply(other, consumableOnly: true, StatMath.AddConsumable);

    public void UpdateConsumableStat(GameStatList other) => Apply(other, consumableOnly: true, StatMath.Update);

    public void AddLevel(int level, GameStatList increment)
    {
        for (var i = 0; i < level; i++)
        {
            AddStat(increment);
        }
    }

    /// <summary>The value of type; the entry must exist (a full list always has it).</summary>
    public float GetValue(StatGameType type) => Require(type).value;

    /// <summary>The value of type after level increments, worked out on a copy; this list is unchanged.</summary>
    public float GetValue(StatGameType type, GameStatList increment, int level)
    {
        var copy = new GameStatList();
        copy.Clone(this);
        copy.AddLevel(level, increment);
        return copy.Require(type).value;
    }

    public void SetValue(StatGameType type, float value) => Require(type).value = value;

    private GameStat Require(StatGameType type) =>
        GetStat(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "the stat list has no entry of this type");

    private void Apply(GameStatList other, bool consumableOnly, Func<float, StatValueModifier, float, float> combine)
    {
        foreach (var entry in stats)
        {
            if (consumableOnly && !entry.isConsumable)
            {
                continue;
            }
            var position = (int)entry.statGameType;
            if (position < 0 || position >= other.stats.Length)
            {
                continue;
            }
            var applied = other.stats[position];
            entry.value = combine(entry.value, applied.statValueModifier, applied.value);
        }
    }
}
