/*
 * Checks that limits and one-time rules bound to a player, an account or a token hold when
 * requests arrive at two instances at once. Most tests make one player, copy its session to a
 * client for the other instance with On, and send a burst through TrustTests.AtOnceAsync, with
 * even calls going to one and odd calls to the other. They then compare the number of accepted
 * answers with what was stored, since either alone could hide an excess. Two tests differ: one
 * drives the stores directly to show how writes of one key wait, the other follows a sign-out
 * across the instances.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Attacks;
using BattleKit.Backend.Tests.Clans;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Scale;

/// <summary>The limits and one-time rules of one player held across two instances on one PostgreSQL database.</summary>
public sealed class TrustAcrossInstancesTests(TwoInstances two) : IClassFixture<TwoInstances>
{
    /// <summary>
    /// User ids are text on the wire but are compared with numeric columns in the queries, so they
    /// are parsed before being passed as parameters.
    /// </summary>
    private static long Id(WireClient p) => long.Parse(p.UserId, CultureInfo.InvariantCulture);

    /// <summary>The same player on the other instance: its session, another client object.</summary>
    private WireClient On(BackendHost host, WireClient p) =>
        new(two.Http, host.BaseUrl, p.DeviceId) { Token = p.Token, UserId = p.UserId };

    [Fact]
    public async Task A_write_of_one_key_waits_for_that_key_s_write_on_the_other_instance_while_other_keys_go_on()
    {
        using var release = new ManualResetEventSlim();
        // Continuations must run elsewhere: if the test went on inside TrySetResult, it would
        // occupy the very callback that waits for release, and release is set only further down in
        // the test.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var key = "user:race-" + Guid.NewGuid().ToString("N");
        var first = two.A.Store.WriteAsync(key, (c, tx) =>
        {
            // TrySetResult and not SetResult, because a write that collides is run again and a
            // second SetResult would throw.
            entered.TrySetResult();
            // Holds the key's write open until the test lets go. It returns false if 60 seconds
            // pass first, which the later check of the first write's result turns into a failure.
            return release.Wait(TimeSpan.FromSeconds(60));
        });
        await entered.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var secondRan = 0;
        // Started but not awaited: it has the first write's key and cannot finish before release
        // is set, so awaiting it here would block the test.
        var second = two.B.Store.WriteAsync(key, (c, tx) => Interlocked.Exchange(ref secondRan, 1));

        // Another player's write commits on either instance while the first holds its key.
        Assert.Equal(1, await two.B.Store.WriteAsync("user:other-" + Guid.NewGuid().ToString("N"), (c, tx) => 1).WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(1, await two.A.Store.WriteAsync((c, tx) => 1).WaitAsync(TimeSpan.FromSeconds(60)));
        // Read after the other writes have committed and before the release, so the second write
        // had time to run if nothing held it back.
        Assert.Equal(0, Volatile.Read(ref secondRan));
        release.Set();
        Assert.True(await first);
        await second;
        Assert.Equal(1, Volatile.Read(ref secondRan));
    }

    [Fact]
    public async Task Forty_saves_of_one_player_at_once_over_two_instances_leave_the_newest_accepted_save_whole()
    {
        var p = await two.PlayerOnAsync(two.A);
        var onB = On(two.B, p);
        static JsonObject Save(int version) => new()
        {
            ["UserDatas"] = new JsonArray(
                WireClient.Row("Version", version.ToString(CultureInfo.InvariantCulture), "KestroEngine"),
                WireClient.Row("battlekit_PlayerData", "{\"coin\":" + version.ToString(CultureInfo.InvariantCulture) + "}", "PlayerData")),
        };
        // Versions 1 to 40 in a shuffled order, sent at once through both instances: a save older than the one
        // stored is refused, so whatever order they land in, the stored version is the newest accepted one.
        var versions = Enumerable.Range(1, 40).OrderBy(v => (v * 17) % 41).ToArray();
        var statuses = await TrustTests.AtOnceAsync(40, i => (i % 2 == 0 ? p : onB).PostAsync("UpdateUserData", Save(versions[i])));

        Assert.All(statuses, s => Assert.True(s is 0 or 50, "status " + s));
        // Status i belongs to versions[i], so the largest version answered with 0 is the newest
        // accepted one. Max throws if no save was accepted at all.
        var newest = versions.Where((_, i) => statuses[i] == 0).Max();
        var stored = two.A.Store.ReadNow(c => c.Query(
            "SELECT attr_name, attr_value FROM user_datas WHERE user_id = $u AND attr_name IN ('Version', 'battlekit_PlayerData') ORDER BY attr_name", null,
            r => r.GetString(1), ("$u", Id(p))));
        // Both rows must carry the same version; a mixture of two saves would mean that one was
        // stored only in part.
        Assert.Equal([newest.ToString(CultureInfo.InvariantCulture), "{\"coin\":" + newest.ToString(CultureInfo.InvariantCulture) + "}"], stored);
    }

    [Fact]
    public async Task Fifty_mails_at_once_over_two_instances_store_the_minute_s_twenty()
    {
        var sender = await two.PlayerOnAsync(two.A);
        var friend = await two.PlayerOnAsync(two.B);
        var onB = On(two.B, sender);
        // Both instances read one clock setting each; hold both inside the same minute.
        using var heldA = two.A.Clock.Hold();
        using var heldB = two.B.Clock.Hold();
        // Moves the clock to just after the next full minute: at 10:00:42 the shift is 18 seconds
        // plus 100 milliseconds, giving 10:01:00.1. A whole minute's window then lies ahead.
        var shift = TimeSpan.FromTicks(TimeSpan.TicksPerMinute - (two.A.Clock.UtcNow.Ticks % TimeSpan.TicksPerMinute)) + TimeSpan.FromMilliseconds(100);
        two.A.Clock.Offset += shift;
        two.B.Clock.Offset = two.A.Clock.Offset;
        var statuses = await TrustTests.AtOnceAsync(50, i => (i % 2 == 0 ? sender : onB).PostAsync("SendMessage", new JsonObject
        {
            ["ReceiverIds"] = friend.UserId,
            ["Title"] = "Hi",
            ["Message"] = "Hello",
            ["MessageType"] = 3,
        }));
        // Fifty are sent, 25 through each instance, so limits counted separately would let through
        // forty.
        Assert.Equal(20, statuses.Count(s => s == 0));
        Assert.Equal(20, TrustTests.Count(two.A.Store, "SELECT COUNT(*) FROM messages WHERE sender_id = $s", ("$s", Id(sender))));
    }

    [Fact]
    public async Task Twenty_parallel_uploads_of_a_thousand_events_over_two_instances_store_the_day_s_five_thousand()
    {
        var p = await two.PlayerOnAsync(two.A);
        var onB = On(two.B, p);
        var events = new JsonObject
        {
            ["EventList"] = new JsonArray([.. Enumerable.Range(0, 1000).Select(i => (JsonNode)new JsonObject { ["eventName"] = "Open" })]),
        };
        var statuses = await TrustTests.AtOnceAsync(20, i => (i % 2 == 0 ? p : onB).PostAsync("SendUserEventList", events));
        // Twenty uploads of 1000 events offer 20,000; five of them fill the day's 5000, and the
        // other fifteen must be refused.
        Assert.Equal(5, statuses.Count(s => s == 0));
        Assert.Equal(5000, TrustTests.Count(two.A.Store, "SELECT COUNT(*) FROM user_events WHERE user_id = $u", ("$u", Id(p))));
    }

    [Fact]
    public async Task Fifty_parallel_clan_stat_changes_over_two_instances_add_no_more_than_a_member_s_day()
    {
        var owner = await two.PlayerOnAsync(two.A);
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Race"));
        var onB = On(two.B, owner);
        var change = new JsonObject { ["ClanId"] = clan, ["StatValues"] = new JsonArray(new JsonObject { ["name"] = "clan_xp", ["value"] = 1000 }) };
        var statuses = await TrustTests.AtOnceAsync(50, i => (i % 2 == 0 ? owner : onB).PostAsync("UpdateGameClanStatPoint", change));
        // Ten changes of 1000 reach the day's 10,000 out of the 50,000 asked for. The total is
        // read through B, so it covers what A accepted as well.
        Assert.Equal(10, statuses.Count(s => s == 0));
        Assert.Equal(10_000, (await onB.ClanAsync(clan)).GetProperty("clan_xp").GetInt32());
    }

    [Fact]
    public async Task A_sign_out_on_one_instance_ends_the_account_s_session_on_the_other()
    {
        var account = "two signout " + Guid.NewGuid().ToString("N")[..8];
        var (token, refresh) = await TrustTests.StandInAsync(two.Http, two.A.BaseUrl, account);
        var player = new WireClient(two.Http, two.A.BaseUrl, Guid.NewGuid().ToString("N"));
        player.Adopt(await player.PostAsync("Login", TrustTests.GoogleLogin(token)));
        // Both instances have the session in memory (they trust it for an hour in this fixture).
        Assert.Equal(0, (await player.PostAsync("GetUserMessages")).Status());
        Assert.Equal(0, (await On(two.B, player).PostAsync("GetUserMessages")).Status());

        // The sign-in went through A and the sign-out goes through B, so A has to drop a session
        // that it did not end itself.
        await TrustTests.SignOutAsync(two.Http, two.B.BaseUrl, refresh);
        // A is polled because the news needs time to reach it; B handled the sign-out, so it is
        // asked once, without a wait of its own.
        await Until(async () => (await player.PostAsync("GetUserMessages")).Status() == 4);
        Assert.Equal(4, (await On(two.B, player).PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task A_sign_in_token_sent_from_fifty_devices_over_two_instances_opens_one_device_s_session()
    {
        var (token, _) = await TrustTests.StandInAsync(two.Http, two.A.BaseUrl, "two once " + Guid.NewGuid().ToString("N")[..8]);
        // Fifty different devices, so the token is the only thing the logins have in common and
        // the only reason to refuse 49 of them.
        var devices = Enumerable.Range(0, 50).Select(i => new WireClient(two.Http, (i % 2 == 0 ? two.A : two.B).BaseUrl, Guid.NewGuid().ToString("N"))).ToArray();
        var statuses = await TrustTests.AtOnceAsync(50, i => devices[i].PostAsync("Login", TrustTests.GoogleLogin(token)));
        Assert.Equal(1, statuses.Count(s => s == 0));
    }

    [Fact]
    public async Task Fifty_copies_of_one_envelope_over_two_instances_store_one_gift()
    {
        var sender = await two.PlayerOnAsync(two.A);
        var friend = await two.PlayerOnAsync(two.B);
        var onB = On(two.B, sender);
        // The envelope is built once and posted unchanged fifty times; building one per call would
        // make them separate messages instead of copies.
        var once = TrustTests.Envelope(sender, new JsonObject { ["ReceiverIds"] = friend.UserId, ["Title"] = "Gift", ["Message"] = "x", ["MessageType"] = 3 });
        var statuses = await TrustTests.AtOnceAsync(50, i => (i % 2 == 0 ? sender : onB).PostRawAsync("SendMessage", once));
        // The copies are not refused: all fifty answers are 0, so only the row count shows that
        // the gift was stored once.
        Assert.All(statuses, s => Assert.Equal(0, s));
        Assert.Equal(1, TrustTests.Count(two.A.Store, "SELECT COUNT(*) FROM messages WHERE sender_id = $s", ("$s", Id(sender))));
    }

    /// <summary>Waits, bounded by real time, until <paramref name="done"/> holds.</summary>
    private static async Task Until(Func<Task<bool>> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "not within 60 s");
            await Task.Delay(50);
        }
    }
}
