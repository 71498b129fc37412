/*
 * Defines the clan and member records and the one-field envelopes in which the operations return
 * them. ClanStore's mappers fill the records from database rows, and a handler then puts a record
 * or a list into the matching response. Field names are part of the payload, so renaming one
 * changes what the client receives.
 */
using BattleKit.Backend.Api.Wire;

namespace BattleKit.Backend.Clans;

// Clan records and payloads, member names as the client reads them.

public sealed class StatPoint
{
    public string name = "";
    public int value;
}

public sealed class Clan
{
    public string id = "";
    public string clan_name = "";
    public string country_name = "";
    public string description = "";
    public string avatar_details = "";
    public int level;
    public int number_of_members;
    public int clan_xp;
    public int number_of_bosses_killed;
    public int number_of_donate_cards;
    public int number_of_trophies;
    /// <summary>
    /// Applies to a Clan built in code; MapClan overwrites it with the stored status.
    /// </summary>
    public int status = ClanCodes.ClanActive;
    public int join_type;
    public int required_member_level;
    public List<ClanMember> clan_members = [];
    /// <summary>
    /// Depends on who asks, so it is no column of clans and stays None until a handler fills it.
    /// </summary>
    public int current_user_status = ClanCodes.None;
    public List<StatPoint> statChanges = [];
    public int league_master_trophy_points;
    public int rank;
}

public sealed class ClanMember
{
    public string clan_id = "";
    public string user_id = "";
    public string role = ClanCodes.Participant;
    public int number_card_given;
    public int number_card_received;
    public int number_card_requested;
    public int number_match_played;
    public int number_of_trophies;
    public int total_contribution_point;
    public int number_of_bosses_killed;
    public int number_of_donate_cards;
    /// <summary>
    /// Built from user_datas by ClanStore.MapMember, not from the clan_members row.
    /// </summary>
    public UserData? player_info;
    public int status;
    public List<StatPoint> statChanges = [];
}

public sealed class ClanResponse
{
    public Clan? Clan;
}

public sealed class ClansResponse
{
    public List<Clan> Clans = [];
}

public sealed class ClanLeadersResponse
{
    public List<Clan> Leaders = [];
}

public sealed class ClanMemberResponse
{
    /// <summary>
    /// Null when ClanStore.Member finds no row.
    /// </summary>
    public ClanMember? ClanMember;
}

public sealed class ClanMembersResponse
{
    public List<ClanMember> ClanMembers = [];
}
