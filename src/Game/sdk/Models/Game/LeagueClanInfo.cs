/*
 * Keeps a clan's league counters together with a list of the changes made to them. UpdateStat does
 * both steps, and a caller reads the list with GetStatChanges and empties it with
 * ClearStatChanges.
 */
namespace Kestro.Models.Game;

/// <summary>A clan's standing in its league group.</summary>
public class LeagueClanInfo : BaseModel
{
    public string league_id = "";
    public string clan_id = "";
    public int group_number = 0;
    public int number_of_clan_battle_played = 0;
    public int number_of_clan_battle_win = 0;
    public int number_of_clan_battle_lose = 0;
    public int number_of_clan_battle_draw = 0;
    public int trophy_points = 0;
    public int number_of_member_match_played = 0;
    public int number_of_member_match_win = 0;
    public int number_of_member_match_lose = 0;
    public int number_of_member_match_draw = 0;
    public League league_info = new();
    public Clan clan = new();
    public List<StatPoint> statChanges = [];

    public LeagueClanInfo UpdateStat(LeagueClanInfoField statName, int delta)
    {
        // Finds the field by the enum member's name, so the two must stay spelled alike. With
        // trophy_points at 100, a delta of 30 gives 130 and lists ("trophy_points", 30).
        StatFields.Add(this, statName.ToString(), delta);
        statChanges ??= [];
        statChanges.Add(new StatPoint(statName.ToString(), delta));
        return this;
    }

    public List<StatPoint> GetStatChanges() => statChanges;

    /// <summary>
    /// Makes a new list, so one handed out earlier by GetStatChanges keeps its entries.
    /// </summary>
    public void ClearStatChanges() => statChanges = [];
}
