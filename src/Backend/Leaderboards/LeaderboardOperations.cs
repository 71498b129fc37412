/*
 * Answers the leaderboard calls: setting a score, adding to one, and reading a board, one player's
 * entries or the caller's zone. Register ties each operation name to a handler, which checks the
 * call's fields, turns board names into LeaderboardStore.Keys through KeysOf where it needs a key,
 * and then works inside BackendStore.ReadAsync or WriteAsync. No state is kept here; the scores
 * live in leaderboard_entries. Plain sets refuse season boards, whose changes go through AddAsync
 * and, for gains or for another player, through MatchRules.Claim. Reading a board can also write,
 * because GetBoardAsync records the listed players as the caller's latest view.
 */
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Matches;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.Leaderboards;

/// <summary>
/// Score writes and board reads. Writes name the caller, except the opponent's season score after a match the
/// server issued and recorded between the two (once per match, the entry's score, at most 40 either way). A
/// positive change of the caller's own season score is likewise only the own half of such a match.
/// </summary>
internal static class LeaderboardOperations
{
    /// <summary>
    /// Ceiling for the row counts a client may ask for (TopLimit, NearByLimit and Limit); a larger
    /// request is cut to it, not refused.
    /// </summary>
    private const int MaxLimit = 200;

    public static void Register(ApiOperations ops)
    {
        ops.Register("UpdateUserLeaderboard", UpdateAsync);
        ops.Register("AddUserLeaderboard", AddAsync);
        ops.Register("GetLeaderBoard", GetBoardAsync);
        ops.Register("GetLeaderboardByUser", GetByUserAsync);
        ops.Register("GetLeaderBoardByZone", GetByZoneAsync);
    }

    /// <summary>
    /// Builds the board key from the call, or gives null when the name fits no allowed pattern or
    /// ClanId is longer than 40 characters. With clearing set, the timed event names pass as well:
    /// "Event12" gives null by default and a key when clearing.
    /// </summary>
    private static LeaderboardStore.Keys? KeysOf(ApiCall call, string board, bool clearing = false)
    {
        var clan = call.Text("ClanId");
        if (!(LeaderboardStore.BoardName().IsMatch(board) || (clearing && LeaderboardStore.EventBoardName().IsMatch(board))) || clan.Length > 40)
        {
            return null;
        }
        // A missing clan becomes "0", the id LeaderboardStore.Join writes too, so reads and writes
        // without a clan meet on the same rows. The three event numbers are only stored with a row
        // and do not tell entries apart.
        return new LeaderboardStore.Keys(board, clan.Length == 0 ? "0" : clan, call.Int("EventId"), call.Int("EventType"), call.Int("RunningNumber"));
    }

    /// <summary>
    /// Relies on BoardName, where only season boards begin with "Trophy". The compare is ordinal,
    /// so case counts here as it does in that pattern.
    /// </summary>
    private static bool IsSeasonBoard(string board) => board.StartsWith("Trophy", StringComparison.Ordinal);

    /// <summary>
    /// Finds whose score the call is about. An empty OtherUserId or the caller's own id means the
    /// caller; another readable id gives (id, false) and an unreadable one (0, false), so a target
    /// of 0 must be refused before it is written.
    /// </summary>
    private static (long Target, bool IsCaller) TargetOf(ApiCall call)
    {
        var other = call.Text("OtherUserId");
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        if (other.Length == 0 || other == call.UserId)
        {
            return (me, true);
        }
        return AccountStore.TryId(other, out var id) ? (id, false) : (0, false);
    }

    /// <summary>
    /// Sets the caller's own scores in two passes: all rows are checked first and then written in
    /// one WriteAsync, so a single bad row refuses the call before anything is stored. If a board
    /// is named twice the later row wins, since rows are written in order.
    /// </summary>
    private static async Task<ApiResult> UpdateAsync(ApiCall call)
    {
        var (target, isCaller) = TargetOf(call);
        if (!isCaller)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only your own scores can be set.");
        }
        var rows = new List<(LeaderboardStore.Keys Keys, int Score)>();
        foreach (var row in call.Body.Items("LeaderboardDatas"))
        {
            var parsed = WireJson.TryInt(row.Text("attr_value"), out var score);
            // A timed event's board is the game's to read; a player may only clear his own entry there.
            var keys = KeysOf(call, row.Text("attr_name"), clearing: parsed && score == 0);
            if (keys is null || !parsed)
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "A board name or score is not valid.");
            }
            // Season scores move only by the deltas of matches the server issued, never by a plain set.
            if (IsSeasonBoard(keys.Board))
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "Season scores cannot be set; they change through matches.");
            }
            rows.Add((keys, score));
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        var now = call.Clock.UtcNow;
        await store.WriteAsync((c, tx) =>
        {
            foreach (var (keys, score) in rows)
            {
                // With add false the value replaces the stored score; a negative value is stored
                // as 0.
                LeaderboardStore.Write(c, tx, target, keys, score, add: false, now);
            }
        }).ConfigureAwait(false);
        return ApiResult.Ok();
    }

    /// <summary>
    /// Adds a signed amount to one score and answers the resulting total. That total can differ
    /// from the plain sum, because LeaderboardStore.Write keeps it between 0 and int.MaxValue: a
    /// score of 10 changed by -25 ends at 0.
    /// </summary>
    private static async Task<ApiResult> AddAsync(ApiCall call)
    {
        var (target, isCaller) = TargetOf(call);
        var row = call.Body.Member("LeaderboardDatas");
        // LeaderboardDatas may be one object or an array; of an array only the first element is
        // used, so one call changes one score.
        if (row.ValueKind == JsonValueKind.Array)
        {
            row = row.EnumerateArray().FirstOrDefault();
        }
        var board = row.Text("attr_name");
        var keys = KeysOf(call, board);
        if (target == 0 || keys is null || !WireJson.TryInt(row.Text("attr_value"), out var delta))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The user, board name or amount is not valid.");
        }
        var seasonBoard = IsSeasonBoard(board);
        if (!isCaller && (!seasonBoard || delta == 0 || Math.Abs(delta) > MatchRules.MaxDelta))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Another player's score changes only on the season board, by 1 to 40.");
        }
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var now = call.Clock.UtcNow;
        var season = new Season(await call.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync().ConfigureAwait(false));
        // Matches are of the current season: a delta on another season's board has no match to stand on.
        var needsMatch = !isCaller || (seasonBoard && delta > 0);
        // On a season board the caller's own -12 needs no match, while his own +12 or a change to
        // another player does. Clan "0" is required as well, so a change from a match cannot land
        // on a clan's board.
        if (needsMatch && (board != season.Board || keys.ClanId != "0"))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Season scores rise only on the current season board, through a match.");
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        var score = await store.WriteAsync<int?>((c, tx) =>
        {
            // The claim and the score change share one transaction, and the claim comes first:
            // when no match supports the amount, null is returned before a score is touched. A
            // null opponent stands for the caller's own half of the match.
            if (needsMatch && !MatchRules.Claim(c, tx, me, isCaller ? null : target, season, delta, now))
            {
                return null;
            }
            return LeaderboardStore.Write(c, tx, target, keys, delta, add: true, now);
        }).ConfigureAwait(false);
        // Null is the failed claim; a total of 0 is a valid result and is answered as a score.
        return score is null
            ? ApiResult.Fail(ApiStatus.ErrorGeneric, "No recorded match gives that change.")
            : ApiResult.Ok(new ScoreResponse { score = score.Value });
    }

    /// <summary>
    /// Answers a board's top rows, the rows around the caller, or both merged in rank order.
    /// SelectOption "Both" or empty takes both parts, "TopOnly" and "NearByOnly" take one each, and
    /// another value selects neither, which gives an empty list.
    /// </summary>
    private static async Task<ApiResult> GetBoardAsync(ApiCall call)
    {
        // The rank popup reads the first events' boards by name; the game writes event scores only per event
        // object, so these boards are read-only and always empty.
        if (LeaderboardStore.ReadOnlyEventBoard().IsMatch(call.Text("DataName")))
        {
            return ApiResult.Ok(new LeadersResponse { Leaders = [] });
        }
        var keys = KeysOf(call, call.Text("DataName"));
        if (keys is null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "DataName is not a board.");
        }
        // Only SortMethod 1 ranks the lowest score first; the default of 2 and other values rank
        // the highest first.
        var ascending = call.Int("SortMethod", 2) == 1;
        var option = call.Text("SelectOption");
        var top = Math.Clamp(call.Int("TopLimit", 50), 0, MaxLimit);
        var near = Math.Clamp(call.Int("NearByLimit", 10), 0, MaxLimit);
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var appKey = call.Settings.ApplicationKey;
        var store = call.Services.GetRequiredService<BackendStore>();
        var leaders = await store.ReadAsync(c =>
        {
            var list = new List<LeaderBoardItem>();
            if (option is "Both" or "TopOnly" or "")
            {
                list.AddRange(LeaderboardStore.Page(c, keys.Board, keys.ClanId, ascending, 0, top, appKey));
            }
            // The three texts form one pattern, so near > 0 applies to each of them. A caller
            // without an entry has no rank, and the window is then left out.
            if (option is "Both" or "NearByOnly" or "" && near > 0 &&
                LeaderboardStore.RankOf(c, keys.Board, keys.ClanId, ascending, me) is { } rank)
            {
                // A window of NearByLimit rows with the caller in its middle.
                var start = Math.Max(0, rank - 1 - (near / 2));
                // With near 10 and rank 20, start is 14 and the page holds ranks 15 to 24. At rank
                // 3 start is held at 0 and the page holds ranks 1 to 10, so the window keeps its
                // length at the top of the board.
                foreach (var item in LeaderboardStore.Page(c, keys.Board, keys.ClanId, ascending, start, near, appKey))
                {
                    // Page numbers its rows one by one, so an equal rank marks a row the top part
                    // already holds; without this test overlapping parts would list a player
                    // twice.
                    if (!list.Any(l => l.rank == item.rank))
                    {
                        list.Add(item);
                    }
                }
            }
            return list.OrderBy(l => l.rank).ToList();
        }).ConfigureAwait(false);
        await RecordViewAsync(call, keys, me, leaders).ConfigureAwait(false);
        return ApiResult.Ok(new LeadersResponse { Leaders = leaders });
    }

    /// <summary>The players shown on the current season board or the saga board may be attacked next.</summary>
    private static async Task RecordViewAsync(ApiCall call, LeaderboardStore.Keys keys, long me, List<LeaderBoardItem> leaders)
    {
        if (keys.ClanId != "0")
        {
            return;
        }
        var kind = keys.Board == MatchRules.SagaBoard ? MatchRules.SagaKind : null;
        if (kind is null && IsSeasonBoard(keys.Board))
        {
            var season = new Season(await call.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync().ConfigureAwait(false));
            // Another season's board leaves kind null, so looking at it does not replace the view
            // kept for the current season.
            kind = keys.Board == season.Board ? MatchRules.SeasonKind : null;
        }
        if (kind is null)
        {
            return;
        }
        var view = MatchRules.ViewText(me, leaders.Select(l => long.Parse(l.user_id, CultureInfo.InvariantCulture)));
        var store = call.Services.GetRequiredService<BackendStore>();
        // The same board read again (the usual case) writes nothing.
        if (await store.ReadAsync(c => MatchRules.LastView(c, null, me, kind)).ConfigureAwait(false) != view)
        {
            await store.WriteAsync("view:" + call.UserId, (c, tx) => MatchRules.RecordView(c, tx, me, kind, view)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Lists the scores of the named account, who need not be the caller, over boards and clans
    /// alike. An id without entries gives an empty list, not an error.
    /// </summary>
    private static async Task<ApiResult> GetByUserAsync(ApiCall call)
    {
        if (!AccountStore.TryId(call.Text("LeaderboardUserId"), out var userId))
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "LeaderboardUserId is not an account id.");
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        var rows = await store.ReadAsync(c => c.Query(
            "SELECT board_name, score FROM leaderboard_entries WHERE user_id = $u ORDER BY board_name", null,
            r => new UserData(r.GetString(0), r.GetInt64(1).ToString(CultureInfo.InvariantCulture), "Leaderboard")
            {
                user_id = userId.ToString(CultureInfo.InvariantCulture),
            },
            ("$u", userId))).ConfigureAwait(false);
        return ApiResult.Ok(new LeaderboardsResponse { Leaderboards = rows });
    }

    /// <summary>
    /// The caller's zone: the players whose summed scores on the reference boards are closest to the caller's;
    /// their rows of the user board are answered in rank order, with the caller's own row as UserScore.
    /// </summary>
    private static async Task<ApiResult> GetByZoneAsync(ApiCall call)
    {
        var userBoard = KeysOf(call, call.Text("UserEventName"));
        var references = call.Body.Strings("ReferenceEventNames");
        if (userBoard is null || references.Count > 10 || references.Any(r => !LeaderboardStore.BoardName().IsMatch(r)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "A board name is not valid.");
        }
        var limit = Math.Clamp(call.Int("Limit", 50), 1, MaxLimit);
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var appKey = call.Settings.ApplicationKey;
        var store = call.Services.GetRequiredService<BackendStore>();
        var (leaders, mine) = await store.ReadAsync(c =>
        {
            // Loads up to 10,000 rows, highest score first, because the closest players can stand
            // anywhere on the board. A caller with no row among them gets a blank UserScore.
            var all = LeaderboardStore.Page(c, userBoard.Board, userBoard.ClanId, false, 0, 10_000, appKey);
            var boards = references.Count > 0 ? references : [userBoard.Board];
            var zoneScore = new Dictionary<string, long>();
            foreach (var board in boards)
            {
                // Sums each player's scores over the boards, read under the user board's clan. A
                // player missing from a board adds nothing for it.
                foreach (var (user, score) in c.Query(
                    "SELECT user_id, score FROM leaderboard_entries WHERE board_name = $b AND clan_id = $c", null,
                    r => (r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.GetInt64(1)),
                    ("$b", board), ("$c", userBoard.ClanId)))
                {
                    zoneScore[user] = zoneScore.GetValueOrDefault(user) + score;
                }
            }
            var myScore = zoneScore.GetValueOrDefault(call.UserId);
            // Sorts by distance to choose the zone, then by rank for the answer. With a caller at
            // 150, sums of 140 and 170 are 10 and 20 away, so 140 is taken first; equal distances
            // go to the better rank.
            var zone = all.OrderBy(i => Math.Abs(zoneScore.GetValueOrDefault(i.user_id) - myScore))
                .ThenBy(i => i.rank).Take(limit).OrderBy(i => i.rank).ToList();
            return (zone, all.FirstOrDefault(i => i.user_id == me.ToString(CultureInfo.InvariantCulture)));
        }).ConfigureAwait(false);
        return ApiResult.Ok(new ZoneResponse { Leaders = leaders, UserScore = mine ?? new LeaderBoardItem() });
    }
}
