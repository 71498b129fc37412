namespace BattleKit;

/// <summary>One reward as a reward slot shows it.</summary>
public class RewardData
{
    public int realId;
    public int rewardId;
    public RewardType rewardType = RewardType.Coin;
    public int number = 1;
}
