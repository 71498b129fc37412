/*
 * Checks that the server works out limits, card rarities and identities itself, also when many
 * requests arrive together. Each test starts its own BackendFixture, so store, settings and clock
 * are not shared, and a setting passed through Configure is given before InitializeAsync.
 * AtOnceAsync releases parallel calls and returns their statuses, and the tests then compare the
 * number accepted with what the store or a later read shows. From supplies clients on a second
 * loopback address for limits counted per address. Tests that depend on time hold the server clock
 * and move it through Offset.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Clans;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>
/// What the server takes from a request and what it works out itself: clan stats, card rarity and ids, limits
/// counted under parallel requests. Each attack runs beside the rightful request, which still succeeds.
/// </summary>
public sealed class TrustTests
{
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends <paramref name="count"/> calls at once, released together, and returns their statuses.</summary>
    internal static async Task<int[]> AtOnceAsync(int count, Func<int, Task<JsonElement>> call)
    {
        // The semaphore starts with no permits, so the tasks queue up at it and are let go
        // together, which makes the calls overlap far more than starting them one by one would. A
        // task that arrives after the release still finds its permit.
        using var start = new SemaphoreSlim(0);
        var tasks = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            await start.WaitAsync(TimeSpan.FromSeconds(60));
            return (await call(i)).Status();
        })).ToArray();
        start.Release(count);
        // WhenAll keeps the order of the tasks, so the status at index i belongs to call(i). The
        // sign-in test relies on this to find the device that got in.
        return await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Reads the database directly, past the API, so a test can compare what was stored with what
    /// the answers claimed.
    /// </summary>
    internal static long Count(BackendStore store, string sql, params (string, object?)[] args) =>
        store.ReadNow(c => c.Scalar<long>(sql, null, args));

    /// <summary>An HTTP client whose connections leave from <paramref name="local"/>, another loopback address.</summary>
    internal static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            // The socket is IPv4 only, so the local address must be IPv4 too or the bind fails.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address that the server will see.
                // Port 0 lets the system choose a free port, so many connections can leave from
                // the same address.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it with the connection. Before
                // this point nobody else does, which is why a failed bind or connect disposes it
                // in the catch block.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(120) };

    /// <summary>
    /// The result is a wrapper object. Callers take the StatValues array out of it and put a copy
    /// into their own request.
    /// </summary>
    private static JsonObject Stats(params (string Name, int Value)[] items) => new()
    {
        ["StatValues"] = new JsonArray([.. items.Select(i => (JsonNode)new JsonObject { ["name"] = i.Name, ["value"] = i.Value })]),
    };

    [Fact]
    public async Task Clan_stats_hold_to_the_items_of_a_request_and_a_member_s_day_while_a_clan_war_win_still_counts()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        // Held, so the member's day cannot turn over in the middle of the test.
        using var held = backend.Host.Clock.Hold();
        var owner = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Stats"));
        // A JsonNode can have only one parent, so the array is cloned. Assigning the one still
        // attached to items would throw, and the same items are used again for the second call.
        JsonObject ClanStats(JsonObject items) => new() { ["ClanId"] = clan, ["StatValues"] = items["StatValues"]!.DeepClone() };
        JsonObject MemberStats(JsonObject items) => new() { ["ClanId"] = clan, ["ClanMemberId"] = owner.UserId, ["StatValues"] = items["StatValues"]!.DeepClone() };

        // The rightful change: a clan-war win sends +5 clan XP and +5 contribution.
        Assert.Equal(0, (await owner.PostAsync("UpdateGameClanStatPoint", ClanStats(Stats(("clan_xp", 5))))).Status());
        Assert.Equal(0, (await owner.PostAsync("UpdateClanMemberStatPoint", MemberStats(Stats(("total_contribution_point", 5))))).Status());

        // Each case isolates a rule. 33 items of 1 add up to only 33, so it is their number that
        // is refused. Two items of 600 are few and each is small, but together they ask 1200 of
        // one stat, while a single 1000 is accepted further down.
        var attacks = new (string What, JsonObject Items)[]
        {
            ("20,000 items of 1000", Stats([.. Enumerable.Repeat(("clan_xp", 1000), 20_000)])),
            ("33 items of 1", Stats([.. Enumerable.Repeat(("clan_xp", 1), 33)])),
            ("two items of one stat past the cap", Stats(("clan_xp", 600), ("clan_xp", 600))),
        };
        foreach (var (what, items) in attacks)
        {
            // The comparison is wrapped in Assert.True so that a failure names the case that
            // caused it.
            Assert.True(1 == (await owner.PostAsync("UpdateGameClanStatPoint", ClanStats(items))).Status(), what);
            // Keeps the number of items and their values but renames the stat, so the member call
            // meets the same limits under a name it accepts.
            var memberItems = new JsonObject { ["StatValues"] = new JsonArray([.. items["StatValues"]!.AsArray().Select(i => (JsonNode)new JsonObject { ["name"] = "total_contribution_point", ["value"] = i!["value"]!.GetValue<int>() })]) };
            Assert.True(1 == (await owner.PostAsync("UpdateClanMemberStatPoint", MemberStats(memberItems))).Status(), what);
        }
        var shown = await owner.ClanAsync(clan);
        // Only the 5 from the rightful change is there. A refused request must leave nothing
        // behind, not even the items that would have fitted.
        Assert.Equal(5, shown.GetProperty("clan_xp").GetInt32());
        Assert.Equal(1, shown.GetProperty("level").GetInt32());

        // A member's day: ten changes of 1000 fit (the default allowance of 10,000), the eleventh changes nothing,
        // and one stat's allowance leaves the others alone; the next server day opens again.
        var day = new List<int>();
        // The first step is 995 because 5 of the day is already used: 5 + 995 = 1000, then nine
        // times 1000 makes 10,000, and the eleventh call is over. This also shows that the refused
        // requests above used up none of the allowance.
        for (var i = 0; i < 11; i++)
        {
            day.Add((await owner.PostAsync("UpdateGameClanStatPoint", ClanStats(Stats(("clan_xp", i == 0 ? 995 : 1000))))).Status());
        }
        Assert.Equal([.. Enumerable.Repeat(0, 10), 1], day);
        Assert.Equal(10_000, (await owner.ClanAsync(clan)).GetProperty("clan_xp").GetInt32());
        Assert.Equal(0, (await owner.PostAsync("UpdateGameClanStatPoint", ClanStats(Stats(("number_of_bosses_killed", 1))))).Status());
        // The same sum for the member's own stat, 5 + 995 + 9 x 1000 = 10,000, so that even a
        // single further point is refused. That it starts from 5 shows that clan XP did not draw
        // on it.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, (await owner.PostAsync("UpdateClanMemberStatPoint", MemberStats(Stats(("total_contribution_point", i == 0 ? 995 : 1000))))).Status());
        }
        Assert.Equal(1, (await owner.PostAsync("UpdateClanMemberStatPoint", MemberStats(Stats(("total_contribution_point", 1))))).Status());
        // Moving the offset by a whole day reaches the next server day although the clock is held.
        backend.Host.Clock.Offset += TimeSpan.FromDays(1);
        Assert.Equal(0, (await owner.PostAsync("UpdateGameClanStatPoint", ClanStats(Stats(("clan_xp", 5))))).Status());
        // Only the allowance starts anew. The XP itself goes on from 10,000.
        Assert.Equal(10_005, (await owner.ClanAsync(clan)).GetProperty("clan_xp").GetInt32());
    }

    [Fact]
    public async Task Fifty_parallel_stat_changes_add_no_more_than_a_member_s_day()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        using var held = backend.Host.Clock.Hold();
        var owner = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Race"));
        // The calls ask for 50 x 1000 = 50,000 where 10,000 fit. If checking the allowance and
        // adding to it were separate steps, several calls could see the same remaining room and
        // pass together.
        var statuses = await AtOnceAsync(50, _ => owner.PostAsync("UpdateGameClanStatPoint",
            new JsonObject { ["ClanId"] = clan, ["StatValues"] = Stats(("clan_xp", 1000))["StatValues"]!.DeepClone() }));
        Assert.Equal(10, statuses.Count(s => s == 0));
        // Ten accepted answers are not enough on their own: the stored sum shows that none of them
        // was lost or counted twice.
        Assert.Equal(10_000, (await owner.ClanAsync(clan)).GetProperty("clan_xp").GetInt32());
    }

    // Cards of the packaged design document: 0 Common, 4 and 5 Rare, 7 Epic, 10 Legend; items 49 to 53 the trade
    // tokens of each rarity, item 0 a Common item.
    private static string Ask(int rare, int card, int number, int type = 1) =>
        $$"""{"rareType":{{rare}},"requestCardsData":[{"cardId":{{card}},"type":{{type}},"number":{{number}}}]}""";

    /// <summary>
    /// The token is item 49 + rare, so an order labelled Rare (1) pays with item 50. The one type
    /// value applies to both the wanted and the offered side: 1 for cards, 0 for items. The token
    /// is an item in either case. In these raw strings double braces insert a value and single
    /// braces are plain JSON.
    /// </summary>
    private static string Order(int rare, int wanted, int offer, int number, int type = 1) =>
        $$"""{"rareType":{{rare}},"tokenData":[{"cardId":{{49 + rare}},"type":0,"number":1}],"requestCardsData":[{"cardId":{{wanted}},"type":{{type}},"number":{{number}}}],""" +
        $$"""
        "tradeCardsData":[{"cardId":{{offer}},"type":{{type}},"number":{{number}}}],"tradedCardsData":[]}
        """;

    /// <summary>
    /// The last value is the expected status: 0 accepted, 1 refused. Most refused rows differ from
    /// an accepted one only in the id, so the label and the number cannot be the reason. Unknown
    /// ids are tried under two rarities and as both card and item.
    /// </summary>
    public static TheoryData<string, string, int> Requests => new()
    {
        { "a Common card as Common", Ask(0, 0, 40), 0 },
        { "a Rare card as Rare", Ask(1, 4, 10), 0 },
        { "a Common item as Common", Ask(0, 0, 40, type: 0), 0 },
        { "Legend card 10 labelled Common", Ask(0, 10, 40), 1 },
        { "Epic card 7 labelled Rare", Ask(1, 7, 10), 1 },
        { "card 999999", Ask(0, 999_999, 40), 1 },
        { "card 888888 labelled Rare", Ask(1, 888_888, 10), 1 },
        { "item 999999", Ask(0, 999_999, 40, type: 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_card_request_takes_the_card_and_its_rarity_from_the_design_document(string what, string detail, int expected)
    {
        // A backend for each row keeps the counts exact: the asker has one stored request if this
        // one was accepted, and none otherwise.
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var asker = await backend.PlayerAsync();
        var clan = await asker.CreateClanAsync(ClanPlayers.Unique("Ask"));
        var reply = await asker.PostAsync("AddClanTransferRequest", new JsonObject { ["ClanId"] = clan, ["RequestDetail"] = detail, ["Timestamp"] = "" });
        // The message carries the row's name and the server's error text, since a bare status
        // would not tell which rule answered.
        Assert.True(expected == reply.Status(), what + ": " + reply.GetProperty("error").GetString());
        var stored = (await asker.PostAsync("GetClanTransferRequestByUser")).Data().GetProperty("ClanTransferRequests").GetArrayLength();
        Assert.Equal(expected == 0 ? 1 : 0, stored);
        // Accepted rows end here. The last step is only for refused rows, where it shows that a
        // refusal does not use up the asker's turn.
        if (expected == 0)
        {
            return;
        }
        // The refused asker still asks rightly the same day.
        Assert.Equal(0, (await asker.PostAsync("AddClanTransferRequest", new JsonObject { ["ClanId"] = clan, ["RequestDetail"] = Ask(0, 0, 40), ["Timestamp"] = "" })).Status());
    }

    /// <summary>
    /// The two Legend rows put card 10 first on the wanted side and then on the offered side, with
    /// the token of the Common rarity. Both sides have to be checked, since either could carry a
    /// card worth more than the label. The unknown ids are split over the sides in the same way.
    /// </summary>
    public static TheoryData<string, string, int> Orders => new()
    {
        { "Rare for Rare", Order(1, 4, 5, 10), 0 },
        { "Common items", Order(0, 0, 1, 40, type: 0), 0 },
        { "a Legend wanted for the Common token", Order(0, 10, 0, 40), 1 },
        { "a Legend offered for the Common token", Order(0, 0, 10, 40), 1 },
        { "card 999999 wanted", Order(0, 999_999, 0, 40), 1 },
        { "card 888888 offered", Order(1, 4, 888_888, 10), 1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task A_trade_order_takes_what_it_moves_and_its_rarity_from_the_design_document(string what, string detail, int expected)
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var seller = await backend.PlayerAsync();
        var reply = await seller.PostAsync("AddGameTransferOrder", new JsonObject { ["OrderDetail"] = detail });
        Assert.True(expected == reply.Status(), what + ": " + reply.GetProperty("error").GetString());
        // Reading the seller's orders back makes sure that a refused order was not stored all the
        // same.
        Assert.Equal(expected == 0 ? 1 : 0, (await seller.PostAsync("GetGameTransferOrdersByUser")).Data().GetProperty("Orders").GetArrayLength());
        if (expected != 0)
        {
            // A proper order from the same seller goes through after a refusal, so the refused one
            // left nothing that blocks the next.
            Assert.Equal(0, (await seller.PostAsync("AddGameTransferOrder", new JsonObject { ["OrderDetail"] = Order(1, 4, 5, 10) })).Status());
        }
    }

    [Fact]
    public async Task Fifty_mails_at_once_store_the_minute_s_twenty()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var sender = await backend.PlayerAsync();
        var friend = await backend.PlayerAsync();
        // Held inside one minute of the server clock, so a slow machine cannot spread the calls over two.
        var clock = backend.Host.Clock;
        using var held = clock.Hold();
        // Adds the rest of the current minute and 100 ms more. At 12:00:37.4 that is 22.6 s + 0.1
        // s, which gives 12:01:00.1, just inside a fresh minute. No mail has been counted in it
        // yet, so the full twenty are available.
        clock.Offset += TimeSpan.FromTicks(TimeSpan.TicksPerMinute - (clock.UtcNow.Ticks % TimeSpan.TicksPerMinute)) + TimeSpan.FromMilliseconds(100);
        var statuses = await AtOnceAsync(50, i => sender.PostAsync("SendMessage", new JsonObject
        {
            ["ReceiverIds"] = friend.UserId,
            ["Title"] = "Hi " + N(i),
            ["Message"] = "Hello",
            ["MessageType"] = 3,
        }));
        // The limit is checked from three sides: the answers given, the rows stored for the
        // sender, and the mails the friend can read. A limit that only changed the answers would
        // fail the other two.
        Assert.Equal(20, statuses.Count(s => s == 0));
        Assert.Equal(20, Count(backend.Host.Store, "SELECT COUNT(*) FROM messages WHERE sender_id = $s", ("$s", long.Parse(sender.UserId, CultureInfo.InvariantCulture))));
        Assert.Equal(20, (await friend.PostAsync("GetUserMessages")).Data().GetProperty("Messages").GetArrayLength());
        // Another player's mail is not held up by this one's limit.
        Assert.Equal(0, (await friend.PostAsync("SendMessage", new JsonObject { ["ReceiverIds"] = sender.UserId, ["Title"] = "Re", ["Message"] = "x", ["MessageType"] = 3 })).Status());
    }

    /// <summary>
    /// Gives n events that share a name and differ in their detail, which is the event's index as
    /// text.
    /// </summary>
    private static JsonObject Events(int n) => new()
    {
        ["EventList"] = new JsonArray([.. Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject { ["eventName"] = "Open", ["eventDetail"] = N(i) })]),
    };

    [Fact]
    public async Task Twenty_parallel_uploads_of_a_thousand_events_store_the_day_s_five_thousand()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var p = await backend.PlayerAsync();
        var statuses = await AtOnceAsync(20, _ => p.PostAsync("SendUserEventList", Events(1000)));
        // 20 uploads of 1000 ask for 20,000, and the day holds 5,000, so five uploads fit whole.
        // The row count then shows that no refused upload was stored in part.
        Assert.Equal(5, statuses.Count(s => s == 0));
        Assert.Equal(5000, Count(backend.Host.Store, "SELECT COUNT(*) FROM user_events WHERE user_id = $u", ("$u", long.Parse(p.UserId, CultureInfo.InvariantCulture))));
        // A second player's upload passes after the first has used up its day, so the limit
        // belongs to the account and not to the server as a whole.
        Assert.Equal(0, (await (await backend.PlayerAsync()).PostAsync("SendUserEventList", Events(10))).Status());
    }

    [Fact]
    public async Task Fresh_device_ids_without_a_session_share_their_address_s_quota_and_another_address_still_reports()
    {
        // The quota is lowered to 3000 so that ten uploads of 1000 are enough to pass it.
        await using var backend = new BackendFixture { Configure = s => s.MaxAnonymousAnalyticsEventsPerDayPerAddress = 3000 };
        await backend.InitializeAsync();
        // Each call uses a new client that never logs in, so the device id differs every time and
        // only the address is common to them. Counted by device, all ten would fit.
        var statuses = await AtOnceAsync(10, _ => backend.NewClient().PostAsync("SendUserEventList", Events(1000)));
        Assert.Equal(3, statuses.Count(s => s == 0));
        // Events without a session are stored with no user id, so this counts the anonymous rows.
        // It has to run before the upload from the other address, which adds more such rows.
        Assert.Equal(3000, Count(backend.Host.Store, "SELECT COUNT(*) FROM user_events WHERE user_id IS NULL"));

        using var elsewhere = From(IPAddress.Parse("127.0.0.2"));
        var other = new WireClient(elsewhere, backend.Host.BaseUrl, Guid.NewGuid().ToString("N"));
        Assert.Equal(0, (await other.PostAsync("SendUserEventList", Events(1000))).Status());
        // A player with a session counts on its own account, whatever the address.
        var player = await backend.PlayerAsync();
        Assert.Equal(0, (await player.PostAsync("SendUserEventList", Events(1000))).Status());
    }

    /// <summary>
    /// The authentication method is sent encoded, so this FieldCipher has to be built with the same
    /// secret the server uses, or the login is not understood.
    /// </summary>
    internal static JsonObject GoogleLogin(string token) => new()
    {
        ["AuthenticationMethod"] = new BattleKit.Backend.Api.FieldCipher("BattleKitRequestFieldSecret").Encode("2"),
        ["EmailToken"] = token,
        ["Email"] = "",
    };

    /// <summary>Signs in at the stand-in; its token and the installation's refresh credential.</summary>
    internal static async Task<(string Token, string Refresh)> StandInAsync(HttpClient http, string baseUrl, string account)
    {
        // The password is the same on each call, so a test can sign in to the same account twice
        // and get a new token each time.
        using var answer = await http.PostAsync(baseUrl + "/services/signin/token", new StringContent(
            new JsonObject { ["provider"] = "google", ["account"] = account, ["password"] = "correct horse" }.ToJsonString(),
            System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return (body["token"]!.GetValue<string>(), body["refresh"]!.GetValue<string>());
    }

    internal static async Task SignOutAsync(HttpClient http, string baseUrl, string refresh)
    {
        // Signing out takes the refresh credential from the sign-in, not the game session's token.
        // The session is ended by the server as a consequence.
        using var answer = await http.PostAsync(baseUrl + "/services/signin/signout", new StringContent(
            new JsonObject { ["refresh"] = refresh }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task After_sign_out_no_session_of_the_account_answers_and_signing_in_again_does()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var account = "signout " + Guid.NewGuid().ToString("N")[..8];
        var (token, refresh) = await StandInAsync(backend.Http, backend.Host.BaseUrl, account);
        var player = backend.NewClient();
        // Adopt takes the session from the login answer, so that the calls that follow are made as
        // this player.
        player.Adopt(await player.PostAsync("Login", GoogleLogin(token)));
        // Shows that the session works before the sign-out, so the status 4 afterwards can only
        // come from the sign-out.
        Assert.Equal(0, (await player.PostAsync("GetUserMessages")).Status());
        // Another player's session is no business of this sign-out.
        var other = await backend.PlayerAsync();

        await SignOutAsync(backend.Http, backend.Host.BaseUrl, refresh);
        // A read and a write are both tried, because a session check missing from one kind of call
        // would not show in the other.
        Assert.Equal(4, (await player.PostAsync("GetUserMessages")).Status());
        Assert.Equal(4, (await player.PostAsync("SendMessage", new JsonObject { ["ReceiverIds"] = other.UserId, ["Title"] = "x", ["Message"] = "x", ["MessageType"] = 3 })).Status());
        Assert.Equal(0, (await other.PostAsync("GetUserMessages")).Status());

        var again = await StandInAsync(backend.Http, backend.Host.BaseUrl, account);
        var back = backend.NewClient(player.DeviceId);
        back.Adopt(await back.PostAsync("Login", GoogleLogin(again.Token)));
        // The same user id comes back: signing out ends the sessions, not the account or its link
        // to the player.
        Assert.Equal(player.UserId, back.UserId);
        Assert.Equal(0, (await back.PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task A_sign_in_token_opens_sessions_for_one_device_even_when_fifty_send_it_at_once()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var (token, _) = await StandInAsync(backend.Http, backend.Host.BaseUrl, "once " + Guid.NewGuid().ToString("N")[..8]);
        var devices = Enumerable.Range(0, 50).Select(_ => backend.NewClient()).ToArray();
        // devices[i] sends call i, so the position of the single 0 among the statuses also names
        // the device that won.
        var statuses = await AtOnceAsync(50, i => devices[i].PostAsync("Login", GoogleLogin(token)));
        Assert.Equal(1, statuses.Count(s => s == 0));
        // The losers all get the refusal status 3. A server error caused by the collision would
        // show up as another value.
        Assert.All(statuses.Where(s => s != 0), s => Assert.Equal(3, s));
        // The device that used it may send it again (a login whose answer it lost); a replay elsewhere is refused.
        var first = devices[Array.IndexOf(statuses, 0)];
        Assert.Equal(0, (await backend.NewClient(first.DeviceId).PostAsync("Login", GoogleLogin(token))).Status());
        Assert.Equal(3, (await backend.NewClient().PostAsync("Login", GoogleLogin(token))).Status());
    }

    /// <summary>One envelope, GUID and all, as the game sends it again when an answer was lost.</summary>
    internal static string Envelope(WireClient who, JsonObject fields)
    {
        // The text is built once and sent through PostRawAsync unchanged, so repeated sends share
        // one GUID. PostAsync takes only fields.
        var body = who.Envelope();
        foreach (var (k, v) in fields)
        {
            // The value already belongs to the fields object, so a clone goes into the body. This
            // also lets the same gift be put into a second envelope.
            body[k] = v?.DeepClone();
        }
        return body.ToJsonString();
    }

    [Fact]
    public async Task An_envelope_sent_again_answers_as_the_first_time_and_stores_one_gift_while_a_new_envelope_stores_another()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var sender = await backend.PlayerAsync();
        var friend = await backend.PlayerAsync();
        var gift = new JsonObject
        {
            ["ReceiverIds"] = friend.UserId,
            ["Title"] = "Gift",
            ["Message"] = "For you",
            ["MessageType"] = 3,
            ["ContentType"] = 1,
            ["OtherDetails"] = """{"rewardType":0,"amount":100}""",
        };
        var once = Envelope(sender, gift);
        var answers = new List<JsonElement>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await sender.PostRawAsync("SendMessage", once));
        }
        Assert.All(answers, a => Assert.Equal(0, a.Status()));
        // Three accepted answers but one message: the repeats were answered without being carried
        // out again.
        Assert.Equal(1, (await friend.PostAsync("GetUserMessages")).Data().GetProperty("Messages").GetArrayLength());

        // Fifty copies of another envelope at once: one runs, the others wait for its answer.
        var twice = Envelope(sender, gift);
        // The copies overlap here, so a repeat can arrive before the first has an answer to give
        // back. All fifty must still report success, and the friend's messages grow by just one,
        // from 1 to 2.
        var statuses = await AtOnceAsync(50, _ => sender.PostRawAsync("SendMessage", twice));
        Assert.All(statuses, s => Assert.Equal(0, s));
        Assert.Equal(2, (await friend.PostAsync("GetUserMessages")).Data().GetProperty("Messages").GetArrayLength());

        // A data save sent again keeps the first answer even though the record has moved on since.
        var save = Envelope(sender, new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("Version", "5")) });
        // Three steps in order: save 5, save 6 in a new envelope, then send the first envelope
        // again. Run a second time, it would put the older 5 back over the 6.
        var first = await sender.PostRawAsync("UpdateUserData", save);
        Assert.Equal(0, (await sender.PostAsync("UpdateUserData", new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("Version", "6")) })).Status());
        var again = await sender.PostRawAsync("UpdateUserData", save);
        // The raw text is compared, so the repeated answer must match the first one character for
        // character and not merely in meaning.
        Assert.Equal(first.Data().GetRawText(), again.Data().GetRawText());
        // The stored value is read through a fresh login on the same device, so it comes from the
        // server's record and must still be 6.
        var rows = (await backend.NewClient(sender.DeviceId).LoginDeviceAsync()).Data().GetProperty("User").GetProperty("user_datas");
        Assert.Equal("6", rows.EnumerateArray().Single(r => r.GetProperty("attr_name").GetString() == "Version").GetProperty("attr_value").GetString());
    }

    private static async Task<HttpStatusCode> GuessAsync(HttpClient http, string baseUrl, string account, string password)
    {
        // Unlike StandInAsync, this hands back the status without asserting it, since refusals are
        // what its callers look for.
        using var answer = await http.PostAsync(baseUrl + "/services/signin/token", new StringContent(
            new JsonObject { ["provider"] = "google", ["account"] = account, ["password"] = password }.ToJsonString(),
            System.Text.Encoding.UTF8, "application/json"));
        return answer.StatusCode;
    }

    [Fact]
    public async Task Wrong_passwords_from_one_address_make_it_wait_and_the_rightful_player_at_another_signs_in_at_once()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var home = backend.Host.BaseUrl;
        var account = "locked " + Guid.NewGuid().ToString("N")[..8];
        // The account name is new, so this first sign-in sets the password that later tries are
        // measured against. It has to come before the guesses.
        Assert.Equal(HttpStatusCode.OK, await GuessAsync(backend.Http, home, account, "tulip-42"));
        using var held = backend.Host.Clock.Hold();
        using var guesser = From(IPAddress.Parse("127.0.0.2"));

        // Fifty guesses at once from one address: one is checked, the rest wait their turn (429), as before it doubles.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => GuessAsync(guesser, home, account, "guess-" + N(i))));
        // The clock is held, so the wait begun by the first wrong guess cannot run out while the
        // others arrive: one 401 and 49 times 429.
        Assert.Equal(1, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(49, statuses.Count(s => s == (HttpStatusCode)429));
        // The right password gets 429 too. The address is turned away before the password counts,
        // so the answer tells the guesser nothing about it.
        Assert.Equal((HttpStatusCode)429, await GuessAsync(guesser, home, account, "tulip-42"));

        // The rightful player, from another address, at once and again.
        Assert.Equal(HttpStatusCode.OK, await GuessAsync(backend.Http, home, account, "tulip-42"));
        // A second success shows that the first was not a single exception and that the account
        // itself is not locked.
        Assert.Equal(HttpStatusCode.OK, await GuessAsync(backend.Http, home, account, "tulip-42"));

        // The guesser's wait doubles: 1 s after the first, 2 s after the second.
        backend.Host.Clock.Offset += TimeSpan.FromSeconds(1.5);
        // At 1.5 s the first wait of 1 s is over, so this guess is checked, fails with 401 and
        // starts a wait of 2 s, until 3.5 s.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(guesser, home, account, "guess-x"));
        backend.Host.Clock.Offset += TimeSpan.FromSeconds(1.5);
        // The clock now stands at 3 s, half a second short of that. Had the wait stayed at 1 s,
        // this guess would have been checked and answered 401.
        Assert.Equal((HttpStatusCode)429, await GuessAsync(guesser, home, account, "guess-y"));
    }

    [Fact]
    public async Task A_wrong_operator_credential_from_one_address_leaves_the_operator_at_another_in()
    {
        await using var backend = new BackendFixture { Configure = s => s.OperatorInitialToken = "the-real-one" };
        await backend.InitializeAsync();
        using var held = backend.Host.Clock.Hold();
        JsonObject Counter(string credential) => new()
        {
            ["ObjectStatPoints"] = new JsonArray(new JsonObject { ["object_id"] = "world", ["field_name"] = "opened", ["field_value_int"] = 1 }),
            ["AdminToken"] = credential,
        };
        using var elsewhere = From(IPAddress.Parse("127.0.0.2"));
        var guesser = new WireClient(elsewhere, backend.Host.BaseUrl, Guid.NewGuid().ToString("N"));
        // Both clients log in first, so the later refusals are about the credential and not about
        // a missing session.
        await guesser.LoginDeviceAsync();
        var operatorClient = backend.NewClient();
        await operatorClient.LoginDeviceAsync();

        var guesses = await AtOnceAsync(50, i => guesser.PostAsync("AddServerObjectStatPoint", Counter("guess-" + N(i))));
        Assert.All(guesses, s => Assert.Equal(3, s));
        // A waiting address and a wrong credential give the same status 3, so the answers cannot
        // tell them apart. The failure count does: one guess was checked and the other 49 were
        // turned away uncounted.
        Assert.Equal(1, backend.Host.Services.GetRequiredService<Operators.OperatorCredential>().Failures);
        // The same credential is sent from both addresses with the clock held. It is refused where
        // the guesses came from and accepted from the operator's address, so the wait belongs to
        // the address and not to the credential.
        Assert.Equal(3, (await guesser.PostAsync("AddServerObjectStatPoint", Counter("the-real-one"))).Status());
        Assert.Equal(0, (await operatorClient.PostAsync("AddServerObjectStatPoint", Counter("the-real-one"))).Status());
    }
}
