/*
 * Stores league seasons, groups, schedules and member matches in SQL tables and builds the league
 * objects from them. CatchUpAsync drives the changes made here: a cheap read decides whether work
 * is due, then one write runs Generate, which turns enrolments into groups and match days, and
 * Settle, which closes past days. It has to run before the read methods, which only show what is
 * stored and start no catch-up themselves. The read methods take the caller's connection and
 * optional transaction, so they can see that caller's uncommitted rows. Progress is held in two
 * database flags, generated per season and settled per match day, which keep repeated runs from
 * counting anything twice.
 */
using System.Data.Common;
using System.Globalization;
using BattleKit.Backend.Clans;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.League;

/// <summary>
/// Seasons, enrolments, league groups, match days and member matches. Groups and schedules are made once the
/// registration window closed, and each match day is settled into the group table once it is over; both happen
/// on the first league request after the moment, in one write.
/// </summary>
internal sealed class LeagueStore(ClanStore clans, ClansSettings settings)
{
    public const string Module = "league";

    /// <summary>
    /// The position column records the order of enrolment, which Generate uses to fill groups.
    /// UNIQUE (season_id, clan_id) on enrolments matters there too: a clan listed twice would break
    /// the primary key of league_clans halfway through. Days are stored as text in the form Day
    /// gives, and league_schedules_open serves the search for unsettled past days. The statements
    /// have no IF NOT EXISTS, so running them again on the same database fails.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE league_seasons (
            id INTEGER PRIMARY KEY,
            generated INTEGER NOT NULL DEFAULT 0,
            group_size INTEGER NOT NULL DEFAULT 0,
            number_of_groups INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE league_enrolments (
            position INTEGER PRIMARY KEY AUTOINCREMENT,
            season_id INTEGER NOT NULL,
            clan_id INTEGER NOT NULL,
            enrolled_at TEXT NOT NULL,
            UNIQUE (season_id, clan_id)
        );
        CREATE TABLE league_clans (
            season_id INTEGER NOT NULL,
            clan_id INTEGER NOT NULL,
            group_number INTEGER NOT NULL,
            number_of_clan_battle_played INTEGER NOT NULL DEFAULT 0,
            number_of_clan_battle_win INTEGER NOT NULL DEFAULT 0,
            number_of_clan_battle_lose INTEGER NOT NULL DEFAULT 0,
            number_of_clan_battle_draw INTEGER NOT NULL DEFAULT 0,
            trophy_points INTEGER NOT NULL DEFAULT 0,
            number_of_member_match_played INTEGER NOT NULL DEFAULT 0,
            number_of_member_match_win INTEGER NOT NULL DEFAULT 0,
            number_of_member_match_lose INTEGER NOT NULL DEFAULT 0,
            number_of_member_match_draw INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (season_id, clan_id)
        ) WITHOUT ROWID;
        CREATE TABLE league_schedules (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            season_id INTEGER NOT NULL,
            group_number INTEGER NOT NULL,
            match_day_no INTEGER NOT NULL,
            day TEXT NOT NULL,
            home_clan_id INTEGER NOT NULL,
            away_clan_id INTEGER NOT NULL,
            winner_clan_id INTEGER NOT NULL DEFAULT 0,
            home_won INTEGER NOT NULL DEFAULT 0,
            away_won INTEGER NOT NULL DEFAULT 0,
            draws INTEGER NOT NULL DEFAULT 0,
            settled INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX league_schedules_group ON league_schedules(season_id, group_number, match_day_no);
        CREATE INDEX league_schedules_open ON league_schedules(settled, day);
        CREATE TABLE league_member_matches (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            schedule_id INTEGER NOT NULL,
            season_id INTEGER NOT NULL,
            day TEXT NOT NULL,
            attacker_clan_id INTEGER NOT NULL,
            attacker_id INTEGER NOT NULL,
            defender_clan_id INTEGER NOT NULL,
            defender_id INTEGER NOT NULL,
            winner_member_id INTEGER NOT NULL DEFAULT 0,
            winner_clan_id INTEGER NOT NULL DEFAULT 0,
            match_details TEXT NOT NULL DEFAULT '',
            status INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX league_member_matches_schedule ON league_member_matches(schedule_id, id);
        CREATE INDEX league_member_matches_attacker ON league_member_matches(attacker_id, day);
        CREATE INDEX league_member_matches_defender ON league_member_matches(defender_id, day);
        """,
    ];

    /// <summary>
    /// These numbers are stored in league_member_matches.status, where a new row defaults to 0, and
    /// Used repeats them as literals in its SQL. Changing one means changing Used and the rows
    /// already stored.
    /// </summary>
    public const int MatchWaiting = 0;
    public const int MatchCancelled = 1;
    public const int MatchInProgress = 2;
    public const int MatchCompleted = 3;

    public SeasonCalendar Calendar { get; } = new(settings);

    public ClanStore Clans => clans;

    /// <summary>
    /// Zero padding makes text order equal date order (month 09 sorts before 10), and the SQL
    /// comparisons day &lt; $d depend on that. The invariant culture keeps the server's locale from
    /// changing the calendar. The value isn't converted, so the caller must pass UTC.
    /// </summary>
    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The one league of a season; its id names the season.</summary>
    public static string LeagueId(long season) => season.ToString(CultureInfo.InvariantCulture) + "-1";

    /// <summary>
    /// Reverses LeagueId: "7-1" gives season 7. Without the "-1" ending the text becomes empty and
    /// parsing fails. NumberStyles.None refuses signs and spaces, an overflowing number returns
    /// false, and "0-1" is refused by the check for a positive season.
    /// </summary>
    public static bool TryLeague(string leagueId, out long season) =>
        long.TryParse(leagueId.EndsWith("-1", StringComparison.Ordinal) ? leagueId[..^2] : "", NumberStyles.None,
            CultureInfo.InvariantCulture, out season) && season > 0;

    /// <summary>Makes the groups of every season whose registration closed and settles every finished match day.</summary>
    public async Task CatchUpAsync(DateTime now)
    {
        // Groups are considered only for the season that now falls in, while settling covers open
        // match days of any season.
        var number = Calendar.NumberAt(now);
        var today = Day(now);
        // Only reads, so a request with nothing due never starts a write. The comparison is
        // strict: today's matches stay open until the date has changed.
        var due = await clans.ReadAsync(c =>
            (now >= Calendar.RegistrationEnd(number) &&
             c.Scalar<long>("SELECT COUNT(*) FROM league_seasons WHERE id = $s AND generated = 1", null, ("$s", number)) == 0) ||
            c.Scalar<long>("SELECT COUNT(*) FROM league_schedules WHERE settled = 0 AND day < $d", null, ("$d", today)) > 0)
            .ConfigureAwait(false);
        if (due)
        {
            // Another request may have done the work between the read and this write, so Generate
            // and Settle look at their flags again inside the transaction.
            await clans.WriteAsync((c, tx) =>
            {
                // Tested again because due may be true only for a match day to settle, while
                // registration for the current season is still open.
                if (now >= Calendar.RegistrationEnd(number))
                {
                    Generate(c, tx, number);
                }
                // Runs after Generate so that match days which had already passed when the groups
                // were made are settled in the same write. Those have no member wins yet and count
                // as draws.
                Settle(c, tx, today);
                return true;
            }).ConfigureAwait(false);
        }
    }

    private void Generate(DbConnection c, DbTransaction tx, long season)
    {
        // A second run would insert the same clans again and fail on the primary key of
        // league_clans.
        if (c.Scalar<long>("SELECT COUNT(*) FROM league_seasons WHERE id = $s AND generated = 1", tx, ("$s", season)) > 0)
        {
            return;
        }
        var enrolled = c.Query("SELECT clan_id FROM league_enrolments WHERE season_id = $s ORDER BY position", tx,
            r => r.GetInt64(0), ("$s", season));
        // A match needs two clans, and Chunk throws on a size below 1, so a smaller setting is
        // raised to 2.
        var size = Math.Max(2, settings.GroupSize);
        // Groups fill in enrolment order and the last one takes the remainder: 7 clans with size 3
        // give groups of 3, 3 and 1.
        var groups = enrolled.Chunk(size).ToList();
        for (var g = 0; g < groups.Count; g++)
        {
            foreach (var clan in groups[g])
            {
                c.Execute("INSERT INTO league_clans(season_id, clan_id, group_number) VALUES($s, $c, $g)", tx,
                    ("$s", season), ("$c", clan), ("$g", g + 1));
            }
            var rounds = SeasonCalendar.RoundRobin(groups[g]);
            // Rounds beyond the competition days are dropped. With 5 rounds and 3 days, only
            // rounds 1 to 3 are stored, so not every pair meets.
            for (var r = 0; r < rounds.Count && r < settings.CompetitionDays; r++)
            {
                foreach (var (home, away) in rounds[r])
                {
                    // Group and match day numbers start at 1 while the loops start at 0. The
                    // winner, win counts and settled flag take their column defaults of 0, which
                    // leaves the row open for Settle.
                    c.Execute(
                        "INSERT INTO league_schedules(season_id, group_number, match_day_no, day, home_clan_id, away_clan_id) " +
                        "VALUES($s, $g, $n, $d, $h, $a)", tx,
                        ("$s", season), ("$g", g + 1), ("$n", r + 1), ("$d", Day(Calendar.MatchDay((int)season, r + 1))),
                        ("$h", home), ("$a", away));
                }
            }
        }
        // Also reached when nobody enrolled: the season is then marked as generated with 0 groups,
        // and later requests don't try again. The upsert covers a season row that already exists
        // with generated = 0. Storing the size keeps the season's value when the setting changes
        // later.
        c.Execute(
            "INSERT INTO league_seasons(id, generated, group_size, number_of_groups) VALUES($s, 1, $size, $n) " +
            "ON CONFLICT(id) DO UPDATE SET generated = 1, group_size = $size, number_of_groups = $n", tx,
            ("$s", season), ("$size", size), ("$n", groups.Count));
    }

    /// <summary>A finished match day: the clan with more member wins wins the day; the group table counts it.</summary>
    private void Settle(DbConnection c, DbTransaction tx, string today)
    {
        // The win counts are taken as stored on the schedule row; the member matches are not
        // counted again here.
        var open = c.Query("SELECT id, season_id, home_clan_id, away_clan_id, home_won, away_won FROM league_schedules WHERE settled = 0 AND day < $d",
            tx, r => (Id: r.GetInt64(0), Season: r.GetInt64(1), Home: r.GetInt64(2), Away: r.GetInt64(3), HomeWon: r.GetInt32(4), AwayWon: r.GetInt32(5)),
            ("$d", today));
        foreach (var s in open)
        {
            // Equal counts, including 0 to 0, leave the winner at 0, which means a draw. For
            // example, 3 to 2 gives the home clan the day.
            var winner = s.HomeWon > s.AwayWon ? s.Home : s.AwayWon > s.HomeWon ? s.Away : 0;
            // The flag is set in the same transaction as the points below, so a day is either
            // settled with its points or still open, and never paid twice.
            c.Execute("UPDATE league_schedules SET settled = 1, winner_clan_id = $w WHERE id = $id", tx, ("$w", winner), ("$id", s.Id));
            foreach (var clan in new[] { s.Home, s.Away })
            {
                // A column name can't be bound as a parameter, so one of three fixed names is
                // placed in the SQL text.
                var outcome = winner == 0 ? "number_of_clan_battle_draw" : winner == clan ? "number_of_clan_battle_win" : "number_of_clan_battle_lose";
                // The loser gets 0 points, but its row is still updated below to count the battle
                // as played and lost.
                var points = winner == 0 ? settings.TrophyPointsPerDayDraw : winner == clan ? settings.TrophyPointsPerDayWin : 0;
                c.Execute(
                    $"UPDATE league_clans SET number_of_clan_battle_played = number_of_clan_battle_played + 1, {outcome} = {outcome} + 1, " +
                    "trophy_points = trophy_points + $p WHERE season_id = $s AND clan_id = $c", tx,
                    ("$p", points), ("$s", s.Season), ("$c", clan));
                // The season's points above order the group table; this adds the same points to
                // the clan's running total, which isn't tied to a season.
                AddClanTrophies(c, tx, clan, points);
            }
        }
    }

    /// <summary>
    /// Runs in the caller's transaction, so the total commits or rolls back with whatever earned
    /// the points. Zero or negative points change nothing, so the total can't go down here.
    /// </summary>
    public static void AddClanTrophies(DbConnection c, DbTransaction tx, long clan, int points)
    {
        if (points > 0)
        {
            c.Execute("UPDATE clans SET league_master_trophy_points = league_master_trophy_points + $p WHERE id = $c", tx,
                ("$p", points), ("$c", clan));
        }
    }

    public LeagueInfo League(DbConnection c, DbTransaction? tx, long season)
    {
        // Without a season row, FirstOrDefault gives (0, 0). The result then shows the configured
        // group size and 0 groups, as is the case before generation.
        var row = c.Query("SELECT group_size, number_of_groups FROM league_seasons WHERE id = $s", tx,
            r => (r.GetInt32(0), r.GetInt32(1)), ("$s", season)).FirstOrDefault();
        return new LeagueInfo
        {
            id = LeagueId(season),
            code = "L1",
            season_id = season.ToString(CultureInfo.InvariantCulture),
            rank = 1,
            name = "League 1",
            group_size = row.Item1 == 0 ? Math.Max(2, settings.GroupSize) : row.Item1,
            number_of_groups = row.Item2,
            competition_start_time = BackendClock.Format(Calendar.CompetitionStart((int)season)),
            competition_end_time = BackendClock.Format(Calendar.CompetitionEnd((int)season)),
        };
    }

    /// <summary>
    /// The filter is joined into the SQL as it stands, so it must be fixed text with its values
    /// passed in args. It can't be empty, an OR in it needs brackets because it follows an AND, and
    /// args must not use the name $s, which is added here for the season. Within a group, clans are
    /// ordered by points, then member wins, then id, so ties always come out in the same order.
    /// </summary>
    public List<LeagueClanInfo> LeagueClans(DbConnection c, DbTransaction? tx, long season, string filter,
        params (string, object?)[] args)
    {
        var league = League(c, tx, season);
        var list = c.Query(
            "SELECT clan_id, group_number, number_of_clan_battle_played, number_of_clan_battle_win, number_of_clan_battle_lose, " +
            "number_of_clan_battle_draw, trophy_points, number_of_member_match_played, number_of_member_match_win, " +
            "number_of_member_match_lose, number_of_member_match_draw FROM league_clans WHERE season_id = $s AND " + filter +
            " ORDER BY group_number, trophy_points DESC, number_of_member_match_win DESC, clan_id", tx,
            r => new LeagueClanInfo
            {
                league_id = league.id,
                clan_id = ClanStore.Id(r.GetInt64(0)),
                group_number = r.GetInt32(1),
                number_of_clan_battle_played = r.GetInt32(2),
                number_of_clan_battle_win = r.GetInt32(3),
                number_of_clan_battle_lose = r.GetInt32(4),
                number_of_clan_battle_draw = r.GetInt32(5),
                trophy_points = r.GetInt32(6),
                number_of_member_match_played = r.GetInt32(7),
                number_of_member_match_win = r.GetInt32(8),
                number_of_member_match_lose = r.GetInt32(9),
                number_of_member_match_draw = r.GetInt32(10),
                league_info = league,
            }, [.. args, ("$s", season)]);
        // Costs at least one more query per clan. A clan that can't be found is shown as a bare
        // object with only its id, so its row stays in the table.
        foreach (var info in list)
        {
            info.clan = ClanStore.ReadClan(c, tx, long.Parse(info.clan_id, CultureInfo.InvariantCulture)) ?? new Clan { id = info.clan_id };
        }
        return list;
    }

    /// <summary>
    /// The filter forms the whole WHERE clause, so it must be fixed SQL text, not empty, with its
    /// values in args. An empty winner_clan_id means either a draw or a day not yet settled.
    /// </summary>
    public List<LeagueSchedule> Schedules(DbConnection c, DbTransaction? tx, string filter, bool withMembers,
        params (string, object?)[] args)
    {
        var list = c.Query(
            "SELECT id, season_id, group_number, match_day_no, day, home_clan_id, away_clan_id, winner_clan_id, home_won, away_won, draws " +
            "FROM league_schedules WHERE " + filter + " ORDER BY match_day_no, id", tx,
            r => (Schedule: new LeagueSchedule
            {
                id = ClanStore.Id(r.GetInt64(0)),
                league_id = LeagueId(r.GetInt64(1)),
                group_number = r.GetInt32(2),
                match_day_no = r.GetInt32(3),
                match_day_stamp = r.GetString(4) + "T00:00:00.000Z",
                home_clan_id = ClanStore.Id(r.GetInt64(5)),
                away_clan_id = ClanStore.Id(r.GetInt64(6)),
                winner_clan_id = r.GetInt64(7) == 0 ? "" : ClanStore.Id(r.GetInt64(7)),
                number_of_home_match_won = r.GetInt32(8),
                number_of_away_match_won = r.GetInt32(9),
                number_of_match_draw = r.GetInt32(10),
            }, Home: r.GetInt64(5), Away: r.GetInt64(6), Winner: r.GetInt64(7)), args);
        foreach (var (schedule, home, away, winner) in list)
        {
            schedule.home_clan = ShownClan(c, tx, home, withMembers);
            schedule.away_clan = ShownClan(c, tx, away, withMembers);
            // The winner reuses the home or away object instead of being read again, so changing
            // one later changes both.
            if (winner != 0)
            {
                schedule.winner_clan = winner == home ? schedule.home_clan : schedule.away_clan;
            }
        }
        return [.. list.Select(l => l.Schedule)];
    }

    private Clan ShownClan(DbConnection c, DbTransaction? tx, long id, bool withMembers)
    {
        var clan = ClanStore.ReadClan(c, tx, id) ?? new Clan { id = ClanStore.Id(id) };
        if (withMembers)
        {
            // Only the first page is loaded, so a clan with more than MaxPageSize matching members
            // is shown with part of them.
            clan.clan_members = clans.Members(c, tx, id, "m.status = 1", settings.MaxPageSize, 0);
        }
        return clan;
    }

    public List<LeagueMemberMatch> Matches(DbConnection c, DbTransaction? tx, long scheduleId)
    {
        var schedule = c.Query("SELECT season_id, home_clan_id FROM league_schedules WHERE id = $id", tx,
            r => (r.GetInt64(0), r.GetInt64(1)), ("$id", scheduleId)).FirstOrDefault();
        // An unknown schedule yields the default (0, 0), and the result is an empty list instead
        // of an error.
        if (schedule.Item1 == 0)
        {
            return [];
        }
        var rows = c.Query(
            "SELECT id, attacker_clan_id, attacker_id, defender_clan_id, defender_id, winner_member_id, winner_clan_id, match_details, status, created_at " +
            "FROM league_member_matches WHERE schedule_id = $id ORDER BY id", tx,
            r => (Id: r.GetInt64(0), AttackerClan: r.GetInt64(1), Attacker: r.GetInt64(2), DefenderClan: r.GetInt64(3), Defender: r.GetInt64(4),
                Winner: r.GetInt64(5), WinnerClan: r.GetInt64(6), Details: r.GetString(7), Status: r.GetInt32(8), At: r.GetString(9)),
            ("$id", scheduleId));
        var list = new List<LeagueMemberMatch>();
        foreach (var m in rows)
        {
            // Rows are stored by attacker and defender, while the result is also laid out by home
            // and away. If clan 5 is at home and clan 9 attacks, the defender from clan 5 fills
            // the home side and the attacker the away side.
            var attackerHome = m.AttackerClan == schedule.Item2;
            var home = attackerHome ? (Clan: m.AttackerClan, Member: m.Attacker) : (Clan: m.DefenderClan, Member: m.Defender);
            var away = attackerHome ? (Clan: m.DefenderClan, Member: m.Defender) : (Clan: m.AttackerClan, Member: m.Attacker);
            // The winner fields tell three cases apart: empty while the match isn't completed, "0"
            // for a completed match without a winner, otherwise the id.
            list.Add(new LeagueMemberMatch
            {
                id = ClanStore.Id(m.Id),
                schedule_id = ClanStore.Id(scheduleId),
                league_id = LeagueId(schedule.Item1),
                clan_id = ClanStore.Id(m.AttackerClan),
                home_clan_id = ClanStore.Id(home.Clan),
                home_member_id = ClanStore.Id(home.Member),
                home_member_info = clans.PublicInfo(c, tx, home.Member),
                away_clan_id = ClanStore.Id(away.Clan),
                away_member_id = ClanStore.Id(away.Member),
                away_member_info = clans.PublicInfo(c, tx, away.Member),
                attacker_id = ClanStore.Id(m.Attacker),
                attacker_info = clans.PublicInfo(c, tx, m.Attacker),
                winner_member_id = m.Status == MatchCompleted ? (m.Winner == 0 ? "0" : ClanStore.Id(m.Winner)) : "",
                winner_clan_id = m.Status == MatchCompleted ? (m.WinnerClan == 0 ? "0" : ClanStore.Id(m.WinnerClan)) : "",
                winner_member_info = m.Winner == 0 ? new() : clans.PublicInfo(c, tx, m.Winner),
                date_timestamp = m.At,
                match_details = m.Details,
                status = m.Status,
            });
        }
        return list;
    }

    /// <summary>Attacks a member played today and defences they gave, counting started and finished matches.</summary>
    public static (long Attacks, long Defences) Used(DbConnection c, DbTransaction? tx, long userId, string day, bool withWaiting = false)
    {
        // The statuses are constants of this class, never request text.
        var statuses = withWaiting ? "(0, 2, 3)" : "(2, 3)";
        // The literals match MatchWaiting, MatchInProgress and MatchCompleted, so cancelled
        // matches never use up an attempt. With withWaiting, matches created but not started count
        // as well. The day must be in the form Day returns, since it is compared as equal text.
        return (c.Scalar<long>($"SELECT COUNT(*) FROM league_member_matches WHERE attacker_id = $u AND day = $d AND status IN {statuses}", tx,
                ("$u", userId), ("$d", day)),
            c.Scalar<long>($"SELECT COUNT(*) FROM league_member_matches WHERE defender_id = $u AND day = $d AND status IN {statuses}", tx,
                ("$u", userId), ("$d", day)));
    }
}
