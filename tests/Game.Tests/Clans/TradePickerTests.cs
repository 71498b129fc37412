using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models.Game;
using KestroSDK.Client;
using Xunit;
using static BattleKit.Tests.Clans.TradeWorld;

namespace BattleKit.Tests.Clans;

/// <summary>The card and item picker in its four modes, the select taps of every mode and the market's paging, in a shipped game.</summary>
public sealed class TradePickerTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("picker");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    // Shipped cards: Common Alliance 0-3, Rare Alliance 4-6 and 15, Epic Alliance 7, Legend Alliance 10, Rare Orc 52,
    // Immortal Orc 60, Rare race-less 114, Legend race-less 23, Immortal race-less 122.
    public static TheoryData<string, int[], int[], int[], int[]> Lists => new()
    {
        // case, tokens held, cards owned at level 13, cards listed, cards not listed
        { "a card owned at level 13 is not offered, an unowned one with a token is", [50], [4], [5, 6, 15], [4, 0, 7] },
        { "no token empties both tabs", [], [], [], [0, 4, 7, 10] },
        { "no Orc card ever; race-less only when Immortal", [50, 52, 53], [], [4, 10, 122], [52, 60, 114, 23] },
    };

    static List<int> Tiles(TradeSelectRequestPanel panel, CardFrameType type) =>
        [.. panel.tradeSelectCardUIs.Where(t => t.cardFrameType == type).Select(t => t.cardID)];

    async Task<TradeSelectRequestPanel> OpenAsync(ClanPlayers players, FirstSessionRef s, Action<UIManager> open, Func<UIManager, UIPanel?> slot)
    {
        ClanPlayers.In(s.Session, () => open(UIManager.instance!));
        await players.StepForAsync(20);
        return Popup<TradeSelectRequestPanel>(s.Session, slot);
    }

    /// <summary>A popup closed and gone before the next case.</summary>
    static async Task CloseAsync(ClanPlayers players, FirstSessionRef s, UIPanel panel)
    {
        ClanPlayers.In(s.Session, panel.Close);
        await players.StepUntilAsync(() => !panel.IsAlive());
    }

    sealed record FirstSessionRef(BattleKit.Tests.Session.FirstSession Session);

    [Fact]
    public async Task The_pickers_list_what_the_rules_allow_cap_the_offers_at_four_and_a_one_offer_order_goes_straight_to_the_confirmation()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var s = new FirstSessionRef(players.Sessions[0]);
        Stock(s.Session, [], []);
        await OpenMarketAsync(players, s.Session);

        // The request lists, one row a case.
        foreach (var (name, tokens, maxed, listed, absent) in Lists.Select(r => ((string)r[0], (int[])r[1], (int[])r[2], (int[])r[3], (int[])r[4])))
        {
            Stock(s.Session, [.. new[] { 4, 5 }.Except(maxed).Select(id => Card(id, 3)), .. maxed.Select(id => Card(id, 1, 13))], [.. tokens.Select(t => Item(t, 1))]);
            var request = await OpenAsync(players, s, ui => ui.OnTradeSelectRequestCardPanel(RequestCardType.Request), ui => ui.tradeSelectRequestCardPanel);
            var cards = Tiles(request, CardFrameType.Card);
            Assert.True(listed.All(cards.Contains), name + ": listed " + string.Join(",", cards));
            Assert.False(absent.Any(cards.Contains), name + ": listed " + string.Join(",", cards));
            Assert.All(cards, id => Assert.Contains(TradeOrders.TokenId(DataHolder.Card(id).rareType), tokens));
            if (tokens.Length == 0)
            {
                Assert.Empty(request.tradeSelectCardUIs);
            }
            else
            {
                Assert.Contains(request.tradeSelectCardUIs, t => t.cardFrameType == CardFrameType.Item);
            }
            await CloseAsync(players, s, request);
        }

        // The clan lists: no token or level asked; Epic only on a Sunday of the server clock.
        Stock(s.Session, [Card(4, 1, 13)], []);
        foreach (var sunday in new[] { false, true })
        {
            await MoveServerDayAsync(players, s, sunday);
            var clan = await OpenAsync(players, s, ui => ui.OnClanSelectRequestCardPanel(RequestCardType.ClanRequest), ui => ui.clanSelectRequestCardPanel);
            var rarities = clan.tradeSelectCardUIs.Select(t => t.cardFrameType == CardFrameType.Card ? DataHolder.Card(t.cardID).rareType : DataHolder.Item(t.cardID).rareType).Distinct().Order().ToList();
            Assert.Equal(sunday ? [RareType.Common, RareType.Rare, RareType.Epic] : [RareType.Common, RareType.Rare], rarities);
            Assert.Contains(4, Tiles(clan, CardFrameType.Card));
            Assert.DoesNotContain(Tiles(clan, CardFrameType.Card), id => DataHolder.Unit(DataHolder.Card(id).unitId).unitRaceType == UnitRaceType.Orc);
            await CloseAsync(players, s, clan);
        }

        // The give-away picker for a wanted Common card: never the wanted card, nor a Common held fewer than 40 times.
        Stock(s.Session, [Card(0, 50), Card(1, 39), Card(2, 40), Card(3, 40), Card(13, 40), Card(14, 40), Card(25, 40)], [Item(49, 1)]);
        var picker = await OpenAsync(players, s, ui => ui.OnTradeSelectRequestCardPanel(RequestCardType.Request), ui => ui.tradeSelectRequestCardPanel);
        ClanPlayers.In(s.Session, picker.tradeSelectCardUIs.First(t => t.cardID == 0 && t.cardFrameType == CardFrameType.Card).selectAction!.Press);
        await players.StepForAsync(20);
        var give = Popup<TradeSelectRequestPanel>(s.Session, ui => ui.tradeSelectGiveAwayCardPanel);
        Assert.Equal([2, 3, 13, 14, 25], Tiles(give, CardFrameType.Card).Order());
        Assert.Equal(("+40", true), (give.requestCardFrameUI[0].numberRequest!.Text, give.requestCardFrameUI[0].GameObject.ActiveSelf));
        Assert.All(give.tradeSelectCardUIs, t => Assert.Equal((ClanPlayers.In(s.Session, () => GameManager.instance!.GetDialog(66)),
            ClanPlayers.In(s.Session, () => GameManager.instance!.GetDialog(67))), (t.selectButton!.Text, t.infoButton!.Text)));
        // The first offer by the player's taps, the request picker still open under the give-away picker: the tile
        // opens its buttons, its select button takes it and shows the trade button.
        var tapped = give.tradeSelectCardUIs[0];
        s.Session.Click(tapped.GameObject);
        await players.StepForAsync(20);
        Assert.True(tapped.isActive);
        s.Session.Click(tapped.selectAction!.GameObject);
        Assert.True(tapped.isSellected);
        Assert.True(give.tradeButtonObject!.ActiveSelf);
        ClanPlayers.In(s.Session, () =>
        {
            foreach (var tile in give.tradeSelectCardUIs.Skip(1))
            {
                tile.selectAction!.Press();
            }
        });
        // A fifth offer is refused; the summary shows the four with minus signs; a selected tile reads 65.
        var content = ClanPlayers.In(s.Session, () => GameManager.instance!.playerRequestCard);
        Assert.Equal(4, content.tradeCardsData.Count);
        Assert.Equal(4, give.tradeSelectCardUIs.Count(t => t.isSellected));
        Assert.False(give.tradeSelectCardUIs.Single(t => t.cardID == 25).isSellected);
        Assert.Equal(ClanPlayers.In(s.Session, () => GameManager.instance!.GetDialog(65)), give.tradeSelectCardUIs.First(t => t.isSellected).selectButton!.Text);
        Assert.All(give.tradeCardFrameUIs, f => Assert.Equal("-40", f.numberRequest!.Text));
        // Tapping a summary frame takes that offer back.
        var first = content.tradeCardsData[0].cardId;
        ClanPlayers.In(s.Session, give.tradeCardFrameUIs[0].button!.Press);
        Assert.Equal(3, content.tradeCardsData.Count);
        Assert.DoesNotContain(content.tradeCardsData, o => o.cardId == first);
        Assert.False(give.tradeCardFrameUIs[3].GameObject.ActiveSelf);
        Assert.False(give.tradeSelectCardUIs.Single(t => t.cardID == first).isSellected);
        await CloseAsync(players, s, give);
        await CloseAsync(players, s, picker);

        // An order with a single offer: its trade button opens the confirmation without the offer picker.
        Stock(s.Session, [Card(Wanted, 10)], [Item(RareToken, 1)]);
        await InsertOrderAsync(_backend, "999999", Order(Wanted, OfferA), 0, _backend.Clock.UtcNow);
        var market = (TradePanel)ClanPlayers.In(s.Session, () => UIManager.instance!.tradePanel!);
        ClanPlayers.In(s.Session, market.ReloadWaitingTransferOrders);
        await players.StepUntilAsync(() => market is { isOthersTransferOrderLoading: false, currentTransferOrders.Count: 1 });
        ClanPlayers.In(s.Session, market.tradeUIs[0].tradeButton!.Press);
        await players.StepForAsync(20);
        Assert.False(ClanPlayers.In(s.Session, () => UIManager.instance!.tradeSelectTradedCardPanel.IsAlive()));
        Assert.Equal(OfferA, Popup<TradeCompletePanel>(s.Session, ui => ui.tradeCompletePanel).tradedCardFrameData!.cardId);
    }

    async Task<List<string>> RequestsAsync(long clanId) =>
        await _backend.Store.ReadAsync(c => c.Query("SELECT request_detail FROM clan_transfer_requests WHERE clan_id = $c", null, r => r.GetString(0), ("$c", clanId)));

    /// <summary>The backend clock moved so the server's day (as the device reads it) is a Sunday, or a Wednesday.</summary>
    async Task MoveServerDayAsync(ClanPlayers players, FirstSessionRef s, bool sunday)
    {
        var want = sunday ? DayOfWeek.Sunday : DayOfWeek.Wednesday;
        var today = ClanPlayers.In(s.Session, () => KestroEngine.instance!.GetServerTimeStamp()).DayOfWeek;
        _backend.Clock.Offset += TimeSpan.FromDays(((int)want - (int)today + 7) % 7);
        await players.StepUntilAsync(() =>
        {
            ClanPlayers.In(s.Session, () => KestroEngine.instance!.GetServerTimeStamp());
            if (ClanPlayers.In(s.Session, () => KestroEngine.instance!.GetServerTimeStamp()).DayOfWeek == want)
            {
                return true;
            }
            // Any answer carries the server's time.
            ClanPlayers.In(s.Session, () => ((TradePanel)UIManager.instance!.tradePanel!).ReloadMyPlayerRequestCard());
            return false;
        });
    }

    [Fact]
    public async Task Each_mode_of_the_select_button_does_its_own_step_and_the_market_pages_25_orders_on_20_rows()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var s = new FirstSessionRef(players.Sessions[0]);
        Stock(s.Session, [Card(Wanted, 10), Card(OfferA, 10), Card(OfferB, 10)], [Item(RareToken, 1)]);
        var market = await OpenMarketAsync(players, s.Session);

        // Request: the wanted list becomes one copy of the tile's entry with its rarity, and the give-away picker opens.
        var request = await OpenAsync(players, s, ui => ui.OnTradeSelectRequestCardPanel(RequestCardType.Request), ui => ui.tradeSelectRequestCardPanel);
        ClanPlayers.In(s.Session, request.tradeSelectCardUIs.First(t => t.cardID == Wanted && t.cardFrameType == CardFrameType.Card).selectAction!.Press);
        await players.StepForAsync(20);
        var wanted = ClanPlayers.In(s.Session, () => GameManager.instance!.playerRequestCard);
        Assert.Equal((RareType.Rare, 1, Wanted, CardFrameType.Card, 10), (wanted.rareType, wanted.requestCardsData.Count, wanted.requestCardsData[0].cardId,
            wanted.requestCardsData[0].type, wanted.requestCardsData[0].number));
        var give = Popup<TradeSelectRequestPanel>(s.Session, ui => ui.tradeSelectGiveAwayCardPanel);

        // Trade and ClanWarSelect: a tap adds the tile to its picker, a second removes it.
        foreach (var (mode, deck) in new (RequestCardType, Func<UIManager, UIPanel?>)[] { (RequestCardType.Trade, ui => ui.tradeSelectGiveAwayCardPanel),
                     (RequestCardType.ClanWarSelect, ui => ui.clanWarSelectCardPanel) })
        {
            if (mode == RequestCardType.ClanWarSelect)
            {
                // The clan-war deck picker is not built yet; the give-away picker stands in its slot as the deck it keeps.
                ClanPlayers.In(s.Session, () => UIManager.instance!.clanWarSelectCardPanel = give);
            }
            var tile = give.tradeSelectCardUIs.First(t => t.cardID == OfferA);
            ClanPlayers.In(s.Session, () => tile.Load(OfferA, mode, CardFrameType.Card, wanted));
            ClanPlayers.In(s.Session, tile.selectAction!.Press);
            Assert.Contains(wanted.tradeCardsData, o => o.cardId == OfferA);
            ClanPlayers.In(s.Session, tile.selectAction.Press);
            Assert.DoesNotContain(wanted.tradeCardsData, o => o.cardId == OfferA);
        }
        ClanPlayers.In(s.Session, () => UIManager.instance!.clanWarSelectCardPanel = null);
        await CloseAsync(players, s, give);
        await CloseAsync(players, s, request);

        // Traded: the confirmation opens with the order and the tile's entry, and the offer picker closes.
        var order = new TransferOrder { id = "77", seller_id = "999999", order_detail = Order(Wanted, OfferA, OfferB) };
        var offers = await OpenAsync(players, s, ui => ui.OnTradeSelectTradedCardPanel(order), ui => ui.tradeSelectTradedCardPanel);
        ClanPlayers.In(s.Session, offers.tradeSelectCardUIs[1].selectAction!.Press);
        var confirm = Popup<TradeCompletePanel>(s.Session, ui => ui.tradeCompletePanel);
        Assert.Equal((order, OfferB, 10), (confirm.transferOrder, confirm.tradedCardFrameData!.cardId, confirm.tradedCardFrameData.number));
        Assert.True(offers.GetComponent<BattleKit.Platform.UI.Popup>()!.IsClosing);
        await CloseAsync(players, s, confirm);
        await players.StepUntilAsync(() => !offers.IsAlive());

        // ClanRequest: the registered sender stores the request on the backend; the picker closes.
        Clan? made = null;
        ClanPlayers.In(s.Session, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = "Traders", join_type = ClanJoinType.Open, required_member_level = 0 },
            c => made = c, null, null));
        await players.StepUntilAsync(() => made is not null);
        ClanPlayers.In(s.Session, () => ClanManager.instance!.SetClan(made!));
        var clanId = long.Parse(made!.id, System.Globalization.CultureInfo.InvariantCulture);
        var clan = await OpenAsync(players, s, ui => ui.OnClanSelectRequestCardPanel(RequestCardType.ClanRequest), ui => ui.clanSelectRequestCardPanel);
        Assert.IsType<ClanCardRequestSender>(ClanPlayers.In(s.Session, () => Runtime.RequireCurrent.Services.TryGet<IClanCardRequestSender>()));
        ClanPlayers.In(s.Session, clan.tradeSelectCardUIs.First(t => t.cardID == Wanted && t.cardFrameType == CardFrameType.Card).selectAction!.Press);
        Assert.True(clan.GetComponent<BattleKit.Platform.UI.Popup>()!.IsClosing);
        await players.StepUntilAsync(async () => (await RequestsAsync(clanId)).Count == 1);
        Assert.Equal("{\"rareType\":1,\"requestCardsData\":[{\"cardId\":4,\"type\":1,\"number\":10}]}", (await RequestsAsync(clanId)).Single());

        // Paging: 25 orders on 20 rows, down to the 25th and back to the first.
        for (var i = 0; i < 25; i++)
        {
            await InsertOrderAsync(_backend, (900000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), Order(Wanted, OfferA), 0, _backend.Clock.UtcNow);
        }
        ClanPlayers.In(s.Session, market.ReloadWaitingTransferOrders);
        await players.StepUntilAsync(() => market is { isOthersTransferOrderLoading: false, currentTransferOrders.Count: 25 });
        var list = market.scrollRect!;
        await players.StepUntilAsync(() =>
        {
            list.VerticalNormalizedPosition = 0;
            list.Velocity = new System.Numerics.Vector2(0, 400);
            return market.index == 5;
        });
        var last = market.tradeUIs[^1];
        Assert.Equal(("25", "25", market.currentTransferOrders[24].id), (last.tradeItemIndex!.Text, last.GameObject.Name, last.transferOrder!.id));
        Assert.Equal(TradePanel.MinTopPadding + (5 * TradePanel.RowHeight), market.verticalLayoutGroup!.Padding.Top);
        await players.StepUntilAsync(() =>
        {
            list.VerticalNormalizedPosition = 1;
            list.Velocity = new System.Numerics.Vector2(0, -400);
            return market.index == 0;
        });
        Assert.Equal("1", market.tradeUIs[0].tradeItemIndex!.Text);
        Assert.Equal(TradePanel.MinTopPadding, market.verticalLayoutGroup.Padding.Top);

        // Opening the tab again within 120 s asks no market; after a failed fetch it does.
        var user = UserId(s.Session);
        var searches = await ServerRequests.CountAsync(_backend.BaseUrl, "SearchGameTransferOrders", user);
        ClanPlayers.In(s.Session, market.Close);
        await OpenMarketAsync(players, s.Session);
        await players.StepForAsync(30);
        Assert.Equal(searches, await ServerRequests.CountAsync(_backend.BaseUrl, "SearchGameTransferOrders", user));
        // Past 120 s the opening fetches; when that fetch fails (the network gone) the next opening fetches again.
        s.Session.Runner.Clock.Advance(TimeSpan.FromSeconds(121));
        s.Session.Game.Http.Online = false;
        ClanPlayers.In(s.Session, market.Close);
        await OpenMarketAsync(players, s.Session);
        s.Session.Game.Http.Online = true;
        await players.StepForAsync(10);
        Assert.Equal(searches, await ServerRequests.CountAsync(_backend.BaseUrl, "SearchGameTransferOrders", user));
        ClanPlayers.In(s.Session, market.Close);
        await OpenMarketAsync(players, s.Session);
        await players.StepUntilAsync(async () => await ServerRequests.CountAsync(_backend.BaseUrl, "SearchGameTransferOrders", user) == searches + 1);
    }
}
