using Kestro.Models;

namespace BattleKit;

/// <summary>The player's record of one trophy season.</summary>
public class PlayerSeason : BaseModel
{
    public int seasonId;
    public bool isVip;
    public int trophyWin;
    public int trophy;
    public int highestRank = 100000;
    public List<int> trophyRewards = [];
    public List<PlayerAttacker> attackers = [];
    public bool isRewarded;
    public string lastSkip = "";
    public bool isSkip;
    public int todayTrophyMatch;
    public bool isNew = true;
    public bool isResetAchivement;

    public void DailyReset()
    {
        todayTrophyMatch = 0;
        attackers = [];
    }

    public void WinMatch(string id) => Attacker(id).winNumber++;

    public void LoseMatch(string id) => Attacker(id).loseNumber++;

    /// <summary>An opponent may be fought again today until beaten once or lost to five times.</summary>
    public bool CanPlay(string id) =>
        !(attackers ?? []).Any(a => a != null && a.id == id && (a.winNumber >= 1 || a.loseNumber >= 5));

    private PlayerAttacker Attacker(string id)
    {
        attackers ??= [];
        var found = attackers.FirstOrDefault(a => a != null && a.id == id);
        if (found is null)
        {
            found = new PlayerAttacker { id = id };
            attackers.Add(found);
        }
        return found;
    }
}

/// <summary>One ladder opponent of the day.</summary>
public class PlayerAttacker : BaseModel
{
    public string id = "";
    public int winNumber;
    public int loseNumber;
}
