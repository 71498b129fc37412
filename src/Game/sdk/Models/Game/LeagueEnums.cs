namespace Kestro.Models.Game;

/// <summary>Kind of season.</summary>
public enum SeasonMode
{
    League = 0,
}

/// <summary>State of a clan-war season.</summary>
public enum SeasonStatus
{
    CommingSoon = 0,
    OpenForRegistration = 1,
    RegistrationCompleted = 2,
    InProgress = 3,
    Completed = 4,
    ScheduleGenerated = 5,
    Cancelled = 100,
}

/// <summary>Whether the asking clan is enrolled.</summary>
public enum SeasonEnrollmentStatus
{
    NotEnrolled = 0,
    Enrolled = 1,
}

/// <summary>A league clan's counted stats; the names are its field names.</summary>
public enum LeagueClanInfoField
{
    number_of_clan_battle_played = 0,
    number_of_clan_battle_win = 1,
    number_of_clan_battle_lose = 2,
    number_of_clan_battle_draw = 3,
    trophy_points = 4,
    number_of_member_match_played = 5,
    number_of_member_match_win = 6,
    number_of_member_match_lose = 7,
    number_of_member_match_draw = 8,
}

/// <summary>State of a member match.</summary>
public enum LeagueMemberMatchStatus
{
    WaitingForStart = 0,
    Cancelled = 1,
    InProgress = 2,
    Completed = 3,
}
