/*
 * Takes a personal offer from its record to its purchase or its expiry. WithOfferAsync logs a
 * client in and then writes offer 0 onto the loaded player, with the card and stone that Picks
 * finds in the game data and an end time counted from the server's clock. Badge comes after that,
 * so that its Refresh finds the offer. The first test then cycles a frame and buys through the
 * store, and the second lets the time run out. The third empties the offer list and calls the
 * purchase manager directly.
 */
using System.Text.RegularExpressions;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Shop;

/// <summary>
/// A personal offer from a record holding offer 0 enabled: the home badge's countdown, cycling the frames'
/// alternatives, buying it through the store dialog (credited once, badge hidden), and its expiry closing the overlay.
/// </summary>
public sealed class PersonalOfferTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>The first available Common unit card of the Alliance and the first available Stone of that rarity.</summary>
    static (int Card, int Stone) Picks()
    {
        // The index doubles as the card id. The unit is looked up only once the pattern has
        // matched a Unit card, and First throws if the data holds no such card.
        var card = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).First(i => DataHolder.Card(i) is { isAvailable: true, cardType: CardType.Unit, rareType: RareType.Common } c
            && DataHolder.Unit(c.unitId).unitRaceType == UnitRaceType.Alliance);
        // Stones are matched on availability and type alone.
        var stone = Enumerable.Range(0, DataHolder.Items()!.GetDataCount()).First(i => DataHolder.Item(i) is { isAvailable: true, itemType: ItemType.Stone });
        return (card, stone);
    }

    static async Task<ShopClient> WithOfferAsync(BackendFixture backend, TimeSpan left)
    {
        var client = new ShopClient(backend, backend.NewDirectory("shop-offer"), p =>
        {
            p.coin = 100;
            p.diamond = 7;
            p.collectedDiamond = Math.Max(p.collectedDiamond, 1);
        });
        // The callback above runs inside ReadyAsync, on the player loaded at login. The offer has
        // to be written after this call, onto that loaded player.
        await client.ReadyAsync();
        var (card, stone) = Picks();
        var game = client.Game;
        game.myPlayer.playerPurchaseOffers =
        [
            new PlayerPurchaseOffer
            {
                // Three frames start on the same card with 20, 10 and 4 copies, and the fourth
                // gives 5 stones. With the 100 coins and 7 diamonds seeded above, a single credit
                // ends at 20100 coins and 307 diamonds.
                id = 0, coin = 20000, diamond = 300, isEnable = true,
                endTime = ApiUtils.TimeToString(client.Run.Engine.GetServerTimeStampUTC() + left),
                cardFrameDatas = [new(card, CardFrameType.Card, 20), new(card, CardFrameType.Card, 10), new(card, CardFrameType.Card, 4), new(stone, CardFrameType.Item, 5)],
            },
        ];
        game.myPlayer.offerId = 0;
        return client;
    }

    /// <summary>The home badge as the home scene holds it, on a canvas of its own.</summary>
    static OfferUI Badge(ShopClient client)
    {
        var canvas = UiFactory.CreateCanvas(client.Runtime, "HomeCanvas");
        var badge = client.Runtime.Instantiate(client.Runtime.Resources.LoadTemplate("UI/OfferUI")!, canvas.Transform, false).GetComponent<OfferUI>()!;
        badge.Refresh();
        client.Run.Runner.Step(2, 0.05f);
        return badge;
    }

    [Fact]
    public async Task The_badge_counts_down_the_frames_cycle_round_and_buying_credits_every_part_once_and_hides_the_badge()
    {
        using var client = await WithOfferAsync(_backend, TimeSpan.FromHours(2));
        client.Runtime.MakeCurrent();
        var game = client.Game;
        // Built before the purchase, so that the same badge can be seen to show now and to hide at
        // the end.
        var badge = Badge(client);
        Assert.True(badge.GameObject.ActiveSelf);
        // Two hours are left, less whatever time has passed since the offer was written, so both
        // the full 02:00:00 and any 01:59 value are right.
        Assert.Matches(new Regex(@"^(01:59:\d\d|02:00:00)$"), badge.time!.Text);

        UIManager.instance!.OnUserPurChasePanel();
        client.Run.Runner.Step(2, 0.05f);
        var panel = (UserPurchasePanel)UIManager.instance.userPurchasePanel!;
        Assert.Equal("$9.99", panel.price!.Text);
        Assert.Equal(game.GetDialog(310), panel.description!.Text);
        Assert.Equal("20000", panel.coinText!.Text);
        Assert.Matches(new Regex(@"^(01:59:\d\d|02:00:00)$"), panel.timeRemain!.Text);

        // Forward from the last alternative gives the first, back from the first the last.
        var frame = panel.cardFrameDatas[0];
        var list = panel.GetList(frame);
        // With a single alternative the first and the last would be the same card, and the
        // wrap-round checks would prove nothing.
        Assert.True(list.Count >= 2);
        Assert.All(list, id => Assert.Equal(RareType.Common, DataHolder.Card(id).rareType));
        // Starts on the last entry: next wraps to list[0], and back from there wraps to list[^1].
        // The next-and-back pair after that must end where it began.
        frame.cardId = list[^1];
        panel.LoadNextCard(0);
        Assert.Equal(list[0], frame.cardId);
        panel.LoadPreviousCard(0);
        Assert.Equal(list[^1], frame.cardId);
        panel.LoadNextCard(0);
        panel.LoadPreviousCard(0);
        Assert.Equal(list[^1], frame.cardId);
        // A card of that rarity outside the alternatives (not an Alliance unit) jumps to the first on next and to
        // the last on back.
        var outside = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).First(i => !list.Contains(i) && DataHolder.Card(i).rareType == RareType.Common);
        frame.cardId = outside;
        panel.LoadNextCard(0);
        Assert.Equal(list[0], frame.cardId);
        frame.cardId = outside;
        panel.LoadPreviousCard(0);
        Assert.Equal(list[^1], frame.cardId);
        // The panel works on the offer record's own frame object, so the card chosen by cycling is
        // the one in the record when the offer is bought. Frame 0 is now on list[^1], while frames
        // 1 and 2 still have the card from Picks.
        Assert.Same(game.GetPlayerPurchaseOffer()!.cardFrameDatas[0], frame);
        // The Immortal offer's alternatives: every Immortal but the Orcs'.
        var immortals = panel.GetImmortalList();
        Assert.NotEmpty(immortals);
        Assert.All(immortals, id => Assert.True(DataHolder.Card(id).rareType == RareType.Immortal && DataHolder.Unit(DataHolder.Card(id).unitId).unitRaceType != UnitRaceType.Orc));

        // A card or item the player does not own counts as 0.
        int Held(CardFrameData f) => f.type == CardFrameType.Card ? game.GetPlayerCard(f.cardId)?.number ?? 0 : game.GetPlayerItem(f.cardId)?.number ?? 0;
        // Taken before the purchase, since Held reads the live player. Frames on the same card are
        // summed over one held count: with 3 held and frames of 10 and 4, the total must become
        // 17. Grouping by type as well keeps a card and an item with the same id apart.
        var expected = panel.cardFrameDatas.GroupBy(f => (f.cardId, f.type)).ToDictionary(g => g.Key, g => Held(g.First()) + g.Sum(f => f.number));

        panel.OnPurchase();
        await client.Run.StepUntilAsync(() => client.Confirmation is not null, 60);
        Assert.Contains("$9.99", client.Confirmation!.description!.Text, StringComparison.Ordinal);
        client.PressOk();
        await client.Run.StepUntilAsync(() => game.GetPlayerPurchaseOffer() is { isEnable: false }, 60);
        // The offer goes off on the client first; the backend must then have no open transaction
        // left. The stepping after that leaves time for a second credit, which would break the
        // exact totals below.
        await client.Run.StepUntilAsync(async () => await client.PendingAsync(_backend) == 0, 60);
        await client.Run.Runner.StepForAsync(20, 0.25f);

        foreach (var ((id, type), count) in expected)
        {
            // The frame built here is just a key for Held, so its number is 0.
            Assert.Equal(count, Held(new CardFrameData(id, type, 0)));
        }
        Assert.Equal(20100, game.GetCoin());
        Assert.Equal(307, game.GetDiamond());
        Assert.NotEqual("", game.GetPlayerPurchaseOffer()!.lastTime);
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.False(UIManager.instance.userPurchasePanel.IsAlive());
        Assert.Equal(game.GetDialog(PurchaseManager.PurchaseCompleteDialog), client.Notification);
    }

    [Fact]
    public async Task An_offer_that_runs_out_while_its_overlay_is_open_closes_the_overlay_and_hides_the_badge()
    {
        using var client = await WithOfferAsync(_backend, TimeSpan.FromSeconds(20));
        client.Runtime.MakeCurrent();
        var badge = Badge(client);
        UIManager.instance!.OnUserPurChasePanel();
        client.Run.Runner.Step(2, 0.05f);
        // Shows that the overlay was open before the time ran out, without which the check that it
        // is closed would mean nothing.
        Assert.True(UIManager.instance.userPurchasePanel.IsAlive());

        // 30 seconds against an offer of 20 leave a margin for the panel and the badge to react.
        client.Run.Runner.StepSeconds(30, 0.1f);

        Assert.False(UIManager.instance.userPurchasePanel.IsAlive());
        Assert.False(badge.GameObject.ActiveSelf);
        Assert.False(client.Game.GetPlayerPurchaseOffer()!.isEnable);
    }

    [Fact]
    public async Task A_completed_offer_product_with_no_offer_to_credit_stays_pending_without_a_popup()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-nooffer"), p => p.collectedDiamond = Math.Max(p.collectedDiamond, 1));
        await client.ReadyAsync();
        // Emptied after the login, so that the loaded player has no offer when the product
        // completes.
        client.Game.myPlayer.playerPurchaseOffers = [];
        var diamonds = client.Game.GetDiamond();

        // Calls the completion handler directly, without the store. The false result reports the
        // product as not credited.
        Assert.False(client.Purchases.OnPurchaseConsumableComplete(ShopClient.ProductIds[PurchaseManager.OfferProduct], "USD", "$9.99"));
        Assert.Null(client.Notification);
        Assert.Equal(diamonds, client.Game.GetDiamond());

        // Past the list: nothing bought, nothing thrown.
        client.Purchases.BuyConsumable(99);
        // An index before the start of the list. The stepping that follows gives a payment dialog
        // time to open, so finding none means something.
        client.Purchases.BuyConsumable(-1);
        await client.Run.Runner.StepForAsync(8, 0.25f);
        Assert.Null(client.Confirmation);
    }
}
