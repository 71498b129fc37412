/*
 * Pairs a home and an away clan for one match day, with the win counts of both sides. winner_clan
 * starts as a blank Clan, not null, so a null test does not show whether there is a winner.
 */
namespace Kestro.Models.Game;

/// <summary>One match day between two clans of a group.</summary>
public class LeagueSchedule : BaseModel
{
    public string id = "";
    public string league_id = "";
    public int group_number = 0;
    public int match_day_no = 1;
    public string match_day_stamp = "";
    public string home_clan_id = "";
    public string away_clan_id = "";
    public string winner_clan_id = "";
    public int number_of_home_match_won = 0;
    public int number_of_away_match_won = 0;
    public int number_of_match_draw = 0;
    public Clan home_clan = new();
    public Clan away_clan = new();
    public Clan winner_clan = new();
}
