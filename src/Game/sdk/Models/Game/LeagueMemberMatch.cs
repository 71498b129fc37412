/*
 * Describes a match by roles: home, away, winner and attacker each have a member id and a UserData
 * row. The player's profile is JSON text in that row's attr_value, which the typed readers parse
 * into the type the caller names. Match details are a separate JSON text.
 */
using Kestro.Models.Users;

namespace Kestro.Models.Game;

/// <summary>One member-against-member match of a match day.</summary>
public class LeagueMemberMatch : BaseModel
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
    /// <summary>
    /// Starts as a blank row, not null, so a null test does not tell whether there is a winner.
    /// </summary>
    public UserData winner_member_info = new();
    public string winner_member_id = "";
    public UserData attacker_info = new();
    public string attacker_id = "";
    public string date_timestamp = "";
    public string match_details = "";
    public LeagueMemberMatchStatus status = LeagueMemberMatchStatus.WaitingForStart;

    /// <summary>
    /// The null check covers a row that was set to null, for example by JSON.
    /// </summary>
    public T? HomeMemberInfo<T>() where T : class => CreateFromJSON<T>(home_member_info?.attr_value);

    public T? AwayMemberInfo<T>() where T : class => CreateFromJSON<T>(away_member_info?.attr_value);

    public T? WinnerMemberInfo<T>() where T : class => CreateFromJSON<T>(winner_member_info?.attr_value);

    public T? AttackerMemberInfo<T>() where T : class => CreateFromJSON<T>(attacker_info?.attr_value);

    public T? GetMatchDetails<T>() where T : class => CreateFromJSON<T>(match_details);

    /// <summary>
    /// Replaces the whole text. Changes to an object from GetMatchDetails are kept only once it is
    /// passed in here.
    /// </summary>
    public void SetMatchDetails<T>(T details) where T : BaseModel => match_details = details.ToJson();
}
