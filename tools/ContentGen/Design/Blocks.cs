namespace BattleKit.Content.Design;

/// <summary>Small builders for texts and stat blocks, so the tables read as data.</summary>
internal static class Blocks
{
    /// <summary>One text per enabled language: English at 0, Vietnamese at 1.</summary>
    public static LanguageItem[] Text(string en, string vi, string enDescription = "", string viDescription = "") =>
        [new LanguageItem(en, enDescription), new LanguageItem(vi, viDescription)];

    /// <summary>A full block with the given values added; every other entry 0 and Normal.</summary>
    public static BattleStat Battle(params (StatValueType Type, float Value)[] values) =>
        Battle(StatValueModifier.Normal, values);

    public static BattleStat Battle(StatValueModifier modifier, params (StatValueType Type, float Value)[] values)
    {
        var block = new BattleStat();
        foreach (var (type, value) in values)
        {
            var stat = block.GetStat(type);
            stat.value = value;
            stat.statValueModifier = modifier;
        }
        return block;
    }

    /// <summary>A block whose entries multiply: unlisted entries are 1 so they change nothing.</summary>
    public static BattleStat Factors(params (StatValueType Type, float Value)[] values)
    {
        var block = new BattleStat();
        foreach (var stat in block.stats)
        {
            stat.statValueModifier = StatValueModifier.Multipler;
            stat.value = 1;
        }
        foreach (var (type, value) in values)
        {
            block.GetStat(type).value = value;
        }
        return block;
    }

    public static GameStatList Economy(params (StatGameType Type, float Value)[] values)
    {
        var list = new GameStatList();
        foreach (var (type, value) in values)
        {
            list.SetValue(type, value);
        }
        return list;
    }

    /// <summary>A weighted draw of one reward beside the coins.</summary>
    public static RewardSet Reward(RewardType type, int coin, int upCoin, int maxCoin, params (int Id, float Percent, int Min, int Max)[] candidates) => new()
    {
        rewardType = type,
        rewardCoin = coin,
        rewardUpCoin = upCoin,
        maxRewardCoin = maxCoin,
        rewardIds = [.. candidates.Select(c => c.Id)],
        percents = [.. candidates.Select(c => c.Percent)],
        minRewardNumber = [.. candidates.Select(c => c.Min)],
        maxRewardNumber = [.. candidates.Select(c => c.Max)],
    };
}
