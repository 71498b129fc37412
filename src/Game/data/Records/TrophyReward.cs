namespace BattleKit;

/// <summary>One step of a trophy track.</summary>
public class TrophyReward
{
    public int rewardId;
    public RewardType rewardType = RewardType.Coin;
    public int itemId;
    public int value;
    public bool isVip;
    public bool isFinal;
    public int requireTrophy;

    /// <summary>A step with number id and the other defaults.</summary>
    public TrophyReward(int id)
    {
        rewardId = id;
    }

    /// <summary>A copy of all seven fields of other.</summary>
    public TrophyReward(TrophyReward other)
    {
        rewardId = other.rewardId;
        rewardType = other.rewardType;
        itemId = other.itemId;
        value = other.value;
        isVip = other.isVip;
        isFinal = other.isFinal;
        requireTrophy = other.requireTrophy;
    }

    // For the JSON reader only: a member missing from a row keeps the defaults above.
    private TrophyReward()
    {
    }
}
