/*
 * Compares the shop page with the prices of the default and China editions, and then buys from its
 * tiles. Tests that look at daily deals call DailyDeals.Draw with a fixed seed and weekday before
 * OpenShop, so that the page opens on known deals. Drawn turns the tiles into rows for the price
 * table. Purchases start with Buy on a tile and go on in a popup: a confirmation for combo 4 and
 * the season pass, the card or item popup for deals. The china flag given to ShopClient selects
 * the edition.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shop;

/// <summary>
/// The catalogue as the page draws it in the default and China editions, the China edition's diamond-paid combo 4
/// granted without the store, and the season pass bought through the store.
/// </summary>
public sealed class ShopCatalogueTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Returns a delegate, because the player exists only after login. ShopClient runs it on the
    /// loaded player, and the season pass test calls it inside a callback of its own.
    /// </summary>
    static Action<PlayerData> Player(int coins, int diamonds) => p =>
    {
        p.coin = coins;
        p.diamond = diamonds;
        p.collectedDiamond = Math.Max(p.collectedDiamond, 1);
        p.level = 6;
    };

    /// <summary>Each tile's price text and price icon ("" where the tile shows none).</summary>
    static List<(string Tile, string Price, string Icon)> Drawn(ShopPanel shop)
    {
        // An icon that is missing, or hidden by itself or through a parent, gives "". One that is
        // visible without a sprite gives "none", so a lost sprite cannot pass for a tile with no
        // icon.
        string IconOf(ShopUI t) => t.priceIcon is { } i && i.GameObject.ActiveInHierarchy
            ? i.Sprite?.Name ?? "none"
            : "";
        // The rows are compared in order, so they must be added in the order the Editions table
        // lists them.
        var rows = new List<(string, string, string)>();
        void Add(string name, ShopUI? t) => rows.Add((name, t!.priceText!.Text, IconOf(t)));
        // Runs over the tiles the page really has: an extra or missing one changes the number of
        // rows and fails the comparison.
        for (var i = 0; i < shop.diamonds.Count; i++)
        {
            Add("diamond" + i, shop.diamonds[i]);
        }
        for (var i = 0; i < shop.coins.Count; i++)
        {
            Add("coin" + i, shop.coins[i]);
        }
        Add("combo1", shop.combo1);
        Add("combo2", shop.combo2);
        Add("combo3", shop.combo3);
        Add("combo4", shop.combo4);
        Add("season", shop.seasonPass);
        Add("itemCombo", shop.itemCombo);
        Add("itemCombo2", shop.itemCombo2);
        // Only the free deal is listed, as the price of the others depends on what was drawn.
        Add("deal0", shop.items[0]);
        return rows;
    }

    /// <summary>
    /// Each string is tile, price and icon parted by spaces, so a tile without an icon ends in a
    /// space: "combo1 $0.99 ". Of the 17 China rows, the test compares six: the three coin packs,
    /// combo 4, the season pass and the free deal.
    /// </summary>
    public static TheoryData<bool, string[]> Editions => new()
    {
        {
            false,
            [
                "diamond0 $0.99 Money", "diamond1 $4.99 Money", "diamond2 $9.99 Money", "diamond3 $19.99 Money", "diamond4 $49.99 Money",
                "diamond5 $99.99 Money", "coin0 60 Diamond", "coin1 500 Diamond", "coin2 4500 Diamond", "combo1 $0.99 ", "combo2 $19.99 ",
                "combo3 $2.99 ", "combo4 $7.99 ", "season $4.99 ", "itemCombo $14.99 Money", "itemCombo2 $29.99 Money", "deal0 Free ",
            ]
        },
        {
            true,
            [
                "diamond0 ￥6 Money", "diamond1 ￥30 Money", "diamond2 ￥68 Money", "diamond3 ￥128 Money", "diamond4 ￥328 Money",
                "diamond5 ￥648 Money", "coin0 60 Diamond", "coin1 500 Diamond", "coin2 4500 Diamond", "combo1 0.99 Money", "combo2 19.99 Money",
                "combo3 2.99 Money", "combo4 499 Diamond", "season 999 Diamond", "itemCombo ￥14.99 Money", "itemCombo2 29.99 Money", "deal0 Free ",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Editions))]
    public async Task Every_tile_draws_the_price_and_icon_of_its_edition(bool china, string[] expected)
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-table"), Player(0, 10), china);
        await client.ReadyAsync();
        var game = client.Game;
        // Drawn before the shop opens, so that the page builds its deal tiles from these deals.
        DailyDeals.Draw(game, new RandomSource(3), DayOfWeek.Tuesday);
        var shop = client.OpenShop();
        client.Run.Runner.Step(3, 0.05f);

        // The localized word for a free price is swapped for "Free", which keeps the table
        // independent of the game's text.
        var rows = Drawn(shop).Select(r => $"{r.Tile} {r.Price} {r.Icon}".Replace(game.GetDialog(78), "Free", StringComparison.Ordinal)).ToList();
        // Hidden China tiles keep the prices they were given; only what a player can see matters there.
        Assert.Equal(expected.Where(e => !china || e.StartsWith("coin", StringComparison.Ordinal) || e.StartsWith("combo4", StringComparison.Ordinal)
                || e.StartsWith("season", StringComparison.Ordinal) || e.StartsWith("deal", StringComparison.Ordinal)),
            rows.Where(r => !china || r.StartsWith("coin", StringComparison.Ordinal) || r.StartsWith("combo4", StringComparison.Ordinal)
                || r.StartsWith("season", StringComparison.Ordinal) || r.StartsWith("deal", StringComparison.Ordinal)));
        // The coins each pack gives; the table above covers only what the packs cost.
        Assert.Equal(["1200", "12500", "135000"], shop.coins.Select(c => c.numberText!.Text));

        // Free deal: the free block instead of the price block.
        Assert.False(shop.items[0].pricePanel!.ActiveSelf);
        Assert.True(shop.items[0].freePanel!.ActiveSelf);

        // Chests: the design record's price and currency, in the catalogue's order.
        int[] chests = [4, 8, 9, 11, 13, 14, 16, 17, 18];
        // Tiles and chest ids are paired by position: shop.chests[1], for example, must draw chest
        // 8.
        for (var i = 0; i < chests.Length; i++)
        {
            var row = DataHolder.Chest(chests[i]);
            Assert.Equal(row.buyPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.chests[i].priceText!.Text);
            // The sprite's name must equal the name of the price type's enum value, so renaming
            // either one breaks this check.
            Assert.Equal(row.priceType.ToString(), shop.chests[i].priceIcon!.Sprite?.Name);
        }

        // What the China edition hides and shows.
        Assert.Equal(!china, shop.diamondAnchor!.ActiveSelf);
        Assert.Equal(!china, shop.diamondHeader!.ActiveSelf);
        // Looks at the tile's parent, because the block around the tile is what gets switched off.
        // The tile's own flag could stay on inside a hidden block.
        Assert.Equal(!china, shop.combo1!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(!china, shop.itemCombo2!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(shop.combo4!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(shop.seasonPass!.Transform.Parent!.GameObject.ActiveSelf);
        foreach (var header in new[] { 1, 2, 3, 5, 6 })
        {
            Assert.Equal(!china, shop.comboHeaders[header].ActiveSelf);
        }
        // The other way round from the checks above: this button shows in the China edition and is
        // hidden in the default one.
        Assert.Equal(china, shop.resetShopButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task In_china_combo_4_costs_499_diamonds_and_is_granted_at_once_with_its_chest_coins_and_item_18()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-china"), Player(1000, 600), china: true);
        await client.ReadyAsync();
        var game = client.Game;
        // Starts with no combo recorded for this player, so that an earlier record cannot affect
        // the tile.
        game.myPlayer.playerCombos.Clear();
        // Counted before buying, as the loaded player may already hold some of item 18; the check
        // below expects one more.
        var items18 = game.GetPlayerItem(18)?.number ?? 0;
        var shop = client.OpenShop();
        client.Run.Runner.Step(3, 0.05f);
        Assert.Equal("499", shop.combo4!.priceText!.Text);

        shop.combo4.Buy();
        // The shop's own confirmation is open as soon as Buy returns, with no step and no wait for
        // the store.
        Assert.Equal(game.GetDialog(123) + " 499 " + game.GetDialog(84), client.Confirmation!.description!.Text);
        client.PressOk();

        // 600 - 499 = 101 diamonds, and 1000 coins become 41000, so the combo gives 40000. These
        // checks follow the single step in PressOk, which shows that the grant waits for no answer
        // from a store.
        Assert.Equal(101, game.GetDiamond());
        Assert.Equal(41000, game.GetCoin());
        Assert.Equal(items18 + 1, game.GetPlayerItem(18)!.number);
        Assert.True(UIManager.instance!.chestOpeningPanel.IsAlive());
        Assert.Contains(game.myPlayer.playerChests, c => c.chestId == 10);
        // Nothing went to the store: no payment dialog, nothing bought there.
        await client.Run.Runner.StepForAsync(20, 0.25f);
        Assert.Equal(0, await client.PendingAsync(_backend));
        // The shop's confirmation and the store's payment dialog are both a ConfirmationPopup, so
        // the title has to tell them apart.
        Assert.DoesNotContain(client.Run.Runtime.FindObjectsOfType<ConfirmationPopup>(), p => p.title?.Text == StorePurchasePrompt.Title);
    }

    [Fact]
    public async Task The_season_pass_bought_through_the_store_makes_the_season_vip_ends_every_held_chest_timer_and_marks_its_tile_bought()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-season"), p =>
        {
            Player(0, 5)(p);
            // A chest in the middle of opening, with 3 * 3600 on its timer. That is long enough
            // that a finished timer at the end points to the pass and not to time passing.
            var running = new PlayerTime("Chest1", 3 * 3600);
            p.playerChests = [new PlayerChest { realId = 1, chestId = 3, arena = 0, state = ChestState.Opening, time = running }];
        });
        await client.ReadyAsync();
        client.Game.myPlayer.playerChests[0].time.OnReset();
        var shop = client.OpenShop();
        client.Run.Runner.Step(3, 0.05f);
        // Not marked yet, so the mark found at the end must come from the purchase.
        Assert.False(shop.seasonPass!.done!.ActiveSelf);

        shop.seasonPass.Buy();
        await client.Run.StepUntilAsync(() => client.Confirmation is not null, 60);
        client.PressOk();
        // The pass is granted when the store's answer arrives, not when OK is pressed, so the test
        // steps until the season turns VIP.
        await client.Run.StepUntilAsync(() => client.Game.GetPlayerSeason().isVip, 60);

        Assert.True(client.Game.myPlayer.playerChests[0].time.IsOverTime());
        Assert.True(shop.seasonPass.done.ActiveSelf);
        Assert.False(shop.seasonPass.button!.Interactable);
        Assert.False(shop.seasonPass.priceText!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task The_free_deal_is_granted_for_nothing_then_marked_bought_and_a_reroll_keeps_deal_0_and_the_bought_marks()
    {
        // The 10 diamonds are exactly the price of the key deal bought later, which must bring
        // them to 0.
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-deals"), Player(50000, 10), china: true);
        await client.ReadyAsync();
        var game = client.Game;
        DailyDeals.Draw(game, new RandomSource(5), DayOfWeek.Wednesday);
        var shop = client.OpenShop();
        client.Run.Runner.Step(3, 0.05f);
        var free = shop.items[0];
        // Keeps the deal record itself, so isBuy can be read from it after the purchase and its
        // card id compared after the re-roll.
        var deal0 = game.myPlayer.dailyDealCardIds[0];
        var held = game.GetPlayerCard(deal0.itemId)?.number ?? 0;

        // The card popup's buy button in shop mode confirms at once.
        free.Buy();
        var popup = (CardInfoPanel)UIManager.instance!.cardInfoPanel!;
        Assert.Equal(game.GetDialog(78), popup.buyCostText!.Text);
        // Upgrade is the handler that buys when the popup was opened from the shop. No
        // confirmation popup comes between.
        popup.Upgrade();
        client.Run.Runner.Step(2, 0.05f);

        // The coins are untouched, while the card count grows by the number in the deal.
        Assert.Equal(50000, game.GetCoin());
        Assert.Equal(held + deal0.number, game.GetPlayerCard(deal0.itemId)!.number);
        Assert.True(deal0.isBuy);
        Assert.True(shop.items[0].done!.ActiveSelf);
        // Once bought, the free block gives way to the done mark and the button goes dead, which
        // prevents taking the deal again.
        Assert.False(shop.items[0].freePanel!.ActiveSelf);
        Assert.False(shop.items[0].button!.Interactable);

        // An item deal through the item popup's shop mode: the saga keys, 5 for 10 diamonds.
        var keys = game.myPlayer.dailyDealItemIds[DailyDeals.KeysAt];
        var keysHeld = game.GetPlayerItem(keys.itemId)?.number ?? 0;
        // The first six tiles are card deals and the item deals follow them, so item deal k is on
        // tile 6 + k.
        shop.items[6 + DailyDeals.KeysAt].Buy();
        var itemPopup = (ItemInfoPanel)UIManager.instance.itemInfoPanel!;
        itemPopup.Upgrade();
        client.Run.Runner.Step(2, 0.05f);
        Assert.Equal(0, game.GetDiamond());
        Assert.Equal(keysHeld + 5, game.GetPlayerItem(keys.itemId)!.number);
        Assert.True(keys.isBuy);
        Assert.True(shop.items[6 + DailyDeals.KeysAt].done!.ActiveSelf);

        // A bought deal 3, then the re-roll: deal 0 keeps its card, deal 3 its mark.
        game.myPlayer.dailyDealCardIds[3].isBuy = true;
        // Called directly, as if an advertisement had just been watched; this is what re-rolls the
        // deals.
        shop.WatchedAd();
        Assert.Equal(deal0.itemId, game.myPlayer.dailyDealCardIds[0].itemId);
        Assert.True(game.myPlayer.dailyDealCardIds[3].isBuy);
        // The tile must follow the new draw: whichever card deal 3 now has is the one its tile
        // shows.
        Assert.Equal(game.myPlayer.dailyDealCardIds[3].itemId, shop.items[3].cardId);
        // Deal 0 is skipped because it keeps its card; the re-rolled ones must be available unit
        // cards.
        Assert.All(game.myPlayer.dailyDealCardIds.Skip(1), d => Assert.True(DataHolder.Card(d.itemId) is { isAvailable: true, cardType: CardType.Unit }));

        // A new day's deals drawn while the tab is hidden are on its tiles when it is shown again.
        shop.Close();
        DailyDeals.Draw(game, new RandomSource(11), DayOfWeek.Sunday);
        UIManager.instance.OnShopPanel();
        client.Run.Runner.Step(2, 0.05f);
        // Compares the six card tiles with the new deals in order, so a tile still showing the
        // earlier draw fails here.
        Assert.Equal(game.myPlayer.dailyDealCardIds.Select(d => d.itemId), shop.items.Take(6).Select(t => t.cardId));
        // Deal 0 was bought in the earlier draw. The new draw brings a deal not yet bought, so the
        // mark must be gone from the tile.
        Assert.False(shop.items[0].done!.ActiveSelf);
    }
}
