namespace BattleKit.Backend.Clans;

/// <summary>
/// Numbers of clans, trade and the clan-war season that are the operator's to tune (section "Backend:Clans").
/// The game's own constants (join and create levels, capacity, experience thresholds, trade lifetime) are read
/// from the "GameEngine_DataConfiguration" row the backend serves, never from here.
/// </summary>
public sealed class ClansSettings
{
    /// <summary>Largest delta of one clan, member or league stat change.</summary>
    public int MaxStatDelta { get; set; } = 1000;

    /// <summary>Entries one stat change may list (several entries of one stat count as one, summed).</summary>
    public int MaxStatItems { get; set; } = 32;

    /// <summary>
    /// What one member may add per server day to each stat of its clan and to each of its own: a day of clan-event
    /// battles at the largest delta (ten) on top of the clan war's three wins of 5, boss kills and donations.
    /// </summary>
    public int MaxStatPerMemberPerDay { get; set; } = 10_000;

    /// <summary>Longest clan name, in characters.</summary>
    public int MaxNameLength { get; set; } = 30;

    /// <summary>Longest clan description, badge or country text, in characters.</summary>
    public int MaxTextLength { get; set; } = 500;

    /// <summary>Longest request, response or order detail, in characters.</summary>
    public int MaxDetailLength { get; set; } = 4000;

    /// <summary>Largest page of any list.</summary>
    public int MaxPageSize { get; set; } = 200;

    /// <summary>Start of the first clan-war season (UTC); seasons follow one another from here.</summary>
    public DateTime FirstSeasonStartUtc { get; set; } = new(2026, 1, 5, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Days of the registration window at the start of each season.</summary>
    public int RegistrationDays { get; set; } = 2;

    /// <summary>Days of match play after registration (at most one round of the group's round robin a day).</summary>
    public int CompetitionDays { get; set; } = 5;

    /// <summary>Days between the end of play and the next season's registration.</summary>
    public int RestDays { get; set; } = 0;

    /// <summary>Clans per group, placed in enrolment order.</summary>
    public int GroupSize { get; set; } = 6;

    /// <summary>Fewest approved members a clan needs to enrol.</summary>
    public int MinEnrolmentMembers { get; set; } = 5;

    /// <summary>Attacks a member may play a day, and defences a member may be attacked a day.</summary>
    public int AttacksPerDay { get; set; } = 3;

    public int DefencesPerDay { get; set; } = 4;

    /// <summary>League trophy points for a member-match win, and for a won or drawn match day.</summary>
    public int TrophyPointsPerMemberWin { get; set; } = 1;

    public int TrophyPointsPerDayWin { get; set; } = 3;

    public int TrophyPointsPerDayDraw { get; set; } = 1;
}
