/*
 * Keeps a clan's values, its members and a list of stat changes not yet cleared. UpdateStat
 * changes a field and logs the delta together, so both stay in step.
 */
namespace Kestro.Models.Game;

/// <summary>A clan as the backend keeps it.</summary>
public class Clan : BaseModel
{
    public string id = "";
    public string clan_name = "";
    public string country_name = "English";
    public string description = "";
    public string avatar_details = "";
    public int level = 0;
    public int number_of_members = 0;
    public int clan_xp = 0;
    public int number_of_bosses_killed = 0;
    public int number_of_donate_cards = 0;
    public int number_of_trophies = 0;
    public ClanStatus status = ClanStatus.Active;
    public ClanJoinType join_type = ClanJoinType.Open;
    public int required_member_level = 5;
    public List<ClanMember> clan_members = [];
    public ClanMemberStatus current_user_status = ClanMemberStatus.None;
    public List<StatPoint> statChanges = [];
    public int league_master_trophy_points = 0;
    public int rank = 0;

    /// <summary>Adds the delta to the field the stat names and records it as a pending change.</summary>
    public Clan UpdateStat(ClanField statName, int delta)
    {
        // The enum member's name is used as the field name, so renaming either one alone breaks
        // the link.
        StatFields.Add(this, statName.ToString(), delta);
        statChanges ??= [];
        // Deltas are not merged: +50 then -20 on clan_xp leaves two entries.
        statChanges.Add(new StatPoint(statName.ToString(), delta));
        return this;
    }

    public List<StatPoint> GetStatChanges() => statChanges;

    /// <summary>
    /// Assigns a new list, so one obtained earlier from GetStatChanges keeps its entries.
    /// </summary>
    public void ClearStatChanges() => statChanges = [];

    /// <summary>
    /// Includes members of any status; null members and null ids are skipped, and a null list gives
    /// an empty one.
    /// </summary>
    public List<string> GetClanMemberIds() =>
        clan_members?.Where(member => member?.user_id != null).Select(member => member.user_id).ToList() ?? [];
}
