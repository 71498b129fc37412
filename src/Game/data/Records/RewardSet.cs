namespace BattleKit;

/// <summary>
/// A coin reward with an optional weighted draw of one further reward. The four candidate arrays are parallel:
/// element i of each describes candidate i.
/// </summary>
public class RewardSet
{
    public RewardType rewardType = RewardType.Card;
    public int rewardCoin;
    public int rewardUpCoin;
    public int maxRewardCoin = 100;
    public int[] rewardIds = [];
    public float[] percents = [];
    public int[] minRewardNumber = [];
    public int[] maxRewardNumber = [];

    /// <summary>Coins paid for a count n: rewardCoin + n × rewardUpCoin, capped at maxRewardCoin.</summary>
    public int GetRewardCoin(int n) => Math.Min(maxRewardCoin, rewardCoin + (n * rewardUpCoin));

    /// <summary>n candidates: ids 0, percents 0 (a single candidate 100), amounts 1 to 2.</summary>
    public void SetReward(int n)
    {
        rewardIds = new int[n];
        percents = new float[n];
        if (n == 1)
        {
            percents[0] = 100;
        }
        minRewardNumber = ArrayHelper.Create(n, 1);
        maxRewardNumber = ArrayHelper.Create(n, 2);
    }

    /// <summary>Pads a short weight or amount array by one, then appends candidate 0 at 100 %, amounts 1 to 2.</summary>
    public void AddReward()
    {
        if (percents.Length < rewardIds.Length)
        {
            percents = ArrayHelper.Add(0f, percents);
        }
        if (minRewardNumber.Length < rewardIds.Length)
        {
            minRewardNumber = ArrayHelper.Add(0, minRewardNumber);
        }
        if (maxRewardNumber.Length < rewardIds.Length)
        {
            maxRewardNumber = ArrayHelper.Add(0, maxRewardNumber);
        }
        rewardIds = ArrayHelper.Add(0, rewardIds);
        percents = ArrayHelper.Add(100f, percents);
        minRewardNumber = ArrayHelper.Add(1, minRewardNumber);
        maxRewardNumber = ArrayHelper.Add(2, maxRewardNumber);
    }

    public void RemoveReward(int i)
    {
        rewardIds = ArrayHelper.Remove(i, rewardIds);
        percents = ArrayHelper.Remove(i, percents);
        minRewardNumber = ArrayHelper.Remove(i, minRewardNumber);
        maxRewardNumber = ArrayHelper.Remove(i, maxRewardNumber);
    }

    /// <summary>One candidate drawn by weight; a set without candidates is out of range.</summary>
    public int GetRewardId(Random random) => GetRewardIdAt(random.Next(0, 1000));

    public int GetRewardId() => GetRewardId(Random.Shared);

    /// <summary>
    /// The candidate at draw r (0 to 999): weights in percent cover 10 slots each in order; the first candidate
    /// whose running sum reaches r wins, and any shortfall below 100 % falls to the first candidate.
    /// </summary>
    public int GetRewardIdAt(int r)
    {
        _ = rewardIds[0];
        var sum = 0f;
        for (var i = 0; i < rewardIds.Length; i++)
        {
            sum += percents[i] * 10;
            if (sum >= r)
            {
                return rewardIds[i];
            }
        }
        return rewardIds[0];
    }

    /// <summary>A uniform amount from the candidate's minimum to its maximum inclusive; 0 for an id that is no candidate.</summary>
    public int GetRewardNumber(int rewardId, Random random)
    {
        var i = Array.IndexOf(rewardIds, rewardId);
        if (i < 0)
        {
            return 0;
        }
        var min = minRewardNumber[i];
        var max = maxRewardNumber[i];
        return max < min ? min : random.Next(min, max + 1);
    }

    public int GetRewardNumber(int rewardId) => GetRewardNumber(rewardId, Random.Shared);
}
