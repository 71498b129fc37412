/*
 * Keeps a user's standing and counters in a clan, with the same pending-change log as Clan:
 * UpdateStat applies and records a delta, and ClearStatChanges starts a new log.
 */
using Kestro.Models.Users;

namespace Kestro.Models.Game;

/// <summary>A user's membership of a clan.</summary>
public class ClanMember : BaseModel
{
    public string clan_id = "";
    public string user_id = "";
    public string role = "Participant";
    public int number_card_given = 0;
    public int number_card_received = 0;
    public int number_card_requested = 0;
    public int number_match_played = 0;
    public int number_of_trophies = 0;
    public int total_contribution_point = 0;
    public int number_of_bosses_killed = 0;
    public int number_of_donate_cards = 0;
    public UserData? player_info = null;
    public ClanMemberStatus status = ClanMemberStatus.JoinPending;
    public List<StatPoint> statChanges = [];

    public ClanMember UpdateStat(ClanMemberField statName, int delta)
    {
        // ClanMemberField names must equal the field names here, since the stat is looked up by
        // its text.
        StatFields.Add(this, statName.ToString(), delta);
        statChanges ??= [];
        statChanges.Add(new StatPoint(statName.ToString(), delta));
        return this;
    }

    public List<StatPoint> GetStatChanges() => statChanges;

    /// <summary>
    /// Replaces the list instead of emptying it, so a reference taken before keeps the old changes.
    /// </summary>
    public void ClearStatChanges() => statChanges = [];

    public ClanMember? CloneClanMember(ClanMember clanMember) => Clone(clanMember);

    /// <summary>
    /// Parses the attr_value of player_info; a null player_info, empty text or unreadable JSON
    /// gives null.
    /// </summary>
    public T? GetPlayerInfo<T>() where T : class => CreateFromJSON<T>(player_info?.attr_value);
}
