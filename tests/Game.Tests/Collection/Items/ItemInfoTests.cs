/*
 * Exercises the item popup and the text filler behind its description. The popup tests share one
 * logged-in client, so they first reset it with world.Current and then replace the player's items
 * through ItemWorld.Own. ItemWorld.OpenInfo destroys leftover popups, opens a new one for a player
 * item and steps the client before its texts and buttons are read. The description test needs no
 * player or popup: it runs ItemDescription.Fill on a row built by hand. Expected numbers come from
 * the client's own configuration, so a balance change there does not by itself break them.
 */
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The item popup: description values and gains, copies and cost per rarity, wildcards, tokens, the upgrade and the shop mode.</summary>
public sealed class ItemInfoTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    /// <summary>A row whose Damage is 10 at level 0 and grows by 2 a level, and whose Crit is a multiplier of 1.15 growing by 0.05.</summary>
    static Item Fixture()
    {
        var row = new Item();
        row.stats.SetValue(StatValueType.Damage, 10);
        row.levelStats.SetValue(StatValueType.Damage, 2);
        // Multiplier mode is what turns the stat into a percentage: 1.15 is shown as 15.00%, the
        // part above 1, and the 0.05 growth as +5.00%.
        row.stats.GetStat(StatValueType.Crit).statValueModifier = StatValueModifier.Multipler;
        row.stats.SetValue(StatValueType.Crit, 1.15f);
        row.levelStats.SetValue(StatValueType.Crit, 0.05f);
        row.gameStatList.SetValue(StatGameType.Gold, 3);
        row.levelGameStataList.SetValue(StatGameType.Gold, 1);
        return row;
    }

    /// <summary>
    /// A placeholder is a stat name between two aaa marks, and spaces inside the marks are dropped.
    /// The value is base plus level times growth: 10 + 11 * 2 = 32 at level 11. The gain disappears
    /// at level 12 (34.00), where no next level is offered, and also for a stat without growth such
    /// as Mana. In aaaManaaaa the name's last letter runs into the closing mark, so cutting at the
    /// first aaa after the opening would lose it.
    /// </summary>
    [Theory]
    [InlineData("Hit aaaDamageaaa", 0, "Hit 10.00<color=#0AAAB4> (+2.00)</color>")]
    [InlineData("Hit aaa Damage aaa!", 1, "Hit 12.00<color=#0AAAB4> (+2.00)</color>!")]
    [InlineData("Crit aaaCritaaa", 0, "Crit 15.00%<color=#0AAAB4> (+5.00%)</color>")]
    [InlineData("Gold aaaGoldaaa, mana aaaManaaaa", 0, "Gold 3.00<color=#0AAAB4> (+1.00)</color>, mana 0.00")]
    [InlineData("Hit aaaDamageaaa", 12, "Hit 34.00")]
    [InlineData("Hit aaaDamageaaa and aaaDamageaaa", 11, "Hit 32.00<color=#0AAAB4> (+2.00)</color> and 32.00<color=#0AAAB4> (+2.00)</color>")]
    [InlineData("Plain words stay as they are.", 3, "Plain words stay as they are.")]
    public void The_description_carries_the_values_at_the_level_and_the_next_levels_gain(string text, int level, string expected)
    {
        // Pins the decimal point, since a machine with another culture could print 10,00.
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, ItemDescription.Fill(Fixture(), level, text));
    }

    [Fact]
    public void A_rare_stone_at_level_3_needs_the_second_copies_entry_and_costs_the_fourth_gold_entry()
    {
        world.Current();
        var rare = ItemWorld.First(ItemType.Stone, RareType.Rare);
        var p = ItemWorld.Own(world, [ItemWorld.Held(rare, 1, level: 3)]);
        // With this many coins, the single copy is what keeps the upgrade button disabled.
        p.coin = 1_000_000;
        var popup = ItemWorld.OpenInfo(world.Run, Game.GetPlayerItem(rare)!);
        var config = Game.dataConfiguration;

        // Copies and gold use different indexes: at level 3 a rare item reads copy entry 1, while
        // gold and experience read entry 3, the level itself.
        Assert.Equal("1/" + config.cardRequireUpgrade[1], popup.itemNumber!.Text);
        Assert.Equal(config.goldUpgrade[3].ToString(System.Globalization.CultureInfo.CurrentCulture), popup.costText!.Text);
        Assert.Equal(Game.GetDialog(49) + " " + config.expUpgrade[3] + " XP", popup.expUpText!.Text);
        // Levels are stored from 0 and shown from 1, so a stored 3 reads as 4.
        Assert.Equal(Game.GetDialog(34) + " 4", popup.itemLevel!.Text);
        Assert.Equal(Game.GetRareTypeText(RareType.Rare), popup.rareType!.Text);
        Assert.False(popup.upgradeButton!.Interactable);
        Assert.True(popup.bgs[1].ActiveSelf);
        Assert.False(popup.bgs[0].ActiveSelf);
        // The tile and the game manager must give the same need as the popup, or the screens would
        // disagree about when an upgrade is possible.
        Assert.Equal(config.cardRequireUpgrade[1], ItemUI.Required(RareType.Rare, 3));
        Assert.Equal(config.cardRequireUpgrade[1], Game.GetItemNumberUpgradeRequire(rare));
    }

    [Fact]
    public async Task An_upgrade_with_enough_copies_is_saved_and_with_too_few_coins_shows_86()
    {
        world.Current();
        var stone = ItemWorld.First(ItemType.Stone, RareType.Common);
        var p = ItemWorld.Own(world, [ItemWorld.Held(stone, 5)]);
        // The player gets exactly the price of the first upgrade, which proves that an equal
        // balance is enough and must end at 0.
        var cost = Game.dataConfiguration.goldUpgrade[0];
        p.coin = cost;
        // The key lives in the client's store and may remain from earlier play, so it is removed
        // to make the later check show that this press set it.
        world.Run.Store.Delete(ItemInfoPanel.GuideKey);
        var popup = ItemWorld.OpenInfo(world.Run, Game.GetPlayerItem(stone)!);
        Assert.True(popup.upgradeButton!.Interactable);
        Assert.Equal("Active", popup.upgradeAnimator!.CurrentStateName);

        popup.upgradeButton.Press();

        Assert.Equal(1, Game.GetPlayerItem(stone)!.level);
        Assert.Equal(0, Game.GetCoin());
        Assert.True(world.Run.Store.GetBool(ItemInfoPanel.GuideKey));
        Assert.Equal(Game.GetDialog(34) + " 2", popup.itemLevel!.Text);
        var local = world.LocalRow();
        // Waits until the server holds a row with the same text as the local one, so the level
        // parsed from that text below is also the level saved on the server.
        await world.Run.StepUntilAsync(async () => (await world.ServerRows()).ContainsValue(local!), 60);
        var saved = Kestro.Models.BaseModel.CreateFromJSON<PlayerData>(local)!;
        Assert.Equal(1, saved.playerItems.Single(i => i.itemId == stone).level);

        // The tutorial presses the button itself: the coins fall short and the rules refuse with 86.
        Game.GetPlayerItem(stone)!.number = 50;
        // Fifty copies rule out a lack of copies, and the first upgrade left 0 coins, so the price
        // is the obstacle. The direct call reaches the rule check even if the button is disabled.
        popup.Upgrade();
        Assert.Equal(Game.GetDialog(86), world.Run.NotificationText);
        Assert.Equal(1, Game.GetPlayerItem(stone)!.level);
    }

    /// <summary>
    /// The last argument tells whether the kind has a use button. Where it is true, the popup must
    /// carry the action that ActionOf gives for the kind, otherwise None.
    /// </summary>
    [Theory]
    [InlineData(ItemType.FillItem, RareType.Common, true)]
    [InlineData(ItemType.BlankCard, RareType.Rare, true)]
    [InlineData(ItemType.Token, RareType.Epic, false)]
    [InlineData(ItemType.Key, RareType.Common, false)]
    public void Wildcards_keys_and_tokens_show_a_plain_count_with_full_bars(ItemType type, RareType rare, bool usable)
    {
        world.Current();
        var id = ItemWorld.First(type, rare);
        ItemWorld.Own(world, [ItemWorld.Held(id, 3)]);
        var popup = ItemWorld.OpenInfo(world.Run, Game.GetPlayerItem(id)!);

        // The count stands alone as 3, without the "/need" part that a stone shows, because these
        // kinds have no upgrade to collect for.
        Assert.Equal("3", popup.itemNumber!.Text);
        Assert.Equal(1, popup.itemNumberCommonProgress!.FillAmount);
        Assert.Equal(1, popup.itemNumberLegendProgress!.FillAmount);
        Assert.Equal(usable, popup.useButton!.GameObject.ActiveSelf);
        Assert.False(popup.upgradeButton!.GameObject.ActiveSelf);
        Assert.Equal(usable ? ItemInfoPanel.ActionOf(type) : ActionType.None, popup.actionType);
        Assert.Equal(Game.GetDialog(94), popup.activeType!.Text);
    }

    [Fact]
    public void A_wildcards_use_button_opens_the_wildcard_popup_and_closes_the_item_popup()
    {
        world.Current();
        var id = ItemWorld.First(ItemType.BlankCard, RareType.Rare);
        ItemWorld.Own(world, [ItemWorld.Held(id, 2)]);
        var popup = ItemWorld.OpenInfo(world.Run, Game.GetPlayerItem(id)!);

        popup.useButton!.Press();

        var wildcards = Assert.IsType<CardItemPanel>(UIManager.instance!.selectCardPanel);
        Assert.Equal(ActionType.BlankCard, wildcards.actionType);
        // Closing takes some frames, so the item popup is awaited, and the wildcard popup is then
        // destroyed so that it does not leak into the next test on the shared client.
        ItemWorld.StepUntilGone(world.Run, popup);
        world.Run.Runtime.Destroy(wildcards.GameObject);
    }

    /// <summary>
    /// Shop offer that counts confirmed purchases in Bought, which lets the test see that the popup
    /// buys through the interface and how many times.
    /// </summary>
    sealed class Offer(float price, PriceType type, int amount) : ICardShopOffer
    {
        public int Bought;
        public float price { get; } = price;
        public PriceType priceType { get; } = type;
        public int cardNumber => 0;
        public int itemNumber { get; } = amount;
        public void OnConfirmPurchase() => Bought++;
    }

    [Fact]
    public void The_shop_mode_shows_the_offer_greys_what_the_player_cannot_pay_and_buys_through_the_offer()
    {
        world.Current();
        var stone = ItemWorld.First(ItemType.Stone, RareType.Epic);
        var p = ItemWorld.Own(world, []);
        p.coin = 100;
        // This record is not among the player's items, which are empty. It only describes the
        // stone on sale, hence number 0 and the OnShop state.
        var record = new PlayerItem { itemId = stone, number = 0, level = Game.GetItemLevel(stone), state = ItemState.OnShop };

        var popup = ItemWorld.OpenInfo(world.Run, record);
        // LoadShop switches a popup that is already open, so it follows OpenInfo. A price of 500
        // against 100 coins leaves the buy button visible but disabled.
        popup.LoadShop(new Offer(500, PriceType.Coin, 3));
        Assert.True(popup.isShop);
        Assert.True(popup.buyButton!.GameObject.ActiveSelf);
        Assert.False(popup.buyButton.Interactable);
        Assert.Equal("x 3", popup.cardBuyNumber!.Text);
        Assert.False(popup.upgradeButton!.GameObject.ActiveSelf);

        // A price of 0 is the free case: the button is enabled and its label is dialog 78 instead
        // of a number, while the icon still follows the price type, index 1 for diamonds.
        var free = new Offer(0, PriceType.Diamond, 1);
        popup = ItemWorld.OpenInfo(world.Run, record);
        popup.LoadShop(free);
        Assert.True(popup.buyButton!.Interactable);
        Assert.Equal(Game.GetDialog(78), popup.buyCostText!.Text);
        Assert.False(popup.moneyIcons[0].ActiveSelf);
        Assert.True(popup.moneyIcons[1].ActiveSelf);

        popup.buyButton.Press();
        Assert.Equal(1, free.Bought);
        ItemWorld.StepUntilGone(world.Run, popup);
    }
}
