using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The season's trophy road: the design row of the season when it is there, otherwise the fixed 54-step script,
/// whose item and emoticon draws come from a generator of its own seeded with the season id, so every device
/// shows the same road and no other draw of the game moves it.
/// </summary>
public static class TrophyRoad
{
    public const int Steps = 54;
    public const int FinalSteps = 4;
    public const int FullBar = 250;

    /// <summary>The track of a season, in step order.</summary>
    public static List<TrophyReward> Build(int seasonId, IReadOnlyCollection<int> ownedEmoticons)
    {
        var random = new RandomSource(seasonId);
        if (DesignRow(seasonId) is { } row)
        {
            return [.. row.trophyRewards.Select(s => new TrophyReward(s))];
        }
        var steps = new List<TrophyReward>(Steps);
        for (var id = 0; id < Steps; id++)
        {
            steps.Add(new TrophyReward(id)
            {
                isVip = id is >= 25 and < 50,
                isFinal = id >= 50,
                requireTrophy = id switch
                {
                    < 25 => 10 * (id + 1),
                    < 50 => 10 * (id - 24),
                    _ => 300 + (100 * (id - 50)),
                },
            });
        }
        void Set(int id, RewardType type, int value, int item = 0)
        {
            steps[id].rewardType = type;
            steps[id].value = value;
            steps[id].itemId = item;
        }
        int Draw(RareType rare, ItemType type) => GetItemId(random, (int)rare, (int)type);
        // In step order; only the item and emoticon steps draw, so the draw order is the one the script fixes.
        Set(0, RewardType.Coin, 300);
        Set(1, RewardType.Diamond, 15);
        Set(2, RewardType.Chest, 1, 5);
        Set(3, RewardType.Item, 5, Draw(RareType.Common, ItemType.Token));
        Set(4, RewardType.Item, 40, Draw(RareType.Immortal, ItemType.Piece));
        Set(5, RewardType.Coin, 1000);
        Set(6, RewardType.Diamond, 30);
        Set(7, RewardType.Chest, 1, 8);
        Set(8, RewardType.Coin, 1500);
        Set(9, RewardType.Item, 8, Draw(RareType.Common, ItemType.Stone));
        Set(10, RewardType.Diamond, 40);
        Set(11, RewardType.Item, 8, Draw(RareType.Common, ItemType.Stone));
        Set(12, RewardType.Coin, 3000);
        Set(13, RewardType.Chest, 1, 7);
        Set(14, RewardType.Item, 50, steps[4].itemId);
        Set(15, RewardType.Coin, 5000);
        Set(16, RewardType.Item, 8, Draw(RareType.Rare, ItemType.Stone));
        Set(17, RewardType.Diamond, 50);
        Set(18, RewardType.Item, 8, Draw(RareType.Rare, ItemType.Stone));
        Set(19, RewardType.Chest, 1, 6);
        Set(20, RewardType.Diamond, 60);
        Set(21, RewardType.Item, 10, Draw(RareType.Rare, ItemType.Stone));
        Set(22, RewardType.Chest, 1, 5);
        Set(23, RewardType.Coin, 6000);
        Set(24, RewardType.Chest, 1, 16);
        Set(25, RewardType.Diamond, 40);
        Set(26, RewardType.Coin, 1000);
        Set(27, RewardType.Item, 2, Draw(RareType.Immortal, ItemType.Token));
        Set(28, RewardType.Chest, 1, 8);
        Set(29, RewardType.Diamond, 60);
        Set(30, RewardType.Item, 80, Draw(RareType.Immortal, ItemType.Piece));
        Set(31, RewardType.Coin, 3000);
        Set(32, RewardType.Item, 16, Draw(RareType.Common, ItemType.Stone));
        Set(33, RewardType.Coin, 5000);
        Set(34, RewardType.Chest, 1, 7);
        Set(35, RewardType.Diamond, 100);
        Set(36, RewardType.Coin, 10000);
        Set(37, RewardType.Item, 16, Draw(RareType.Common, ItemType.Stone));
        Set(38, RewardType.Chest, 1, 6);
        // The VIP row's copy of the Immortal piece, as step 14 copies step 4 in the free row.
        Set(39, RewardType.Item, 120, steps[30].itemId);
        Set(40, RewardType.Diamond, 120);
        Set(41, RewardType.Item, 16, Draw(RareType.Rare, ItemType.Stone));
        Set(42, RewardType.Coin, 10000);
        var emoticon = GetEmoticonId(random, ownedEmoticons);
        if (emoticon >= 0)
        {
            Set(43, RewardType.Emotion, 1, emoticon);
        }
        else
        {
            Set(43, RewardType.Item, 2, Draw(RareType.Immortal, ItemType.Token));
        }
        Set(44, RewardType.Chest, 1, 14);
        Set(45, RewardType.Diamond, 150);
        Set(46, RewardType.Item, 2, Draw(RareType.Epic, ItemType.Stone));
        Set(47, RewardType.Chest, 1, 7);
        Set(48, RewardType.Coin, 10000);
        Set(49, RewardType.Chest, 1, 18);
        Set(50, RewardType.Coin, 10000);
        Set(51, RewardType.Coin, 10000);
        Set(52, RewardType.Coin, 15000);
        Set(53, RewardType.Coin, 20000);
        return steps;
    }

    /// <summary>The design row of season s (position s − 1) when it is there, available and holds a step.</summary>
    public static Trophy? DesignRow(int seasonId)
    {
        if (seasonId < 1 || DataHolder.Trophies() is not { trophies.Length: > 0 })
        {
            return null;
        }
        var row = DataHolder.Trophy(seasonId - 1);
        return row is { isAvailable: true, trophyRewards.Length: > 0 } ? row : null;
    }

    /// <summary>An available item of the rarity and type, or -1 without a draw when there is none.</summary>
    public static int GetItemId(RandomSource random, int itemRareType, int itemType)
    {
        var rows = DataHolder.Items()?.items ?? [];
        var candidates = new List<int>();
        for (var i = 0; i < rows.Length; i++)
        {
            var item = rows[i];
            if (item is null || (int)item.itemType != itemType || (int)item.rareType != itemRareType || !item.isAvailable)
            {
                continue;
            }
            if (itemType == (int)ItemType.Piece && i == 25)
            {
                continue;
            }
            candidates.Add(i);
        }
        return candidates.Count == 0 ? -1 : candidates[random.Range(0, candidates.Count)];
    }

    /// <summary>An emoticon the player does not own yet, or -1 without a draw.</summary>
    public static int GetEmoticonId(RandomSource random, IReadOnlyCollection<int> owned)
    {
        var count = DataHolder.Emoticons()?.emoticons?.Length ?? 0;
        var candidates = Enumerable.Range(0, count).Where(i => !owned.Contains(i)).ToList();
        return candidates.Count == 0 ? -1 : candidates[random.Range(0, candidates.Count)];
    }

    /// <summary>A step whose item draw found nothing has nothing to give.</summary>
    public static bool HasReward(TrophyReward step) =>
        step.rewardType is not (RewardType.Item or RewardType.Emotion or RewardType.Card) || step.itemId >= 0;
}
