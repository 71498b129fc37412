/*
 * Proves that two backend instances on one PostgreSQL schema behave as one service. The fixture
 * TwoInstances writes the same settings and gift codes into two data directories and starts a host
 * on each; xUnit builds it once for the test class, so the tests share its hosts, clocks and rows
 * and therefore work with new players, random ids or unique names. A test acts through one host
 * and looks for the effect through the other, by wire calls, an event stream or a query. Limits
 * are tested with both clocks held, and changes that need time to cross over are awaited under a
 * time bound.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Clans;
using BattleKit.Backend.Tests.Support;
using BattleKit.TestKit;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Scale;

/// <summary>Two backend instances, each with its own data directory, on one PostgreSQL database.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    /// <summary>
    /// Both hosts start with this credential, so a right or wrong operator call can be made through
    /// either one.
    /// </summary>
    public const string OperatorToken = "shared-operator-credential";

    /// <summary>
    /// The directories stay separate while the schema of this one names the database schema for
    /// both hosts, so what the instances have in common comes through PostgreSQL and not through
    /// files on disk.
    /// </summary>
    private readonly TempDir _a = new();
    private readonly TempDir _b = new();

    public BackendHost A { get; private set; } = null!;

    public BackendHost B { get; private set; } = null!;

    /// <summary>
    /// For the event streams, which are opened with ResponseHeadersRead, this timeout covers only
    /// the wait for the headers; reading the body needs a bound of its own.
    /// </summary>
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The settings and gift code files are written before either host starts, so a host finds them
    /// when it comes up. The tests rely on the numbers set here: five uses of RACE, four anonymous
    /// calls a minute, and sessions cached for 3600 seconds.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Whatever the run's database, these two always share one PostgreSQL schema.
        var database = PostgresCluster.Shared.ConnectionString(_a.Schema);
        // Five uses are far fewer than the forty players who race for the code, so a count kept by
        // each instance alone could pay up to ten.
        const string codes = """[{"code":"RACE","maxUses":5,"items":["diamond_100"]}]""";
        foreach (var dir in new[] { _a, _b })
        {
            File.WriteAllText(Path.Combine(dir.Path, "giftcodes.json"), codes);
            File.WriteAllText(Path.Combine(dir.Path, BackendHost.SettingsFileName),
                new JsonObject { ["Backend"] = new JsonObject { ["Database"] = database, ["SessionCacheSeconds"] = 3600, ["AnonymousAppDataPerMinute"] = 4 } }.ToJsonString());
        }
        A = await BackendHost.StartTestHostAsync(_a.Path, s => s.OperatorInitialToken = OperatorToken);
        B = await BackendHost.StartTestHostAsync(_b.Path, s => s.OperatorInitialToken = OperatorToken);
    }

    /// <summary>
    /// Hosts stop before their directories are deleted, since a running host may still use its
    /// files.
    /// </summary>
    public async Task DisposeAsync()
    {
        await B.DisposeAsync();
        await A.DisposeAsync();
        Http.Dispose();
        _a.Dispose();
        _b.Dispose();
    }

    public async Task<WireClient> PlayerOnAsync(BackendHost host, int level = 10) => await ClanPlayers.PlayerAsync(Http, host, level);
}

public sealed class SharedDatabaseTests(TwoInstances two) : IClassFixture<TwoInstances>
{
    /// <summary>
    /// Limits a whole wait in real time, so an event that never comes fails the test by
    /// cancellation instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Builds a new message for each call because HttpClient refuses to send the same one twice.
    /// The caller owns the result and disposes it when the answer is no longer needed.
    /// </summary>
    private static HttpRequestMessage Service(HttpMethod method, string url, WireClient who, string? json = null)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        return request;
    }

    /// <summary>
    /// The status is checked before the body is parsed, so a refused call fails with its status
    /// code and not with a JSON error.
    /// </summary>
    private async Task<JsonNode> ServiceJsonAsync(HttpMethod method, BackendHost host, string path, WireClient who, string? json = null)
    {
        using var request = Service(method, host.BaseUrl + path, who, json);
        using var answer = await two.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    /// <summary>An event stream of <paramref name="who"/> on <paramref name="host"/> with a child-added listener on <paramref name="path"/>.</summary>
    private async Task<StreamReader> ListenAsync(BackendHost host, WireClient who, string path, string stream)
    {
        // The listener is registered first, under the stream name that the events request then
        // opens; the name is what joins the two calls. The path is escaped because it contains
        // slashes.
        using (var listen = Service(HttpMethod.Post, host.BaseUrl + "/services/rtdb/listen?path=" + Uri.EscapeDataString(path) + "&stream=" + stream, who))
        {
            Assert.Equal(HttpStatusCode.OK, (await two.Http.SendAsync(listen)).StatusCode);
        }
        // Neither the request nor the answer is disposed here: disposing the answer would close
        // the body that the returned reader still reads. The caller ends the stream by disposing
        // the reader.
        var events = Service(HttpMethod.Get, host.BaseUrl + "/services/events?stream=" + stream, who);
        // Returns once the headers are in. The default would buffer the whole body first, and an
        // event stream stays open, so the call would not come back in time.
        var answer = await two.Http.SendAsync(events, HttpCompletionOption.ResponseHeadersRead);
        return new StreamReader(await answer.Content.ReadAsStreamAsync());
    }

    /// <summary>Reads events until a child-added event of <paramref name="key"/> (not a first snapshot) arrives.</summary>
    private static async Task<JsonNode> ChildAddedAsync(StreamReader reader, string key)
    {
        // One bound for the whole search, not one per line, so a stream busy with other events
        // cannot prolong it.
        using var timeout = new CancellationTokenSource(Bound);
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            // The prefix "data: " is six characters long, hence line[6..]. Other lines, data that
            // is not a JSON object, other keys and events marked initial are passed over; without
            // the last check a first snapshot could pass for a live delivery.
            if (line.StartsWith("data: ", StringComparison.Ordinal) && JsonNode.Parse(line[6..]) is JsonObject e
                && e["key"]?.GetValue<string>() == key && e["initial"] is null)
            {
                return e["value"]!;
            }
        }
        throw new InvalidOperationException("The stream ended before " + key + " arrived.");
    }

    [Fact]
    public async Task A_mail_sent_through_one_instance_is_read_through_the_other()
    {
        var alice = await two.PlayerOnAsync(two.A);
        var bob = await two.PlayerOnAsync(two.B);
        // Sent through A only; Bob's client talks to B, so the single message he reads back must
        // have come from the shared database.
        var sent = await alice.PostAsync("SendMessage", new JsonObject
        {
            ["ReceiverIds"] = bob.UserId,
            ["SenderId"] = alice.UserId,
            ["MessageType"] = 1,
            ["Title"] = "across",
            ["Message"] = "hello from the other instance",
            ["ImageUrl"] = "",
            ["OtherDetails"] = "{}",
        });
        Assert.Equal(0, sent.Status());

        var mail = Assert.Single((await bob.PostAsync("GetUserMessages")).Data().GetProperty("Messages").EnumerateArray());
        Assert.Equal((alice.UserId, "hello from the other instance"), (mail.GetProperty("sender_id").GetString(), mail.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task A_clan_chat_line_written_through_one_instance_reaches_a_listener_on_the_other_and_after_a_dropped_connection_too()
    {
        var owner = await two.PlayerOnAsync(two.A);
        var clanId = await owner.CreateClanAsync(ClanPlayers.Unique("X"));
        var member = await two.PlayerOnAsync(two.B);
        // The member joins through B; A learns of it from the store, B of the owner's clan the same way.
        await member.JoinAsync(clanId);
        // The listener is open before the first line is written, so m001 can arrive as an added
        // child and not only as part of the first snapshot.
        using var reader = await ListenAsync(two.B, member, $"Clans/{clanId}/UserMessages", "crosschat" + member.UserId);

        Assert.Equal(200, await ClanPlayers.WriteChatAsync(two.Http, two.A.BaseUrl, owner, clanId, "m001", "first"));
        Assert.Equal("first", (await ChildAddedAsync(reader, "m001"))["Message"]!.GetValue<string>());

        // B's listening connection is cut on the server; what A writes meanwhile reaches B once it is back.
        var feed = two.B.Services.GetRequiredService<BackendStore>().Feed;
        // Read before the cut, to be compared after the second message has arrived.
        var connections = feed.Connections;
        // The cut needs a connection of its own: pg_terminate_backend ends the session with the
        // given process id, here the one on which B listens.
        await using (var admin = new Npgsql.NpgsqlConnection(PostgresCluster.Shared.ConnectionString("public")))
        {
            await admin.OpenAsync();
            await using var cut = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(@p)", admin);
            cut.Parameters.AddWithValue("p", feed.ListenerProcessId);
            await cut.ExecuteScalarAsync();
        }
        // Written without waiting for B to reconnect, so the line may be stored while B is not
        // listening. B must then catch up on it, not merely hear new notifications.
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(two.Http, two.A.BaseUrl, owner, clanId, "m002", "second"));
        Assert.Equal("second", (await ChildAddedAsync(reader, "m002"))["Message"]!.GetValue<string>());
        // Shows that B really connected anew. Without this check the test would also pass if the
        // cut had missed the listener.
        Assert.True(feed.Connections > connections);
    }

    [Fact]
    public async Task A_picture_uploaded_through_one_instance_is_served_by_the_other()
    {
        var player = await two.PlayerOnAsync(two.A);
        // The eight bytes of the PNG signature followed by the values 0 to 63, 72 bytes in all:
        // enough to be recognised by its signature, though not a picture that could be drawn.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.Concat(Enumerable.Range(0, 64).Select(i => (byte)i)).ToArray();
        using var form = new MultipartFormDataContent();
        // A multipart upload has no JSON body, so the envelope's fields travel as form fields of
        // the same names.
        foreach (var field in new[] { "ApiVersion", "ApiKey", "UUID", "DeviceOS", "AppVersion", "GUID", "Token", "UserId" })
        {
            form.Add(new StringContent(player.Envelope()[field]!.GetValue<string>()), field);
        }
        form.Add(new ByteArrayContent(png), "UploadedFile", "UploadedFile.png");
        using var uploaded = await two.Http.PostAsync(two.A.BaseUrl + "/battlekit/UploadFile", form);
        var url = System.Text.Json.JsonDocument.Parse(await uploaded.Content.ReadAsStringAsync()).RootElement.Data().GetProperty("UploadedURL").GetString()!;

        // Only the last part of the returned address is kept and joined to B's base address;
        // following the address as it stands could lead back to A and prove nothing about B.
        var name = url[(url.LastIndexOf('/') + 1)..];
        Assert.Equal(png, await two.Http.GetByteArrayAsync(two.B.BaseUrl + "/files/" + name));
    }

    [Fact]
    public async Task A_device_s_anonymous_limit_holds_for_both_instances_together()
    {
        // Both clocks held a few seconds into one minute, so the calls fall into one window however long they take.
        using var heldA = two.A.Clock.Hold();
        using var heldB = two.B.Clock.Hold();
        // Five seconds into a minute, far from either edge of the window.
        var start = new DateTime(2031, 3, 3, 10, 0, 5, DateTimeKind.Utc);
        foreach (var host in new[] { two.A, two.B })
        {
            // The offset is cleared first because the next line reads UtcNow to work out the new
            // one. With an old offset of an hour still in force, the difference would come out an
            // hour short.
            host.Clock.Offset = TimeSpan.Zero;
            host.Clock.Offset = start - host.Clock.UtcNow;
        }
        var device = Guid.NewGuid().ToString("N");
        var answers = new List<int>();
        // Calls 0, 2 and 4 go to A, 1 and 3 to B. A sees three and B two, both below the limit of
        // four, so the fifth can be refused only if the two counts are added up.
        for (var i = 0; i < 5; i++)
        {
            // A new client each time but the same device id, which is what ties the five calls
            // together.
            var client = new WireClient(two.Http, (i % 2 == 0 ? two.A : two.B).BaseUrl, device);
            answers.Add((await client.PostAsync("GetApplicationData")).Status());
        }

        Assert.Equal([0, 0, 0, 0, 1], answers);
    }

    [Fact]
    public async Task A_wrong_operator_guess_through_one_instance_makes_the_other_refuse_too_until_the_back_off_passed()
    {
        static JsonObject Counter(string credential) => new()
        {
            ["ObjectStatPoints"] = new JsonArray(new JsonObject { ["object_id"] = "world", ["field_name"] = "opened", ["field_value_int"] = 1 }),
            ["AdminToken"] = credential,
        };
        // Both clocks stand still at one moment; only the test moves them.
        using var heldA = two.A.Clock.Hold();
        using var heldB = two.B.Clock.Hold();
        // Takes seconds from a fixed start, not from the last position: Move(1.5) puts both clocks
        // 1.5 seconds after Move(0). The offset is cleared first so that UtcNow is read without
        // the previous shift.
        void Move(double seconds)
        {
            foreach (var host in new[] { two.A, two.B })
            {
                host.Clock.Offset = TimeSpan.Zero;
                host.Clock.Offset = new DateTime(2032, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds) - host.Clock.UtcNow;
            }
        }
        // The clocks move before the players are made, so their sessions begin at the held time
        // and not years before it.
        Move(0);
        var onA = await two.PlayerOnAsync(two.A);
        var onB = await two.PlayerOnAsync(two.B);
        // Shows that B accepts this player, body and credential, so the later refusal can only
        // come from the wrong guess.
        Assert.Equal(0, (await onB.PostAsync("AddServerObjectStatPoint", Counter(TwoInstances.OperatorToken))).Status());

        Assert.Equal(3, (await onA.PostAsync("AddServerObjectStatPoint", Counter("a-guess"))).Status());
        // The credential is right and B has seen no wrong one, yet it answers 3, just as A did to
        // the guess. The clocks have not moved, so the back-off is still running.
        Assert.Equal(3, (await onB.PostAsync("AddServerObjectStatPoint", Counter(TwoInstances.OperatorToken))).Status());
        Move(1.5);
        Assert.Equal(0, (await onB.PostAsync("AddServerObjectStatPoint", Counter(TwoInstances.OperatorToken))).Status());
    }

    [Fact]
    public async Task A_push_sent_through_one_instance_reaches_the_stream_open_on_the_other()
    {
        var player = await two.PlayerOnAsync(two.B);
        var stream = "pushes" + player.UserId;
        // Registration ties the installation to the stream name on B, and the stream is opened
        // before the push is sent, so the push has somewhere to arrive.
        await ServiceJsonAsync(HttpMethod.Post, two.B, "/services/messaging/register?stream=" + stream, player,
            "{\"installation\":\"inst-" + player.UserId + "\"}");
        using var events = Service(HttpMethod.Get, two.B.BaseUrl + "/services/events?stream=" + stream, player);
        using var answer = await two.Http.SendAsync(events, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await answer.Content.ReadAsStreamAsync());

        using (var send = new HttpRequestMessage(HttpMethod.Post, two.A.BaseUrl + "/services/messaging/send"))
        {
            send.Headers.Add("X-Operator-Token", TwoInstances.OperatorToken);
            send.Content = new StringContent(new JsonObject { ["userId"] = player.UserId, ["title"] = "t", ["body"] = "across" }.ToJsonString(),
                Encoding.UTF8, "application/json");
            using var sent = await two.Http.SendAsync(send);
            // A counts one installation although it was registered through B, so A must have found
            // it in what the two share.
            Assert.Equal(1, JsonNode.Parse(await sent.Content.ReadAsStringAsync())!["installations"]!.GetValue<int>());
        }

        using var timeout = new CancellationTokenSource(Bound);
        // Events other than the expected push are skipped. Finding it ends the test with success,
        // the end of the stream leads to the failure below, and silence ends in cancellation.
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("data: ", StringComparison.Ordinal) && JsonNode.Parse(line[6..])?["body"]?.GetValue<string>() == "across")
            {
                return;
            }
        }
        Assert.Fail("The stream ended before the push arrived.");
    }

    [Fact]
    public async Task A_gift_code_of_five_uses_raced_by_forty_players_across_both_instances_pays_exactly_five()
    {
        // Twenty players on each instance, all made before the race, so that only the redeeming of
        // the code runs in parallel.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => two.PlayerOnAsync(i % 2 == 0 ? two.A : two.B)));
        // The code is sent in lower case while the gift code file and the table hold RACE, so the
        // race also depends on the server matching it regardless of case.
        var answers = await Task.WhenAll(players.Select(async p =>
            (await p.PostAsync("ValidateActivationCode", new JsonObject { ["ActivationCode"] = p.Encipher("race") })).Status()));

        Assert.Equal(5, answers.Count(s => s == 0));
        // Of forty answers five are 0 and the other 35 must be 101; an error caused by colliding
        // writes would show up here as another status.
        Assert.All(answers, s => Assert.True(s is 0 or 101, "status " + s));
        var store = two.A.Services.GetRequiredService<BackendStore>();
        // The answers tell what players were told, the table what was stored; both must say five.
        Assert.Equal(5, await store.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM activation_uses WHERE code = 'RACE'", null)));
    }

    [Fact]
    public async Task A_pending_purchase_is_listed_once_on_both_instances_and_finishing_it_through_either_is_idempotent()
    {
        var buyer = await two.PlayerOnAsync(two.A);
        // The same device, token and user id aimed at B, with no second login: B has to accept a
        // session that was opened on A.
        var onB = new WireClient(two.Http, two.B.BaseUrl, buyer.DeviceId) { Token = buyer.Token, UserId = buyer.UserId };
        var bought = await ServiceJsonAsync(HttpMethod.Post, two.A, "/services/store/purchase", buyer, """{"productId":"com.battlekit.diamonds100"}""");
        var id = bought["transactionId"]!.GetValue<string>();

        foreach (var host in new[] { two.A, two.B })
        {
            var pending = (await ServiceJsonAsync(HttpMethod.Get, host, "/services/store/pending", buyer))["transactions"]!.AsArray();
            // Compares the whole list, so a purchase that is missing, doubled or joined by another
            // fails.
            Assert.Equal([id], pending.Select(t => t!["transactionId"]!.GetValue<string>()));
        }
        var finish = "{\"transactionId\":\"" + id + "\"}";
        // Finished on B, then again on A and on B. ServiceJsonAsync demands status 200 each time,
        // so a repeat must succeed as the first call did.
        await ServiceJsonAsync(HttpMethod.Post, two.B, "/services/store/finish", onB, finish);
        await ServiceJsonAsync(HttpMethod.Post, two.A, "/services/store/finish", buyer, finish);
        await ServiceJsonAsync(HttpMethod.Post, two.B, "/services/store/finish", onB, finish);

        foreach (var host in new[] { two.A, two.B })
        {
            Assert.Empty((await ServiceJsonAsync(HttpMethod.Get, host, "/services/store/pending", buyer))["transactions"]!.AsArray());
        }
    }

    /// <summary>
    /// Takes a sign-in token straight from the host's own service, valid for five minutes by that
    /// host's clock, and logs in from a new random device. Calling it twice with one subject gives
    /// one account on two devices.
    /// </summary>
    private async Task<WireClient> SignInAsync(BackendHost host, string subject)
    {
        var token = host.Services.GetRequiredService<SignInTokens>().Issue(new SignInClaims(
            SignInTokens.Google, subject, "battlekit", "", host.Clock.UtcNow.AddMinutes(5)));
        var client = new WireClient(two.Http, host.BaseUrl, Guid.NewGuid().ToString("N"));
        client.Adopt(await client.PostAsync("Login", new JsonObject { ["AuthenticationMethod"] = client.Encipher("2"), ["EmailToken"] = token }));
        return client;
    }

    [Fact]
    public async Task A_login_on_another_device_through_one_instance_ends_the_session_the_other_instance_has_cached()
    {
        var subject = "moved-" + Guid.NewGuid().ToString("N");
        var phone = await SignInAsync(two.B, subject);
        // B trusts its cached sessions for an hour here: only word from A can end this one early.
        Assert.Equal(0, (await phone.PostAsync("GetUserMessages")).Status());

        var tablet = await SignInAsync(two.A, subject);
        // Both logins must have reached one account; otherwise the tablet would have no reason to
        // end the phone's session.
        Assert.Equal(phone.UserId, tablet.UserId);
        using var timeout = new CancellationTokenSource(Bound);
        // The word from A takes a moment to reach B, so the phone asks until it gets 4, the answer
        // for an ended session. The token makes the delay throw once the bound has passed.
        while ((await phone.PostAsync("GetUserMessages")).Status() != 4)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(50), timeout.Token);
        }
        // Only the older session may end; the login that replaced it must go on working.
        Assert.Equal(0, (await tablet.PostAsync("GetUserMessages")).Status());
    }
}
