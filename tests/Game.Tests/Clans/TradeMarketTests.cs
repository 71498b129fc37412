/*
 * Drives the card-trading market end to end by pressing the game's own UI objects in several
 * player sessions that share one backend. Both tests run the same cycle: stock the players, act
 * inside a session through ClanPlayers.In, step the games until the effect shows, then compare the
 * panels, the stored orders and the player data. The order row in the backend store is the state
 * the players share, and its status number tells how far the trade has come. Stages build on one
 * another, so a step moved earlier or later changes the starting point of the checks after it.
 */
using System.Globalization;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.TestKit;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;
using static BattleKit.Tests.Clans.TradeWorld;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The market of shipped games on one backend on loopback: a seller posts through the pickers, a buyer takes an
/// offer, a third player loses the race, the seller collects; expiry and unreadable orders.
/// </summary>
public sealed class TradeMarketTests() : PlayersOnOneBackend("trade")
{
    /// <summary>
    /// Runs as one continuous story: the order posted by s is the one b takes, c fails to take and
    /// s finally collects. Counts asserted late in the test depend on the stock given at the top.
    /// </summary>
    [Fact]
    public async Task A_posted_order_is_taken_by_one_buyer_refused_to_a_late_one_and_collected_by_its_seller()
    {
        await using var players = await ClanPlayers.StartAsync(Backend, Root, 3, 9);
        var (s, b, c) = (players.Sessions[0], players.Sessions[1], players.Sessions[2]);
        // The seller starts with none of the wanted card, so the 10 found after collecting can
        // only come from the trade. Language 1 sets the seller apart from the buyer, which lets
        // the mail check below tell whose language was used.
        Stock(s, [Card(Wanted, 0), Card(OfferA, 10), Card(OfferB, 10)], [Item(RareToken, 1)], p => p.languageId = 1);
        Stock(b, [Card(Wanted, 10), Card(OfferA, 0), Card(OfferB, 0)], [Item(RareToken, 1)]);
        Stock(c, [Card(Wanted, 10), Card(OfferA, 0), Card(OfferB, 0)], [Item(RareToken, 1)]);
        // Waits until the stocked values are in the saved player, since later checks read saved
        // data and the mail depends on the seller's language.
        await SavedAsync(players, Backend, s, p => p.languageId == 1 && Items(p, RareToken) == 1);
        var ids = (S: UserId(s), B: UserId(b), C: UserId(c));

        // Posting: the wanted card from the request picker, both offers from the give-away picker.
        var market = await OpenMarketAsync(players, s);
        Assert.True(market.requestButton!.GameObject.ActiveSelf && market.requestButton.Interactable);
        ClanPlayers.In(s, market.requestButton.Press);
        await players.StepForAsync(20);
        var request = Popup<TradeSelectRequestPanel>(s, ui => ui.tradeSelectRequestCardPanel);
        // Card and item tiles both keep their id in cardID, so the frame type is matched too; an
        // item with the same number would otherwise make Single throw.
        var wantedTile = request.tradeSelectCardUIs.Single(t => t.cardID == Wanted && t.cardFrameType == CardFrameType.Card);
        ClanPlayers.In(s, () =>
        {
            wantedTile.OnButtonPanel();
            wantedTile.selectAction!.Press();
        });
        await players.StepForAsync(20);
        var giveAway = Popup<TradeSelectRequestPanel>(s, ui => ui.tradeSelectGiveAwayCardPanel);
        Assert.DoesNotContain(giveAway.tradeSelectCardUIs, t => t.cardID == Wanted);
        // The trade button stays hidden while no offer is chosen; the same object is checked again
        // once two tiles are selected.
        Assert.False(giveAway.tradeButtonObject!.ActiveSelf);
        ClanPlayers.In(s, () =>
        {
            foreach (var id in new[] { OfferA, OfferB })
            {
                giveAway.tradeSelectCardUIs.Single(t => t.cardID == id).selectAction!.Press();
            }
        });
        Assert.True(giveAway.tradeButtonObject.ActiveSelf);
        ClanPlayers.In(s, giveAway.tradeButton!.Press);
        // Three things must settle before the store and the buttons are read: both pickers gone,
        // the new order present in the market, and its loading flag down.
        await players.StepUntilAsync(() => ClanPlayers.In(s, () => !UIManager.instance!.tradeSelectGiveAwayCardPanel.IsAlive()
            && !UIManager.instance.tradeSelectRequestCardPanel.IsAlive() && market is { myTransferOrder: not null, isMyTransferOrderLoading: false }));

        var stored = Assert.Single(await OrdersAsync(Backend));
        Assert.Equal(Order(Wanted, OfferA, OfferB), stored.Detail);
        // Status 0 is an open order. Further on, 1 is read after a take, 2 after a cancel, 3 after
        // collecting, and 4 is the expired mark.
        Assert.Equal(0, stored.Status);
        // Posting takes the token and both offers at once, 10 to 0 for each card, although only
        // one offer will change hands. The other comes back on collecting.
        var sellerSaved = await SavedAsync(players, Backend, s, p => Items(p, RareToken) == 0);
        Assert.Equal((0, 0), (Cards(sellerSaved, OfferA), Cards(sellerSaved, OfferB)));
        Assert.True(market.cancelButton!.GameObject.ActiveSelf);
        Assert.False(market.requestButton.GameObject.ActiveSelf);
        // Three days to run, read on the game's own clock: a stepped game's clock falls behind the backend's by what
        // the steps lose on a slow machine, so the countdown may read a little over three days.
        var prefix = ClanPlayers.In(s, () => GameManager.instance!.GetDialog(TradePanel.CountdownDialog)) + " ";
        Assert.StartsWith(prefix, market.timeCooldown!.Text);
        // The text after the prefix has four fields, days, hours, minutes and seconds. A reading
        // of 3:00:00:00 folds to ((3 * 24 + 0) * 60 + 0) * 60 + 0 = 259200, and the range allows
        // 120 seconds either way.
        var left = market.timeCooldown.Text[prefix.Length..].Split(':').Select(int.Parse).ToArray();
        Assert.Equal(4, left.Length);
        Assert.InRange(((left[0] * 24 + left[1]) * 60 + left[2]) * 60 + left[3], 259_200 - 120, 259_200 + 120);

        // C opens the market now and keeps that list; B takes the second offer.
        var late = await OpenMarketAsync(players, c);
        var buyerMarket = await OpenMarketAsync(players, b);
        var row = buyerMarket.tradeUIs[0];
        Assert.True(row.GameObject.ActiveSelf);
        Assert.Equal(stored.Id.ToString(CultureInfo.InvariantCulture), row.transferOrder!.id);
        Assert.True(row.tradeButton!.Interactable);
        // Signs are from the viewer's side: the buyer gives 10 of the wanted card and would
        // receive 10 of whichever offer is picked.
        Assert.Equal(["-10", "+10", "+10"], [row.requestCardFrameUISources[0].numberRequest!.Text, row.tradeCardFrameUISources[0].numberRequest!.Text,
            row.tradeCardFrameUISources[1].numberRequest!.Text]);
        ClanPlayers.In(b, row.tradeButton.Press);
        await players.StepForAsync(20);
        var offers = Popup<TradeSelectRequestPanel>(b, ui => ui.tradeSelectTradedCardPanel);
        // The offer tiles keep the order's own sequence, which is why index 1 below means OfferB.
        Assert.Equal([OfferA, OfferB], offers.tradeSelectCardUIs.Select(t => t.cardID));
        ClanPlayers.In(b, offers.tradeSelectCardUIs[1].selectAction!.Press);
        await players.StepForAsync(20);
        var confirm = Popup<TradeCompletePanel>(b, ui => ui.tradeCompletePanel);
        Assert.Equal(OfferB, confirm.tradedCardFrameData!.cardId);
        // Read before the press, because the take raises the count and the saved player is
        // compared with this value plus one.
        var tradesBefore = ClanPlayers.In(b, () => GameManager.instance!.myPlayer.tradeCount);
        // The buyer closes the popup before the answer arrives: the take is applied all the same.
        ClanPlayers.In(b, () =>
        {
            confirm.completeButton!.Press();
            // No step runs between the press and this close, so the answer cannot be handled while
            // the popup is still open.
            confirm.OnClose();
        });
        await players.StepUntilAsync(async () => (await OrdersAsync(Backend)).Single().Status == 1);
        var taken = (await OrdersAsync(Backend)).Single();
        Assert.Equal(long.Parse(ids.B, CultureInfo.InvariantCulture), taken.Buyer);
        // The stored detail now ends with the one chosen entry, OfferB as card 6 with its number
        // 10; OfferA is not part of it.
        Assert.EndsWith("\"tradedCardsData\":[{\"cardId\":6,\"type\":1,\"number\":10}]}", taken.Detail);
        var buyerSaved = await SavedAsync(players, Backend, b, p => p.tradeCount == tradesBefore + 1);
        // The buyer's side of the exchange: wanted card 10 to 0, OfferB 0 to 10, token 1 to 0.
        Assert.Equal((0, 10, 0), (Cards(buyerSaved, Wanted), Cards(buyerSaved, OfferB), Items(buyerSaved, RareToken)));
        var mail = Backend.Services.GetRequiredService<MailStore>();
        var vietnamese = ClanPlayers.In(s, () => (GameManager.instance!.GetDialog(TradeCompletePanel.MailTitleDialog, 1), GameManager.instance.GetDialog(TradeCompletePanel.MailBodyDialog, 1)));
        // Guards the mail check: if both languages gave the same title, finding it would not show
        // that the seller's language was used.
        Assert.NotEqual(vietnamese.Item1, ClanPlayers.In(b, () => GameManager.instance!.GetDialog(TradeCompletePanel.MailTitleDialog)));
        await players.StepUntilAsync(async () => (await mail.ListAsync(ids.S, false)).Any(m => m.title == vietnamese.Item1));
        var sellerMail = (await mail.ListAsync(ids.S, false)).Single(m => m.title == vietnamese.Item1);
        Assert.Equal((0, vietnamese.Item2, ids.B), (sellerMail.content_type, sellerMail.message, sellerMail.sender_id));

        // C, from the list drawn before the take: a token spent meanwhile refuses the confirmation and sends nothing.
        var lateRow = late.tradeUIs[0];
        Assert.True(lateRow.tradeButton!.Interactable);
        ClanPlayers.In(c, lateRow.tradeButton.Press);
        await players.StepForAsync(20);
        ClanPlayers.In(c, Popup<TradeSelectRequestPanel>(c, ui => ui.tradeSelectTradedCardPanel).tradeSelectCardUIs[0].selectAction!.Press);
        await players.StepForAsync(20);
        var lateConfirm = Popup<TradeCompletePanel>(c, ui => ui.tradeCompletePanel);
        // The token goes only after the confirmation is open, so the refusal has to come from a
        // check made at the press.
        ClanPlayers.In(c, () => GameManager.instance!.AddItem(RareToken, -1));
        ClanPlayers.In(c, lateConfirm.completeButton!.Press);
        await players.StepForAsync(30);
        Assert.False(lateConfirm.completeButton.Interactable);
        // A count of zero for this player shows the refusal was made in the game, before any
        // request left it.
        Assert.Equal(0, await ServerRequests.CountAsync(Backend.BaseUrl, "UpdateGameTransferOrder", ids.C));

        // With the token back, the take loses the race: 428, nothing moved, the market fetched again.
        ClanPlayers.In(c, () =>
        {
            GameManager.instance!.AddItem(RareToken, 1);
            lateConfirm.OnClose();
        });
        await players.StepUntilAsync(() => !lateConfirm.IsAlive());
        // Taken before the losing attempt, so that exactly one more search proves the refetch.
        var searches = await ServerRequests.CountAsync(Backend.BaseUrl, "SearchGameTransferOrders", ids.C);
        ClanPlayers.In(c, lateRow.tradeButton.Press);
        await players.StepForAsync(20);
        ClanPlayers.In(c, Popup<TradeSelectRequestPanel>(c, ui => ui.tradeSelectTradedCardPanel).tradeSelectCardUIs[0].selectAction!.Press);
        await players.StepForAsync(20);
        lateConfirm = Popup<TradeCompletePanel>(c, ui => ui.tradeCompletePanel);
        ClanPlayers.In(c, lateConfirm.completeButton!.Press);
        // The pattern does not match null, so stepping goes on until the popup exists and has its
        // text.
        await players.StepUntilAsync(() => ClanPlayers.In(c, () => UIManager.instance!.messagePopup.OrNull()) is { description.Text.Length: > 0 });
        Assert.Equal(ClanPlayers.In(c, () => GameManager.instance!.GetDialog(TradeCompletePanel.TakenDialog)),
            ClanPlayers.In(c, () => UIManager.instance!.messagePopup!.description!.Text));
        await players.StepUntilAsync(() => !lateConfirm.IsAlive() && !late.isOthersTransferOrderLoading);
        Assert.Equal(searches + 1, await ServerRequests.CountAsync(Backend.BaseUrl, "SearchGameTransferOrders", ids.C));
        Assert.False(late.tradeUIs[0].GameObject.ActiveSelf);
        ClanPlayers.In(c, () => Assert.Equal((10, 1, 0), (GameManager.instance!.GetNumberPlayerCard(Wanted),
            GameManager.instance.GetNumberPlayerItem(RareToken), GameManager.instance.myPlayer.tradeCount)));

        // Collecting: the seller's row marks the chosen offer with a minus and the other with a plus.
        ClanPlayers.In(s, () => market.Close());
        // Reopening makes the panel load the order again, now in its accepted state; the variable
        // must point at the new panel for the checks below.
        market = await OpenMarketAsync(players, s);
        Assert.Equal(TransferOrderStatus.Accepted, market.myTransferOrder!.status);
        Assert.True(market.collectButton!.GameObject.ActiveSelf);
        var own = market.playerTradeUI!;
        Assert.Equal((false, true), (own.choosenIconSources[0].ActiveSelf, own.choosenIconSources[1].ActiveSelf));
        // Seen by the seller, plus marks the offer that returns and minus the one traded away.
        Assert.Equal(("+10", "-10"), (own.tradeCardFrameUISources[0].numberRequest!.Text, own.tradeCardFrameUISources[1].numberRequest!.Text));
        Assert.Equal(OfferB, own.tradeCardFrameUISources[1].cardFrameData!.cardId);
        var sellerTrades = ClanPlayers.In(s, () => GameManager.instance!.myPlayer.tradeCount);
        ClanPlayers.In(s, market.collectButton.Press);
        await players.StepUntilAsync(async () => (await OrdersAsync(Backend)).Single().Status == 3);
        var collected = await SavedAsync(players, Backend, s, p => p.tradeCount == sellerTrades + 1);
        // Collecting pays out 10 of the wanted card and returns the 10 of OfferA. OfferB went to
        // the buyer and the token stays spent, so both remain 0.
        Assert.Equal((10, 10, 0, 0), (Cards(collected, Wanted), Cards(collected, OfferA), Cards(collected, OfferB), Items(collected, RareToken)));
        await players.StepUntilAsync(() => market is { isMyTransferOrderLoading: false, myTransferOrder: null });
        Assert.True(market.requestButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Orders are written straight into the store with a chosen status and age, which reaches
    /// states that posting through the pickers would take days to produce.
    /// </summary>
    [Fact]
    public async Task An_order_past_its_time_is_cancelled_on_opening_an_expired_mark_waits_for_the_button_and_an_unreadable_order_shows_no_row()
    {
        await using var players = await ClanPlayers.StartAsync(Backend, Root, 2, 9);
        var (s, o) = (players.Sessions[0], players.Sessions[1]);
        // Below arena 4 home's Trade button is locked; from arena 4 on it opens the market.
        Assert.False(ClanPlayers.In(o, () => HomeUI.instance!.buttons[6].Interactable));
        // The seller starts with nothing, and a directly inserted order deducts nothing, so
        // whatever is held after the cancel is the refund.
        Stock(s, [Card(OfferA, 0), Card(OfferB, 0)], []);
        Stock(o, [Card(Wanted, 10)], [Item(RareToken, 1)]);
        // Its age is counted on the game's clock, which a stepped game keeps behind the backend's.
        var now = ClanPlayers.In(s, () => KestroEngine.instance!.GetServerTimeStampUTC());
        // Three days are 259200 seconds, so this order is one second past its time.
        var old = await InsertOrderAsync(Backend, UserId(s), Order(Wanted, OfferA, OfferB), 0, now.AddSeconds(-259_201));
        // Someone else's order whose content does not read: no row, and nothing taken from anybody.
        var bad = await InsertOrderAsync(Backend, UserId(s), "{\"rareType\":1,\"tokenData\":", 0, now);

        var market = await OpenMarketAsync(players, s);
        // Two orders are in the table, so the row is picked by id; a bare Single would throw.
        await players.StepUntilAsync(async () => (await OrdersAsync(Backend)).Single(x => x.Id == old).Status == 2);
        await players.StepUntilAsync(() => market is { isMyTransferOrderLoading: false, myTransferOrder: null });
        // Cancelling gives back what posting costs: one token and 10 of each offer.
        ClanPlayers.In(s, () => Assert.Equal((1, 10, 10), (GameManager.instance!.GetNumberPlayerItem(RareToken),
            GameManager.instance.GetNumberPlayerCard(OfferA), GameManager.instance.GetNumberPlayerCard(OfferB))));
        Assert.True(market.requestButton!.GameObject.ActiveSelf && market.requestButton.Interactable);
        Assert.False(market.cancelButton!.GameObject.ActiveSelf);

        var other = await OpenMarketAsync(players, o);
        Assert.All(other.tradeUIs, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.Empty(other.currentTransferOrders);
        // The log entry shows that the unreadable order did reach this player and was dropped on
        // reading; an empty list alone could also mean it was never sent.
        Assert.Contains(o.Runner.LogSink.Entries, e => e.Message.Contains($"order {bad} has a content that does not read", StringComparison.Ordinal));
        ClanPlayers.In(o, () => Assert.Equal((10, 1), (GameManager.instance!.GetNumberPlayerCard(Wanted), GameManager.instance.GetNumberPlayerItem(RareToken))));

        // An order the backend marked Expired while its time still runs: the cancel button, and a countdown at rest.
        await Backend.Store.WriteAsync((c, tx) => c.Execute("DELETE FROM transfer_orders", tx));
        // Takes the refunded token away again, 1 to 0, so that the count of 1 at the end proves a
        // second refund.
        ClanPlayers.In(s, () => GameManager.instance!.AddItem(RareToken, -1));
        // At 100 seconds old the order has 259100 left, so only status 4 can make it count as
        // expired.
        await InsertOrderAsync(Backend, UserId(s), Order(Wanted, OfferA, OfferB), 4, now.AddSeconds(-100));
        ClanPlayers.In(s, () => market.Close());
        market = await OpenMarketAsync(players, s);
        Assert.Equal(TransferOrderStatus.Expired, market.myTransferOrder!.status);
        Assert.True(market.cancelButton!.GameObject.ActiveSelf);
        Assert.True(market.timeCooldown!.GameObject.ActiveSelf);
        var shown = market.timeCooldown.Text;
        await players.StepForAsync(90);
        Assert.Equal(shown, market.timeCooldown.Text);
        // Opening the market and letting it run left the status alone, unlike the overdue order
        // above; the cancel comes from the button press that follows.
        Assert.Equal(4, (await OrdersAsync(Backend)).Single().Status);
        ClanPlayers.In(s, market.cancelButton.Press);
        await players.StepUntilAsync(async () => (await OrdersAsync(Backend)).Single().Status == 2);
        await players.StepUntilAsync(() => ClanPlayers.In(s, () => GameManager.instance!.GetNumberPlayerItem(RareToken)) == 1);
    }
}
