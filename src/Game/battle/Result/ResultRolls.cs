using BattleKit.Platform;

namespace BattleKit;

/// <summary>The rolls of the result panel, each from a roll or generator given, so a test can name the outcome.</summary>
public static class ResultRolls
{
    /// <summary>
    /// A camp's item: v = roll / (difficulty + 1), 10 less with a boss; up to 4 a legend, 49 an epic, 299 a rare (2 to
    /// 4 of it), else a common (3 to 6); the rare and common counts double with a boss. A rarity the camp lacks falls
    /// to the next lower one with that one's count; with no common item there is none.
    /// </summary>
    public static (int itemId, int count)? CampItem(IEnumerable<int> itemIds, int roll, int hardType, bool withBoss, RandomSource random)
    {
        var items = DataHolder.Items()?.items ?? [];
        var byRarity = new Dictionary<RareType, List<int>>
        {
            [RareType.Common] = [],
            [RareType.Rare] = [],
            [RareType.Epic] = [],
            [RareType.Legend] = [],
        };
        foreach (var id in itemIds.Where(id => id >= 0 && id < items.Length))
        {
            if (byRarity.TryGetValue(items[id].rareType, out var list))
            {
                list.Add(id);
            }
        }
        var v = (roll / (hardType + 1)) - (withBoss ? 10 : 0);
        var tier = v <= 4 ? RareType.Legend : v <= 49 ? RareType.Epic : v <= 299 ? RareType.Rare : RareType.Common;
        while (tier > RareType.Common && byRarity[tier].Count == 0)
        {
            tier--;
        }
        var pool = byRarity[tier];
        if (pool.Count == 0)
        {
            return null;
        }
        var count = tier switch
        {
            RareType.Rare => random.Range(2, 5),
            RareType.Common => random.Range(3, 7),
            _ => 1,
        };
        if (withBoss && tier is RareType.Rare or RareType.Common)
        {
            count *= 2;
        }
        return (pool[random.Range(0, pool.Count)], count);
    }

    /// <summary>A boss's chest: the roll less 20 a level; below 100 chest 6, 250 chest 7, 500 chest 8, else chest 5.</summary>
    public static int BossChest(int roll, int bossLevel)
    {
        var u = roll - (20 * bossLevel);
        return u < 100 ? 6 : u < 250 ? 7 : u < 500 ? 8 : 5;
    }

    /// <summary>The endless item's count: 1 from wave 10 to 24, then one per 25 waves (none below wave 10).</summary>
    public static int EndlessItemCount(int wave) => wave is >= 10 and <= 24 ? 1 : wave / 25;

    /// <summary>One reward of a set by weight, with its count, from the generator given.</summary>
    public static (int id, int number) Draw(RewardSet set, RandomSource random)
    {
        var id = set.GetRewardIdAt(random.Range(0, 1000));
        var i = Array.IndexOf(set.rewardIds, id);
        if (i < 0 || i >= set.minRewardNumber.Length || i >= set.maxRewardNumber.Length)
        {
            return (id, 0);
        }
        var min = set.minRewardNumber[i];
        var max = set.maxRewardNumber[i];
        return (id, max < min ? min : random.Range(min, max + 1));
    }
}
