namespace Kestro.Models.Game;

/// <summary>State of a clan.</summary>
public enum ClanStatus
{
    Active = 1,
    Inactive = 100,
}

/// <summary>How players join a clan.</summary>
public enum ClanJoinType
{
    Open = 0,
    Close = 1,
}

/// <summary>A member's standing in a clan.</summary>
public enum ClanMemberStatus
{
    JoinPending = 0,
    Approved = 1,
    Rejected = 2,
    Banned = 3,
    KickedOut = 4,
    Left = 5,
    Cancelled = 6,
    None = 100,
}

/// <summary>A clan's counted stats; the names are the clan's field names.</summary>
public enum ClanField
{
    level = 0,
    number_of_members = 1,
    clan_xp = 2,
    number_of_bosses_killed = 3,
    number_of_donate_cards = 4,
    number_of_trophies = 5,
    league_master_trophy_points = 6,
}

/// <summary>A member's counted stats; the names are the member's field names.</summary>
public enum ClanMemberField
{
    number_card_given = 0,
    number_card_received = 1,
    number_card_requested = 2,
    number_match_played = 3,
    number_of_trophies = 4,
    total_contribution_point = 5,
    number_of_bosses_killed = 6,
    number_of_donate_cards = 7,
}

/// <summary>Standing of a member in the realtime-database clan.</summary>
public enum FBClanMemberStatus
{
    JoinPending = 0,
    Approved = 1,
    Rejected = 2,
    Banned = 3,
    KickedOut = 4,
    Left = 5,
}
