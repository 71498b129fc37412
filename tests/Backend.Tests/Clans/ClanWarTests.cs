/*
 * Plays clan league seasons against a test host whose clock the tests move, from registration
 * through match days to the settled table. The helpers build clans, then create, start and report
 * member matches, and the tests check each step's status and the stored results. Order matters:
 * clans enrol while registration is open, the clock then moves into play, and only then are there
 * schedules to attack on. A member match goes from waiting (0) to cancelled (1), or to started (2)
 * and finished (3). The last theory needs no host calls and checks the pairing of clans directly.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.League;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

/// <summary>
/// xUnit creates a new instance per test, so every test has its own host, directory and clock.
/// Season 1 is therefore untouched at the start of each, and exact lists and counts can be
/// compared.
/// </summary>
public sealed class ClanWarTests : IAsyncLifetime
{
    private readonly TempDir _dir = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(120) };
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private BattleKit.Backend.Hosting.BackendHost _host = null!;

    // Seasons of one registration day and two days of play, groups of two clans.
    public async Task InitializeAsync() => _host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(_dir.Path, s =>
    {
        // With these settings a season lasts 1 + 2 + 0 = 3 days: registration on 4 March, play on
        // 5 and 6 March, and the next registration on 7 March. The clock times in the tests are
        // picked from these days, so changing a setting means moving them too.
        s.Clans.FirstSeasonStartUtc = new DateTime(2030, 3, 4, 0, 0, 0, DateTimeKind.Utc);
        s.Clans.RegistrationDays = 1;
        s.Clans.CompetitionDays = 2;
        s.Clans.RestDays = 0;
        s.Clans.GroupSize = 2;
    });

    public async Task DisposeAsync()
    {
        // The host goes first because it works in the directory, which can be deleted only once
        // the host has let go of it.
        await _host.DisposeAsync();
        _http.Dispose();
        _dir.Dispose();
    }

    /// <summary>Sets the backend's clock through the test host's control route.</summary>
    private async Task ClockAsync(string utc)
    {
        using var reply = await _http.PostAsJsonAsync(_host.BaseUrl + "/control/clock", new { utc });
        Assert.True(reply.IsSuccessStatusCode);
    }

    /// <summary>
    /// The owner is at index 0 and plain participants follow, an order the tests rely on when they
    /// pick who may enrol. The count includes the owner, so 5 means four joins.
    /// </summary>
    private async Task<(string Id, List<WireClient> Members)> ClanAsync(int members)
    {
        var owner = await ClanPlayers.PlayerAsync(_http, _host);
        var id = await owner.CreateClanAsync(ClanPlayers.Unique("War"));
        var list = new List<WireClient> { owner };
        for (var i = 1; i < members; i++)
        {
            var p = await ClanPlayers.PlayerAsync(_http, _host);
            await p.JoinAsync(id);
            list.Add(p);
        }
        return (id, list);
    }

    /// <summary>
    /// Insists on status 0, so it serves only where a season is expected. A test of a refusal has
    /// to call the API itself.
    /// </summary>
    private static async Task<JsonElement> SeasonAsync(WireClient viewer, string api, string clanId)
    {
        var reply = await viewer.CallAsync(api, new JsonObject { ["SeasonMode"] = 0, ["ClanId"] = clanId });
        Assert.Equal(0, reply.Status());
        return reply.Data().GetProperty("Season");
    }

    private static Task<JsonElement> EnrolAsync(WireClient caller, string season, string clanId) =>
        caller.CallAsync("SendSeasonEnrollment", new JsonObject { ["SeasonId"] = season, ["ClanId"] = clanId });

    /// <summary>
    /// ClanId is the attacker's clan and OtherClanId the defender's, whichever of them is at home.
    /// When the away clan attacks, the caller swaps the two.
    /// </summary>
    private static Task<JsonElement> CreateAsync(WireClient attacker, string schedule, string clan, string otherClan, WireClient defender) =>
        attacker.CallAsync("CreateLeagueMemberMatch", new JsonObject
        {
            ["ScheduleId"] = schedule,
            ["ClanId"] = clan,
            ["OtherUserId"] = defender.UserId,
            ["OtherClanId"] = otherClan,
        });

    /// <summary>
    /// Status 1 cancels a waiting match and 2 starts it. Status 3 is not set this way but follows
    /// from a reported result.
    /// </summary>
    private static Task<JsonElement> MoveAsync(WireClient caller, string match, int status) =>
        caller.CallAsync("UpdateLeagueMemberMatchStatus", new JsonObject { ["MemberMatchId"] = match, ["NewStatus"] = status });

    /// <summary>
    /// The winner is the user id of one of the two players, or "0" for a draw. The reply is
    /// returned unchecked so that refusals can be tested as well.
    /// </summary>
    private static Task<JsonElement> ReportAsync(WireClient caller, string schedule, string match, string clan, string otherClan,
        WireClient defender, string winner) =>
        caller.CallAsync("UpdateLeagueMemberMatchResult", new JsonObject
        {
            ["ScheduleId"] = schedule,
            ["MemberMatchId"] = match,
            ["ClanId"] = clan,
            ["OtherUserId"] = defender.UserId,
            ["OtherClanId"] = otherClan,
            ["WinnerId"] = winner,
            ["MatchDetails"] = "{\"deck\":1}",
        });

    /// <summary>Creates a match and starts it; returns the match id.</summary>
    private static async Task<string> StartAsync(WireClient attacker, string schedule, string clan, string otherClan, WireClient defender)
    {
        var created = await CreateAsync(attacker, schedule, clan, otherClan, defender);
        Assert.Equal(0, created.Status());
        // The reply lists other matches too, so the new one is found as the attacker's last one
        // still waiting. Without the status filter a finished match of the same attacker could be
        // picked.
        var match = created.Data().GetProperty("MemberMatches").EnumerateArray()
            .Last(m => m.GetProperty("attacker_id").GetString() == attacker.UserId && m.GetProperty("status").GetInt32() == 0);
        var id = match.GetProperty("id").GetString()!;
        Assert.Equal(0, (await MoveAsync(attacker, id, 2)).Status());
        return id;
    }

    /// <summary>
    /// Runs a match to its end, from creation to start to report. Each call uses up one of the
    /// attacker's attacks and one of the defender's defences for the day.
    /// </summary>
    private static async Task PlayAsync(WireClient attacker, string schedule, string clan, string otherClan, WireClient defender, string winner)
    {
        var id = await StartAsync(attacker, schedule, clan, otherClan, defender);
        var reply = await ReportAsync(attacker, schedule, id, clan, otherClan, defender, winner);
        Assert.Equal(0, reply.Status());
        Assert.Equal(3, reply.Data().GetProperty("MemberMatches").EnumerateArray().Single(m => m.GetProperty("id").GetString() == id)
            .GetProperty("status").GetInt32());
    }

    /// <summary>
    /// Follows one whole season through the clock. The totals near the end add up the matches
    /// played on the way, so adding, removing or changing a match means working out those numbers
    /// again.
    /// </summary>
    [Fact]
    public async Task Two_clans_of_five_enrol_meet_on_their_match_day_and_the_results_fill_the_table_and_the_board()
    {
        await ClockAsync("2030-03-03T12:00:00Z");
        var (x, xs) = await ClanAsync(5);
        var (y, ys) = await ClanAsync(5);
        var (small, smalls) = await ClanAsync(4);
        // A Coleader is needed because that member, not the owner, enrols the second clan below.
        Assert.Equal(0, (await ys[0].SetRoleAsync(y, ys[1].UserId, "Coleader")).Status());
        var outsider = await ClanPlayers.PlayerAsync(_http, _host);

        // Before the window: the season is coming, enrolment is refused.
        var coming = await SeasonAsync(xs[0], "GetActiveSeason", x);
        Assert.Equal("1", coming.GetProperty("id").GetString());
        Assert.Equal(0, coming.GetProperty("status").GetInt32());
        Assert.Equal(56, (await EnrolAsync(xs[0], "1", x)).Status());
        Assert.Equal(54, (await xs[0].CallAsync("GetLastSeason", new JsonObject { ["SeasonMode"] = 0, ["ClanId"] = x })).Status());

        // In the window: the owner or a Coleader of a clan of five enrols it, once.
        await ClockAsync("2030-03-04T10:00:00Z");
        Assert.Equal(1, (await SeasonAsync(xs[0], "GetActiveSeason", x)).GetProperty("status").GetInt32());
        Assert.Equal(40, (await EnrolAsync(xs[2], "1", x)).Status());
        Assert.Equal(40, (await EnrolAsync(outsider, "1", x)).Status());
        // The clan of four gets 56 from its own owner while the window is open, so its size is
        // what stops it.
        Assert.Equal(56, (await EnrolAsync(smalls[0], "1", small)).Status());
        Assert.Equal(54, (await EnrolAsync(xs[0], "2", x)).Status());
        var enrolled = await EnrolAsync(xs[0], "1", x);
        Assert.Equal(0, enrolled.Status());
        Assert.Equal(1, enrolled.Data().GetProperty("Season").GetProperty("current_clan_status").GetInt32());
        Assert.Equal(0, (await EnrolAsync(ys[1], "1", y)).Status());
        // Enrolment belongs to the clan, not the caller: the owner gets 55 because the Coleader
        // has already enrolled it.
        Assert.Equal(55, (await EnrolAsync(ys[0], "1", y)).Status());

        // Play starts: the two clans form group 1 of the league and meet on the first day.
        await ClockAsync("2030-03-05T09:00:00Z");
        var season = await SeasonAsync(ys[3], "GetActiveSeason", y);
        Assert.Equal(3, season.GetProperty("status").GetInt32());
        Assert.Equal("1-1", season.GetProperty("current_clan_league_id").GetString());
        Assert.Equal(1, season.GetProperty("current_clan_group_number").GetInt32());
        var assigned = (await xs[1].CallAsync("GetLeagueAssignments", new JsonObject { ["SeasonId"] = "1", ["LeagueId"] = "1-1" }))
            .Data().GetProperty("LeagueClans").EnumerateArray().ToList();
        Assert.Equal([x, y], assigned.Select(a => a.GetProperty("clan_id").GetString()).Order());
        Assert.All(assigned, a => Assert.Equal(1, a.GetProperty("group_number").GetInt32()));
        var schedules = (await xs[1].CallAsync("GetLeagueSchedules", new JsonObject { ["LeagueId"] = "1-1", ["GroupNumber"] = 1, ["IncludeMemberInfo"] = false }))
            .Data().GetProperty("Schedules").EnumerateArray().ToList();
        // Two clans need only 2 - 1 = 1 round, so there is a single match day although play lasts
        // two.
        var day = Assert.Single(schedules);
        Assert.Equal("2030-03-05T00:00:00.000Z", day.GetProperty("match_day_stamp").GetString());
        Assert.Equal((x, y), (day.GetProperty("home_clan_id").GetString(), day.GetProperty("away_clan_id").GetString()));
        Assert.Equal(y, day.GetProperty("away_clan").GetProperty("id").GetString());
        var schedule = day.GetProperty("id").GetString()!;

        // Refusals, each with the rightful player served after.
        Assert.Equal(38, (await CreateAsync(outsider, schedule, x, y, ys[0])).Status());
        Assert.Equal(59, (await CreateAsync(xs[0], schedule, x, y, outsider)).Status());
        Assert.Equal(59, (await CreateAsync(xs[0], schedule, x, small, smalls[0])).Status());
        var first = await StartAsync(xs[0], schedule, x, y, ys[0]);
        // Each of the three bad reports changes one thing: the defender reports, the winner is a
        // stranger, or the defender named is not the one in the match. All get 59 and leave the
        // match open, as the correct report after them shows.
        Assert.Equal(59, (await ReportAsync(ys[0], schedule, first, y, x, xs[0], ys[0].UserId)).Status());
        Assert.Equal(59, (await ReportAsync(xs[0], schedule, first, x, y, ys[0], outsider.UserId)).Status());
        Assert.Equal(59, (await ReportAsync(xs[0], schedule, first, x, y, ys[1], xs[0].UserId)).Status());
        Assert.Equal(0, (await ReportAsync(xs[0], schedule, first, x, y, ys[0], xs[0].UserId)).Status());
        // A finished match is closed for good: neither a second report nor a cancellation is
        // accepted.
        Assert.Equal(64, (await ReportAsync(xs[0], schedule, first, x, y, ys[0], xs[0].UserId)).Status());
        Assert.Equal(64, (await MoveAsync(xs[0], first, 1)).Status());

        // A waiting match is the attacker's to cancel; a cancelled one never starts.
        var spare = (await CreateAsync(xs[4], schedule, x, y, ys[2])).Data().GetProperty("MemberMatches").EnumerateArray()
            .Last(m => m.GetProperty("attacker_id").GetString() == xs[4].UserId).GetProperty("id").GetString()!;
        Assert.Equal(59, (await MoveAsync(ys[2], spare, 1)).Status());
        Assert.Equal(0, (await MoveAsync(xs[4], spare, 1)).Status());
        Assert.Equal(64, (await MoveAsync(xs[4], spare, 2)).Status());

        // Three attacks a day: x0 has one; two more, then no fourth.
        await PlayAsync(xs[0], schedule, x, y, ys[1], ys[1].UserId);
        await PlayAsync(xs[0], schedule, x, y, ys[2], "0");
        Assert.Equal(64, (await CreateAsync(xs[0], schedule, x, y, ys[3])).Status());
        // Four defences a day: y0 has one; three more, then no fifth.
        await PlayAsync(xs[1], schedule, x, y, ys[0], xs[1].UserId);
        await PlayAsync(xs[2], schedule, x, y, ys[0], xs[2].UserId);
        await PlayAsync(xs[3], schedule, x, y, ys[0], ys[0].UserId);
        // The attacker's only match so far was cancelled, so the 64 comes from the defender's four
        // defences and not from the attacker's own limit.
        Assert.Equal(64, (await CreateAsync(xs[4], schedule, x, y, ys[0])).Status());
        await PlayAsync(ys[4], schedule, y, x, xs[4], xs[4].UserId);

        var matches = (await outsider.CallAsync("GetLeagueMemberMatch", new JsonObject { ["ScheduleId"] = schedule }))
            .Data().GetProperty("MemberMatches").EnumerateArray().ToList();
        // Eight is the first match, the cancelled one and six played through PlayAsync. The
        // refused creations left nothing behind.
        Assert.Equal(8, matches.Count);
        Assert.Equal(7, matches.Count(m => m.GetProperty("status").GetInt32() == 3));
        Assert.All(matches, m => Assert.DoesNotContain("coin", m.GetProperty("attacker_info").GetProperty("attr_value").GetString()));
        var tally = Assert.Single((await xs[0].CallAsync("GetLeagueSchedules", new JsonObject { ["LeagueId"] = "1-1", ["GroupNumber"] = 1 }))
            .Data().GetProperty("Schedules").EnumerateArray());
        // Wins count for the winner's clan, whoever attacked. The home clan has four: the first
        // match, those of xs[1] and xs[2], and the one xs[4] won in defence. The away clan has
        // those of ys[1] and ys[0], and one match was drawn.
        Assert.Equal((4, 2, 1), (tally.GetProperty("number_of_home_match_won").GetInt32(), tally.GetProperty("number_of_away_match_won").GetInt32(),
            tally.GetProperty("number_of_match_draw").GetInt32()));

        // League stats are counted here, not sent by clients.
        JsonObject LeagueStat(string clan, JsonArray values) => new() { ["LeagueId"] = "1-1", ["ClanId"] = clan, ["StatValues"] = values };
        Assert.Equal(61, (await xs[0].CallAsync("UpdateLeagueClanStatPoint", LeagueStat(x, [new JsonObject { ["name"] = "trophy_points", ["value"] = 50 }]))).Status());
        Assert.Equal(38, (await outsider.CallAsync("UpdateLeagueClanStatPoint", LeagueStat(x, []))).Status());
        // An empty list of values changes nothing and simply returns the row, which makes it a way
        // to read the points. They stand at 4, one for each match won so far.
        var own = await xs[0].CallAsync("UpdateLeagueClanStatPoint", LeagueStat(x, []));
        Assert.Equal(0, own.Status());
        Assert.Equal(4, own.Data().GetProperty("LeagueClan").GetProperty("trophy_points").GetInt32());

        // The next day the first match day is over: no more attacks on it, and it is settled into the table.
        await ClockAsync("2030-03-06T09:00:00Z");
        // Neither player has used up a limit, as xs[4] has only a cancelled attack and ys[4] has
        // not defended, so 58 is due to the day alone.
        Assert.Equal(58, (await CreateAsync(xs[4], schedule, x, y, ys[4])).Status());
        var table = (await ys[0].CallAsync("GetLeagueAssignments", new JsonObject { ["SeasonId"] = "1", ["LeagueId"] = "1-1" }))
            .Data().GetProperty("LeagueClans").EnumerateArray().ToDictionary(a => a.GetProperty("clan_id").GetString()!);
        // Puts the counters in a fixed order: clan battles played, won and lost, then member
        // matches played, won, lost and drawn, then points.
        static int[] Row(JsonElement a) =>
        [
            a.GetProperty("number_of_clan_battle_played").GetInt32(), a.GetProperty("number_of_clan_battle_win").GetInt32(),
            a.GetProperty("number_of_clan_battle_lose").GetInt32(), a.GetProperty("number_of_member_match_played").GetInt32(),
            a.GetProperty("number_of_member_match_win").GetInt32(), a.GetProperty("number_of_member_match_lose").GetInt32(),
            a.GetProperty("number_of_member_match_draw").GetInt32(), a.GetProperty("trophy_points").GetInt32(),
        ];
        // The home clan won 4 to 2, and its points go from 4 before settlement to 7 after it, 3
        // more for the won battle. The loser has just the 2 from its member matches, and the draw
        // adds nothing to either.
        Assert.Equal([1, 1, 0, 7, 4, 2, 1, 7], Row(table[x]));
        Assert.Equal([1, 0, 1, 7, 2, 4, 1, 2], Row(table[y]));
        var board = (await outsider.CallAsync("GetClanLeaderBoard", new JsonObject
        {
            ["FieldName"] = 6,
            ["FieldNameString"] = "league_master_trophy_points",
            ["ClanId"] = "0",
            ["SortMethod"] = 2,
            ["SelectOption"] = "TopOnly",
            ["TopLimit"] = 2,
            ["NearByLimit"] = 0,
        })).Data().GetProperty("Leaders").EnumerateArray().ToList();
        Assert.Equal([(x, 7, 1), (y, 2, 2)], board.Select(c => (c.GetProperty("id").GetString(),
            c.GetProperty("league_master_trophy_points").GetInt32(), c.GetProperty("rank").GetInt32())));

        // The season ends and the next opens for registration; the last one is there to look back on.
        await ClockAsync("2030-03-07T01:00:00Z");
        var next = await SeasonAsync(xs[0], "GetActiveSeason", x);
        // The clan status is 0 again, so enrolment does not carry over and must be made anew each
        // season.
        Assert.Equal(("2", 1, 0), (next.GetProperty("id").GetString(), next.GetProperty("status").GetInt32(), next.GetProperty("current_clan_status").GetInt32()));
        var last = await SeasonAsync(xs[0], "GetLastSeason", x);
        Assert.Equal(("1", 4, 1), (last.GetProperty("id").GetString(), last.GetProperty("status").GetInt32(), last.GetProperty("current_clan_status").GetInt32()));
    }

    /// <summary>
    /// Sends far more creations at once than the limits allow. If counting and storing were not one
    /// step, several calls could see the same free place and more than the limit would get in.
    /// </summary>
    [Fact]
    public async Task Waiting_matches_count_against_the_day_s_attacks_and_defences_even_fifty_sent_at_once()
    {
        await ClockAsync("2030-03-04T10:00:00Z");
        var (x, xs) = await ClanAsync(5);
        var (y, ys) = await ClanAsync(5);
        Assert.Equal(0, (await EnrolAsync(xs[0], "1", x)).Status());
        Assert.Equal(0, (await EnrolAsync(ys[0], "1", y)).Status());
        await ClockAsync("2030-03-05T09:00:00Z");
        Assert.Equal(0, (await xs[0].CallAsync("GetActiveSeason", new JsonObject { ["SeasonMode"] = 0, ["ClanId"] = x })).Status());
        var schedule = (await xs[0].CallAsync("GetLeagueSchedules", new JsonObject { ["LeagueId"] = "1-1", ["GroupNumber"] = 1 }))
            .Data().GetProperty("Schedules").EnumerateArray().Single().GetProperty("id").GetString()!;
        async Task<List<JsonElement>> MatchesAsync() => [.. (await xs[0].CallAsync("GetLeagueMemberMatch", new JsonObject { ["ScheduleId"] = schedule }))
            .Data().GetProperty("MemberMatches").EnumerateArray()];

        // One attacker, fifty creations at once: the day's three attacks, waiting ones included.
        var statuses = await Attacks.TrustTests.AtOnceAsync(50, i => CreateAsync(xs[0], schedule, x, y, ys[(i % 4) switch { 0 => 0, 1 => 2, 2 => 3, _ => 4 }]));
        Assert.Equal(3, statuses.Count(s => s == 0));
        // Counts the stored matches as well as the answers, so a match saved behind a refusal
        // would be noticed.
        Assert.Equal(3, (await MatchesAsync()).Count(m => m.GetProperty("attacker_id").GetString() == xs[0].UserId));
        // Cancelling a waiting match gives its place back; the rightful attack then starts as before.
        var waiting = (await MatchesAsync()).First(m => m.GetProperty("attacker_id").GetString() == xs[0].UserId).GetProperty("id").GetString()!;
        Assert.Equal(0, (await MoveAsync(xs[0], waiting, 1)).Status());
        // There is room on both sides: the attacker is down to two matches, and ys[4] holds at
        // most three of the waiting ones, below the limit of four.
        await StartAsync(xs[0], schedule, x, y, ys[4]);

        // Four attackers at one defender not yet attacked, fifty creations at once: the defender's four defences.
        var defence = await Attacks.TrustTests.AtOnceAsync(50, i => CreateAsync(xs[1 + (i % 4)], schedule, x, y, ys[1]));
        Assert.Equal(4, defence.Count(s => s == 0));
        Assert.Equal(4, (await MatchesAsync()).Count(m => m.GetProperty("away_member_id").GetString() == ys[1].UserId));
    }

    [Fact]
    public async Task The_season_dates_come_from_the_settings_file_in_UTC()
    {
        using var dir = new TempDir();
        // The file must be in place before the host starts on this directory, because the season
        // dates are to come from it.
        dir.WriteSettings(
            """{"Backend":{"Clans":{"FirstSeasonStartUtc":"2031-05-05T00:00:00Z","RegistrationDays":3,"CompetitionDays":4,"RestDays":1}}}""");
        await using var host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(dir.Path);
        // The offset is cleared first so that the next line measures from the unshifted time.
        // Otherwise a shift already present would be part of UtcNow and the result would miss the
        // date by that much.
        host.Clock.Offset = TimeSpan.Zero;
        host.Clock.Offset = new DateTime(2031, 5, 14, 12, 0, 0, DateTimeKind.Utc) - host.Clock.UtcNow;
        var player = await ClanPlayers.PlayerAsync(_http, host);

        // The player has no clan and passes an empty id, and the season is still returned.
        var season = await SeasonAsync(player, "GetActiveSeason", "");

        // Eight days a season: the second one opens on the 13th.
        Assert.Equal(("2", 1), (season.GetProperty("id").GetString(), season.GetProperty("status").GetInt32()));
        Assert.Equal("2031-05-13T00:00:00.000Z", season.GetProperty("registration_start_time").GetString());
        // Three registration days from the 13th lead to the 16th, and four days of play to the
        // 20th. The rest day is not counted in the end of play.
        Assert.Equal("2031-05-16T00:00:00.000Z", season.GetProperty("competition_start_time").GetString());
        Assert.Equal("2031-05-20T00:00:00.000Z", season.GetProperty("competition_end_time").GetString());
    }

    /// <summary>
    /// Covers even and odd numbers of clans, since with an odd number one clan has to sit out each
    /// round.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_round_robin_meets_every_pair_once_and_nobody_twice_a_day(int clans)
    {
        var ids = Enumerable.Range(1, clans).Select(i => (long)i).ToList();

        var rounds = SeasonCalendar.RoundRobin(ids);

        // Six clans take 5 rounds and seven take 7, because each of the seven sits out once.
        Assert.Equal(clans % 2 == 0 ? clans - 1 : clans, rounds.Count);
        // A round with three pairs must name six different clans; a clan drawn twice would leave
        // fewer.
        Assert.All(rounds, r => Assert.Equal(r.Count * 2, r.SelectMany(p => new[] { p.Home, p.Away }).Distinct().Count()));
        // Putting the smaller id first makes 1 against 2 and 2 against 1 the same pair, so a
        // repeat with home and away swapped is caught as well.
        var pairs = rounds.SelectMany(r => r).Select(p => (Math.Min(p.Home, p.Away), Math.Max(p.Home, p.Away))).ToList();
        // Seven clans make 7 * 6 / 2 = 21 different pairs. This check finds a missing pair and the
        // next one a pair that is played twice.
        Assert.Equal(clans * (clans - 1) / 2, pairs.Distinct().Count());
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
    }
}
