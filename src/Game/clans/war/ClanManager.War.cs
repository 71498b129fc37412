/*
 * Keeps the clan-war data of the current season up to date and answers questions about today's
 * matches. GetActiveSeasonPart starts a chain in which each answer triggers the next request:
 * season, league assignments, the group's schedules, then today's member matches and the opposing
 * members. Each step reads ids that the one before stored in currentSeason or leagueSchedules, so
 * the order matters. Between answers, CheckSeasonDeadline compares the server time with the
 * season's next deadline and asks for the season again once it has passed. The counting methods
 * work on the lists last received.
 */
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroApi;

namespace BattleKit;

// The clan-war season as the client knows it: the season, the clan's league and group, the group's match days,
// today's member matches and the opposing members; a watch on the season's next deadline; the day's counts.
public sealed partial class ClanManager
{
    public const int MaxAttacksPerDay = 3;
    public const int MaxDefencesPerDay = 4;
    /// <summary>
    /// The wait between deadline checks after the season's status has changed; SlowCheckSeconds
    /// applies when an answer brought the same status again.
    /// </summary>
    public const float QuickCheckSeconds = 1;
    public const float SlowCheckSeconds = 120;

    [NotSceneField] public string activeSeasonId = "";
    [NotSceneField] public List<LeagueClanInfo> leagueGroupClanInfos = [];
    /// <summary>
    /// Member matches of days other than today, keyed by the id of the match day; the daily reset
    /// empties it.
    /// </summary>
    [NotSceneField] public Dictionary<string, List<LeagueMemberMatch>> leagueGroupMemberMatchs = [];
    [NotSceneField] public List<ClanMember> opponentClanMembers = [];
    [NotSceneField] public float timeWar;
    [NotSceneField] public float maxTimeWar = QuickCheckSeconds;
    /// <summary>
    /// True while a season request is under way, so that a second one is not sent; each of its
    /// three callbacks clears it.
    /// </summary>
    [NotSceneField] public bool isGetSeason;

    public Season currentSeason { get; set; } = BlankSeason();

    public League? currentLeague { get; set; }

    public List<LeagueSchedule> leagueSchedules { get; set; } = [];

    public List<LeagueMemberMatch> myLeagueMemberMatchsToday { get; set; } = [];

    /// <summary>A season with nothing known: no id, coming soon, the clan not enrolled.</summary>
    public static Season BlankSeason() => new();

    // ---- the deadline watch ----

    partial void ClanWarFrame() => CheckSeasonDeadline(Runtime.Time.UnscaledDeltaTime);

    /// <summary>One step of the watch: every <see cref="maxTimeWar"/> seconds the deadline of the status is compared.</summary>
    public void CheckSeasonDeadline(float deltaTime)
    {
        // Without an active season there is no deadline to watch.
        if (activeSeasonId == "")
        {
            return;
        }
        // The step that passes the limit does not compare yet; the next one does. With a limit of
        // 1 and steps of 0.5 the timer reads 0.5, 1.0 and 1.5, and the fourth call compares.
        if (!(timeWar > maxTimeWar))
        {
            timeWar += deltaTime;
            return;
        }
        // Reset before the deadline is looked at, so a season without one also waits a full
        // interval until the next look.
        timeWar = 0;
        if (DeadlineOf(currentSeason) is not { } deadline)
        {
            return;
        }
        if (ServerNow.Utc() > ApiUtils.StringToTime(deadline))
        {
            GetActiveSeason();
        }
    }

    /// <summary>The server time text the season's status waits for; none for a finished or cancelled season.</summary>
    public static string? DeadlineOf(Season season) => season.status switch
    {
        SeasonStatus.CommingSoon => season.registration_start_time,
        SeasonStatus.OpenForRegistration => season.registration_end_time,
        SeasonStatus.RegistrationCompleted or SeasonStatus.ScheduleGenerated => season.competition_start_time,
        SeasonStatus.InProgress => season.competition_end_time,
        _ => null,
    };

    // ---- the chain of requests ----

    public bool IsActiveSeason() => activeSeasonId != "";

    public bool IsClanEnrollment() => currentSeason.current_clan_status == SeasonEnrollmentStatus.Enrolled;

    /// <summary>
    /// Both a missing league and the blank one set by the resets count as none, since the id must
    /// have at least one character.
    /// </summary>
    public bool IsHaveLeague() => currentLeague is { id.Length: > 0 };

    partial void GetActiveSeasonPart()
    {
        if (SavedClanId == "" || isGetSeason || Engine is not { } engine)
        {
            return;
        }
        isGetSeason = true;
        engine.GetActiveSeason(SavedClanId, SeasonMode.League, season =>
        {
            if (season is null || season.id == "")
            {
                // With no active season the last one is shown instead. activeSeasonId is not set
                // on this path.
                GetLastSeason();
                isGetSeason = false;
                return;
            }
            // Has to run before currentSeason is replaced, as it compares the old status with the
            // new. If the deadline has passed but the server still reports the old status, the
            // next look waits 120 seconds instead of asking every second or so.
            maxTimeWar = season.status == currentSeason.status ? SlowCheckSeconds : QuickCheckSeconds;
            // The first active season starts from empty lists. An empty leagueSchedules also makes
            // GetLeagueAssignments request the schedules.
            if (activeSeasonId == "")
            {
                leagueSchedules = [];
                leagueGroupClanInfos = [];
                myLeagueMemberMatchsToday = [];
                currentLeague = new League();
            }
            currentSeason = season;
            activeSeasonId = season.id;
            // Assignments are requested for a clan that is enrolled and already placed in a
            // league; before that there is no league id to send.
            if (season.current_clan_league_id != "" && season.current_clan_status == SeasonEnrollmentStatus.Enrolled)
            {
                GetLeagueAssignments();
            }
            ReloadTower();
            ReloadInfoPanel();
            isGetSeason = false;
        }, _ =>
        {
            GetLastSeason();
            isGetSeason = false;
        }, () =>
        {
            // A timeout keeps the data as it is and frees the flag, so the season can be asked for
            // again.
            Runtime.Log.Info("clan", "Time out");
            isGetSeason = false;
        });
    }

    public void GetLastSeason() =>
        Engine?.GetLastSeason(SavedClanId, SeasonMode.League, season =>
        {
            if (season is null || season.id == "")
            {
                return;
            }
            // Fills currentSeason but not activeSeasonId, so finding a past season does not by
            // itself start the deadline watch.
            currentSeason = season;
            if (season.current_clan_league_id != "")
            {
                GetLeagueAssignments();
            }
            ReloadTower();
        }, null, null);

    public void GetLeagueAssignments() =>
        Engine?.GetLeagueAssignments(currentSeason.id, currentSeason.current_clan_league_id, infos =>
        {
            infos ??= [];
            if (infos.FirstOrDefault(i => i.clan_id == SavedClanId) is { } mine)
            {
                currentLeague = mine.league_info;
                // The group number must be in place before GetLeagueSchedules sends it and before
                // the group's clans are filtered by it further down.
                currentSeason.current_clan_group_number = mine.group_number;
            }
            // The schedules are requested while none are held; later rounds go straight to today's
            // matches. An empty answer leaves the list empty, so the next round asks again.
            if (leagueSchedules.Count == 0)
            {
                GetLeagueSchedules();
            }
            else
            {
                GetLeagueMemberMatchToday();
            }
            // The answer covers the clans of the league, and the clans sharing the player's group
            // are kept.
            leagueGroupClanInfos = [.. infos.Where(i => i.group_number == currentSeason.current_clan_group_number)];
            foreach (var info in infos.Where(i => i.clan_id == SavedClanId))
            {
                Game?.GetPlayerLeagueInfo()?.AddPlayerLeagueInfo(info);
            }
            ReloadInfoPanel();
        }, null, null);

    public void GetLeagueSchedules() =>
        Engine?.GetLeagueSchedules(currentSeason.current_clan_league_id, currentSeason.current_clan_group_number, false, schedules =>
        {
            var list = schedules ?? [];
            // Turns round the order in which the server sent the match days; a null answer has
            // become an empty list by then.
            list.Reverse();
            leagueSchedules = list;
            GetLeagueMemberMatchToday();
        }, null, null);

    public void GetLeagueMemberMatchToday()
    {
        // On a day without a match for the clan the chain stops here and the earlier lists stay as
        // they are.
        if (GetMyLeagueScheduleToday() is not { } today)
        {
            return;
        }
        GetLeagueMemberMatch(today.id, matches =>
        {
            myLeagueMemberMatchsToday = matches;
            ReloadInfoPanel();
        }, null, null);
        if (GetOpponentClanToDay() is { id.Length: > 0 } opponent)
        {
            GetOtherClanMembersData(opponent.id, members =>
            {
                opponentClanMembers = members;
                // The profiles of the opposing members are requested by user id before the battle
                // panel is redrawn.
                Game?.LoadPlayerInfos([.. members.Select(m => m.user_id)]);
                (UIManager.instance?.clanWarBattlePanel.OrNull() as ClanWarBattlePanel)?.LoadUI();
            });
        }
    }

    /// <summary>The member matches of one match day; a finished day's list is kept, today's is always asked again.</summary>
    public void GetLeagueMemberMatch(string scheduleId, Action<List<LeagueMemberMatch>>? callback, Action<int>? error, Action? timeout) =>
        Engine?.GetLeagueMemberMatch(scheduleId, matches =>
        {
            // A null answer stops here, so a callback can use its list without testing it.
            if (matches is null)
            {
                return;
            }
            // Today's results can still change, so they are not stored, and neither is an empty
            // list. The first answer stored for a day stays until the reset; this method itself
            // does not look in the store before asking.
            if (matches.Count > 0 && !leagueGroupMemberMatchs.ContainsKey(scheduleId)
                && (GetMyLeagueScheduleToday() is not { } today || today.id != scheduleId))
            {
                leagueGroupMemberMatchs[scheduleId] = matches;
            }
            callback?.Invoke(matches);
        }, error, timeout);

    void ReloadTower()
    {
        if (HomeUI.instance?.towerUI.OrNull() is { } tower)
        {
            tower.ReLoad();
        }
    }

    void ReloadInfoPanel() => (UIManager.instance?.clanWarInfoPanel.OrNull() as IPanelLoad)?.Load();

    // ---- questions about today ----

    static bool IsToday(string stamp) => Utils.instance?.IsToday(stamp) ?? ApiUtils.StringToTime(stamp).Date == ServerNow.Utc().Date;

    public LeagueSchedule? GetMyLeagueScheduleToday()
    {
        // The clan id must not be empty: a schedule with a blank side would otherwise match a
        // player without a clan.
        var clan = playerClan.id;
        return leagueSchedules.FirstOrDefault(s => IsToday(s.match_day_stamp) && clan != "" && (s.home_clan_id == clan || s.away_clan_id == clan));
    }

    public Clan? GetOpponentClanToDay() => GetMyLeagueScheduleToday() is { } today ? GetClanWarInfo(today, true) : null;

    /// <summary>One side of a match day as the player's clan sees it: its own (false) or the other (true).</summary>
    public Clan? GetClanWarInfo(LeagueSchedule schedule, bool isOpponentclan)
    {
        var clan = SavedClanId;
        if (schedule.home_clan_id == clan)
        {
            return isOpponentclan ? schedule.away_clan : schedule.home_clan;
        }
        if (schedule.away_clan_id == clan)
        {
            return isOpponentclan ? schedule.home_clan : schedule.away_clan;
        }
        // The clan plays on neither side of this match day.
        return null;
    }

    public LeagueClanInfo? GetMyLeagueClanInfo() => leagueGroupClanInfos.FirstOrDefault(i => i.clan_id == SavedClanId);

    public LeagueMemberMatch? GetMyMatchToday(LeagueMemberMatchStatus status)
    {
        // Finds a match the player started; one in which he defends has another attacker_id and is
        // passed over.
        var me = PlayerUserId;
        return myLeagueMemberMatchsToday.FirstOrDefault(m => m.attacker_id == me && m.status == status);
    }

    public string GetOpponentIdInMatch(LeagueMemberMatch match)
    {
        var me = PlayerUserId;
        // Returns the member on the other side, or an empty string when the player is on neither.
        return match.away_member_id == me ? match.home_member_id : match.home_member_id == me ? match.away_member_id : "";
    }

    static bool Plays(LeagueMemberMatch m, string userId) => m.home_member_id == userId || m.away_member_id == userId;

    /// <summary>
    /// Counts the attacks of any status, unlike CanAttackClanWar, which counts those in progress or
    /// completed.
    /// </summary>
    public int GetNumberAttackMatchByUser(string userId) =>
        myLeagueMemberMatchsToday.Count(m => m.attacker_id == userId && Plays(m, userId));

    /// <summary>Defences of any status count, waiting and cancelled ones too.</summary>
    public int GetNumberDefenseMatchByUser(string userId) =>
        myLeagueMemberMatchsToday.Count(m => m.attacker_id != userId && Plays(m, userId));

    /// <summary>Three attacks a day, each with another of the three attack decks.</summary>
    public bool CanAttackClanWar()
    {
        var me = PlayerUserId;
        // Waiting and cancelled matches do not use up an attack.
        var started = myLeagueMemberMatchsToday.Count(m => m.attacker_id == me && Plays(m, me)
            && m.status is LeagueMemberMatchStatus.InProgress or LeagueMemberMatchStatus.Completed);
        // Both limits must hold. Two started attacks with two used decks still allow a third;
        // three of either refuse it. A missing deck list counts as no decks used.
        return started <= MaxAttacksPerDay - 1 && (Game?.myPlayer.usedDecks?.Count ?? 0) < MaxAttacksPerDay;
    }

    public int GetClanResultMatchToDay(string clanId) => myLeagueMemberMatchsToday.Count(m => m.winner_clan_id == clanId);

    /// <summary>
    /// One win for each other clan of the group: five clans give 4.
    /// </summary>
    public int GetClanWarMaxWin() => leagueGroupClanInfos.Count - 1;

    /// <summary>Clans in the leagues ranked before <paramref name="rank"/>.</summary>
    public int GetRankOfTopClan(int rank) => currentSeason.leagues.Where(l => l.rank < rank).Sum(l => l.group_size * l.number_of_groups);

    /// <summary>Clans in the leagues ranked before <paramref name="rank"/> and in that league.</summary>
    public int GetRankOfBottomClan(int rank) => currentSeason.leagues.Where(l => l.rank <= rank).Sum(l => l.group_size * l.number_of_groups);

    // ---- resets ----

    partial void DailyResetClanWarPart()
    {
        if (Game is { } game)
        {
            // CanAttackClanWar counts these decks, so emptying the list frees them for the new
            // day.
            game.myPlayer.usedDecks = [];
        }
        // Season, league and schedules stay; the schedules span many days and are searched by
        // date, so the new day is found in them without a request.
        leagueGroupMemberMatchs.Clear();
        myLeagueMemberMatchsToday = [];
        // A day of the league has ended: its results wait in the history, which the popup's badge points at.
        if (IsHaveLeague())
        {
            DeviceServices.For(Runtime).Store?.SetBool(ClanWarInfoPanel.NotificationKey, true);
        }
    }

    /// <summary>
    /// Puts the season data back to the state before any answer, so that matches, clans and
    /// opponents of the earlier clan are not shown or counted.
    /// </summary>
    partial void ResetClanWarPart()
    {
        currentSeason = BlankSeason();
        leagueSchedules = [];
        leagueGroupClanInfos = [];
        myLeagueMemberMatchsToday = [];
        opponentClanMembers = [];
        leagueGroupMemberMatchs.Clear();
        currentLeague = new League();
    }
}
