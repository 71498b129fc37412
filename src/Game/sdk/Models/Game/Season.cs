/*
 * Groups a season's leagues and enrolled clans with its registration and competition times, which
 * are plain text. The current_clan fields start as not enrolled, with no league and group 0.
 */
namespace Kestro.Models.Game;

/// <summary>A clan-war season.</summary>
public class Season : BaseModel
{
    public string id = "";
    public string code = "";
    public SeasonMode mode = SeasonMode.League;
    public int season_number = 0;
    public string registration_start_time = "";
    public string registration_end_time = "";
    public string competition_start_time = "";
    public string competition_end_time = "";
    /// <summary>
    /// Compare by name, not by size: ScheduleGenerated is 5, above Completed at 4.
    /// </summary>
    public SeasonStatus status = SeasonStatus.CommingSoon;
    public List<Clan> enrolled_clans = [];
    public List<League> leagues = [];
    public SeasonEnrollmentStatus current_clan_status = SeasonEnrollmentStatus.NotEnrolled;
    public string current_clan_league_id = "";
    public int current_clan_group_number = 0;
}
