/*
 * Checks the score, match, clan, stats and leaderboard facades against the realtime database and
 * document store of a real local backend. InitializeAsync starts the backend and an engine, then
 * opens a session so that the services act as player "4242". Facade results come back through the
 * engine's queue, so the helpers Call and Outcome start an operation and step frames until its
 * callback has run. Some tests also write or read the stores directly, to prepare data that a
 * facade would not write or to watch work that has no callback.
 */
using BattleKit.Backend.Accounts;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.FBLib.Firestore.Facade;
using KestroSDK.FBLib.Realtime.Facade;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>The database facades against the realtime database and document store of the real backend.</summary>
public sealed class FacadeTests : IAsyncLifetime
{
    readonly AdaptorBackend _backend = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    EngineHarness _h = null!;
    string _me = "";

    public async Task InitializeAsync()
    {
        await _backend.InitializeAsync();
        _h = _backend.StartEngine();
        // A logged-in player: the services act under its session, and its own node is users/<id>.
        _me = "4242";
        // The services client was given a delegate that reads SessionToken, so a token assigned
        // after the client was built still applies to later requests.
        _backend.SessionToken = await _backend.Host.Services.GetRequiredService<SessionService>().OpenAsync(_me, "device-" + _me, 0);
    }

    public Task DisposeAsync() => _backend.DisposeAsync();

    /// <summary>Runs an operation and waits, stepping frames, for its one callback (checked to run in the queue drain).</summary>
    async Task<T> Call<T>(Action<Action<T>> operation)
    {
        // The note is taken before the value is stored, so once got has an entry the probe has one
        // too. A callback outside the queue drain is noted as "callback@off-main" and fails the
        // comparison. An operation that reports an error instead leaves got empty, and the wait
        // cannot succeed.
        var probe = new MainThreadProbe();
        var got = new List<T>();
        operation(value =>
        {
            probe.Note("callback");
            got.Add(value);
        });
        await _h.StepUntilAsync(() => got.Count > 0);
        Assert.Equal(["callback"], probe.Calls);
        return got[0];
    }

    async Task<string> Outcome(Action<Action, Action> operation)
    {
        var probe = new MainThreadProbe();
        operation(probe.Callback("success"), probe.Callback("error"));
        await _h.StepUntilAsync(() => probe.Calls.Count > 0);
        return Assert.Single(probe.Calls);
    }

    [Fact]
    public async Task Scores_never_go_below_zero_and_unreadable_values_count_as_zero()
    {
        // The harness's runtime is made current before the facade is fetched with GetInstance; the
        // other tests that use a facade instance keep the same order.
        _h.Runtime.MakeCurrent();
        var scores = ScoreFacade.GetInstance();
        Assert.Equal(30, await Call<int>(done => scores.SetLeaderBoardScore(_me, "Dragon", 30, done)));
        // 30 - 50 would be -20 and is stored as 0; setting -1 directly gives 0 as well.
        Assert.Equal(0, await Call<int>(done => scores.AddLeaderBoardScore(_me, "Dragon", -50, done)));
        Assert.Equal(0, await Call<int>(done => scores.SetLeaderBoardScore(_me, "Endless", -1, done)));
        // Goes past the facade to store a JSON string where a number belongs. The addition that
        // follows reads it as 0, so 0 + 5 gives 5.
        await _backend.Services.Database.GetReference("users/" + _me + "/leader_board_scores/Saga").SetRawJsonValueAsync("\"lots\"");
        Assert.Equal(5, await Call<int>(done => scores.AddLeaderBoardScore(_me, "Saga", 5, done)));
        // A board without a score reads as 0, and the read leaves nothing behind: Trophy3 is
        // absent from the full list below.
        Assert.Equal(0, await Call<int>(done => scores.GetLeaderBoardScore(_me, "Trophy3", done, null)));
        var all = await Call<List<KeyValuePair<string, object?>>?>(done => scores.GetAllLeaderBoardScoresByUser(_me, done, null));
        Assert.Equal(["Dragon", "Endless", "Saga"], all!.Select(p => p.Key));
    }

    [Fact]
    public async Task A_history_keeps_the_newest_ten_newest_first_and_a_refused_opponent_does_not_stop_it()
    {
        _h.Runtime.MakeCurrent();
        var matches = MatchFacade.GetInstance();
        // Fills the history past its limit directly in the database, with the timestamp as key, so
        // that no trimming happens before the save under test.
        for (var t = 1; t <= 12; t++)
        {
            await _backend.Services.Database.GetReference("users/" + _me + "/match_history/" + t)
                .SetRawJsonValueAsync(new PlayerMatch { timestamp = t }.ToJson());
        }
        // The opponent's history belongs to the opponent: that write is refused, ours still lands.
        matches.SaveMatchInfo(new PlayerMatch { timestamp = 100, users = [new PlayerMatchUser { userId = "someone-else" }, new PlayerMatchUser { userId = _me }] });
        var saved = _backend.Services.Database.GetReference("users/" + _me + "/match_history/100");
        var trimmed = new[] { 1, 2, 3 }.Select(t => _backend.Services.Database.GetReference("users/" + _me + "/match_history/" + t)).ToList();
        // The new match lands and the trim follows it: wait for both. The three oldest go each on its own request,
        // in no set order.
        await _h.StepUntilAsync(async () =>
        {
            // SaveMatchInfo offers no callback, so the database is polled. Both conditions are
            // needed: the new match is present and none of the three oldest is left.
            if (!(await saved.GetValueAsync()).Exists)
            {
                return false;
            }
            foreach (var old in trimmed)
            {
                if ((await old.GetValueAsync()).Exists)
                {
                    return false;
                }
            }
            return true;
        }, framesPerCheck: 5);

        // Asks for 20 although only ten should remain, so the length of the answer comes from the
        // trim and not from the requested limit.
        var history = await Call<List<PlayerMatch>>(done => matches.GetMatchesHistory(_me, 20, done, null));
        Assert.Equal([100L, 12, 11, 10, 9, 8, 7, 6, 5, 4], history.Select(m => m.timestamp));
    }

    /// <summary>
    /// Follows one clan through creation, join request and approval. Steps that must happen once
    /// are repeated and expected to end in "error", so the order of the calls matters.
    /// </summary>
    [Fact]
    public async Task A_clan_is_created_once_and_a_status_change_overwrites_the_member()
    {
        _h.Runtime.MakeCurrent();
        var clans = ClanFacade.GetInstance();
        var clan = new FBClan { id = "1", clan_name = "Wolves" + Guid.NewGuid().ToString("N")[..6], level = "1" };
        clan.SetClanMembers([new FBClanMember { user_id = _me }]);
        // The member list is kept apart from the clan's record.
        Assert.DoesNotContain("clan_members", clan.ToJson(), StringComparison.Ordinal);
        Assert.Equal("success", await Outcome((ok, err) => clans.CreateClan(clan, ok, err)));
        // The same name a second time is refused, and the lookup by name afterwards still finds
        // the clan.
        Assert.Equal("error", await Outcome((ok, err) => clans.CreateClan(clan, ok, err)));
        Assert.Equal(clan.clan_name, (await Call<FBClan>(done => clans.GetClanByName(clan.clan_name, done, null))).clan_name);

        Assert.Equal("success", await Outcome((ok, err) => clans.SendJoinClanRequest(clan.clan_name, _me, "member", ok, err)));
        Assert.Equal("error", await Outcome((ok, err) => clans.SendJoinClanRequest(clan.clan_name, _me, "member", ok, err)));
        // The stored request is read back and handed to the approval. The second read then shows
        // that the status was written to the database and not just changed on this object.
        var member = await Call<FBClanMember>(done => clans.GetClanMember(clan.clan_name, _me, done, null));
        Assert.Equal("success", await Outcome((ok, err) => clans.ApproveJoinClanRequest(clan.clan_name, member, ok, err)));
        Assert.Equal(FBClanMemberStatus.Approved, (await Call<FBClanMember>(done => clans.GetClanMember(clan.clan_name, _me, done, null))).status);
        // A member that does not exist is reported through the error callback, not as a null
        // result; the lambda only adapts the success callback to Outcome.
        Assert.Equal("error", await Outcome((ok, err) => clans.GetClanMember(clan.clan_name, "nobody", _ => ok(), err)));
        // A name that is no valid key fails its write and says so.
        Assert.Equal("error", await Outcome((ok, err) => clans.CreateClan(new FBClan { clan_name = "a/b" }, ok, err)));
    }

    /// <summary>
    /// Traces one value: missing reads as 0, adding 2.5 gives 2.5, and adding -10 would give -7.5
    /// but stops at 0. The new point already carries the user id and field name.
    /// </summary>
    [Fact]
    public async Task A_missing_stat_starts_at_zero_and_additions_stop_at_zero()
    {
        _h.Runtime.MakeCurrent();
        var stats = UserStatsFacade.GetInstance();
        var fresh = await Call<UserStatPoint>(done => stats.GetUserStatPoint(_me, "wins", done, null, null));
        Assert.Equal((_me, "wins", 0f), (fresh.user_id, fresh.field_name, fresh.field_value_float));
        Assert.Equal(2.5f, (await Call<UserStatPoint>(done => stats.AddUserStatPoint(_me, "wins", 2.5f, done, null, null))).field_value_float);
        Assert.Equal(0f, (await Call<UserStatPoint>(done => stats.AddUserStatPoint(_me, "wins", -10f, done, null, null))).field_value_float);
        Assert.Equal("wins", (await Call<UserStatPoint>(done => stats.GetUserStatPoint(_me, "wins", done, null, null))).field_name);
    }

    [Fact]
    public async Task The_top_list_ends_with_the_player_when_outside_it()
    {
        _h.Runtime.MakeCurrent();
        var boards = LeaderBoardFacade.GetInstance();
        // The collection name is "leaderboard_" followed by the board name, so this row is what
        // the facade finds when asked for "Trophy1".
        var store = _backend.Services.Documents.Collection("leaderboard_Trophy1");
        await store.Document(_me).SetAsync(new Dictionary<string, object?> { ["user_id"] = _me, ["score"] = 5, ["is_test_user"] = "0", ["modified"] = 1L, ["random"] = 1 });
        var top = await Call<List<LeaderBoardItem>?>(done => boards.GetTopLeaderBoards(_me, "Trophy1", KestroApi.Models.Request.SortType.Descendent, 10, done, null));
        Assert.Equal(_me, top!.Last().user_id);
    }

    /// <summary>
    /// Merge is static and works on plain lists, so no frames are stepped. "me" is in both inputs
    /// with 70 and appears once; the five entries become four, ordered 90, 80, 70, 60.
    /// </summary>
    [Fact]
    public void Merging_the_top_list_with_the_neighbourhood_lists_each_player_once_in_score_order()
    {
        static LeaderBoardItem P(string id, int score) => new() { user_id = id, score = score };
        var merged = LeaderBoardFacade.Merge([P("a", 90), P("b", 80), P("me", 70)], [P("me", 70), P("c", 60)], descending: true);
        Assert.Equal(["a", "b", "me", "c"], merged.Select(i => i.user_id));
    }
}
