/*
 * Plain data holders for seasons, leagues, clan standings, schedules and member matches, followed
 * by the response types that wrap them. Ids and times are carried as text, and counters as
 * integers that start at 0 unless a field says otherwise. Nested records and lists start as fresh
 * empty objects, so code filling a holder can add to them at once. The data is public fields, not
 * properties, which System.Text.Json passes over unless fields are switched on.
 */
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Clans;

namespace BattleKit.Backend.League;

/// <summary>
/// Shares its name with the Season record of BattleKit.Backend.Matches, so code that imports both
/// namespaces has to qualify it.
/// </summary>
public sealed class Season
{
    public string id = "";
    public string code = "";
    public int mode;
    public int season_number;
    public string registration_start_time = "";
    public string registration_end_time = "";
    public string competition_start_time = "";
    public string competition_end_time = "";
    public int status;
    public List<Clan> enrolled_clans = [];
    public List<LeagueInfo> leagues = [];
    public int current_clan_status;
    public string current_clan_league_id = "";
    public int current_clan_group_number;
}

/// <summary>A league of a season (the client's League record).</summary>
public sealed class LeagueInfo
{
    public string id = "";
    public string code = "";
    public string season_id = "";
    public int rank;
    public string name = "";
    public int group_size;
    public int number_of_groups;
    public string competition_start_time = "";
    public string competition_end_time = "";
}

public sealed class LeagueClanInfo
{
    public string league_id = "";
    public string clan_id = "";
    public int group_number;
    public int number_of_clan_battle_played;
    public int number_of_clan_battle_win;
    public int number_of_clan_battle_lose;
    public int number_of_clan_battle_draw;
    public int trophy_points;
    public int number_of_member_match_played;
    public int number_of_member_match_win;
    public int number_of_member_match_lose;
    public int number_of_member_match_draw;
    public LeagueInfo league_info = new();
    public Clan clan = new();
    public List<StatPoint> statChanges = [];
}

public sealed class LeagueSchedule
{
    public string id = "";
    public string league_id = "";
    public int group_number;
    /// <summary>
    /// Starts at 1 in line with SeasonCalendar.MatchDay, where day 1 is the date the competition
    /// starts and 0 would give the day before.
    /// </summary>
    public int match_day_no = 1;
    public string match_day_stamp = "";
    public string home_clan_id = "";
    public string away_clan_id = "";
    public string winner_clan_id = "";
    public int number_of_home_match_won;
    public int number_of_away_match_won;
    public int number_of_match_draw;
    public Clan home_clan = new();
    public Clan away_clan = new();
    /// <summary>
    /// Starts as an empty Clan, so a null test can't tell whether a winner has been filled in.
    /// </summary>
    public Clan winner_clan = new();
}

public sealed class LeagueMemberMatch
{
    public string id = "";
    public string schedule_id = "";
    public string league_id = "";
    public string clan_id = "";
    public string home_clan_id = "";
    public UserData home_member_info = new();
    public string home_member_id = "";
    public string away_clan_id = "";
    public UserData away_member_info = new();
    public string away_member_id = "";
    public string winner_clan_id = "";
    public UserData winner_member_info = new();
    public string winner_member_id = "";
    public UserData attacker_info = new();
    public string attacker_id = "";
    public string date_timestamp = "";
    public string match_details = "";
    public int status;
}

public sealed class SeasonResponse
{
    /// <summary>
    /// Null until set, unlike the list responses, which start with an empty list; a reader has to
    /// handle the null.
    /// </summary>
    public Season? Season;
}

public sealed class LeagueClansResponse
{
    public List<LeagueClanInfo> LeagueClans = [];
}

public sealed class LeagueClanResponse
{
    public LeagueClanInfo? LeagueClan;
}

public sealed class SchedulesResponse
{
    public List<LeagueSchedule> Schedules = [];
}

public sealed class MemberMatchesResponse
{
    public List<LeagueMemberMatch> MemberMatches = [];
}

public sealed class MatchesAndSchedulesResponse
{
    public List<LeagueMemberMatch> MemberMatches = [];
    public List<LeagueSchedule> Schedules = [];
}
