/*
 * Plays ladder battles against a test backend and checks that season scores move only as far as
 * the server's matches and records allow. A normal battle has a fixed order: fetch the season
 * board, open the opponent's profile, record the battle, then send one score change per side.
 * WinAsync plays it whole, and the other tests leave out or bend a step. Status 0 means taken and
 * 1 refused. The tests share one backend, whose clock some of them move forward for good, so each
 * creates its own players.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>
/// Season scores moved by fake matches: a player draining another's trophies with self-made records, scores that
/// do not fit the record, expired or unissued matches. Beside each, the battle the game really plays.
/// </summary>
public sealed class MatchTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Invariant formatting keeps digits and the minus sign the same on every machine.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Season 3 gives Trophy3 and Season3; an id below 1 gives the bare board name Trophy but still
    /// a numbered history such as Season0. The id is asked for on each call, because a moved clock
    /// may change it.
    /// </summary>
    private async Task<(string Board, string History)> SeasonAsync()
    {
        var id = await backend.Host.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync();
        return (id < 1 ? "Trophy" : "Trophy" + N(id), "Season" + N(id));
    }

    private async Task<WireClient> PlayerAsync(int seasonScore = 0)
    {
        var p = backend.NewClient();
        await p.LoginDeviceAsync();
        if (seasonScore > 0)
        {
            var (board, _) = await SeasonAsync();
            var id = long.Parse(p.UserId, CultureInfo.InvariantCulture);
            // Writes the starting score straight into the store, past the match rules under test;
            // add: false sets the value instead of adding to it.
            await backend.Host.Store.WriteAsync((c, tx) => LeaderboardStore.Write(c, tx, id,
                new LeaderboardStore.Keys(board, "0", 0, 0, 0), seasonScore, add: false, backend.Host.Clock.UtcNow));
        }
        return p;
    }

    /// <summary>
    /// The control route takes the whole offset, not a step, so the current one is added first.
    /// Nothing here undoes the move.
    /// </summary>
    private async Task MoveClockAsync(TimeSpan by)
    {
        var seconds = (backend.Host.Clock.Offset + by).TotalSeconds;
        (await backend.Http.PostAsJsonAsync(backend.Host.BaseUrl + "/control/clock", new { offsetSeconds = seconds })).EnsureSuccessStatusCode();
    }

    private async Task<int> ScoreAsync(WireClient of)
    {
        var (board, _) = await SeasonAsync();
        var rows = (await of.PostAsync("GetLeaderboardByUser", new JsonObject { ["LeaderboardUserId"] = of.UserId }))
            .Data().GetProperty("Leaderboards").EnumerateArray();
        // Scores arrive as text. A player without a row on the board reads as 0, the same as a
        // real score of 0.
        return rows.Where(r => r.GetProperty("attr_name").GetString() == board)
            .Select(r => int.Parse(r.GetProperty("attr_value").GetString()!, CultureInfo.InvariantCulture)).FirstOrDefault();
    }

    /// <summary>
    /// Success is asserted because a failed fetch would make later refusals pass for the wrong
    /// reason.
    /// </summary>
    private async Task FetchBoardAsync(WireClient viewer, string? board = null)
    {
        board ??= (await SeasonAsync()).Board;
        Assert.Equal(0, (await viewer.PostAsync("GetLeaderBoard", new JsonObject { ["DataName"] = board, ["TopLimit"] = 200 })).Status());
    }

    /// <summary>
    /// The delta travels as signed text: taking 40 from the opponent is sent as -40.
    /// </summary>
    private static JsonObject Change(string user, string board, int delta) => new()
    {
        ["OtherUserId"] = user,
        ["LeaderboardDatas"] = WireClient.Row(board, N(delta), "Leaderboard"),
    };

    /// <summary>
    /// Scores are signed changes, not totals. The opponent's isWin is the opposite of the caller's,
    /// so this helper cannot build a record with two winners by itself.
    /// </summary>
    private static string Details(WireClient me, bool meWins, int myScore, WireClient them, int theirScore) =>
        new JsonObject
        {
            ["timestamp"] = 638000000000000000L,
            ["users"] = new JsonArray(
                new JsonObject { ["userId"] = me.UserId, ["teamId"] = 1, ["isWin"] = meWins, ["score"] = myScore, ["details"] = "" },
                new JsonObject { ["userId"] = them.UserId, ["teamId"] = 2, ["isWin"] = !meWins, ["score"] = theirScore, ["details"] = "" }),
            ["isRevenge"] = false,
        }.ToJsonString();

    /// <summary>
    /// Both players always appear in UserList, even when details leaves one out; without a history
    /// the current season's is used.
    /// </summary>
    private async Task<int> RecordAsync(WireClient me, WireClient them, string details, string? history = null) =>
        (await me.PostAsync("AddGameUserEventHistory", new JsonObject
        {
            ["GameEventName"] = history ?? (await SeasonAsync()).History,
            ["GameEventDetail"] = details,
            ["TimestampFloat"] = "6.38E+17",
            ["UserList"] = new JsonArray(me.UserId, them.UserId),
            ["MaxHistoryRecords"] = 10,
        })).Status();

    /// <summary>A won ladder battle as the game plays it: fetch, profile, record, the two score changes.</summary>
    private async Task<(int History, int Theirs, int Mine)> WinAsync(WireClient me, WireClient them, int myGain, int theirLoss)
    {
        var (board, _) = await SeasonAsync();
        await FetchBoardAsync(me);
        // Opening the profile after the board fetch is what the record below depends on: without
        // the fetch, the server refuses it.
        await me.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = them.UserId });
        // theirLoss is passed as a positive number and negated both here and in the change below,
        // so record and delta agree. Gains of 30 and losses of 40 are recorded as +30 and -40 and
        // then sent as such.
        var history = await RecordAsync(me, them, Details(me, true, myGain, them, -theirLoss));
        var theirs = (await me.PostAsync("AddUserLeaderboard", Change(them.UserId, board, -theirLoss))).Status();
        var mine = (await me.PostAsync("AddUserLeaderboard", Change("", board, myGain))).Status();
        // Statuses are returned rather than asserted, because the drain loop runs battles that are
        // meant to be refused.
        return (history, theirs, mine);
    }

    [Fact]
    public async Task The_drain_loop_run_20_times_takes_at_most_40_a_day_and_the_first_battle_counts_in_full()
    {
        var victim = await PlayerAsync(1000);
        var attacker = await PlayerAsync(1000);

        var first = await WinAsync(attacker, victim, 30, 40);
        Assert.Equal((0, 0, 0), first);
        // Results of the nineteen repeats are ignored; the scores below judge them. 1000 - 40 =
        // 960 and 1000 + 30 = 1030 mean that only the first battle counted.
        for (var i = 1; i < 20; i++)
        {
            await WinAsync(attacker, victim, 30, 40);
        }
        Assert.Equal(960, await ScoreAsync(victim));
        Assert.Equal(1030, await ScoreAsync(attacker));

        // Another attacker gets its own battle; the next server day the first may fight again.
        var second = await PlayerAsync(1000);
        // A different attacker takes a further 40, down to 920, so the limit belongs to the pair
        // and not to the victim.
        Assert.Equal((0, 0, 0), await WinAsync(second, victim, 30, 40));
        Assert.Equal(920, await ScoreAsync(victim));
        await MoveClockAsync(TimeSpan.FromDays(1));
        Assert.Equal((0, 0, 0), await WinAsync(attacker, victim, 30, 40));
        Assert.Equal(880, await ScoreAsync(victim));
    }

    [Fact]
    public async Task Without_a_board_fetch_or_a_revenge_no_match_is_issued_and_a_revenge_is()
    {
        var (board, _) = await SeasonAsync();
        var victim = await PlayerAsync(700);
        var attacker = await PlayerAsync(700);

        // Profile only, and a fetch of another board: nothing to record, nothing to change.
        await FetchBoardAsync(attacker, "Dragon");
        await attacker.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
        Assert.Equal(1, await RecordAsync(attacker, victim, Details(attacker, true, 30, victim, -40)));
        Assert.Equal(1, (await attacker.PostAsync("AddUserLeaderboard", Change(victim.UserId, board, -40))).Status());
        Assert.Equal(1, (await attacker.PostAsync("AddUserLeaderboard", Change("", board, 30))).Status());

        // The victim was attacked by a third player, who lost: the victim's revenge needs no board fetch.
        var bully = await PlayerAsync(700);
        await FetchBoardAsync(bully);
        await bully.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
        // The bully's recorded attack, lost by 7 against 15, is what entitles the victim to a
        // revenge.
        Assert.Equal(0, await RecordAsync(bully, victim, Details(bully, false, -7, victim, 15)));
        Assert.Equal(0, (await bully.PostAsync("AddUserLeaderboard", Change(victim.UserId, board, 15))).Status());
        Assert.Equal(0, (await bully.PostAsync("AddUserLeaderboard", Change("", board, -7))).Status());
        await victim.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = bully.UserId });
        // Accepted although the victim never fetched the board. Details writes isRevenge as false
        // here too, so the permission cannot come from that flag.
        Assert.Equal(0, await RecordAsync(victim, bully, Details(victim, true, 30, bully, -9)));
        Assert.Equal(0, (await victim.PostAsync("AddUserLeaderboard", Change(bully.UserId, board, -9))).Status());
        // The victim's own +30 is never sent, which leaves 715 and not 745; the bully ends at 684
        // after both losses.
        Assert.Equal(700 + 15, await ScoreAsync(victim));
        Assert.Equal(700 - 7 - 9, await ScoreAsync(bully));
    }

    /// <summary>
    /// The first string only describes the case in the test's name; the second selects the bad
    /// record.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "both win", "both" },
        { "a loss with a positive score", "sign" },
        { "a score over 40", "41" },
        { "a record without the opponent", "missing" },
        { "an old season", "season" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_record_that_does_not_fit_the_rules_is_refused_and_a_fitting_one_then_passes(string _, string kind)
    {
        var victim = await PlayerAsync(500);
        var attacker = await PlayerAsync(500);
        // A proper match is opened first, so the record alone can be at fault.
        await FetchBoardAsync(attacker);
        await attacker.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
        // Each kind departs from the fitting record in one respect. For "both", the replacement
        // relies on JSON written without spaces and on the loser being the only one with a false
        // isWin; if the text did not match, the record would stay valid. "season" uses fitting
        // details, since its fault is the history name passed below.
        var details = kind switch
        {
            "both" => Details(attacker, true, 30, victim, -20).Replace("\"isWin\":false", "\"isWin\":true", StringComparison.Ordinal),
            "sign" => Details(attacker, true, 30, victim, 20),
            "41" => Details(attacker, true, 30, victim, -41),
            "missing" => Details(attacker, true, 30, attacker, -20),
            _ => Details(attacker, true, 30, victim, -20),
        };
        // Season1 must not be the current season, or this case would be accepted.
        Assert.Equal(1, await RecordAsync(attacker, victim, details, kind == "season" ? "Season1" : null));
        // A refused record does not use up the match: the same one still takes a fitting record.
        Assert.Equal(0, await RecordAsync(attacker, victim, Details(attacker, true, 30, victim, -20)));
    }

    [Fact]
    public async Task Each_delta_must_equal_the_record_once_and_an_expired_match_counts_nothing()
    {
        var (board, _) = await SeasonAsync();
        var victim = await PlayerAsync(800);
        var attacker = await PlayerAsync(800);
        await FetchBoardAsync(attacker);
        await attacker.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
        Assert.Equal(0, await RecordAsync(attacker, victim, Details(attacker, false, -12, victim, 6)));

        // The attacker lost: it cannot take from the victim, nor add to itself, nor take more than it lost.
        Assert.Equal(1, (await attacker.PostAsync("AddUserLeaderboard", Change(victim.UserId, board, -6))).Status());
        Assert.Equal(1, (await attacker.PostAsync("AddUserLeaderboard", Change("", board, 12))).Status());
        // The recorded +6 is taken once; the identical change right after it is refused because
        // that part of the record is already spent.
        Assert.Equal(0, (await attacker.PostAsync("AddUserLeaderboard", Change(victim.UserId, board, 6))).Status());
        Assert.Equal(1, (await attacker.PostAsync("AddUserLeaderboard", Change(victim.UserId, board, 6))).Status());
        Assert.Equal(0, (await attacker.PostAsync("AddUserLeaderboard", Change("", board, -12))).Status());
        // Own losses elsewhere (a lost league battle) stay allowed.
        Assert.Equal(0, (await attacker.PostAsync("AddUserLeaderboard", Change("", board, -5))).Status());
        // 800 + 6 = 806 for the victim and 800 - 12 - 5 = 783 for the attacker, so none of the
        // refused changes left a trace.
        Assert.Equal(806, await ScoreAsync(victim));
        Assert.Equal(783, await ScoreAsync(attacker));

        // A match issued and left past its lifetime records nothing.
        await attacker.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
        // One minute past the configured lifetime, so the test follows the setting.
        await MoveClockAsync(TimeSpan.FromMinutes(backend.Host.Settings.MatchLifetimeMinutes + 1));
        Assert.Equal(1, await RecordAsync(attacker, victim, Details(attacker, true, 30, victim, -20)));
    }

    [Fact]
    public async Task A_pair_gets_at_most_the_daily_number_of_matches_as_the_client_s_own_limit()
    {
        var victim = await PlayerAsync(600);
        var attacker = await PlayerAsync(600);
        var recorded = new List<int>();
        // One round more than the setting allows. The attacker loses each time, since repeated
        // wins against the same player already stop counting after the first.
        for (var i = 0; i < backend.Host.Settings.MatchesPerPairPerDay + 1; i++)
        {
            await FetchBoardAsync(attacker);
            await attacker.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = victim.UserId });
            recorded.Add(await RecordAsync(attacker, victim, Details(attacker, false, -3, victim, 4)));
        }
        // Written out for a setting of 5: five records pass and the sixth is refused. Changing the
        // setting means changing this list.
        Assert.Equal([0, 0, 0, 0, 0, 1], recorded);
    }
}
