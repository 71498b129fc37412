/*
 * Drives trade orders through the wire API and checks both the answer codes and what is stored
 * afterwards. SellAsync creates a waiting order (status 0), MoveAsync asks for a new status as a
 * given player, and MyOrderAsync reads the seller's order back. The statuses used are 1 for taken,
 * 2 for cancelled, 3 for completed and 4 for expired. Most tests share one backend through the
 * class fixture, so they create fresh players and look for their own order ids instead of assuming
 * an empty market.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

public sealed class TradeTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Builds the order text as one line of JSON, because the tests compare the stored order_detail
    /// with it character for character. The chosen text goes unescaped between the brackets of
    /// tradedCardsData, so an empty string gives an empty list and two cards joined by a comma give
    /// two picks. An empty offers text falls back to cards 5 and 6, each with the given number.
    /// </summary>
    private static string Order(string chosen = "", int rare = 1, int token = 50, int number = 10, string offers = "") =>
        $$"""{"rareType":{{rare}},"tokenData":[{"cardId":{{token}},"type":0,"number":1}],"requestCardsData":[{"cardId":4,"type":1,"number":{{number}}}],""" +
        $$"""
        "tradeCardsData":[{{(offers.Length > 0 ? offers : $$"""{"cardId":5,"type":1,"number":{{number}}},{"cardId":6,"type":1,"number":{{number}}}""")}}],"tradedCardsData":[{{chosen}}]}
        """;

    // Rare cards of the packaged design document: one wanted (4), two offered (5, 6).
    private const string PickOffer = """{"cardId":6,"type":1,"number":10}""";

    /// <summary>
    /// Returns the id that every later move needs. It asserts success, so it can't be used while
    /// the seller still has a taken order, which is answered with 36.
    /// </summary>
    private static async Task<string> SellAsync(WireClient seller, string detail)
    {
        var reply = await seller.CallAsync("AddGameTransferOrder", new JsonObject { ["OrderDetail"] = detail });
        Assert.Equal(0, reply.Status());
        var order = reply.Data().GetProperty("Order");
        Assert.Equal(seller.UserId, order.GetProperty("seller_id").GetString());
        Assert.Equal(0, order.GetProperty("status").GetInt32());
        return order.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// The player who moves the order is the caller's session, not BuyerId. Tests pass the seller's
    /// id or nothing there and still expect the caller to be stored as buyer.
    /// </summary>
    private static Task<JsonElement> MoveAsync(WireClient caller, string id, int status, string detail, string buyer = "") =>
        caller.CallAsync("UpdateGameTransferOrder", new JsonObject
        {
            ["OrderId"] = id,
            ["OrderDetail"] = detail,
            ["BuyerId"] = buyer,
            ["OrderStatus"] = status,
        });

    /// <summary>
    /// Takes the first order of the list and throws if there is none. The race test sells twenty
    /// orders with one seller and checks the id each round, so it relies on the newest order coming
    /// first.
    /// </summary>
    private static async Task<JsonElement> MyOrderAsync(WireClient seller)
    {
        var orders = (await seller.CallAsync("GetGameTransferOrdersByUser")).Data().GetProperty("Orders");
        return orders.EnumerateArray().First();
    }

    [Fact]
    public async Task Two_buyers_released_together_one_takes_the_order_the_other_gets_35_every_round()
    {
        var seller = await backend.PlayerAsync();
        var b = await backend.PlayerAsync();
        var c = await backend.PlayerAsync();
        using var barrier = new Barrier(2);
        for (var round = 0; round < 20; round++)
        {
            var id = await SellAsync(seller, Order());
            // The barrier blocks its thread until both buyers have arrived, so each call needs its
            // own pool thread. Run inline, the first Take would wait for a second one that had not
            // been started yet.
            Task<JsonElement> Take(WireClient buyer) => Task.Run(async () =>
            {
                barrier.SignalAndWait(TimeSpan.FromSeconds(30));
                return await MoveAsync(buyer, id, 1, Order(PickOffer), seller.UserId);
            });

            var replies = await Task.WhenAll(Take(b), Take(c));

            // Either buyer may win, so the statuses are sorted before comparing; two zeros would
            // mean the order was sold twice.
            Assert.Equal([0, 35], replies.Select(r => r.Status()).Order());
            var winner = replies[0].Status() == 0 ? b : c;
            var stored = await MyOrderAsync(seller);
            Assert.Equal(id, stored.GetProperty("id").GetString());
            Assert.Equal(1, stored.GetProperty("status").GetInt32());
            Assert.Equal(winner.UserId, stored.GetProperty("buyer_id").GetString());
            Assert.Contains("\"tradedCardsData\":[" + PickOffer + "]", stored.GetProperty("order_detail").GetString());
            // Completing the order frees the seller, who could not open the next round's order
            // while this one is taken.
            Assert.Equal(0, (await MoveAsync(seller, id, 3, stored.GetProperty("order_detail").GetString()!)).Status());
        }
    }

    /// <summary>
    /// Every row starts from a waiting order made with Order(). A take (status 1) is refused for
    /// the seller, for no pick, for card 13 which was not offered, for two picks, and for content
    /// whose numbers differ from the stored order. The last two rows are the accepted moves: the
    /// seller cancels, or a buyer takes exactly one offered card.
    /// </summary>
    public static TheoryData<string, int, string, int> Moves => new()
    {
        // who moves, to which status, with which content; the answer
        { "seller", 1, Order(PickOffer), 35 },
        { "buyer", 1, Order(), 35 },
        { "buyer", 1, Order("""{"cardId":13,"type":1,"number":10}"""), 35 },
        { "buyer", 1, Order(PickOffer + "," + PickOffer), 35 },
        { "buyer", 1, Order(PickOffer, number: 11), 35 },
        { "buyer", 3, Order(), 35 },
        { "buyer", 2, Order(), 35 },
        { "buyer", 4, Order(), 35 },
        { "seller", 3, Order(), 35 },
        { "seller", 2, Order(), 0 },
        { "buyer", 1, Order(PickOffer), 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task A_waiting_order_moves_only_as_its_states_allow(string who, int status, string detail, int answer)
    {
        var seller = await backend.PlayerAsync();
        var buyer = await backend.PlayerAsync();
        var id = await SellAsync(seller, Order());

        var reply = await MoveAsync(who == "seller" ? seller : buyer, id, status, detail, buyer: seller.UserId);

        Assert.Equal(answer, reply.Status());
        var stored = await MyOrderAsync(seller);
        // A refused move must leave status 0, no buyer and the original text. For the accepted
        // take, expected is 1, so the buyer's id and the text with the pick are stored; for the
        // cancel it is 2, and buyer and text stay as they were.
        var expected = answer == 0 ? status : 0;
        Assert.Equal(expected, stored.GetProperty("status").GetInt32());
        Assert.Equal(expected == 1 ? buyer.UserId : "", stored.GetProperty("buyer_id").GetString());
        Assert.Equal(expected == 1 ? detail : Order(), stored.GetProperty("order_detail").GetString());
        // A third player searches, as neither party's own view proves what the market shows. The
        // high limit leaves room for waiting orders of other tests on the shared backend.
        var market = (await (await backend.PlayerAsync()).CallAsync("SearchGameTransferOrders", new JsonObject { ["OrderStatus"] = 0, ["Page"] = 1, ["Limit"] = 1000 }))
            .Data().GetProperty("Orders").EnumerateArray().Select(o => o.GetProperty("id").GetString());
        Assert.Equal(expected == 0, market.Contains(id));

        // A refused move leaves the order to its rightful players.
        if (answer != 0)
        {
            Assert.Equal(0, (await MoveAsync(buyer, id, 1, Order(PickOffer))).Status());
            Assert.Equal(0, (await MoveAsync(seller, id, 3, Order(PickOffer))).Status());
        }
    }

    [Fact]
    public async Task A_taken_order_is_completed_by_its_seller_only_and_then_stays()
    {
        var seller = await backend.PlayerAsync();
        var buyer = await backend.PlayerAsync();
        var id = await SellAsync(seller, Order());
        Assert.Equal(0, (await MoveAsync(buyer, id, 1, Order(PickOffer))).Status());

        // Once the order is taken, the buyer can't complete it and the seller can't cancel it;
        // completing by the seller is the way on, and repeating that is refused as well.
        Assert.Equal(35, (await MoveAsync(buyer, id, 3, Order(PickOffer))).Status());
        Assert.Equal(35, (await MoveAsync(seller, id, 2, Order(PickOffer))).Status());
        Assert.Equal(36, (await seller.CallAsync("AddGameTransferOrder", new JsonObject { ["OrderDetail"] = Order() })).Status());
        Assert.Equal(0, (await MoveAsync(seller, id, 3, Order(PickOffer))).Status());
        Assert.Equal(35, (await MoveAsync(seller, id, 3, Order(PickOffer))).Status());
        Assert.Equal(3, (await MyOrderAsync(seller)).GetProperty("status").GetInt32());
        // The buyer finds this one completed order and an uninvolved player finds none, so a
        // search for status 3 is limited to the searcher's own trades. Without that limit,
        // completed orders of other tests would show up here.
        var done = (await buyer.CallAsync("SearchGameTransferOrders", new JsonObject { ["OrderStatus"] = 3 })).Data().GetProperty("Orders");
        Assert.Equal(id, Assert.Single(done.EnumerateArray()).GetProperty("id").GetString());
        Assert.Empty((await (await backend.PlayerAsync()).CallAsync("SearchGameTransferOrders", new JsonObject { ["OrderStatus"] = 3 }))
            .Data().GetProperty("Orders").EnumerateArray());
        Assert.Equal(34, (await MoveAsync(seller, "987654321", 2, Order())).Status());
    }

    [Fact]
    public async Task An_order_past_its_lifetime_reads_as_expired_cannot_be_taken_and_its_seller_cancels_it()
    {
        // This test has its own host because it moves the clock, which would also expire the
        // orders of tests on the shared backend.
        using var dir = new TempDir();
        using var http = new HttpClient();
        await using var host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(dir.Path);
        var seller = await ClanPlayers.PlayerAsync(http, host);
        var buyer = await ClanPlayers.PlayerAsync(http, host);
        var id = await SellAsync(seller, Order());

        // The game constants give an order three days (259200 s).
        host.Clock.Offset += TimeSpan.FromSeconds(259200 + 1);

        Assert.Equal(4, (await MyOrderAsync(seller)).GetProperty("status").GetInt32());
        Assert.Empty((await buyer.CallAsync("SearchGameTransferOrders", new JsonObject { ["OrderStatus"] = 0 })).Data().GetProperty("Orders").EnumerateArray());
        Assert.Equal(35, (await MoveAsync(buyer, id, 1, Order(PickOffer))).Status());
        // Expiry blocks a buyer but not the seller's cancel, and the stored status then reads 2
        // instead of 4.
        Assert.Equal(0, (await MoveAsync(seller, id, 2, Order())).Status());
        Assert.Equal(2, (await MyOrderAsync(seller)).GetProperty("status").GetInt32());
    }

    /// <summary>
    /// Each row changes one argument of a valid order: one token less, a smaller card number, a
    /// pick already made, an offered card of type 0, five offered cards, another rare type, and an
    /// object with no fields. The five-card row runs from card 1 to 5, so it also offers the
    /// requested card 4.
    /// </summary>
    public static TheoryData<string> BadOrders => new()
    {
        Order(token: 49),
        Order(number: 4),
        Order(PickOffer),
        Order(offers: """{"cardId":9,"type":0,"number":10}"""),
        Order(offers: string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{"cardId":{{i}},"type":1,"number":10}"""))),
        Order(rare: 7),
        "{}",
    };

    [Theory]
    [MemberData(nameof(BadOrders))]
    public async Task An_order_that_does_not_add_up_is_refused(string detail)
    {
        var seller = await backend.PlayerAsync();
        Assert.Equal(33, (await seller.CallAsync("AddGameTransferOrder", new JsonObject { ["OrderDetail"] = detail })).Status());
        // The player is new for each row, so an empty list proves that the refused order was not
        // stored.
        Assert.Empty((await seller.CallAsync("GetGameTransferOrdersByUser")).Data().GetProperty("Orders").EnumerateArray());
    }
}
