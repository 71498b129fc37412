/*
 * Sends reproducible bad bodies to every operation the host registers and to a fixed list of
 * service routes, then checks that no answer was a fault and that the stored tables did not
 * change. One test does it all: it creates a player with data and a second player who owns a file,
 * dumps the tables, fires Mangle's output at each target and dumps again. The set-up must be
 * complete before the first dump. A single Random runs through all targets, so adding or
 * reordering a target, a member or a kind of wrong value changes the bodies that follow.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>
/// Every operation and service route, sent wrongly typed, truncated, oversized and random bodies from a fixed seed:
/// no answer may be a server fault, and the stored tables end as they began but for counters and logs. Every
/// failing body is printed.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Keeping the seed repeats the same random choices, so a printed failure can be reproduced.
    /// </summary>
    private const int Seed = 20261227;
    /// <summary>
    /// The run sends this number times the count of operations and routes, plus two oversized
    /// bodies.
    /// </summary>
    private const int BodiesPerTarget = 16;

    /// <summary>Members the operations read, each sent with values of the wrong kind.</summary>
    private static readonly string[] Members =
    [
        "UserDatas", "LeaderboardDatas", "UserIdList", "DataName", "SearchField", "Keyword", "Limit", "Page", "ProfileId",
        "SearchDatas", "SocialId", "GameEventName", "GameEventDetail", "UserList", "TimestampFloat", "MaxHistoryRecords",
        "EventName", "OtherUserId", "ClanId", "EventId", "EventType", "RunningNumber", "ReceiverIds", "MessageType",
        "ContentType", "Title", "Message", "MessageId", "Status", "ObjectStatPoints", "UserStatPoints", "NewObjectInfo",
        "Delta", "ApplicationDatas", "AdminToken", "AuthenticationMethod", "FacebookAccessToken", "EmailToken", "Email",
        "FacebookId", "Code", "TargetUserId", "EventList", "ActionList", "SortMethod", "SelectOption", "TopLimit",
        "NearByLimit", "ReferenceEventNames", "UserEventName", "Fullname", "Avatar", "LeaderboardUserId", "OperatorToken",
        "ApiCache", "AppVersion", "ApiVersion", "Clan", "ClanMember", "ClanName", "MemberStatus", "Role", "TransferOrder",
        "SeasonId", "ScheduleId", "MatchId", "WinnerId", "OtherClanId", "MatchDetails",
    ];

    /// <summary>
    /// Names drawn for the service routes, as Members is for the operations. A member missing here
    /// is not sent with a wrong value, so extend the list when a route starts to read a new one.
    /// </summary>
    private static readonly string[] BodyMembers =
    [
        "collection", "where", "orderBy", "startAfter", "startAtDocument", "startAtValues", "limit", "productId", "type",
        "transactionId", "receipt", "kind", "name", "parameters", "value", "provider", "account", "password", "refresh",
        "installation", "ids", "userId", "title", "body", "data", "field", "op", "direction",
    ];

    /// <summary>
    /// {me} becomes the signed-in player's id and {other} the second player's, just before sending.
    /// A write that succeeds alters a table and fails the final comparison, so a new writing route
    /// should aim at something the player may not change, as those with {other} do.
    /// </summary>
    private static readonly (string Method, string Path)[] ServiceRoutes =
    [
        ("GET", "/services/docs?path=a/b"), ("PUT", "/services/docs?path=a/{other}"), ("PATCH", "/services/docs?path=a/{other}"),
        ("DELETE", "/services/docs?path=a/{other}"), ("POST", "/services/docs/query"), ("POST", "/services/auth/anonymous"),
        ("POST", "/services/messaging/register?stream=bad"), ("POST", "/services/messaging/ack"), ("POST", "/services/messaging/send"),
        ("GET", "/services/store/products"), ("POST", "/services/store/purchase"), ("GET", "/services/store/pending"),
        ("GET", "/services/store/restore"), ("POST", "/services/store/finish"), ("POST", "/services/store/verify"),
        ("PUT", "/services/storage/o/fuzz/owned.bin"), ("GET", "/services/storage/url/fuzz/{me}.bin"), ("GET", "/services/storage/o/fuzz/x?token=1"),
        ("GET", "/services/remote-config"), ("PUT", "/services/remote-config"),
        ("GET", "/services/rtdb/value?path=users/{me}"), ("GET", "/services/rtdb/query?path=users&orderBy=%24value&limitToFirst=x"),
        ("PUT", "/services/rtdb/value?path=users/{other}/x"), ("DELETE", "/services/rtdb/value?path=nowhere"),
        ("PATCH", "/services/rtdb/update?path=users/{other}"), ("POST", "/services/rtdb/listen?path=users/{me}&stream=fuzzstream01"),
        ("DELETE", "/services/rtdb/listen/none"), ("POST", "/services/analytics/events"), ("PUT", "/services/analytics/properties"),
        ("GET", "/services/analytics/events?uid=1"), ("POST", "/services/ads/load"), ("POST", "/services/ads/none/shown"),
        ("POST", "/services/ads/none/reward"), ("POST", "/services/signin/token"), ("POST", "/services/signin/refresh"),
        ("POST", "/services/signin/signout"), ("GET", "/services/time"), ("GET", "/files/none.png"), ("GET", "/builds/battlekit/x.gz"),
    ];

    /// <summary>
    /// Tables whose rows are counters or logs (a refused request may still leave a line there), and the league
    /// calendar, which the server fills in by itself on the first read of a week whatever the request says.
    /// </summary>
    private static readonly string[] CountersAndLogs =
    [
        "sessions", "device_logins", "user_events", "user_action_logs", "services_analytics_events", "services_anonymous",
        "board_seen", "schema_versions", "league_seasons", "services_analytics_properties", "rate_windows", "rtdb_changes",
        "applied_writes", "guess_guards",
    ];

    /// <summary>
    /// Each kind breaks a different assumption: nesting where a scalar is expected, an integer
    /// above long's maximum of about 9.2e18, a double near its upper end, an explicit null instead
    /// of an absent member, text of 257 to 19999 characters, control characters with quotes, and
    /// rows whose members have the wrong types.
    /// </summary>
    private static JsonNode? WrongValue(Random random) => random.Next(12) switch
    {
        0 => new JsonObject { ["a"] = new JsonObject { ["b"] = new JsonArray(1, "x") } },
        1 => new JsonArray(new JsonArray(new JsonArray()), "x", 3),
        2 => JsonValue.Create(12345678901234567890m),
        3 => JsonValue.Create(-1),
        4 => JsonValue.Create(1.5e308),
        5 => JsonValue.Create(true),
        6 => null,
        7 => JsonValue.Create(new string('x', random.Next(257, 20000))),
        8 => JsonValue.Create("\u0000\ud800'\"; DROP TABLE users; --"),
        9 => new JsonArray(new JsonObject { ["attr_name"] = 5, ["attr_value"] = new JsonArray(), ["userId"] = false }),
        10 => JsonValue.Create(""),
        _ => JsonValue.Create(random.Next()),
    };

    /// <summary>
    /// Of the five draws, 0 to 2 damage the bytes while 3 and 4 both reach the default, so about
    /// two fifths of the bodies are well-formed JSON with wrong values. The default case changes
    /// shape in place, so callers must build a new one for each body.
    /// </summary>
    private static byte[] Mangle(Random random, JsonObject shape, string[] members)
    {
        switch (random.Next(5))
        {
            case 0:
                {
                    var text = Encoding.UTF8.GetBytes(shape.ToJsonString());
                    // The upper bound is exclusive, so the body is never whole: the 18 bytes of
                    // {"collection":"a"} are cut to between 0 and 17.
                    return text[..random.Next(0, text.Length)];
                }
            case 1:
                {
                    var bytes = new byte[random.Next(1, 3000)];
                    random.NextBytes(bytes);
                    return bytes;
                }
            case 2:
                {
                    // Valid JSON around invalid UTF-8.
                    var text = Encoding.UTF8.GetBytes(shape.ToJsonString());
                    // The first quote opens the first member name, so the bad bytes land inside a
                    // string. 0xC3 announces a continuation byte that 0x28 is not, and 0xFF never
                    // occurs in UTF-8.
                    var at = text.AsSpan().IndexOf((byte)'"');
                    return [.. text[..(at + 1)], 0xC3, 0x28, 0xFF, .. text[(at + 1)..]];
                }
            default:
                {
                    // The same member may be drawn twice and the later value wins, so one to six
                    // members end up wrong. Token is not in Members, so an operation's session
                    // stays as the caller set it.
                    for (var i = 0; i < 6; i++)
                    {
                        shape[members[random.Next(members.Length)]] = WrongValue(random);
                    }
                    return Encoding.UTF8.GetBytes(shape.ToJsonString());
                }
        }
    }

    /// <summary>
    /// Reduces the store to the rows that must stay the same. A table whose rows are all filtered
    /// out keeps its key with an empty list, so it still takes part in the comparison.
    /// </summary>
    private static Dictionary<string, List<string>> Dump(Storage.BackendStore store) =>
        StoreDump.Tables(store).Where(t => !CountersAndLogs.Contains(t.Key)).ToDictionary(t => t.Key,
            // Wrong operator guesses are counted, in the settings as well.
            t => t.Value.Where(row => !row.StartsWith("operator_guard|", StringComparison.Ordinal)).ToList(), StringComparer.Ordinal);

    [Fact]
    public async Task Every_route_and_operation_answers_bad_bodies_without_a_server_fault_and_changes_nothing()
    {
        // The test needs a backend of its own, since writes by any other test would show up as
        // changes. xUnit initializes only the fixtures it creates itself, hence the explicit call
        // below.
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var player = backend.NewClient();
        await player.LoginDeviceAsync();
        // Gives the player stored rows, so a bad update that slipped through would have something
        // to damage.
        await player.PostAsync("UpdateUserData", new JsonObject
        {
            ["UserDatas"] = new JsonArray(WireClient.Row("Version", "3"), WireClient.Row("battlekit_PlayerData", "{\"coin\":5}", "PlayerData")),
        });
        // Writes go to what another player owns, so a body that happens to be well formed is still refused.
        var owner = backend.NewClient();
        await owner.LoginDeviceAsync();
        // The file must have an owner before the PUT to the same path is fuzzed; otherwise that
        // PUT could create it. A failed upload therefore stops the test.
        using (var own = new HttpRequestMessage(HttpMethod.Put, backend.Host.BaseUrl + "/services/storage/o/fuzz/owned.bin")
        {
            Content = new ByteArrayContent([1, 2, 3]),
        })
        {
            own.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.Token);
            (await backend.Http.SendAsync(own)).EnsureSuccessStatusCode();
        }
        // Names come from the host's registry, so a new operation is fuzzed without a change here.
        // Ordinal sorting keeps the order, and with it the bodies each operation gets, the same
        // from run to run.
        var operations = backend.Host.Services.GetRequiredService<ApiOperations>().Names.Order(StringComparer.Ordinal).ToList();
        // Taken after the logins and the upload, which would otherwise count as changes.
        var before = Dump(backend.Host.Store);

        var random = new Random(Seed);
        var failures = new List<string>();
        // An answer slower than this throws out of SendAsync and ends the test instead of joining
        // the failures.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        async Task SendAsync(string method, string url, byte[] body, string? bearer)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            // A GET drops the mangled body, though building it has already used up random draws.
            // Its repeats therefore differ only in whether they carry a token.
            if (method != "GET")
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            if (bearer is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            }
            using var answer = await http.SendAsync(request);
            var text = await answer.Content.ReadAsStringAsync();
            // The text check catches a fault reported under a status below 500.
            if ((int)answer.StatusCode >= 500 || text.Contains("could not complete the operation", StringComparison.Ordinal))
            {
                failures.Add($"{method} {url} -> {(int)answer.StatusCode} {text[..Math.Min(200, text.Length)]}\n    body: {Encoding.UTF8.GetString(body[..Math.Min(400, body.Length)])}");
            }
        }

        foreach (var operation in operations)
        {
            for (var i = 0; i < BodiesPerTarget; i++)
            {
                var shape = player.Envelope();
                // Deleting one's own account needs nothing more than the session: it is sent without one.
                if (i == 0 || operation == "DeleteUserData")
                {
                    shape["Token"] = "";
                }
                // Operations carry their session inside the body, so no bearer header is sent.
                await SendAsync("POST", backend.Host.BaseUrl + "/battlekit/" + operation, Mangle(random, shape, Members), null);
            }
        }
        foreach (var (method, template) in ServiceRoutes)
        {
            var url = backend.Host.BaseUrl + template.Replace("{me}", player.UserId, StringComparison.Ordinal)
                .Replace("{other}", owner.UserId, StringComparison.Ordinal);
            for (var i = 0; i < BodiesPerTarget; i++)
            {
                var shape = new JsonObject { ["collection"] = "a" };
                // Of 16 bodies, numbers 0, 3, 6, 9, 12 and 15 go without a token and the other ten
                // with one, so both the signed-out and the signed-in path see damage.
                await SendAsync(method, url, Mangle(random, shape, BodyMembers), i % 3 == 0 ? null : player.Token);
            }
        }
        // One oversized body per kind of reader.
        var huge = Encoding.UTF8.GetBytes("{\"UserDatas\":\"" + new string('a', backend.Host.Settings.MaxRequestBytes + 10) + "\"}");
        // With its JSON wrapping this body is 26 bytes over MaxRequestBytes. The second request
        // goes to the player's own path with a valid token, so ownership cannot be what turns it
        // away.
        await SendAsync("POST", backend.Host.BaseUrl + "/battlekit/UpdateUserData", huge, null);
        await SendAsync("PUT", backend.Host.BaseUrl + "/services/rtdb/value?path=users/" + player.UserId, huge, player.Token);

        foreach (var failure in failures)
        {
            output.WriteLine(failure);
        }
        Assert.Empty(failures);
        var after = Dump(backend.Host.Store);
        foreach (var (table, rows) in before)
        {
            // Row order counts here. Except works on sets, so a reordered or duplicated row fails
            // with nothing listed as gained or lost.
            Assert.True(after.TryGetValue(table, out var now) && rows.SequenceEqual(now),
                table + " changed: gained " + string.Join("; ", (now ?? []).Except(rows).Take(3)) +
                " lost " + string.Join("; ", rows.Except(now ?? []).Take(3)));
        }
        // The loop walks only the tables known before; this also catches one that appeared since.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
    }
}
