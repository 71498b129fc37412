using Kestro.Models.Game;

namespace BattleKit;

/// <summary>The player's record of one clan-war league season and its reward track (a plain record).</summary>
public class PlayerLeagueInfo
{
    public string seasonId = "";
    public string leagueId = "";
    public int leagueRank;
    public int ranking;
    public int trophy;
    public int win;
    public List<int> trophyRequireds = [];
    public List<int> receivedRewardIds = [];
    public RewardState rewardState;
    public bool isEndSeasonReward;

    public void AddPlayerLeagueInfo(LeagueClanInfo info) =>
        AddPlayerLeagueInfo(info, GameManager.instance?.GetDataConfiguration().minClanWarWin ?? new DataConfiguration().minClanWarWin);

    /// <summary>Fills the record from the clan's standing; the steps grow with the league's rank (the fifth is 6b).</summary>
    public void AddPlayerLeagueInfo(LeagueClanInfo info, int minClanWarWin)
    {
        leagueId = info.league_id;
        win = info.number_of_member_match_win;
        trophy = info.trophy_points;
        var rank = info.league_info?.rank ?? 0;
        var b = minClanWarWin + Math.Max(0, 10 - rank);
        trophyRequireds = [b, 2 * b, 3 * b, 4 * b, 6 * b];
        UpdateRewardState();
    }

    public void AddRewardId(int id)
    {
        receivedRewardIds ??= [];
        receivedRewardIds.Add(id);
        UpdateRewardState();
    }

    public void AddRankInfo(string leagueId, int rank)
    {
        if (leagueId == this.leagueId)
        {
            ranking = rank;
        }
    }

    /// <summary>Ready while some reached step has no reward taken yet.</summary>
    private void UpdateRewardState()
    {
        rewardState = RewardState.None;
        var taken = receivedRewardIds?.Count ?? 0;
        var steps = trophyRequireds ?? [];
        for (var i = 0; i < steps.Count; i++)
        {
            if (win >= steps[i] && taken < i + 1)
            {
                rewardState = RewardState.Ready;
                return;
            }
        }
    }
}
