/*
 * Sends requests to a running backend and checks that the server, not the caller, decides scores,
 * counters, addresses, file access, product types, clan writes and ad rewards. The tests share one
 * backend through OperatorFixture, so its store and clock offset carry over from test to test.
 * Each test therefore signs in fresh players through PlayerAsync and gives the things it creates
 * random or per-player names. Game calls go through WireClient.PostAsync and are judged by the
 * status in the answer. Calls under /services are built by Service with a bearer token and judged
 * by HTTP status. Two tests also reach into the host's service container, to set up membership or
 * to count ads.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>Season scores set outright, shared counters, forged Host headers, other players' files, store types.</summary>
public sealed class SmallerAttackTests(OperatorFixture fixture) : IClassFixture<OperatorFixture>
{
    private BackendFixture Backend => fixture.Backend;

    /// <summary>
    /// The device login has to finish before the client is returned, because Service reads its
    /// Token and the tests build names and paths from its UserId.
    /// </summary>
    private async Task<WireClient> PlayerAsync()
    {
        var p = Backend.NewClient();
        await p.LoginDeviceAsync();
        return p;
    }

    /// <summary>
    /// The path is joined straight to the base address, so it must start with a slash. The caller
    /// owns the request and disposes it. A request message can be sent only once, so each call
    /// needs a new one.
    /// </summary>
    private HttpRequestMessage Service(HttpMethod method, string path, WireClient who, HttpContent? body = null)
    {
        var request = new HttpRequestMessage(method, Backend.Host.BaseUrl + path) { Content = body };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        return request;
    }

    [Fact]
    public async Task UpdateUserLeaderboard_never_sets_a_season_score_and_still_sets_the_other_boards()
    {
        var p = await PlayerAsync();
        // The score travels as text, like the attr_value read back below, so it is formatted with
        // the invariant culture to stay the same on any machine.
        JsonObject Set(string board, int score) => new()
        {
            ["LeaderboardDatas"] = new JsonArray(WireClient.Row(board, score.ToString(System.Globalization.CultureInfo.InvariantCulture), "Leaderboard")),
        };
        // Status 1 is the refusal. Both the numbered season board and the bare "Trophy" name are
        // tried, and "Dragon" then shows that the same call still works for an ordinary board.
        Assert.Equal(1, (await p.PostAsync("UpdateUserLeaderboard", Set("Trophy9", 99999))).Status());
        Assert.Equal(1, (await p.PostAsync("UpdateUserLeaderboard", Set("Trophy", 5000))).Status());
        Assert.Equal(0, (await p.PostAsync("UpdateUserLeaderboard", Set("Dragon", 120))).Status());

        // The boards are read back because a status alone would not show whether a refused call
        // had still written something. The comparison covers order and length, so a "Trophy" row
        // created by the second call would fail it too.
        var boards = (await p.PostAsync("GetLeaderboardByUser", new JsonObject { ["LeaderboardUserId"] = p.UserId }))
            .Data().GetProperty("Leaderboards").EnumerateArray()
            .Select(r => (r.GetProperty("attr_name").GetString(), r.GetProperty("attr_value").GetString())).ToList();
        // The current season's board keeps the 0 the sign-in stood the player on.
        Assert.Equal([("Dragon", "120"), ("Trophy9", "0")], boards);
    }

    [Fact]
    public async Task A_server_object_counter_moves_only_with_the_operator_credential()
    {
        var p = await PlayerAsync();
        // The store is shared by the tests of this class, and the exact total checked at the end
        // needs a counter that nothing else has moved.
        var objectId = "chest-" + Guid.NewGuid().ToString("N")[..8];
        // With a null credential the AdminToken field is still sent, as a JSON null, so the first
        // call covers a credential that is present but empty of any value.
        JsonObject Add(string? credential) => new()
        {
            ["ObjectStatPoints"] = new JsonArray(new JsonObject { ["object_id"] = objectId, ["field_name"] = "opened", ["field_value_int"] = 1000 }),
            ["AdminToken"] = credential,
        };
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Add(null))).Status());
        // A wrong credential makes its address wait, and the rightful one would be refused during
        // that wait. The clock is therefore moved on two seconds before the next call. The control
        // call takes the whole offset, not a step, which is why the present offset is added in.
        Assert.Equal(3, (await p.PostAsync("AddServerObjectStatPoint", Add("guess"))).Status());
        (await Backend.Http.PostAsJsonAsync(Backend.Host.BaseUrl + "/control/clock",
            new { offsetSeconds = Backend.Host.Clock.Offset.TotalSeconds + 2 })).EnsureSuccessStatusCode();
        Assert.Equal(0, (await p.PostAsync("AddServerObjectStatPoint", Add(OperatorFixture.OperatorToken))).Status());

        var read = await p.PostAsync("GetServerObjectStatPoint", new JsonObject
        {
            ["ObjectStatPoints"] = new JsonArray(new JsonObject { ["object_id"] = objectId, ["field_name"] = "opened" }),
        });
        // Three calls asked for 1000 each. A total of 1000, not 2000 or 3000, shows that the two
        // refused calls left the counter alone.
        Assert.Equal(1000, read.Data().GetProperty("ObjectStatPoints")[0].GetProperty("field_value_int").GetInt32());
    }

    [Fact]
    public async Task A_forged_Host_header_never_reaches_an_address_the_server_hands_out()
    {
        var p = await PlayerAsync();
        // The message is built by hand because the Host header has to be set on the request
        // itself.
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.Host.BaseUrl + "/battlekit/GetApplicationData")
        {
            Content = new StringContent(p.Envelope().ToJsonString(), Encoding.UTF8, "application/json"),
        };
        // This changes only the header. The connection still goes to the address in the request
        // URI, so the backend receives a request naming a host that is not its own.
        request.Headers.Host = "evil.example";
        using var answer = await Backend.Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.DoesNotContain("evil.example", text);
        // Without this line the test could pass on an error or an answer holding no address at
        // all. It proves that build addresses were handed out and that they start with the
        // configured base address.
        Assert.Contains(Backend.Host.BaseUrl + "/builds/", text);

        using var put = Service(HttpMethod.Put, "/services/storage/o/avatars/" + p.UserId + ".png", p,
            new ByteArrayContent([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]));
        // The same check for an address made on upload: downloadUrl must start with the base
        // address whatever Host the uploading request named.
        put.Headers.Host = "evil.example";
        var stored = await (await Backend.Http.SendAsync(put)).Content.ReadAsStringAsync();
        Assert.StartsWith(Backend.Host.BaseUrl + "/", JsonNode.Parse(stored)!["downloadUrl"]!.GetValue<string>());
    }

    [Fact]
    public async Task Only_the_owner_gets_the_address_of_a_private_file_and_uploads_never_serve_as_a_page()
    {
        var owner = await PlayerAsync();
        var other = await PlayerAsync();
        // The owner's id is part of the path, and the .html name together with the text/html body
        // below makes this the kind of upload a browser would run as a page.
        var name = "saves/" + owner.UserId + "/notes.html";
        using (var put = Service(HttpMethod.Put, "/services/storage/o/" + name, owner,
                   new StringContent("<script>alert(1)</script>", Encoding.UTF8, "text/html")))
        {
            Assert.Equal(HttpStatusCode.OK, (await Backend.Http.SendAsync(put)).StatusCode);
        }

        using (var snoop = Service(HttpMethod.Get, "/services/storage/url/" + name, other))
        {
            // The other player gets 404, not 403, so the answer does not confirm that such a file
            // exists.
            Assert.Equal(HttpStatusCode.NotFound, (await Backend.Http.SendAsync(snoop)).StatusCode);
        }
        string url;
        using (var own = Service(HttpMethod.Get, "/services/storage/url/" + name, owner))
        {
            var answer = await Backend.Http.SendAsync(own);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            url = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["downloadUrl"]!.GetValue<string>();
        }
        // The address is fetched with a plain GET that adds no bearer token here, as a browser
        // following the link would do.
        using var download = await Backend.Http.GetAsync(url);
        // The three headers work together: the declared text/html is replaced by a neutral type,
        // nosniff stops a browser from guessing the type from the content, and attachment makes it
        // save the file instead of showing it.
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType!.MediaType);
        Assert.Equal("nosniff", download.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("attachment", download.Content.Headers.ContentDisposition!.DispositionType);

        // Pictures are public: another player may have the avatar's address.
        var picture = "avatars/" + owner.UserId + "-public.png";
        using (var put = Service(HttpMethod.Put, "/services/storage/o/" + picture, owner,
                   new ByteArrayContent([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 9])))
        {
            Assert.Equal(HttpStatusCode.OK, (await Backend.Http.SendAsync(put)).StatusCode);
        }
        // Same route and same second player as the refused request above. Only the folder differs,
        // so the 200 shows that the rule depends on the path and not on the caller alone.
        using var avatar = Service(HttpMethod.Get, "/services/storage/url/" + picture, other);
        Assert.Equal(HttpStatusCode.OK, (await Backend.Http.SendAsync(avatar)).StatusCode);
    }

    [Fact]
    public async Task The_store_takes_the_product_type_from_its_catalogue_not_from_the_buyer()
    {
        var p = await PlayerAsync();
        // The buyer claims type 1 for a product that the answer below reports as type 0, so an
        // echoed claim would be noticed.
        using var buy = Service(HttpMethod.Post, "/services/store/purchase", p,
            new StringContent("""{"productId":"com.battlekit.diamonds100","type":1}""", Encoding.UTF8, "application/json"));
        var bought = JsonNode.Parse(await (await Backend.Http.SendAsync(buy)).Content.ReadAsStringAsync())!;
        Assert.Equal(0, bought["type"]!.GetValue<int>());
        // Finishing needs the transactionId from the purchase answer, and the restore check comes
        // after it so that it looks at a completed purchase.
        using var finish = Service(HttpMethod.Post, "/services/store/finish", p,
            new StringContent("{\"transactionId\":\"" + bought["transactionId"]!.GetValue<string>() + "\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, (await Backend.Http.SendAsync(finish)).StatusCode);

        // A consumable is not "restored" for free later.
        using var restore = Service(HttpMethod.Get, "/services/store/restore", p);
        var restored = JsonNode.Parse(await (await Backend.Http.SendAsync(restore)).Content.ReadAsStringAsync())!;
        Assert.Empty(restored["transactions"]!.AsArray());
    }

    private async Task<HttpStatusCode> PutTreeAsync(WireClient who, string path, string json)
    {
        // The tree path is escaped because it travels as one query value, slashes included. The
        // body is raw JSON, so "99" writes a number, not a string.
        using var put = Service(HttpMethod.Put, "/services/rtdb/value?path=" + Uri.EscapeDataString(path), who,
            new StringContent(json, Encoding.UTF8, "application/json"));
        return (await Backend.Http.SendAsync(put)).StatusCode;
    }

    [Fact]
    public async Task A_clan_store_node_is_written_by_its_creator_and_a_member_writes_only_its_own_record()
    {
        var creator = await PlayerAsync();
        var member = await PlayerAsync();
        // The random suffix makes the node new, so the first write below is the one that creates
        // it and settles who its creator is.
        var clan = "clans/Owls" + Guid.NewGuid().ToString("N")[..6];
        Assert.Equal(HttpStatusCode.OK, await PutTreeAsync(creator, clan, """{"clan_name":"Owls","level":1}"""));

        // Three refusals at different depths: the whole node, one field under it, and another
        // member's record. A rule checked only at the top node would let the deeper paths through.
        Assert.Equal(HttpStatusCode.Forbidden, await PutTreeAsync(member, clan, """{"clan_name":"Mine now"}"""));
        Assert.Equal(HttpStatusCode.Forbidden, await PutTreeAsync(member, clan + "/level", "99"));
        Assert.Equal(HttpStatusCode.Forbidden, await PutTreeAsync(member, clan + "/clan_members/" + creator.UserId, """{"status":4}"""));
        Assert.Equal(HttpStatusCode.OK, await PutTreeAsync(member, clan + "/clan_members/" + member.UserId, """{"status":0}"""));
        // The creator changes a member's status (the leader's approval).
        Assert.Equal(HttpStatusCode.OK, await PutTreeAsync(creator, clan + "/clan_members/" + member.UserId, """{"status":1}"""));
        Assert.Equal(HttpStatusCode.OK, await PutTreeAsync(creator, clan + "/level", "2"));
    }

    [Fact]
    public async Task A_clan_event_object_is_read_and_moved_by_the_clan_s_members_only()
    {
        var member = await PlayerAsync();
        var stranger = await PlayerAsync();
        var clanId = "9" + Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Membership is written straight into the roster service, so the test needs no clan
        // creation or joining, and only the first player belongs to this clan id.
        await Backend.Host.Services.GetRequiredService<Services.Identity.ClanRoster>().SetAsync(clanId, member.UserId, 1, "Participant");
        // Delta is left out when none is given, so the same keys serve both the read and the
        // update.
        JsonObject Keys(int? delta = null)
        {
            var o = new JsonObject { ["EventId"] = 77, ["EventType"] = 2, ["ClanId"] = clanId, ["RunningNumber"] = 1 };
            if (delta is { } d)
            {
                o["Delta"] = d;
            }
            return o;
        }
        Assert.Equal(1, (await stranger.PostAsync("GetGameEventObject", Keys())).Status());
        Assert.Equal(1, (await stranger.PostAsync("UpdateGameEventObjectPoint", Keys(-500))).Status());
        Assert.Equal(0, (await member.PostAsync("GetGameEventObject", Keys())).Status());
        var hit = await member.PostAsync("UpdateGameEventObjectPoint", Keys(40));
        // The member's 40 is the whole total. Had the stranger's -500 landed first, the points
        // would not read 40.
        Assert.Equal(40, hit.Data().GetProperty("GameEventObject").GetProperty("object_point").GetInt32());
        // EventId is sent as an object where a number belongs. The call must answer with an
        // ordinary status 1 instead of failing.
        Assert.Equal(1, (await member.PostAsync("UpdateGameEventObjectPoint", new JsonObject { ["EventId"] = new JsonObject(), ["ClanId"] = clanId })).Status());
    }

    [Fact]
    public async Task A_rewarded_ad_pays_only_after_its_countdown_on_the_server_clock_and_loaded_ads_stay_bounded()
    {
        var p = await PlayerAsync();
        async Task<(HttpStatusCode, string)> AdAsync(string path, string? body = null)
        {
            using var request = Service(HttpMethod.Post, "/services/ads/" + path, p,
                body is null ? null : new StringContent(body, Encoding.UTF8, "application/json"));
            using var answer = await Backend.Http.SendAsync(request);
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        var (_, loaded) = await AdAsync("load", """{"kind":"rewarded"}""");
        var ad = JsonNode.Parse(loaded)!;
        var id = ad["adId"]!.GetValue<string>();
        // The countdown is taken from the server's answer, so the test follows whatever length is
        // configured.
        var seconds = ad["seconds"]!.GetValue<int>();
        Assert.Equal(HttpStatusCode.OK, (await AdAsync(id + "/shown")).Item1);
        // Reported as shown but claimed too early: 403. After the clock moves by the countdown the
        // same claim gets 200, and a second claim of the same ad gets 412, so one ad pays once.
        Assert.Equal(HttpStatusCode.Forbidden, (await AdAsync(id + "/reward")).Item1);

        (await Backend.Http.PostAsJsonAsync(Backend.Host.BaseUrl + "/control/clock",
            new { offsetSeconds = Backend.Host.Clock.Offset.TotalSeconds + seconds })).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.OK, (await AdAsync(id + "/reward")).Item1);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await AdAsync(id + "/reward")).Item1);

        var ads = Backend.Host.Services.GetRequiredService<Services.Ads.AdsStandIn>();
        var max = Backend.Host.Services.GetRequiredService<Services.ServicesSettings>().MaxAds;
        // The service is called directly, which keeps 300 loads quick. The number has to stay
        // above MaxAds for the loop to press against the limit.
        for (var i = 0; i < 300; i++)
        {
            ads.Load(new Services.Identity.Caller(p.UserId, false), "interstitial");
        }
        // The lower bound of 1 matters as well: emptying the whole collection on reaching the
        // limit would otherwise pass.
        Assert.InRange(ads.Count, 1, max);
    }
}
