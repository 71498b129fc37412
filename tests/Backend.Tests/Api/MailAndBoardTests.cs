/*
 * Drives player mail, the login answer and the leaderboards through the wire API of a running
 * backend. LoggedInAsync gives a test its own fresh accounts, and the tests then post calls and
 * read the status and data of the replies. All tests of the class share one backend, so accounts
 * and scores left by one are still there for the next; assertions on shared boards therefore look
 * for particular users instead of counting entries. Where a test needs the backend's own state, it
 * goes to the host's services, store and clock.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Matches;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Api;

public sealed class MailAndBoardTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The client stays bound to the session from its login, so later posts act as that account. A
    /// test gets several players by calling this several times.
    /// </summary>
    private async Task<WireClient> LoggedInAsync()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        return client;
    }

    [Fact]
    public async Task A_mail_s_sender_is_the_caller_whatever_SenderId_says_and_players_attach_no_pictures()
    {
        var alice = await LoggedInAsync();
        var bob = await LoggedInAsync();
        // SenderId, Title and ImageUrl carry values the server must replace, cut or drop; the
        // assertions below check each of them on the receiver's side.
        var sent = await alice.PostAsync("SendMessage", new JsonObject
        {
            ["ReceiverIds"] = bob.UserId,
            ["SenderId"] = "0",
            ["MessageType"] = 1,
            ["Title"] = new string('T', 150),
            ["Message"] = "hello",
            ["ImageUrl"] = "http://evil.example/x.png",
            ["OtherDetails"] = "{}",
        });
        Assert.Equal(0, sent.Status());

        var mail = Assert.Single((await bob.PostAsync("GetUserMessages")).Data().GetProperty("Messages").EnumerateArray());
        Assert.Equal(alice.UserId, mail.GetProperty("sender_id").GetString());
        Assert.Equal("", mail.GetProperty("image_url").GetString());
        // The 150-character title is stored cut to 100 characters, not refused, as the status 0
        // above shows.
        Assert.Equal(100, mail.GetProperty("title").GetString()!.Length);

        // The new mail also arrives with the next login, and its status is the receiver's to change.
        var login = await backend.NewClient(bob.DeviceId).LoginDeviceAsync();
        Assert.Single(login.Data().GetProperty("UserMessages").EnumerateArray());
        var id = mail.GetProperty("id").GetString();
        // Alice sent the mail, yet she gets 8 and can't change its status. Bob, the receiver,
        // makes the same call and gets 0.
        Assert.Equal(8, (await alice.PostAsync("UpdateMessageStatus", new JsonObject { ["MessageId"] = id, ["Status"] = 2 })).Status());
        Assert.Equal(0, (await bob.PostAsync("UpdateMessageStatus", new JsonObject { ["MessageId"] = id, ["Status"] = 2 })).Status());
        Assert.Equal(2, (await bob.PostAsync("GetUserMessages")).Data().GetProperty("Messages")[0].GetProperty("status").GetInt32());
        // An id that belongs to no account is answered with 2, so the sender learns that the mail
        // reached nobody.
        Assert.Equal(2, (await alice.PostAsync("SendMessage", new JsonObject { ["ReceiverIds"] = "424242424242" })).Status());
    }

    [Fact]
    public async Task The_login_answer_carries_the_players_stats_and_each_new_mail_with_its_senders_profile()
    {
        var alice = await LoggedInAsync();
        var bob = await LoggedInAsync();
        // With two dollar signs only double braces interpolate, so the single braces stay literal
        // JSON. The same string is compared with sender_info below, which means the row must come
        // back character for character.
        var profile = $$"""{"userId":"{{alice.UserId}}","playerName":"Alice"}""";
        Assert.Equal(0, (await alice.PostAsync("UpdateUserData", new JsonObject
        {
            ["UserDatas"] = new JsonArray(WireClient.Row("battlekit_PlayerInfo", profile, "PlayerInfo")),
        })).Status());
        Assert.Equal(0, (await alice.PostAsync("SendMessage", new JsonObject { ["ReceiverIds"] = bob.UserId, ["MessageType"] = 1, ["Message"] = "hi" })).Status());
        // Bob names himself in OtherUserId. The delta of 3.5 starts from no stat at all, so the
        // login must show exactly 3.5, and the fraction shows that stats aren't rounded to whole
        // numbers.
        Assert.Equal(0, (await bob.PostAsync("AddUserStatPoint", new JsonObject
        {
            ["OtherUserId"] = bob.UserId,
            ["UserStatPoints"] = new JsonArray(new JsonObject { ["field_name"] = "wins", ["delta"] = 3.5 }),
        })).Status());

        // Logging in again with Bob's device id opens the same account, and this one reply must
        // hold both the stat and the mail.
        var login = (await backend.NewClient(bob.DeviceId).LoginDeviceAsync()).Data();
        var stat = Assert.Single(login.GetProperty("UserStats").EnumerateArray());
        Assert.Equal(("wins", 3.5, bob.UserId), (stat.GetProperty("field_name").GetString(), stat.GetProperty("field_value_float").GetDouble(), stat.GetProperty("user_id").GetString()));
        // Alice's profile row was saved before she sent the mail. The login embeds that row in the
        // mail, so the receiver needs no second call to show who wrote it.
        var sender = Assert.Single(login.GetProperty("UserMessages").EnumerateArray()).GetProperty("sender_info");
        Assert.Equal(("battlekit_PlayerInfo", profile, alice.UserId),
            (sender.GetProperty("attr_name").GetString(), sender.GetProperty("attr_value").GetString(), sender.GetProperty("user_id").GetString()));
    }

    [Fact]
    public async Task The_near_by_window_of_a_board_is_centred_on_the_caller()
    {
        // A random board name keeps these 30 scores apart from those of other tests on the shared
        // backend; a foreign score would shift the ranks asserted below.
        var board = "EventObject_" + Random.Shared.Next(1000, 999999);
        var players = new List<WireClient>();
        for (var i = 0; i < 30; i++)
        {
            var p = await LoggedInAsync();
            // Scores fall by 10 per player: 1000 for i = 0, 990 for i = 1, down to 710 for i = 29.
            // With no ties, the rank is simply i + 1.
            var set = await p.PostAsync("UpdateUserLeaderboard", new JsonObject
            {
                ["LeaderboardDatas"] = new JsonArray(WireClient.Row(board, (1000 - (i * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture), "Leaderboard")),
            });
            Assert.Equal(0, set.Status());
            players.Add(p);
        }
        var me = players[17]; // rank 18

        var reply = await me.PostAsync("GetLeaderBoard", new JsonObject
        {
            ["DataName"] = board,
            ["SelectOption"] = "NearByOnly",
            ["SortMethod"] = 2,
            ["TopLimit"] = 5,
            ["NearByLimit"] = 6,
        });
        var both = await me.PostAsync("GetLeaderBoard", new JsonObject
        {
            ["DataName"] = board,
            ["SelectOption"] = "Both",
            ["TopLimit"] = 3,
            ["NearByLimit"] = 4,
        });

        var ranks = reply.Data().GetProperty("Leaders").EnumerateArray().Select(l => l.GetProperty("rank").GetInt32()).ToList();
        // A window of 6 around rank 18 holds 6 / 2 = 3 players above, the caller, and 2 below.
        // TopLimit 5 adds nothing here, because the option is NearByOnly.
        Assert.Equal([15, 16, 17, 18, 19, 20], ranks);
        // Three players stand above the caller in the window, so index 3 is his own entry, with
        // 1000 - 17 * 10 = 830 points.
        var mine = reply.Data().GetProperty("Leaders")[3];
        Assert.Equal(me.UserId, mine.GetProperty("user_id").GetString());
        Assert.Equal(830, mine.GetProperty("score").GetInt32());
        // Both puts the top 3 first and then a window of 4, which is 2 above, the caller and 1
        // below: ranks 16 to 19.
        Assert.Equal([1, 2, 3, 16, 17, 18, 19], both.Data().GetProperty("Leaders").EnumerateArray().Select(l => l.GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task A_saga_join_naming_another_account_is_refused_and_that_account_s_score_stays()
    {
        var ann = await LoggedInAsync();
        var bob = await LoggedInAsync();
        // Bob names his own id in OtherUserId and is accepted. The refusal below therefore comes
        // from naming someone else, not from the field being present.
        Assert.Equal(0, (await bob.PostAsync("UpdateUserLeaderboard", new JsonObject
        {
            ["OtherUserId"] = bob.UserId,
            ["LeaderboardDatas"] = new JsonArray(WireClient.Row("Saga", "7", "Leaderboard")),
        })).Status());
        var join = await ann.PostAsync("UpdateUserLeaderboard", new JsonObject
        {
            ["OtherUserId"] = bob.UserId,
            ["LeaderboardDatas"] = new JsonArray(WireClient.Row("Saga", "9999", "Leaderboard")),
        });
        // The refusal must leave no trace on either side: Bob keeps 7 instead of 9999, and Ann
        // doesn't get an entry of her own on the board.
        Assert.Equal(1, join.Status());
        var board = await bob.PostAsync("GetLeaderBoard", new JsonObject { ["DataName"] = "Saga", ["SelectOption"] = "NearByOnly", ["TopLimit"] = 20, ["NearByLimit"] = 20 });
        var entry = Assert.Single(board.Data().GetProperty("Leaders").EnumerateArray(), l => l.GetProperty("user_id").GetString() == bob.UserId);
        Assert.Equal(7, entry.GetProperty("score").GetInt32());
        Assert.DoesNotContain(board.Data().GetProperty("Leaders").EnumerateArray(), l => l.GetProperty("user_id").GetString() == ann.UserId);
    }

    [Theory]
    [InlineData("x'; DROP TABLE users; --", 1)]
    [InlineData("Event7", 1)]
    [InlineData("Event", 1)]
    [InlineData("Event03", 1)]
    [InlineData("Event0", 0)]
    [InlineData("Event3", 0)]
    [InlineData("Event6", 0)]
    public async Task Board_names_outside_the_game_s_boards_are_refused_and_the_first_events_boards_read_empty(string board, int status)
    {
        var p = await LoggedInAsync();
        // Both options are tried because a board name has to be judged the same way whichever part
        // of the board is asked for.
        foreach (var option in new[] { "TopOnly", "NearByOnly" })
        {
            var reply = await p.PostAsync("GetLeaderBoard", new JsonObject { ["DataName"] = board, ["SelectOption"] = option, ["TopLimit"] = 50, ["NearByLimit"] = 25 });
            // Event0, Event3 and Event6 are known boards and answer 0 with no entries. Event7 is
            // past the range, Event has no number and Event03 has a leading zero, so these are
            // refused with 1, like the free text.
            Assert.Equal(status, reply.Status());
            if (status == 0)
            {
                Assert.Empty(reply.Data().GetProperty("Leaders").EnumerateArray());
            }
        }
        // Read-only: nobody writes a score there.
        var write = await p.PostAsync("UpdateUserLeaderboard", new JsonObject
        {
            ["LeaderboardDatas"] = new JsonArray(WireClient.Row(board, "10", "Leaderboard")),
        });
        Assert.Equal(1, write.Status());
    }

    [Fact]
    public async Task A_player_stands_on_the_current_season_board_from_the_first_sign_in_and_a_later_one_keeps_the_score()
    {
        // The season id is taken from the running backend, since a fixed id would stop matching
        // once the season changes. Season then turns it into the board's name.
        var id = await backend.Host.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync();
        var season = new Season(id).Board;
        var first = await LoggedInAsync();
        var second = await LoggedInAsync();

        // The window of 200 is wide because other tests on this backend also leave accounts on the
        // season board. A narrow one could miss a player who is tied with many others at 0.
        async Task<List<(string User, int Score)>> BoardAsync(WireClient p) =>
            (await p.PostAsync("GetLeaderBoard", new JsonObject { ["DataName"] = season, ["SelectOption"] = "NearByOnly", ["NearByLimit"] = 200 }))
                .Data().GetProperty("Leaders").EnumerateArray()
                .Select(l => (l.GetProperty("user_id").GetString()!, l.GetProperty("score").GetInt32())).ToList();

        // Each finds the other around himself, both at 0 trophies.
        Assert.Contains((second.UserId, 0), await BoardAsync(first));
        Assert.Contains((first.UserId, 0), await BoardAsync(second));

        var userId = long.Parse(first.UserId, CultureInfo.InvariantCulture);
        // The score goes straight into the store, in one write transaction and at the host clock's
        // time, so no game call is needed to earn it.
        await backend.Host.Store.WriteAsync((c, tx) => LeaderboardStore.Write(c, tx, userId,
            new LeaderboardStore.Keys(season, "0", 0, 0, 0), 340, add: false, backend.Host.Clock.UtcNow));
        // Signing in is what first put the player on the board at 0. Doing it again must find the
        // existing entry and leave its 340 alone.
        await backend.NewClient(first.DeviceId).LoginDeviceAsync();
        Assert.Contains((first.UserId, 340), await BoardAsync(second));
    }
}
