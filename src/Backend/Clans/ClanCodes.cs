namespace BattleKit.Backend.Clans;

/// <summary>The numbers and names clan records carry on the wire, and the statuses the clan operations answer.</summary>
public static class ClanCodes
{
    public const int ClanActive = 1;
    public const int ClanInactive = 100;
    public const int JoinOpen = 0;
    public const int JoinClose = 1;

    // Member standing.
    public const int JoinPending = 0;
    public const int Approved = 1;
    public const int Rejected = 2;
    public const int Banned = 3;
    public const int KickedOut = 4;
    public const int Left = 5;
    public const int Cancelled = 6;
    public const int None = 100;

    public const string Owner = "owner";
    public const string Coleader = "Coleader";
    public const string Participant = "Participant";

    // Answer statuses.
    public const int AddClanFailed = 27;
    public const int ClanDoesNotExist = 30;
    public const int ClanNameUsed = 31;
    public const int OrderInvalidDetail = 33;
    public const int OrderNotExist = 34;
    public const int OrderUpdateFailed = 35;
    public const int OrderCreateFailed = 36;
    public const int MemberInvalidStatus = 37;
    public const int MemberDoesNotExist = 38;
    public const int MemberCreateFailed = 39;
    public const int MemberUpdateFailed = 40;
    public const int AlreadyInAnotherClan = 41;
    public const int RequestInvalidStatus = 42;
    public const int RequestInvalidDetail = 43;
    public const int RequestNotExist = 44;
    public const int RequestCreateFailed = 46;
    public const int ResponseInvalidStatus = 47;
    public const int ResponseNotExist = 49;
    public const int ResponseCreateFailed = 52;
    public const int MemberReachLimit = 53;
    public const int NoSeasonFound = 54;
    public const int AlreadyEnrolled = 55;
    public const int EnrollmentFailed = 56;
    public const int WrongMatchDay = 58;
    public const int MatchInvalid = 59;
    public const int InvalidLeagueClanInfo = 61;
    public const int MatchDoesNotExist = 63;
    public const int MatchInvalidStatus = 64;

    /// <summary>Clan stats by their wire name and number; the column of each is the same name.</summary>
    public static readonly IReadOnlyList<string> ClanFields =
    [
        "level", "number_of_members", "clan_xp", "number_of_bosses_killed", "number_of_donate_cards",
        "number_of_trophies", "league_master_trophy_points",
    ];

    /// <summary>Clan stats only the server moves.</summary>
    public static readonly IReadOnlySet<string> ServerClanFields =
        new HashSet<string>(StringComparer.Ordinal) { "level", "number_of_members", "league_master_trophy_points" };

    public static readonly IReadOnlyList<string> MemberFields =
    [
        "number_card_given", "number_card_received", "number_card_requested", "number_match_played",
        "number_of_trophies", "total_contribution_point", "number_of_bosses_killed", "number_of_donate_cards",
    ];

    /// <summary>A role as stored: the leader is "owner" (also sent as "Leader"), blank counts as a Participant.</summary>
    public static string? NormalRole(string role) => role switch
    {
        Owner or "Leader" => Owner,
        Coleader => Coleader,
        Participant or "" => Participant,
        _ => null,
    };
}
