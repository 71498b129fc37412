namespace BattleKit;

// The player's record of the current trophy season (the rest of the ladder rules live with the trophies).
public partial class GameManager
{
    /// <summary>The record of the current season, added (not saved) when missing.</summary>
    public PlayerSeason GetPlayerSeason() => GetPlayerSeason(myPlayer);

    public PlayerSeason GetPlayerSeason(PlayerData data)
    {
        data.playerSeasons ??= [];
        var id = dataConfiguration.seasonId;
        var season = data.playerSeasons.FirstOrDefault(s => s != null && s.seasonId == id);
        if (season is null)
        {
            season = new PlayerSeason { seasonId = id, trophy = 0 };
            data.playerSeasons.Add(season);
        }
        return season;
    }
}
