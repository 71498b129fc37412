/*
 * Checks the limits on what one player or device can store or send, at the default settings and
 * with small quotas set by the test. The first test saves a deliberately oversized but legitimate
 * record and then goes past the byte and row quotas. The second counts application data reads
 * within one held minute, and the third walks through realtime data, files, both analytics calls
 * and mail. Each test starts its own backend, so usage from one does not count in another. Game
 * calls report through a status in the reply, the service paths through HTTP status codes.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>
/// One player filling the server: data rows, realtime data, files, analytics, mail, and anonymous reads of the
/// application data. Over a quota the answer is a refusal and nothing changes; the rightful use fits.
/// </summary>
public sealed class QuotaTests
{
    /// <summary>
    /// Formats numbers the same under any machine culture, since they go into ids and versions on
    /// the wire.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A record past the largest the game makes: all 181 cards and 72 items at the top level with long texts, every
    /// deck, twelve seasons with a hundred opponents each, written whole and again field by field.
    /// </summary>
    private static JsonObject LargestRecord(int version)
    {
        // The length of the list and the two texts of 120 characters make up the weight here; the
        // values themselves are not checked anywhere.
        var cards = new JsonArray([.. Enumerable.Range(0, 181).Select(i => (JsonNode)new JsonObject
        {
            ["id"] = i, ["level"] = 14, ["number"] = 9999, ["exp"] = 99999, ["isNew"] = false, ["skin"] = new string('s', 120),
            ["skills"] = new JsonArray(1, 2, 3, 4, 5), ["upgradeTime"] = "2026-12-27T10:00:00.000Z", ["details"] = new string('d', 120),
        })]);
        var items = new JsonArray([.. Enumerable.Range(0, 72).Select(i => (JsonNode)new JsonObject
        {
            ["id"] = i, ["level"] = 10, ["number"] = 999, ["details"] = new string('i', 150),
        })]);
        // Twelve seasons with a hundred opponents each give 1200 small objects, which tests weight
        // from many short entries and not only from long texts.
        var seasons = new JsonArray([.. Enumerable.Range(1, 12).Select(s => (JsonNode)new JsonObject
        {
            ["seasonId"] = s, ["trophy"] = 5000, ["trophyWin"] = 900,
            ["attackers"] = new JsonArray([.. Enumerable.Range(0, 100).Select(a => (JsonNode)new JsonObject
            {
                ["userId"] = N(100000 + a), ["winNumber"] = 1, ["loseNumber"] = 4,
            })]),
            ["trophyRewards"] = new JsonArray([.. Enumerable.Range(0, 90).Select(r => (JsonNode)r)]),
        })]);
        var decks = new JsonArray([.. Enumerable.Range(0, 10).Select(d => (JsonNode)new JsonObject
        {
            ["cards"] = new JsonArray([.. Enumerable.Range(0, 8).Select(c => (JsonNode)c)]), ["units"] = new string('u', 2000),
        })]);
        // The decks go in twice, the second time as a clone: a JsonNode can have only one parent,
        // and adding the same array again would throw.
        var record = new JsonObject
        {
            ["userId"] = "1",
            ["playerName"] = new string('n', 30),
            ["coin"] = 999999999,
            ["playerCards"] = cards,
            ["playerItems"] = items,
            ["playerSeasons"] = seasons,
            ["playerCardDecks"] = decks,
            ["playerItemDecks"] = decks.DeepClone(),
            ["history"] = new string('h', 64 * 1024),
        };
        // The whole record is serialised into one row. Its quotes are escaped again when the
        // request is written, so it takes more bytes on the wire than here.
        var rows = new JsonArray(WireClient.Row("Version", N(version)), WireClient.Row("battlekit_PlayerData", record.ToJsonString(), "PlayerData"));
        // Stores the nine top-level fields once more as rows of their own, so the same content
        // counts about twice towards the quota.
        foreach (var (name, value) in record)
        {
            rows.Add(WireClient.Row("PlayerData_" + name, value!.ToJsonString(), "PlayerData"));
        }
        // Eighty further small rows bring the request to 91: Version, the whole record, nine
        // fields and these. That keeps the row count realistic next to the byte size.
        for (var i = 0; i < 80; i++)
        {
            rows.Add(WireClient.Row("PlayerData_field" + i, new string('f', 200), "PlayerData"));
        }
        return new JsonObject { ["UserDatas"] = rows };
    }

    /// <summary>
    /// Builds a request to a service path with the player's token as bearer. The caller disposes
    /// it, and needs a new one per send because an HttpRequestMessage cannot be sent twice.
    /// </summary>
    private static HttpRequestMessage Service(BackendFixture backend, HttpMethod method, string path, WireClient who, HttpContent? body = null)
    {
        var request = new HttpRequestMessage(method, backend.Host.BaseUrl + path) { Content = body };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        return request;
    }

    /// <summary>
    /// Sends and returns only the status, as the answer is disposed on return. A test that needs
    /// the body calls Service and sends the request itself.
    /// </summary>
    private static async Task<HttpStatusCode> SendAsync(BackendFixture backend, HttpMethod method, string path, WireClient who, HttpContent? body = null)
    {
        using var request = Service(backend, method, path, who, body);
        using var answer = await backend.Http.SendAsync(request);
        return answer.StatusCode;
    }

    private static async Task<WireClient> PlayerAsync(BackendFixture backend)
    {
        var p = backend.NewClient();
        await p.LoginDeviceAsync();
        return p;
    }

    /// <summary>
    /// Uses the host's own settings and reads the limits from them, so a changed default is tested
    /// with its new value. A default lowered below twice the largest record fails the range check.
    /// </summary>
    [Fact]
    public async Task At_the_defaults_the_largest_record_saves_and_one_past_the_quota_changes_nothing()
    {
        await using var backend = new BackendFixture { AsPlainHost = true };
        await backend.InitializeAsync();
        var p = await PlayerAsync(backend);
        var largest = LargestRecord(1);
        var size = Encoding.UTF8.GetByteCount(largest.ToJsonString());
        // The lower bound keeps the sample honest: if LargestRecord shrank below 512 KiB, the save
        // would prove little. The upper bound demands that the record fills at most half of the
        // quota.
        Assert.InRange(size, 512 * 1024, backend.Host.Settings.MaxUserDataBytes / 2);
        Assert.Equal(0, (await p.PostAsync("UpdateUserData", largest)).Status());

        var tooMuch = LargestRecord(2);
        // The text of this row alone is as long as the byte quota, so together with anything else
        // the request is past it.
        tooMuch["UserDatas"]!.AsArray().Add(WireClient.Row("Hoard", new string('z', (int)backend.Host.Settings.MaxUserDataBytes), "x"));
        var refused = await p.PostAsync("UpdateUserData", tooMuch);
        Assert.Equal(1, refused.Status());
        Assert.Contains("quota", refused.GetProperty("error").GetString());
        // The loop adds as many rows as the quota allows and Version is one more, so the row count
        // is exceeded by one while the bytes stay small.
        var manyRows = new JsonArray(WireClient.Row("Version", "3"));
        for (var i = 0; i < backend.Host.Settings.MaxUserDataRows; i++)
        {
            manyRows.Add(WireClient.Row("Row" + i, "1"));
        }
        Assert.Equal(1, (await p.PostAsync("UpdateUserData", new JsonObject { ["UserDatas"] = manyRows })).Status());
        // ResetUserData has to keep the same limit, or it would be a way round the other call. The
        // clone is needed because the array already belongs to the request before.
        Assert.Equal(1, (await p.PostAsync("ResetUserData", new JsonObject { ["UserDatas"] = manyRows.DeepClone() })).Status());

        // A second client with the same device id logs in and gets the stored rows back. Version
        // still being 1 shows that neither the request with 2 nor those with 3 were applied, not
        // even in part.
        var stored = (await backend.NewClient(p.DeviceId).LoginDeviceAsync()).Data().GetProperty("User").GetProperty("user_datas");
        Assert.Equal("1", stored.EnumerateArray().Single(r => r.GetProperty("attr_name").GetString() == "Version").GetProperty("attr_value").GetString());
        Assert.DoesNotContain(stored.EnumerateArray(), r => r.GetProperty("attr_name").GetString() is "Hoard" or "Row0");
    }

    [Fact]
    public async Task At_the_defaults_anonymous_application_data_reads_are_limited_per_device_and_sessions_are_not()
    {
        await using var backend = new BackendFixture { AsPlainHost = true };
        await backend.InitializeAsync();
        // The limit counts per minute of the server clock: the calls start at the top of a minute, and the clock is
        // held there, so however slow the machine they all fall into that minute.
        var clock = backend.Host.Clock;
        using var held = clock.Hold();
        var now = clock.UtcNow;
        // Moves on to the next full minute and a little past it. At 12:00:42 the remainder is 42
        // s, so 18 s and 100 ms are added and the clock stands at 12:01:00.1.
        clock.Offset += TimeSpan.FromTicks(TimeSpan.TicksPerMinute - (now.Ticks % TimeSpan.TicksPerMinute)) + TimeSpan.FromMilliseconds(100);
        var device = backend.NewClient();
        var statuses = new List<int>();
        // The loop runs up to and including the limit, which makes one call more than allowed;
        // only that last one may be refused.
        for (var i = 0; i <= backend.Host.Settings.AnonymousAppDataPerMinute; i++)
        {
            statuses.Add((await device.PostAsync("GetApplicationData")).Status());
        }
        Assert.All(statuses[..^1], s => Assert.Equal(0, s));
        Assert.Equal(1, statuses[^1]);
        // Another device that is not logged in is still answered, so one caller using up its limit
        // does not shut out the others.
        Assert.Equal(0, (await backend.NewClient().PostAsync("GetApplicationData")).Status());
        await device.LoginDeviceAsync();
        // The device that was just refused gets the data once it has a session, within the same
        // held minute.
        Assert.Equal(0, (await device.PostAsync("GetApplicationData")).Status());
    }

    [Fact]
    public async Task A_player_node_a_player_s_files_analytics_and_mail_stop_at_their_quotas()
    {
        await using var backend = new BackendFixture
        {
            Configure = s =>
            {
                // The quotas are set small so that a few requests reach them; the sizes and counts
                // below are chosen to fit these four numbers.
                s.MaxPlayerNodeBytes = 64 * 1024;
                s.MaxStorageBytesPerPlayer = 3000;
                s.MaxAnalyticsEventsPerDay = 5;
                s.MaxMailPerMinute = 3;
            },
        };
        await backend.InitializeAsync();
        var p = await PlayerAsync(backend);
        var friend = await PlayerAsync(backend);
        StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

        // Realtime: the node fills up to its quota; the write past it is refused whole.
        var node = "/services/rtdb/value?path=users/" + p.UserId;
        // 40 KiB fit into 64, a second 40 KiB would make 80. Both go to children of the same user
        // node, so the quota has to add up the whole node.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put, node + "/a", p, Json("\"" + new string('a', 40 * 1024) + "\"")));
        Assert.Equal((HttpStatusCode)413, await SendAsync(backend, HttpMethod.Put, node + "/b", p, Json("\"" + new string('b', 40 * 1024) + "\"")));
        // The body is needed here, so the request is sent directly: the refused child must not
        // exist at all, not even cut short.
        using (var read = Service(backend, HttpMethod.Get, node + "/b", p))
        {
            Assert.Contains("\"exists\":false", await (await backend.Http.SendAsync(read)).Content.ReadAsStringAsync());
        }
        // The quota belongs to one player's node: the friend can still write while the other is
        // held back.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put, "/services/rtdb/value?path=users/" + friend.UserId + "/a", friend, Json("1")));

        // Files: 3000 bytes a player; replacing a file counts only its new size.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put, "/services/storage/o/q/one.bin", p, new ByteArrayContent(new byte[2000])));
        // 2000 and 1500 bytes make 3500, past the 3000 allowed.
        Assert.Equal((HttpStatusCode)413, await SendAsync(backend, HttpMethod.Put, "/services/storage/o/q/two.bin", p, new ByteArrayContent(new byte[1500])));
        // 2900 bytes fit only if the old 2000 of the same file are given back and the refused 1500
        // were never counted.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put, "/services/storage/o/q/one.bin", p, new ByteArrayContent(new byte[2900])));

        // Analytics: five a day, in both sinks; the next server day opens again.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post, "/services/analytics/events", p, Json("{\"name\":\"e" + i + "\"}")));
        }
        Assert.Equal((HttpStatusCode)429, await SendAsync(backend, HttpMethod.Post, "/services/analytics/events", p, Json("{\"name\":\"e6\"}")));
        JsonObject Events(int n) => new()
        {
            ["EventList"] = new JsonArray([.. Enumerable.Range(0, n).Select(i => (JsonNode)new JsonObject { ["eventName"] = "Open", ["eventDetail"] = N(i) })]),
        };
        // This call accepts four events although the other sink is already full, so the two are
        // counted apart.
        Assert.Equal(0, (await p.PostAsync("SendUserEventList", Events(4))).Status());
        // Four and two would be six, so the batch is refused as a whole. The single event after it
        // still fits as the fifth, which shows that a refused batch uses up nothing.
        Assert.Equal(1, (await p.PostAsync("SendUserEventList", Events(2))).Status());
        Assert.Equal(0, (await p.PostAsync("SendUserEventList", Events(1))).Status());

        // Mail: three a minute.
        JsonObject Mail() => new() { ["ReceiverIds"] = friend.UserId, ["Title"] = "Hi", ["Message"] = "Hello", ["MessageType"] = 3 };
        // The calls run one after another, so it is certain that the fourth is the refused one.
        // The receiver then has three messages, not four.
        Assert.Equal([0, 0, 0, 1], await SequentialAsync(4, () => p.PostAsync("SendMessage", Mail())));
        Assert.Equal(3, (await friend.PostAsync("GetUserMessages")).Data().GetProperty("Messages").GetArrayLength());

        (await backend.Http.PostAsJsonAsync(backend.Host.BaseUrl + "/control/clock", new { offsetSeconds = 86400 })).EnsureSuccessStatusCode();
        // One day later both the minute of the mail limit and the day of the analytics limit have
        // passed, so both calls are accepted again.
        Assert.Equal(0, (await p.PostAsync("SendMessage", Mail())).Status());
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post, "/services/analytics/events", p, Json("{\"name\":\"next day\"}")));
    }

    /// <summary>
    /// Starts a call only after the one before it has been answered, so the statuses stand in the
    /// order of the calls. The function is invoked anew each time and builds a fresh request body.
    /// </summary>
    private static async Task<List<int>> SequentialAsync(int n, Func<Task<System.Text.Json.JsonElement>> call)
    {
        var statuses = new List<int>();
        for (var i = 0; i < n; i++)
        {
            statuses.Add((await call()).Status());
        }
        return statuses;
    }
}
