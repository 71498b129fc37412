/*
 * Drives card requests in a clan through the server's API: a member asks for cards, other members
 * give copies, and the asker claims the gifts. ClanAsync makes a clan with its asker and donors,
 * Ask and GiveAsync shape the calls, and RequestAsync reads back what was stored. Answers are
 * checked by numeric status, where 0 is success and other numbers are refusals. The day test runs
 * a host of its own because it moves the clock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

public sealed class CardRequestTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    // A card of each rarity in the packaged design document: Common 0, Rare 4, Epic 7, Legend 10, Immortal 12.
    private static int CardOf(int rare) => rare switch { 0 => 0, 1 => 4, 3 => 10, 4 => 12, _ => 7 };

    /// <summary>
    /// Takes the card from CardOf unless cardId is given: Detail(2, 4) yields rareType 2 with card
    /// 7, type 1 and number 4. A test compares this text with the stored gift character by
    /// character, so spacing and key order matter.
    /// </summary>
    private static string Detail(int rare, int number, int? cardId = null, int type = 1) =>
        $$"""{"rareType":{{rare}},"requestCardsData":[{"cardId":{{cardId ?? CardOf(rare)}},"type":{{type}},"number":{{number}}}]}""";

    /// <summary>
    /// The timestamp is years behind the server's clock, which lets a test tell the server's own
    /// date from the one sent.
    /// </summary>
    private static JsonObject Ask(string clan, string detail) =>
        new() { ["ClanId"] = clan, ["RequestDetail"] = detail, ["Timestamp"] = "2001-01-01T00:00:00.000Z" };

    /// <summary>
    /// The asker owns an open clan, so donors become members without approval. Ask for five donors
    /// at most: a new clan holds six members including its owner, and a sixth donor would fail the
    /// assertion in JoinAsync.
    /// </summary>
    private async Task<(string Clan, WireClient Asker, List<WireClient> Donors)> ClanAsync(int donors)
    {
        var asker = await backend.PlayerAsync();
        var clan = await asker.CreateClanAsync(ClanPlayers.Unique("Cards"));
        var list = new List<WireClient>();
        for (var i = 0; i < donors; i++)
        {
            var p = await backend.PlayerAsync();
            await p.JoinAsync(clan);
            list.Add(p);
        }
        return (clan, asker, list);
    }

    private static async Task<JsonElement> RequestAsync(WireClient viewer, string id)
    {
        var reply = await viewer.CallAsync("GetClanTransferRequestById", new JsonObject { ["TransferRequestId"] = id });
        Assert.Equal(0, reply.Status());
        return reply.Data().GetProperty("ClanTransferRequest");
    }

    /// <summary>
    /// Offers rareType 4, card 99, one copy, which matches no request made here, so a stored gift
    /// equal to the request cannot come from the donor's text. The reply is returned unchecked
    /// because some callers expect a refusal.
    /// </summary>
    private static Task<JsonElement> GiveAsync(WireClient donor, string requestId) =>
        donor.CallAsync("AddClanTransferResponse", new JsonObject
        {
            ["RequestId"] = requestId,
            ["ResponseDetail"] = Detail(4, 1, 99),
            ["Timestamp"] = "2001-01-01T00:00:00.000Z",
        });

    [Fact]
    public async Task A_member_asks_once_a_day_others_give_within_the_limits_and_the_asker_claims_each_gift_once()
    {
        var (clan, asker, donors) = await ClanAsync(2);
        var outsider = await backend.PlayerAsync();
        Assert.Equal(38, (await outsider.CallAsync("AddClanTransferRequest", Ask(clan, Detail(2, 4)))).Status());

        var made = await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(2, 4)));
        Assert.Equal(0, made.Status());
        var request = made.Data().GetProperty("ClanTransferRequest");
        var id = request.GetProperty("id").GetString()!;
        // The server dates the request and names the requester.
        Assert.StartsWith(backend.Host.Clock.NowText()[..10], request.GetProperty("timestamp").GetString());
        Assert.Equal(asker.UserId, request.GetProperty("requester_id").GetString());
        // Another rarity and number are still refused with 46, so the daily limit counts requests,
        // not kinds of card.
        Assert.Equal(46, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(0, 40)))).Status());

        // An Epic request: four copies, one per donor; the asker and outsiders give nothing.
        Assert.Equal(38, (await GiveAsync(asker, id)).Status());
        Assert.Equal(38, (await GiveAsync(outsider, id)).Status());
        var given = await GiveAsync(donors[0], id);
        Assert.Equal(0, given.Status());
        Assert.Equal(1, given.Data().GetProperty("ClanTransferRequest").GetProperty("number_of_responses").GetInt32());
        // Only one of the four copies has been given, so 52 reports the donor's own Epic limit of
        // one, not a full request.
        Assert.Equal(52, (await GiveAsync(donors[0], id)).Status());
        Assert.Equal(0, (await GiveAsync(donors[1], id)).Status());

        var stored = await RequestAsync(donors[1], id);
        Assert.Equal(2, stored.GetProperty("number_of_responses").GetInt32());
        Assert.Equal(0, stored.GetProperty("status").GetInt32());
        var gifts = stored.GetProperty("responses").EnumerateArray().ToList();
        Assert.Equal([donors[0].UserId, donors[1].UserId], gifts.Select(g => g.GetProperty("responder_id").GetString()));
        // A gift carries what was asked, whatever the donor wrote.
        Assert.All(gifts, g => Assert.Equal(Detail(2, 4), g.GetProperty("response_detail").GetString()));

        // Claims: only the asker, once per gift.
        var first = gifts[0].GetProperty("id").GetString()!;
        JsonObject Claim(string gift) => new() { ["ResponseId"] = gift, ["NewStatus"] = 1 };
        Assert.Equal(47, (await donors[0].CallAsync("UpdateClanTransferResponse", Claim(first))).Status());
        Assert.Equal(0, (await asker.CallAsync("UpdateClanTransferResponse", Claim(first))).Status());
        Assert.Equal(47, (await asker.CallAsync("UpdateClanTransferResponse", Claim(first))).Status());
        var mine = (await asker.CallAsync("GetClanTransferRequestByUser")).Data().GetProperty("ClanTransferRequests");
        var statuses = Assert.Single(mine.EnumerateArray()).GetProperty("responses").EnumerateArray().Select(r => r.GetProperty("status").GetInt32());
        Assert.Equal([1, 0], statuses);
        var answered = (await donors[1].CallAsync("GetClanTransferResponsesByUser")).Data().GetProperty("ClanTransferRequests");
        Assert.Equal(id, Assert.Single(answered.EnumerateArray()).GetProperty("id").GetString());

        // A request is closed early only by its asker; the clan's list is for members.
        Assert.Equal(42, (await donors[0].CallAsync("UpdateClanTransferRequest", new JsonObject { ["RequestId"] = id, ["NewStatus"] = 1 })).Status());
        Assert.Equal(38, (await outsider.CallAsync("GetClanTransferRequests", new JsonObject { ["ClanId"] = clan, ["Limit"] = 10, ["Page"] = 1 })).Status());
        Assert.Equal(38, (await outsider.CallAsync("GetClanTransferRequestById", new JsonObject { ["TransferRequestId"] = id })).Status());
        Assert.Equal(0, (await asker.CallAsync("UpdateClanTransferRequest", new JsonObject { ["RequestId"] = id, ["NewStatus"] = 1 })).Status());
        // This donor has also used up the single Epic gift, yet the answer is 42 rather than 52,
        // so a closed request is reported ahead of the donor's limit.
        Assert.Equal(42, (await GiveAsync(donors[1], id)).Status());
        var list = await donors[0].CallAsync("GetClanTransferRequests", new JsonObject { ["ClanId"] = clan, ["Limit"] = 10, ["Page"] = 1 });
        Assert.Equal(1, Assert.Single(list.Data().GetProperty("ClanTransferRequests").EnumerateArray()).GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task A_request_closes_when_full_even_with_donors_racing()
    {
        var (clan, asker, donors) = await ClanAsync(5);
        // A Rare request for ten copies. Each donor's three calls stay under the limit of four, so
        // a full request is the only limit the fifteen calls can meet.
        var id = (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(1, 10)))).Data()
            .GetProperty("ClanTransferRequest").GetProperty("id").GetString()!;

        // Five donors, three gifts each at once: ten fit (four per donor at most), five are refused.
        var replies = await Task.WhenAll(donors.SelectMany(d => Enumerable.Range(0, 3).Select(_ => GiveAsync(d, id))));

        Assert.Equal(10, replies.Count(r => r.Status() == 0));
        var stored = await RequestAsync(asker, id);
        // The counter and the stored gifts are checked separately, so a race that changed one
        // without the other would show.
        Assert.Equal(10, stored.GetProperty("number_of_responses").GetInt32());
        Assert.Equal(10, stored.GetProperty("responses").GetArrayLength());
        Assert.Equal(1, stored.GetProperty("status").GetInt32());
        Assert.All(stored.GetProperty("responses").EnumerateArray().GroupBy(r => r.GetProperty("responder_id").GetString()),
            g => Assert.InRange(g.Count(), 1, 4));
    }

    [Fact]
    public async Task The_next_server_day_allows_a_new_request()
    {
        // A separate host keeps the moved clock away from tests that share the fixture's backend.
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(dir.Path);
        var asker = await ClanPlayers.PlayerAsync(http, host);
        var clan = await asker.CreateClanAsync(ClanPlayers.Unique("Days"));
        // Two seconds before midnight: only the test moves the server's time past it.
        using var held = host.Clock.Hold();
        var midnight = host.Clock.UtcNow.Date.AddDays(1);
        // UtcNow less the present offset is the unshifted time, so an offset already set is not
        // counted twice. If the unshifted time is 10:00:00, the new offset is 13:59:58 and the
        // clock reads 23:59:58.
        host.Clock.Offset = midnight.AddSeconds(-2) - (host.Clock.UtcNow - host.Clock.Offset);

        Assert.Equal(0, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(0, 40)))).Status());
        Assert.Equal(46, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(0, 40)))).Status());
        // Four seconds take 23:59:58 to 00:00:02, so the limit follows the calendar date and not a
        // span of 24 hours.
        host.Clock.Offset += TimeSpan.FromSeconds(4);
        Assert.Equal(0, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(0, 40)))).Status());
    }

    /// <summary>
    /// The rows with card -1 and type 5 each change one value of Detail(1, 10), which is accepted
    /// below, so that value alone causes the refusal. Detail(0, 10) asks for ten Common copies
    /// where other tests have 40 accepted, and Detail(9, 1) pairs an unlisted rarity with card 7
    /// through CardOf's default arm.
    /// </summary>
    public static TheoryData<string> BadDetails => new()
    {
        Detail(0, 10),
        Detail(3, 1),
        Detail(9, 1),
        Detail(1, 10, cardId: -1),
        Detail(1, 10, type: 5),
        """{"rareType":1,"requestCardsData":[]}""",
        "not json",
    };

    [Theory]
    [MemberData(nameof(BadDetails))]
    public async Task A_request_for_what_the_clan_cannot_give_is_refused_and_keeps_the_days_right(string detail)
    {
        var (clan, asker, _) = await ClanAsync(0);
        Assert.Equal(43, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, detail))).Status());
        // Success here, rather than 46, shows that a refused request does not use up the day.
        Assert.Equal(0, (await asker.CallAsync("AddClanTransferRequest", Ask(clan, Detail(1, 10)))).Status());
    }
}
