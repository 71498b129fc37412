/*
 * Exercises clan chat through the realtime database: pushing messages, paging by key, live
 * listeners, and the rules on who may read, write or rewrite. A test creates players, makes them
 * members with JoinAsync, and then uses Chat to reach the same clan path through each player's own
 * client, so the player passed in decides whose rights apply. Listener callbacks arrive outside
 * the test's flow, so they fill a list or a completion source that the test waits on with
 * Eventually or WaitUntil. Clan names differ from test to test, and each test also has its own
 * backend.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Realtime;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Realtime;

/// <summary>The clan chat as the chat store uses the database: push keys, key-ordered pages, the live listener.</summary>
public sealed class ChatStoreTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// Builds the raw text of a chat message. UserID names someone who is not the sender, so a test
    /// can tell the server's stamp from what the client wrote.
    /// </summary>
    private static string Message(string text, int type = 6) =>
        new JsonObject
        {
            ["Key"] = "",
            ["Message"] = text,
            ["Emotion"] = "",
            ["DateCreated"] = "2026-12-26T08:00:00.000Z",
            ["UserID"] = "someone-else",
            ["FullName"] = "",
            ["TargetId"] = "",
            ["OtherDetails"] = "",
            ["Type"] = type
        }.ToJsonString();

    /// <summary>
    /// The path depends on the clan alone while the session comes from the player, so two players'
    /// references to one clan differ only in whose rights are checked.
    /// </summary>
    private static DatabaseReference Chat(Player p, string clan) => p.Client.Database.GetReference("Clans/" + clan + "/UserMessages");

    [Fact]
    public async Task A_message_pushed_by_one_member_reaches_the_other_members_listener()
    {
        var alice = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        // Membership has to come before the first write or listener, both of which are refused to
        // outsiders.
        await _server.JoinAsync("c1", "Participant", alice, bob);
        await Chat(alice, "c1").Push().SetRawJsonValueAsync(Message("before"));

        var events = new List<(string Key, string Json, long At)>();
        var second = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        // A window of one message: it first reports "before", and when "hello" becomes the newest,
        // that one enters the window and is reported as added.
        var newest = Chat(bob, "c1").OrderByKey().LimitToLast(1);
        newest.ChildAdded += (_, e) =>
        {
            Assert.Null(e.DatabaseError);
            lock (events)
            {
                events.Add((e.Snapshot!.Key!, e.Snapshot.GetRawJsonValue()!, clock.ElapsedMilliseconds));
                if (events.Count == 2)
                {
                    second.TrySetResult(true);
                }
            }
        };
        // The first event reports the newest message already there; wait for it before sending.
        await WaitUntil(() => events.Count == 1);

        // Push picks the key on the client before anything is sent, so it can be compared later
        // with the key bob's listener reports.
        var reference = Chat(alice, "c1").Push();
        await reference.SetRawJsonValueAsync(Message("hello"));
        await Eventually.Within(second, 60, "the second child-added event");

        // Index 0 holds "before", so the new message is at index 1.
        var (key, json, _) = events[1];
        Assert.Equal(reference.Key, key);
        Assert.Equal("hello", JsonNode.Parse(json)!["Message"]!.GetValue<string>());
        // The server stamps the sender from the session, whatever the client wrote.
        Assert.Equal(alice.Uid, JsonNode.Parse(json)!["UserID"]!.GetValue<string>());
    }

    [Fact]
    public async Task Key_ordered_paging_over_120_messages_gives_pages_of_50_51_and_21()
    {
        var alice = await _server.PlayerAsync();
        await _server.JoinAsync("c2", "Participant", alice);
        var keys = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            var r = Chat(alice, "c2").Push();
            keys.Add(r.Key!);
            await r.SetRawJsonValueAsync(Message("m" + i));
        }
        // Paging rests on this: keys made one after another already stand in ordinal order, so
        // ordering by key is ordering by time of sending.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);

        var chat = Chat(alice, "c2").OrderByKey();
        // LimitToLast picks the newest 50, but the children still come in ascending order, so
        // page1[0] is the oldest of them, keys[70].
        var page1 = (await chat.LimitToLast(50).GetValueAsync()).Children.Select(c => c.Key!).ToList();
        // EndAt includes its key, so 51 are asked for to get 50 new ones: keys[20] to keys[70],
        // with keys[70] seen twice.
        var page2 = (await chat.EndAt(page1[0]).LimitToLast(51).GetValueAsync()).Children.Select(c => c.Key!).ToList();
        // From keys[20] downwards only keys[0] to keys[20] are left. A page shorter than its limit
        // marks the beginning of the chat.
        var page3 = (await chat.EndAt(page2[0]).LimitToLast(51).GetValueAsync()).Children.Select(c => c.Key!).ToList();

        Assert.Equal([50, 51, 21], new[] { page1.Count, page2.Count, page3.Count });
        Assert.Equal(keys[70..], page1);
        Assert.Equal(keys[20..71], page2);
        Assert.Equal(keys[..21], page3);
        // 122 is the 120 messages plus the two boundary keys, keys[70] and keys[20], that each
        // appear on two pages.
        Assert.Equal(122, page1.Count + page2.Count + page3.Count);

        // Read after a key: that key again, then what followed, by pages of 51.
        var after = (await chat.StartAt(keys[100]).LimitToFirst(51).GetValueAsync()).Children.Select(c => c.Key!).ToList();
        // Twenty keys, 100 to 119, well under the limit of 51.
        Assert.Equal(keys[100..], after);
        // Reading on from the newest key gives back just that key, so a single result means
        // nothing new has come.
        var newestOnly = (await chat.StartAt(keys[119]).LimitToFirst(51).GetValueAsync()).Children.Select(c => c.Key!).ToList();
        Assert.Equal([keys[119]], newestOnly);
    }

    [Fact]
    public async Task Non_members_can_neither_read_write_nor_listen_and_nothing_changes()
    {
        var member = await _server.PlayerAsync();
        var outsider = await _server.PlayerAsync();
        await _server.JoinAsync("c3", "Participant", member);
        await Chat(member, "c3").Push().SetRawJsonValueAsync(Message("inside"));

        var write = await Assert.ThrowsAsync<ServiceException>(() => Chat(outsider, "c3").Push().SetRawJsonValueAsync(Message("x")));
        Assert.Equal("permission_denied", write.Code);
        var read = await Assert.ThrowsAsync<ServiceException>(() => Chat(outsider, "c3").OrderByKey().LimitToLast(5).GetValueAsync());
        Assert.Equal("permission_denied", read.Code);

        // A refused listener does not throw where it is attached; the refusal comes later as an
        // event with DatabaseError set. A message arriving instead fails the task, so the test
        // ends at once rather than by timeout.
        var cancelled = new TaskCompletionSource<DatabaseError>(TaskCreationOptions.RunContinuationsAsynchronously);
        Chat(outsider, "c3").OrderByKey().LimitToLast(1).ChildAdded += (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                cancelled.TrySetResult(error);
            }
            else
            {
                cancelled.TrySetException(new Exception("an outsider received a message"));
            }
        };
        Assert.Equal("permission_denied", (await Eventually.Within(cancelled, 60, "the refusal")).Code);
        // Read as the member: one message means the refused write left nothing behind.
        Assert.Single((await Chat(member, "c3").GetValueAsync()).Children);
    }

    [Fact]
    public async Task A_member_who_leaves_loses_the_live_listener_and_cannot_listen_again()
    {
        var owner = await _server.PlayerAsync();
        var leaver = await _server.PlayerAsync();
        // One JoinAsync call gives the same role to all the players it names, so different roles
        // need separate calls.
        await _server.JoinAsync("c4", "owner", owner);
        await _server.JoinAsync("c4", "Participant", leaver);

        var errors = new TaskCompletionSource<DatabaseError>(TaskCreationOptions.RunContinuationsAsynchronously);
        var received = 0;
        var newest = Chat(leaver, "c4").OrderByKey().LimitToLast(1);
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        newest.ChildAdded += (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                errors.TrySetResult(error);
            }
            else
            {
                Interlocked.Increment(ref received);
                opened.TrySetResult(true);
            }
        };
        // Sent once the listener is attached. Receiving it proves the listener was accepted, so
        // the later error can only be the loss of a working listener and not a refusal at the
        // start.
        await Chat(owner, "c4").Push().SetRawJsonValueAsync(Message("welcome"));
        await Eventually.Within(opened, 60, "the first message");

        // Changes the leaver's roster entry so that it no longer counts as membership. The backend
        // has to end the open listener by itself; the client asks for nothing here.
        await _server.Roster.SetAsync("c4", leaver.Uid, 5, "Participant");
        Assert.Equal("permission_denied", (await Eventually.Within(errors, 60, "the cancel")).Code);
        await Chat(owner, "c4").Push().SetRawJsonValueAsync(Message("after you left"));

        // A message delivered by mistake would complete this with a null error, and the check of
        // the code below would then fail.
        var again = new TaskCompletionSource<DatabaseError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Chat(leaver, "c4").OrderByKey().LimitToLast(2).ChildAdded += (_, e) => again.TrySetResult(e.DatabaseError);
        Assert.Equal("permission_denied", (await Eventually.Within(again, 60, "the refusal"))?.Code);
        // Only "welcome" was counted; what the owner posted after the departure did not reach the
        // first listener.
        Assert.Equal(1, received);
    }

    [Fact]
    public async Task Stored_messages_are_immutable_but_an_identical_write_back_is_accepted()
    {
        var alice = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        await _server.JoinAsync("c5", "Participant", alice, bob);
        var r = Chat(alice, "c5").Push();
        await r.SetRawJsonValueAsync(Message("original"));
        // Read back from the server because the stored text differs from the text sent, at least
        // in the stamped UserID. Only the stored form counts as identical.
        var stored = (await r.GetValueAsync()).GetRawJsonValue()!;

        var edit = JsonNode.Parse(stored)!;
        edit["Message"] = "rewritten";
        // Bob belongs to the clan, so he is refused for changing the message and not for lack of
        // access.
        var refused = await Assert.ThrowsAsync<ServiceException>(() =>
            bob.Client.Database.GetReference(r.Path).SetRawJsonValueAsync(edit.ToJsonString()));
        Assert.Equal("permission_denied", refused.Code);
        await Assert.ThrowsAsync<ServiceException>(() => bob.Client.Database.GetReference(r.Path).RemoveValueAsync());

        // The very text that is stored passes, even from a member who did not write the message.
        await bob.Client.Database.GetReference(r.Path).SetRawJsonValueAsync(stored);
        Assert.Equal("original", JsonNode.Parse((await r.GetValueAsync()).GetRawJsonValue()!)!["Message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Only_the_owner_or_a_coleader_posts_a_kick()
    {
        var owner = await _server.PlayerAsync();
        var coleader = await _server.PlayerAsync();
        var member = await _server.PlayerAsync();
        await _server.JoinAsync("c6", "owner", owner);
        await _server.JoinAsync("c6", "Coleader", coleader);
        await _server.JoinAsync("c6", "Participant", member);

        // In this test type 0 is the kick, and the sender's clan role decides whether it is
        // accepted.
        await Chat(owner, "c6").Push().SetRawJsonValueAsync(Message("x kicked", type: 0));
        await Chat(coleader, "c6").Push().SetRawJsonValueAsync(Message("y kicked", type: 0));
        var refused = await Assert.ThrowsAsync<ServiceException>(() => Chat(member, "c6").Push().SetRawJsonValueAsync(Message("z", type: 0)));
        Assert.Equal("permission_denied", refused.Code);
        Assert.Equal(2, (await Chat(owner, "c6").GetValueAsync()).ChildrenCount);
    }

    [Fact]
    public async Task After_a_recorded_merge_either_account_may_rewrite_the_old_id_and_nothing_else()
    {
        var old = await _server.PlayerAsync();
        var chosen = await _server.PlayerAsync();
        var stranger = await _server.PlayerAsync();
        await _server.JoinAsync("c7", "Participant", old);
        var first = Chat(old, "c7").Push();
        await first.SetRawJsonValueAsync(Message("hi"));
        // This JSON becomes the Message text of another JSON document, so in the stored form the
        // quotes around the old id are escaped.
        var request = new JsonObject { ["requester_id"] = old.Uid }.ToJsonString();
        var second = Chat(old, "c7").Push();
        await second.SetRawJsonValueAsync(Message(request, type: 3));

        // The chosen account cannot touch the old account's clan chat until the backend recorded the merge.
        await Assert.ThrowsAsync<ServiceException>(() => Chat(chosen, "c7").GetValueAsync());
        // The merge is written straight into the backend's table, in the direction old to new. The
        // ids are numbers there, so the Uid strings are parsed first.
        await _server.Host.Store.WriteAsync((c, tx) => BattleKit.Backend.Storage.DbCommands.Execute(c,
            "INSERT INTO account_merges(old_user_id, new_user_id, at) VALUES($o, $n, '2026-12-26T08:00:00.000Z')", tx,
            ("$o", long.Parse(old.Uid, System.Globalization.CultureInfo.InvariantCulture)),
            ("$n", long.Parse(chosen.Uid, System.Globalization.CultureInfo.InvariantCulture))));

        // The rewrite as the chat store does it: every message read and written back with the id replaced as text.
        var all = await Chat(chosen, "c7").GetValueAsync();
        foreach (var child in all.Children)
        {
            // Two replacements, as the id occurs in two forms. With old id 1001, the first matches
            // "1001" as a plain value such as UserID; the second matches "1001\ where the id sits
            // inside the escaped request text and a backslash precedes the closing quote.
            var text = child.GetRawJsonValue()!
                .Replace("\"" + old.Uid + "\"", "\"" + chosen.Uid + "\"", StringComparison.Ordinal)
                .Replace("\"" + old.Uid + "\\", "\"" + chosen.Uid + "\\", StringComparison.Ordinal);
            await chosen.Client.Database.GetReference(child.Reference.Path).SetRawJsonValueAsync(text);
        }
        // Read through the old account, which keeps its access after the merge.
        var rewritten = (await Chat(old, "c7").GetValueAsync()).Children.Select(c => JsonNode.Parse(c.GetRawJsonValue()!)!).ToList();
        Assert.All(rewritten, m => Assert.Equal(chosen.Uid, m["UserID"]!.GetValue<string>()));
        Assert.Contains(chosen.Uid, rewritten[1]["Message"]!.GetValue<string>());

        // Starts from the rewritten message and changes only its text, so the refusal is down to
        // that change: the merge permits replacing the id and no more.
        var edit = rewritten[0].DeepClone();
        edit["Message"] = "not what was said";
        await Assert.ThrowsAsync<ServiceException>(() => chosen.Client.Database.GetReference(first.Path).SetRawJsonValueAsync(edit.ToJsonString()));
        // The stranger sends exactly what is stored, which a member may do, so here the refusal is
        // about access.
        await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Database.GetReference(first.Path).SetRawJsonValueAsync(rewritten[0].ToJsonString()));
    }

    [Fact]
    public async Task A_listener_survives_the_server_forgetting_its_stream_without_repeats()
    {
        var alice = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        await _server.JoinAsync("c8", "Participant", alice, bob);
        var keys = new List<string>();
        // Listens to the whole node without a window, so "one" is still covered when the client
        // registers again and could be reported twice. Errors go into the same list, where they
        // would spoil the final comparison.
        Chat(bob, "c8").ChildAdded += (_, e) =>
        {
            lock (keys)
            {
                keys.Add(e.Snapshot?.Key ?? "error:" + e.DatabaseError?.Code);
            }
        };
        var one = Chat(alice, "c8").Push();
        await one.SetRawJsonValueAsync(Message("one"));
        // "one" must have arrived before the stream is closed, or the test could not tell a repeat
        // from a late first delivery.
        await WaitUntil(() => keys.Count == 1);

        // The server drops bob's stream (as after a long drop); the client registers again on a new one.
        foreach (var stream in _server.Get<BattleKit.Backend.Services.Streams.StreamRegistry>().OfUser(bob.Uid).ToList())
        {
            // The streams were copied with ToList beforehand, so closing one cannot disturb the
            // enumeration.
            stream.Close();
        }
        // Bob's listener is the only one in this test, so the count to wait for is one.
        await WaitUntil(() => _server.Get<BattleKit.Backend.Services.Realtime.RealtimeService>().ListenerCount == 1);
        var two = Chat(alice, "c8").Push();
        await two.SetRawJsonValueAsync(Message("two"));
        await WaitUntil(() => keys.Count >= 2);
        // The wait above stops at the second key; this pause gives a repeated event time to show
        // up before the exact comparison.
        await Task.Delay(200);
        Assert.Equal([one.Key!, two.Key!], keys);
    }

    [Fact]
    public async Task Messages_and_memberships_survive_a_restart_of_the_backend()
    {
        var alice = await _server.PlayerAsync();
        await _server.JoinAsync("c9", "Participant", alice);
        var sent = Chat(alice, "c9").Push();
        await sent.SetRawJsonValueAsync(Message("kept"));

        await _server.RestartAsync();
        // A new client with the token issued before the restart, so that token has to be still
        // accepted too.
        var again = _server.Client(() => alice.Token);
        var read = await again.Database.GetReference("Clans/c9/UserMessages").OrderByKey().LimitToLast(1).GetValueAsync();
        Assert.Equal(sent.Key, Assert.Single(read.Children).Key);
        // Needs no assertion: if the membership had been lost, this write would throw.
        await again.Database.GetReference("Clans/c9/UserMessages").Push().SetRawJsonValueAsync(Message("still a member"));
    }

    /// <summary>
    /// Polls every 5 ms for conditions that offer no task to await. After 60 seconds it fails the
    /// test instead of looping for ever.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), "condition not reached");
            await Task.Delay(5);
        }
    }
}
