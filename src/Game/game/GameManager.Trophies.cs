using System.Globalization;
using KestroSDK.Client;

namespace BattleKit;

// The trophy ladder: points a battle is worth for either side, the season board, the trophy road and the VIP season.
public partial class GameManager
{
    public const int MinTrophyPoint = 1;
    public const int MaxTrophyPoint = 40;
    public const int WinsPerRoadSlot = 10;
    public const int SkipWins = 10;
    public const int SkipDiamonds = 50;

    /// <summary>The board of the current season: "Trophy" plus its id, plain "Trophy" below season 1.</summary>
    public string SeasonBoardName()
    {
        var id = dataConfiguration.seasonId;
        return id < 1 ? "Trophy" : "Trophy" + id.ToString(CultureInfo.InvariantCulture);
    }

    public int GetMyTrophy() => GetPlayerSeason().trophy;

    public int GetOpponentTrophy() => opponentTropy;

    public int GetMyWinTrophyPoint() => ClampTrophy(30 - ((GetMyTrophy() - opponentTropy) / 20));

    public int GetOpponentWinTrophyPoint() => ClampTrophy((30 - ((opponentTropy - GetMyTrophy()) / 20)) / 2);

    public int GetMyLoseTrophyPoint()
    {
        var my = GetMyTrophy();
        return ClampTrophy((my / 100) + ((my - opponentTropy) / 20));
    }

    public int GetOpponentLoseTrophyPoint()
    {
        var my = GetMyTrophy();
        return ClampTrophy((opponentTropy / 100) + ((opponentTropy - my) / 20));
    }

    public void AddTrophy(int amount) => AddTrophy(MyUserId(), amount);

    /// <summary>
    /// Adds to a user's score on the season board; for the player a win is counted and the board's answer becomes
    /// the season's trophies. The backend takes another player's change only for a match it issued.
    /// </summary>
    public void AddTrophy(string userId, int amount)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return;
        }
        if (userId == MyUserId())
        {
            if (amount > 0)
            {
                GetPlayerSeason().trophyWin++;
            }
            SavePlayer();
        }
        KestroEngine.instance?.AddLeaderBoardScore(userId, SeasonBoardName(), amount, total =>
        {
            // The answer comes later: it counts only for the player who is still the one asking.
            if (userId == MyUserId())
            {
                GetPlayerSeason().trophy = total;
                SavePlayer();
            }
        }, null, null);
    }

    /// <summary>One road slot per ten ladder wins, two in a VIP season.</summary>
    public bool CanReceiveTrophyReward()
    {
        var season = GetPlayerSeason();
        var slots = season.trophyWin / WinsPerRoadSlot * (season.isVip ? 2 : 1);
        return (season.trophyRewards ?? []).Count < slots;
    }

    public void ReceiveSeasonReward(int id)
    {
        var rewards = GetPlayerSeason().trophyRewards ??= [];
        if (!rewards.Contains(id))
        {
            rewards.Add(id);
        }
        SavePlayer();
    }

    /// <summary>Ten wins ahead on the road; the screen checked the balance before asking.</summary>
    public void SkipTrophy()
    {
        var season = GetPlayerSeason();
        season.isSkip = true;
        season.trophyWin += SkipWins;
        season.lastSkip = ServerNow.Text();
        SavePlayer();
        AddDiamond(-SkipDiamonds);
    }

    public void SetSeasonReward()
    {
        GetPlayerSeason().isRewarded = true;
        SavePlayer();
    }

    /// <summary>The VIP season also opens every chest in the slots at once.</summary>
    public void SetSeasonVip()
    {
        GetPlayerSeason().isVip = true;
        foreach (var chest in myPlayer.playerChests ?? [])
        {
            chest?.time?.OnOver();
        }
        SavePlayer();
    }

    public void AddCardToTrophyDeck(PlayerCard card)
    {
        myPlayer.trophyDefenseDeck ??= new PlayerUnitDeck();
        myPlayer.trophyDefenseDeck.cards ??= [];
        myPlayer.trophyDefenseDeck.cards.Add(card);
    }

    /// <summary>The player's id: the record's, or the signed-in user's before the first save wrote it there.</summary>
    private string MyUserId() =>
        !string.IsNullOrEmpty(myPlayer.userId) ? myPlayer.userId : KestroEngine.instance?.GetUser().id ?? "";

    private static int ClampTrophy(int points) => Math.Clamp(points, MinTrophyPoint, MaxTrophyPoint);
}
