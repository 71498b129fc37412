/*
 * Tests the realtime database as a plain JSON tree: writing and reading by path, multi-path
 * updates, transactions, ordered queries and the errors for bad or forbidden requests. Most tests
 * work below "users/" plus the player's own Uid, the part of the tree that player may write. Calls
 * normally go through the client library; where the server's own checks or HTTP status matter, the
 * test sends raw requests through the fixture's Http helper instead. Every case runs on its own
 * backend, so counts and whole-tree comparisons start from an empty user node.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Realtime;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Realtime;

/// <summary>The JSON tree: reads and writes by path, updates, transactions, ordering, and refusals of bad input.</summary>
public sealed class TreeTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Set_read_and_remove_keep_the_tree_as_written()
    {
        var p = await _server.PlayerAsync();
        var me = p.Client.Database.GetReference("users/" + p.Uid);
        // The members are deliberately compared in another order below: the tree gives them back
        // sorted by key (flags, level, name, vip), not as they were sent.
        await me.Child("player_info").SetRawJsonValueAsync("{\"name\":\"Ann \\\"the\\\" Bold\",\"level\":7,\"flags\":[1,2],\"vip\":true}");
        // A path with a slash creates the parent on the way. The int 30 is read back as a long,
        // hence 30L.
        await me.Child("leader_board_scores/Dragon").SetValueAsync(30);

        var info = await me.Child("player_info").GetValueAsync();
        Assert.Equal("{\"flags\":[1,2],\"level\":7,\"name\":\"Ann \\\"the\\\" Bold\",\"vip\":true}", info.GetRawJsonValue());
        Assert.Equal(30L, (await me.Child("leader_board_scores/Dragon").GetValueAsync()).Value);

        // Writing below a value replaces it; removing the last child removes the emptied parents.
        await me.Child("player_info/level/deep").SetValueAsync("x");
        Assert.Equal("{\"deep\":\"x\"}", (await me.Child("player_info/level").GetValueAsync()).GetRawJsonValue());
        await me.Child("leader_board_scores/Dragon").RemoveValueAsync();
        Assert.False((await me.Child("leader_board_scores").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task A_player_writes_only_below_its_own_user_node()
    {
        var ann = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() =>
            bob.Client.Database.GetReference("users/" + ann.Uid + "/player_info").SetRawJsonValueAsync("{\"name\":\"forged\"}"));
        Assert.Equal("permission_denied", e.Code);
        // A write at "users" would cover every player's node, so it is refused even with an empty
        // object.
        await Assert.ThrowsAsync<ServiceException>(() => bob.Client.Database.GetReference("users").SetRawJsonValueAsync("{}"));
        await Assert.ThrowsAsync<ServiceException>(() => bob.Client.Database.GetReference("anything/else").SetValueAsync(1));

        // Others' public records stay readable.
        await ann.Client.Database.GetReference("users/" + ann.Uid + "/player_info").SetRawJsonValueAsync("{\"name\":\"Ann\"}");
        Assert.True((await bob.Client.Database.GetReference("users/" + ann.Uid + "/player_info").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Concurrent_transactions_from_two_clients_lose_no_increment()
    {
        var p = await _server.PlayerAsync();
        // A second client with the same token: the node accepts writes from its owner only, so the
        // rivals must both be the same player.
        var second = _server.Client(() => p.Token);
        var path = "users/" + p.Uid + "/leader_board_scores/Trophy1";
        async Task Add(ServicesClient c, int n)
        {
            for (var i = 0; i < n; i++)
            {
                await c.Database.GetReference(path).RunTransaction(d =>
                {
                    // A missing value counts as 0, and numbers arrive as long. The new value is
                    // worked out only from the one handed in, so the function can be run again on
                    // a newer value when the other client wrote first.
                    d.Value = (d.Value is long v ? v : 0) + 1;
                    return TransactionResult.Success(d);
                });
            }
        }
        await Task.WhenAll(Add(p.Client, 25), Add(second, 25));
        // 25 increments from each client make 50; a single overwritten one would leave fewer.
        Assert.Equal(50L, (await p.Client.Database.GetReference(path).GetValueAsync()).Value);
    }

    [Fact]
    public async Task A_multi_path_update_with_one_refused_path_writes_nothing()
    {
        var p = await _server.PlayerAsync();
        var other = await _server.PlayerAsync();
        var root = p.Client.Database.RootReference;
        // Each dictionary key is a whole path from the root, so one call can write to several
        // places. This one succeeds and sets the count of two that the refused update must leave
        // alone.
        await root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["users/" + p.Uid + "/match_history/1"] = new Dictionary<string, object?> { ["timestamp"] = 1L },
            ["users/" + p.Uid + "/match_history/2"] = new Dictionary<string, object?> { ["timestamp"] = 2L },
        });
        Assert.Equal(2, (await root.Child("users/" + p.Uid + "/match_history").GetValueAsync()).ChildrenCount);

        // The first path would be allowed by itself. That the count stays at two shows it was
        // dropped together with the refused one.
        await Assert.ThrowsAsync<ServiceException>(() => root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["users/" + p.Uid + "/match_history/3"] = new Dictionary<string, object?> { ["timestamp"] = 3L },
            ["users/" + other.Uid + "/match_history/3"] = new Dictionary<string, object?> { ["timestamp"] = 3L },
        }));
        Assert.Equal(2, (await root.Child("users/" + p.Uid + "/match_history").GetValueAsync()).ChildrenCount);
    }

    [Fact]
    public async Task Queries_order_by_a_child_and_by_key_with_numeric_keys_first()
    {
        var p = await _server.PlayerAsync();
        var history = p.Client.Database.GetReference("users/" + p.Uid + "/match_history");
        // Added in an order that matches neither the keys nor the timestamps, so a correct result
        // cannot come from insertion order.
        foreach (var (key, ts) in new[] { ("b", 30), ("10", 10), ("9", 50), ("a", 20) })
        {
            await history.Child(key).SetRawJsonValueAsync("{\"timestamp\":" + ts + "}");
        }
        var byKey = (await history.OrderByKey().GetValueAsync()).Children.Select(c => c.Key).ToList();
        // Keys that are numbers come first and compare as numbers, so 9 precedes 10, although as
        // text "10" would come before "9". The other keys follow as text.
        Assert.Equal(["9", "10", "a", "b"], byKey);
        // By timestamp the order is "10" (10), "a" (20), "b" (30), "9" (50). The last two keep
        // that ascending order, so the newest comes last.
        var newestTwo = (await history.OrderByChild("timestamp").LimitToLast(2).GetValueAsync()).Children.Select(c => c.Key).ToList();
        Assert.Equal(["b", "9"], newestTwo);
        // The bounds apply to the timestamp and not to the key: 20 and 30 lie between 15 and 35.
        var range = (await history.OrderByChild("timestamp").StartAt(15).EndAt(35).GetValueAsync()).Children.Select(c => c.Key).ToList();
        Assert.Equal(["a", "b"], range);
    }

    /// <summary>
    /// The test replaces {me} with the player's Uid, so each path is one the player may write to
    /// and only the malformed key or body can be the reason for the refusal.
    /// </summary>
    public static TheoryData<string, string, string, string> BadWrites => new()
    {
        // what, path, body, expected code
        { "a key with a dot", "users/{me}/a.b", "1", "invalid_path" },
        { "a key with a hash", "users/{me}/a#b", "1", "invalid_path" },
        { "a key with brackets", "users/{me}/[0]", "1", "invalid_path" },
        { "a member name with a dollar", "users/{me}/x", "{\"$bad\":1}", "invalid_path" },
        { "a control character", "users/{me}/a\u0001b", "1", "invalid_path" },
        { "a value that is not JSON", "users/{me}/x", "{not json", "invalid_json" },
        { "two JSON values", "users/{me}/x", "1 2", "invalid_json" },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task Bad_writes_get_a_clear_error_and_change_nothing(string what, string path, string body, string code)
    {
        var p = await _server.PlayerAsync();
        // Plants a known value, so that a bad write to this same path would be noticed.
        await p.Client.Database.GetReference("users/" + p.Uid + "/x").SetValueAsync("kept");
        // Raw HTTP is needed because the client library refuses a bad key before sending, and the
        // server's check would then never be reached.
        var http = _server.Http(p.Token);
        // The path has to be escaped, or the # in one of the cases would start a URL fragment and
        // never reach the server.
        var response = await http.PutAsync("services/rtdb/value?path=" + Uri.EscapeDataString(path.Replace("{me}", p.Uid)),
            new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>());
        // Reads the whole user node, so a stray key next to x would be caught as well as a changed
        // x.
        var tree = await p.Client.Database.GetReference("users/" + p.Uid).GetValueAsync();
        Assert.True(tree.GetRawJsonValue() == "{\"x\":\"kept\"}", what + " changed the tree: " + tree.GetRawJsonValue());
    }

    [Fact]
    public void The_client_refuses_a_bad_key_before_sending()
    {
        using var client = _server.Client(() => null);
        // Child checks the key while the reference is being built, so the exception comes
        // synchronously and no request is awaited.
        var e = Assert.Throws<ServiceException>(() => client.Database.GetReference("Clans").Child("My.Clan"));
        Assert.Equal("invalid_path", e.Code);
    }

    [Fact]
    public async Task A_query_on_a_missing_node_answers_that_it_does_not_exist()
    {
        var p = await _server.PlayerAsync();
        // Membership makes the read permitted, so what is tested is an allowed path with nothing
        // stored at it.
        await _server.JoinAsync("empty-clan", "Participant", p);
        var chat = p.Client.Database.GetReference("Clans/empty-clan/UserMessages");
        // A missing node gives a snapshot with Exists false and no children, not an exception, so
        // callers can loop over it directly.
        var newest = await chat.OrderByKey().LimitToLast(1).GetValueAsync();
        Assert.False(newest.Exists);
        Assert.Empty(newest.Children);
        Assert.False((await chat.GetValueAsync()).Exists);

        var http = _server.Http(p.Token);
        // A limit of zero is an error, not a request for nothing or for everything.
        var bad = await http.GetAsync("services/rtdb/query?path=" + Uri.EscapeDataString("Clans/empty-clan/UserMessages") + "&limitToLast=0");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("invalid_query", await bad.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Requests_without_a_known_token_are_refused()
    {
        // An unknown token stops the request with 401, whereas a client without any token, below,
        // is let in as anonymous and fails on permission instead.
        var http = _server.Http("not-a-token");
        var response = await http.GetAsync("services/rtdb/value?path=users/1");
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);

        // Before the game login a client works under an anonymous identity, which owns no user node.
        using var anonymous = _server.Client(() => null);
        var e = await Assert.ThrowsAsync<ServiceException>(() => anonymous.Database.GetReference("users/1001/x").SetValueAsync(1));
        Assert.Equal("permission_denied", e.Code);
    }
}
