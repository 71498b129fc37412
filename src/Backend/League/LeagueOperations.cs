/*
 * Serves the clan-war calls: showing seasons, groups and match days, enrolling a clan, and taking
 * a member match from creation to its result. Handlers are wrapped by ClanCall.Handler and call
 * OpenAsync before they touch league data, then read or write through call.Clans. A match is
 * created by CreateMatchAsync, started or cancelled by MatchStatusAsync, and closed by
 * ResultAsync, which also updates the day's tally and both clans' records in the same transaction.
 * In the writing handlers, checks that depend on stored rows run inside the transaction that makes
 * the change.
 */
using System.Data.Common;
using System.Globalization;
using BattleKit.Backend.Api;
using BattleKit.Backend.Clans;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.League;

/// <summary>
/// The clan-war season and league: "GetActiveSeason", "GetLastSeason", "SendSeasonEnrollment",
/// "GetLeagueAssignments", "GetLeagueSchedules", "CreateLeagueMemberMatch", "GetLeagueMemberMatch",
/// "UpdateLeagueMemberMatchResult", "UpdateLeagueMemberMatchStatus" and "UpdateLeagueClanStatPoint".
/// Enrolment is for the owner or a Coleader of a clan with enough members, in the registration window; a member
/// attacks a member of today's opposing clan within the day's attacks and defences; only the attacker moves and
/// reports a match, once.
/// </summary>
internal static class LeagueOperations
{
    /// <summary>
    /// The one season mode served here; ActiveAsync and LastAsync answer NoSeasonFound for another.
    /// </summary>
    private const int SeasonModeLeague = 0;
    /// <summary>
    /// Value of current_clan_status for a clan with an enrolment row; for other clans Season leaves
    /// that field unset.
    /// </summary>
    private const int Enrolled = 1;

    public static void Register(ApiOperations ops)
    {
        ops.Register("GetActiveSeason", ClanCall.Handler(ActiveAsync));
        ops.Register("GetLastSeason", ClanCall.Handler(LastAsync));
        ops.Register("SendSeasonEnrollment", ClanCall.Handler(EnrolAsync));
        ops.Register("GetLeagueAssignments", ClanCall.Handler(AssignmentsAsync));
        ops.Register("GetLeagueSchedules", ClanCall.Handler(SchedulesAsync));
        ops.Register("CreateLeagueMemberMatch", ClanCall.Handler(CreateMatchAsync));
        ops.Register("GetLeagueMemberMatch", ClanCall.Handler(MatchesAsync));
        ops.Register("UpdateLeagueMemberMatchResult", ClanCall.Handler(ResultAsync));
        ops.Register("UpdateLeagueMemberMatchStatus", ClanCall.Handler(MatchStatusAsync));
        ops.Register("UpdateLeagueClanStatPoint", ClanCall.Handler(LeagueStatAsync));
    }

    /// <summary>
    /// Gets the league store after running its catch-up to the call's time. Handlers await this
    /// before they open their own read or write, so a new handler that works on league rows should
    /// start here too.
    /// </summary>
    private static async Task<LeagueStore> OpenAsync(ClanCall call)
    {
        var league = call.Call.Services.GetRequiredService<LeagueStore>();
        await league.CatchUpAsync(call.UtcNow).ConfigureAwait(false);
        return league;
    }

    private static async Task<ApiResult> ActiveAsync(ClanCall call)
    {
        if (call.Int("SeasonMode") != SeasonModeLeague)
        {
            return ApiResult.Fail(ClanCodes.NoSeasonFound, "No season of that mode.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var number = league.Calendar.NumberAt(call.UtcNow);
        return await SeasonAsync(call, league, number).ConfigureAwait(false);
    }

    /// <summary>
    /// Shows the season before the current one. While season 1 is running the number comes out as
    /// 0, which is refused because seasons count from 1.
    /// </summary>
    private static async Task<ApiResult> LastAsync(ClanCall call)
    {
        if (call.Int("SeasonMode") != SeasonModeLeague)
        {
            return ApiResult.Fail(ClanCodes.NoSeasonFound, "No season of that mode.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var number = league.Calendar.NumberAt(call.UtcNow) - 1;
        return number < 1
            ? ApiResult.Fail(ClanCodes.NoSeasonFound, "No season has ended yet.")
            : await SeasonAsync(call, league, number).ConfigureAwait(false);
    }

    private static async Task<ApiResult> SeasonAsync(ClanCall call, LeagueStore league, int number)
    {
        // ClanId is optional for these calls, so the result of TryId is ignored on purpose; Season
        // fills the clan's own fields only for an id above 0.
        ClanStore.TryId(call.Text("ClanId"), out var clanId);
        var season = await call.Clans.ReadAsync(c => Season(call, league, c, null, number, clanId)).ConfigureAwait(false);
        return ApiResult.Ok(new SeasonResponse { Season = season });
    }

    /// <summary>
    /// Builds the season answer: times and status from the calendar, the rest from the database.
    /// The transaction is null for plain reads; EnrolAsync passes its own, so the answer already
    /// includes the enrolment it has just inserted.
    /// </summary>
    private static Season Season(ClanCall call, LeagueStore league, DbConnection c, DbTransaction? tx, int number, long clanId)
    {
        var calendar = league.Calendar;
        var season = new Season
        {
            id = number.ToString(CultureInfo.InvariantCulture),
            code = "S" + number.ToString(CultureInfo.InvariantCulture),
            mode = SeasonModeLeague,
            season_number = number,
            registration_start_time = BackendClock.Format(calendar.RegistrationStart(number)),
            registration_end_time = BackendClock.Format(calendar.RegistrationEnd(number)),
            competition_start_time = BackendClock.Format(calendar.CompetitionStart(number)),
            competition_end_time = BackendClock.Format(calendar.CompetitionEnd(number)),
            status = calendar.StatusAt(number, call.UtcNow),
            leagues = [league.League(c, tx, number)],
        };
        // The list is cut at MaxPageSize in enrolment position order, so it may be shorter than
        // the real number of enrolled clans.
        var enrolled = c.Query("SELECT clan_id FROM league_enrolments WHERE season_id = $s ORDER BY position LIMIT $limit", tx,
            r => r.GetInt64(0), ("$s", number), ("$limit", call.Settings.MaxPageSize));
        // OfType drops the nulls ReadClan gives for clans it cannot find, so an enrolment without
        // a readable clan is left out of the list.
        season.enrolled_clans = [.. enrolled.Select(id => ClanStore.ReadClan(c, tx, id)).OfType<Clan>()];
        // Asked separately from the list above, because a clan beyond the page limit is enrolled
        // all the same.
        if (clanId > 0 && c.Scalar<long>("SELECT COUNT(*) FROM league_enrolments WHERE season_id = $s AND clan_id = $c", tx,
                ("$s", number), ("$c", clanId)) > 0)
        {
            season.current_clan_status = Enrolled;
            var group = c.Scalar<long?>("SELECT group_number FROM league_clans WHERE season_id = $s AND clan_id = $c", tx,
                ("$s", number), ("$c", clanId));
            // An enrolled clan may have no group yet; the league id and group number are then left
            // unset while the status already says enrolled.
            if (group is { } g)
            {
                season.current_clan_league_id = LeagueStore.LeagueId(number);
                season.current_clan_group_number = (int)g;
            }
        }
        return season;
    }

    /// <summary>
    /// Enrols a clan in the current season. The season and its registration window are checked
    /// before the transaction; the clan's status, the caller's role and the member count are read
    /// inside it, together with the insert they decide on.
    /// </summary>
    private static async Task<ApiResult> EnrolAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var number = league.Calendar.NumberAt(call.UtcNow);
        // The client must name the season it means, so a request made for an earlier season is
        // refused and does not enrol the clan in the present one.
        if (call.Text("SeasonId") != number.ToString(CultureInfo.InvariantCulture))
        {
            return ApiResult.Fail(ClanCodes.NoSeasonFound, "That season is not the current one.");
        }
        if (league.Calendar.StatusAt(number, call.UtcNow) != SeasonCalendar.OpenForRegistration)
        {
            return ApiResult.Fail(ClanCodes.EnrollmentFailed, "The season is not open for registration.");
        }
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var clan = ClanStore.ReadClan(c, tx, clanId);
            if (clan is not { status: ClanCodes.ClanActive })
            {
                return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
            }
            // Both parts must hold: an approved membership and the role of owner or Coleader. A
            // caller with no standing in the clan fails the same pattern.
            if (ClanStore.Standing(c, tx, clanId, call.UserId) is not { Status: ClanCodes.Approved, Role: ClanCodes.Owner or ClanCodes.Coleader })
            {
                return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Only the owner or a Coleader enrols the clan.");
            }
            // The minimum itself is enough: with MinEnrolmentMembers at 5, a clan of 5 may enrol
            // and one of 4 may not.
            if (clan.number_of_members < call.Settings.MinEnrolmentMembers)
            {
                return ApiResult.Fail(ClanCodes.EnrollmentFailed, "The clan has too few members for the war.");
            }
            // The insert doubles as the duplicate check. An existing enrolment makes it change 0
            // rows, so two requests for one clan cannot both succeed and no separate lookup is
            // needed.
            if (c.Execute("INSERT INTO league_enrolments(season_id, clan_id, enrolled_at) VALUES($s, $c, $now) ON CONFLICT DO NOTHING", tx,
                    ("$s", number), ("$c", clanId), ("$now", call.Now)) == 0)
            {
                return ApiResult.Fail(ClanCodes.AlreadyEnrolled, "The clan is enrolled already.");
            }
            return ApiResult.Ok(new SeasonResponse { Season = Season(call, league, c, tx, number, clanId) });
        }).ConfigureAwait(false);
    }

    private static async Task<ApiResult> AssignmentsAsync(ClanCall call)
    {
        // NumberStyles.None accepts digits only, so a sign or a space is refused. LeagueId may be
        // left empty, but when given it must be the id that belongs to this season.
        if (!long.TryParse(call.Text("SeasonId"), NumberStyles.None, CultureInfo.InvariantCulture, out var season) || season < 1 ||
            (call.Text("LeagueId").Length > 0 && call.Text("LeagueId") != LeagueStore.LeagueId(season)))
        {
            return ApiResult.Fail(ClanCodes.NoSeasonFound, "No such season or league.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        // LeagueClans takes a piece of SQL as its filter; "1 = 1" holds for each row and so asks
        // for the season's clans in all groups.
        var list = await call.Clans.ReadAsync(c => league.LeagueClans(c, null, season, "1 = 1")).ConfigureAwait(false);
        return ApiResult.Ok(new LeagueClansResponse { LeagueClans = list });
    }

    /// <summary>
    /// Answers the match days of one group. The season is taken from LeagueId, so the client does
    /// not send it separately; members are included only on request.
    /// </summary>
    private static async Task<ApiResult> SchedulesAsync(ClanCall call)
    {
        if (!LeagueStore.TryLeague(call.Text("LeagueId"), out var season))
        {
            return ApiResult.Fail(ClanCodes.InvalidLeagueClanInfo, "No such league.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var withMembers = call.Call.Body.Bool("IncludeMemberInfo");
        var list = await call.Clans.ReadAsync(c => league.Schedules(c, null, "season_id = $s AND group_number = $g", withMembers,
            ("$s", season), ("$g", call.Int("GroupNumber")))).ConfigureAwait(false);
        return ApiResult.Ok(new SchedulesResponse { Schedules = list });
    }

    private static async Task<ApiResult> MatchesAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ScheduleId"), out var scheduleId))
        {
            return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match day.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var list = await call.Clans.ReadAsync(c => league.Matches(c, null, scheduleId)).ConfigureAwait(false);
        return ApiResult.Ok(new MemberMatchesResponse { MemberMatches = list });
    }

    /// <summary>
    /// The part of a match day that the checks need. Which clan is Home and which is Away decides
    /// the column a win is counted in.
    /// </summary>
    private sealed record ScheduleRow(long Id, long Season, int Group, string Day, long Home, long Away);

    private static ScheduleRow? Schedule(DbConnection c, DbTransaction tx, long id) =>
        c.Query("SELECT id, season_id, group_number, day, home_clan_id, away_clan_id FROM league_schedules WHERE id = $id", tx,
            r => new ScheduleRow(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)),
            ("$id", id)).FirstOrDefault();

    /// <summary>
    /// The answer after a match is created or reported: the matches of that day and the schedule of
    /// the whole group, without member info. It is read in the caller's transaction, so it shows
    /// the change just made.
    /// </summary>
    private static MatchesAndSchedulesResponse Both(LeagueStore league, DbConnection c, DbTransaction tx, ScheduleRow s) => new()
    {
        MemberMatches = league.Matches(c, tx, s.Id),
        Schedules = league.Schedules(c, tx, "season_id = $s AND group_number = $g", false, ("$s", s.Season), ("$g", s.Group)),
    };

    /// <summary>
    /// Creates a match between the caller and a member of the clan his own clan meets today. It
    /// takes a place in both players' daily limits at once, but is played only after
    /// MatchStatusAsync has started it.
    /// </summary>
    private static async Task<ApiResult> CreateMatchAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ScheduleId"), out var scheduleId))
        {
            return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match day.");
        }
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId) || !ClanStore.TryId(call.Text("OtherClanId"), out var otherClan) ||
            !ClanStore.TryId(call.Text("OtherUserId"), out var otherUser))
        {
            return ApiResult.Fail(ClanCodes.MatchInvalid, "ClanId, OtherClanId and OtherUserId must name the match.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var today = LeagueStore.Day(call.UtcNow);
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var s = Schedule(c, tx, scheduleId);
            if (s is null)
            {
                return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match day.");
            }
            if (s.Day != today)
            {
                return ApiResult.Fail(ClanCodes.WrongMatchDay, "That match day is not today.");
            }
            // Either clan of the day may attack, so the pair is accepted in both orders; a clan
            // paired with itself or with a third one is refused.
            if (!((clanId == s.Home && otherClan == s.Away) || (clanId == s.Away && otherClan == s.Home)))
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "The clans do not meet on that day.");
            }
            if (!ClanStore.IsApproved(c, tx, clanId, call.UserId))
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members of the clan attack for it.");
            }
            if (!ClanStore.IsApproved(c, tx, otherClan, otherUser))
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "The opponent is not a member of the other clan.");
            }
            // Waiting matches count against the day's attacks and defences too (a cancelled one frees its place).
            // Both players' rows are locked first, in one order, so parallel creations are counted one by one.
            foreach (var user in new[] { call.UserId, otherUser }.Distinct().Order())
            {
                // For users 7 and 3 the locks are "war:3" and then "war:7", whoever attacks.
                // Without the fixed order, two players attacking each other at the same time could
                // each hold one lock and wait for the other.
                Quotas.QuotaCounter.Lock(c, tx, "war:" + user.ToString(CultureInfo.InvariantCulture));
            }
            // Must stay after the locks and before the insert: counted earlier, two parallel calls
            // could both see the last free place and both take it.
            if (LimitReached(call, c, tx, otherUser, today, withWaiting: true) is { } refusal)
            {
                return refusal;
            }
            // No status is given, so the column's default applies. The day is stored with the
            // match, which lets the daily limits and the start check work without the schedule
            // row.
            c.Execute(
                "INSERT INTO league_member_matches(schedule_id, season_id, day, attacker_clan_id, attacker_id, defender_clan_id, defender_id, created_at) " +
                "VALUES($s, $season, $d, $ac, $a, $dc, $def, $now)", tx,
                ("$s", s.Id), ("$season", s.Season), ("$d", today), ("$ac", clanId), ("$a", call.UserId), ("$dc", otherClan),
                ("$def", otherUser), ("$now", call.Now));
            return ApiResult.Ok(Both(league, c, tx, s));
        }).ConfigureAwait(false);
    }

    /// <summary>The attacker's attacks and the defender's defences of the day, as started or finished matches.</summary>
    private static ApiResult? LimitReached(ClanCall call, DbConnection c, DbTransaction tx, long defender, string today, bool withWaiting = false)
    {
        // The limit is the number allowed: with AttacksPerDay at 2, a caller with 2 used attacks
        // is refused a third. The attacker is the caller here, so a call made for someone else
        // would count the wrong player.
        if (LeagueStore.Used(c, tx, call.UserId, today, withWaiting).Attacks >= call.Settings.AttacksPerDay)
        {
            return ApiResult.Fail(ClanCodes.MatchInvalidStatus, "You have played all your attacks today.");
        }
        // Only the defender's defences count here; his own attacks do not use them up.
        if (LeagueStore.Used(c, tx, defender, today, withWaiting).Defences >= call.Settings.DefencesPerDay)
        {
            return ApiResult.Fail(ClanCodes.MatchInvalidStatus, "That member has defended enough today.");
        }
        return null;
    }

    /// <summary>
    /// A stored match as the checks see it. ResultAsync takes clans and players from this row and
    /// uses the client's fields only to compare.
    /// </summary>
    private sealed record MatchRow(long Id, long Schedule, long AttackerClan, long Attacker, long DefenderClan, long Defender, int Status, string Day);

    private static MatchRow? Match(DbConnection c, DbTransaction tx, long id) =>
        c.Query("SELECT id, schedule_id, attacker_clan_id, attacker_id, defender_clan_id, defender_id, status, day FROM league_member_matches WHERE id = $id",
            tx, r => new MatchRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt32(6), r.GetString(7)),
            ("$id", id)).FirstOrDefault();

    /// <summary>
    /// Moves a waiting match to in progress or cancelled. Finishing is not possible here; that
    /// takes a result through ResultAsync.
    /// </summary>
    private static async Task<ApiResult> MatchStatusAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("MemberMatchId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match.");
        }
        // A missing NewStatus becomes -1, which is neither of the two allowed moves, so it is
        // refused and not read as a real status.
        var wanted = call.Int("NewStatus", -1);
        await OpenAsync(call).ConfigureAwait(false);
        var today = LeagueStore.Day(call.UtcNow);
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var m = Match(c, tx, id);
            if (m is null)
            {
                return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match.");
            }
            if (m.Attacker != call.UserId)
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "Only the attacker moves a match.");
            }
            // Both moves start from waiting only, so a match that has been started can no longer
            // be cancelled to get the attack back.
            if (m.Status != LeagueStore.MatchWaiting || wanted is not (LeagueStore.MatchInProgress or LeagueStore.MatchCancelled))
            {
                return ApiResult.Fail(ClanCodes.MatchInvalidStatus, "The match cannot make that move.");
            }
            // Day and limits matter only for starting; a waiting match of a past day can still be
            // cancelled.
            if (wanted == LeagueStore.MatchInProgress)
            {
                if (m.Day != today)
                {
                    return ApiResult.Fail(ClanCodes.WrongMatchDay, "That match day is over.");
                }
                // Waiting matches are not counted this time, because this match is itself still
                // waiting. With a limit of 1 it would otherwise fill the only place and could
                // never start.
                if (LimitReached(call, c, tx, m.Defender, today) is { } refusal)
                {
                    return refusal;
                }
            }
            // The condition on the old status is repeated in the statement, so the row changes
            // only while its status is still 0.
            c.Execute("UPDATE league_member_matches SET status = $s WHERE id = $id AND status = 0", tx, ("$s", wanted), ("$id", id));
            return ApiResult.Ok();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Closes a match with the attacker's report. All checks come before the first update, so a
    /// refused report changes nothing; an accepted one updates the match, the match day, both
    /// league clans and the clans' trophies in one transaction.
    /// </summary>
    private static async Task<ApiResult> ResultAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("MemberMatchId"), out var id) || !ClanStore.TryId(call.Text("ScheduleId"), out var scheduleId))
        {
            return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        var today = LeagueStore.Day(call.UtcNow);
        var winnerText = call.Text("WinnerId");
        // Overlong details are cut to MaxDetailLength, so their length does not make a report
        // fail.
        var details = ClanCall.Cut(call.Text("MatchDetails"), call.Settings.MaxDetailLength);
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var m = Match(c, tx, id);
            // The match must belong to the day the client names, and that day must exist; its row
            // also supplies the home clan and season used for the counts below.
            if (m is null || m.Schedule != scheduleId || Schedule(c, tx, scheduleId) is not { } s)
            {
                return ApiResult.Fail(ClanCodes.MatchDoesNotExist, "No such match on that day.");
            }
            if (m.Attacker != call.UserId)
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "Only the attacker reports a match.");
            }
            // This makes a report count once: the update below takes the match out of this status,
            // so a second report stops here and the tallies do not rise again.
            if (m.Status != LeagueStore.MatchInProgress)
            {
                return ApiResult.Fail(ClanCodes.MatchInvalidStatus, "The match is not being played.");
            }
            if (s.Day != today)
            {
                return ApiResult.Fail(ClanCodes.WrongMatchDay, "That match day is over.");
            }
            // The report must repeat the stored clans and defender as ClanStore.Id writes them.
            // The compare is on text, so another spelling of the same number does not match.
            if (call.Text("ClanId") != ClanStore.Id(m.AttackerClan) || call.Text("OtherClanId") != ClanStore.Id(m.DefenderClan) ||
                call.Text("OtherUserId") != ClanStore.Id(m.Defender))
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "The report does not name that match.");
            }
            long winner;
            // "0" reports a draw. An empty or missing WinnerId is not a draw and ends in the
            // refusal below.
            if (winnerText == "0")
            {
                winner = 0;
            }
            else if (winnerText == ClanStore.Id(m.Attacker) || winnerText == ClanStore.Id(m.Defender))
            {
                winner = long.Parse(winnerText, CultureInfo.InvariantCulture);
            }
            else
            {
                return ApiResult.Fail(ClanCodes.MatchInvalid, "WinnerId must be one of the two players or \"0\".");
            }
            // The winning clan follows from the winning player and is never taken from the client;
            // a draw gives 0, which the steps below read as no winner.
            var winnerClan = winner == 0 ? 0 : winner == m.Attacker ? m.AttackerClan : m.DefenderClan;
            c.Execute("UPDATE league_member_matches SET status = 3, winner_member_id = $w, winner_clan_id = $wc, match_details = $d WHERE id = $id",
                tx, ("$w", winner), ("$wc", winnerClan), ("$d", details), ("$id", id));
            // The column is one of three fixed texts, which is why it can be put into the SQL
            // directly. If the attacker plays for the away clan and wins, away_won goes up by 1.
            var column = winnerClan == 0 ? "draws" : winnerClan == s.Home ? "home_won" : "away_won";
            c.Execute($"UPDATE league_schedules SET {column} = {column} + 1 WHERE id = $id", tx, ("$id", s.Id));
            // Each clan gets one more match played and one more win, loss or draw, so the three
            // outcome counts go up in step with the number played. The column name is again one of
            // three fixed texts.
            foreach (var clan in new[] { m.AttackerClan, m.DefenderClan })
            {
                var outcome = winnerClan == 0 ? "number_of_member_match_draw" : winnerClan == clan ? "number_of_member_match_win" : "number_of_member_match_lose";
                // Only the winner's clan earns points. With 3 points per win the winning clan gets
                // 3 and the other 0; after a draw winnerClan is 0, matches neither clan, and both
                // get 0.
                var points = winnerClan == clan ? call.Settings.TrophyPointsPerMemberWin : 0;
                c.Execute(
                    $"UPDATE league_clans SET number_of_member_match_played = number_of_member_match_played + 1, {outcome} = {outcome} + 1, " +
                    "trophy_points = trophy_points + $p WHERE season_id = $s AND clan_id = $c", tx, ("$p", points), ("$s", s.Season), ("$c", clan));
                // The same points go to the league row above and to the clan itself; both must use
                // this one value or the two totals drift apart.
                LeagueStore.AddClanTrophies(c, tx, clan, points);
            }
            return ApiResult.Ok(Both(league, c, tx, s));
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Answers a clan's league record to its members and changes no counts, whatever the operation
    /// name suggests. A call that carries StatValues is refused.
    /// </summary>
    private static async Task<ApiResult> LeagueStatAsync(ClanCall call)
    {
        if (!LeagueStore.TryLeague(call.Text("LeagueId"), out var season) || !ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.InvalidLeagueClanInfo, "No such league clan.");
        }
        // The group table counts reported matches and settled match days; clients only read it.
        if (call.Call.Body.Items("StatValues").Any())
        {
            return ApiResult.Fail(ClanCodes.InvalidLeagueClanInfo, "League stats are counted by the server.");
        }
        var league = await OpenAsync(call).ConfigureAwait(false);
        // The record and the caller's membership are fetched in one read, and membership is tested
        // first, so an outsider gets the same refusal whether or not the clan is in that league.
        var (info, member) = await call.Clans.ReadAsync(c => (
            league.LeagueClans(c, null, season, "clan_id = $c", ("$c", clanId)).FirstOrDefault(),
            ClanStore.IsApproved(c, null, clanId, call.UserId))).ConfigureAwait(false);
        if (!member)
        {
            return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members of the clan update its league record.");
        }
        return info is null
            ? ApiResult.Fail(ClanCodes.InvalidLeagueClanInfo, "No such league clan.")
            : ApiResult.Ok(new LeagueClanResponse { LeagueClan = info });
    }
}
