/*
 * Rewrites design rows, opens the card popup for a freshly built player and compares the texts,
 * visible boxes and button states it ends up with. A case picks a card with FirstCard, may clear
 * its unit and skill through Rows and set just the values it checks, and calls Open last, because
 * the popup is drawn from the rows as they are at that moment. The rows, the panel manager and the
 * logged-in client are shared by the cases, so Rows clears old values before use and Open destroys
 * a popup that is still alive.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The card popup through its shipped template, over design rows a case sets to the value it checks.</summary>
public sealed class CardPopupTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    /// <summary>
    /// Walks the card table in index order, so the same design data gives the same card each time.
    /// First throws when no available unit card of that rarity is sold for coins, which fails the
    /// case before it checks anything.
    /// </summary>
    static Card FirstCard(RareType rare) =>
        Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Select(DataHolder.Card)
            .First(c => c.isAvailable && c.cardType == CardType.Unit && c.rareType == rare && c.priceType == PriceType.Coin);

    /// <summary>A fresh player owning the card at that level and copies, and the popup opened for it.</summary>
    CardInfoPanel Open(Card card, int level, int number, int coins = 0)
    {
        // Has to come first: it instantiates the panel manager when there is none yet, and the
        // next line reads UIManager.instance as not null.
        DeckWorld.Manager(world.Run);
        var manager = UIManager.instance!;
        // A popup from an earlier case would still show that case's player and rows, so it is
        // destroyed and Open below starts from a new one.
        if (manager.cardInfoPanel.IsAlive())
        {
            world.Run.Runtime.Destroy(manager.cardInfoPanel!.GameObject);
        }
        // The player is replaced before the popup opens, because Open gets only the card id and
        // the level and copies must come from the player's own record.
        world.Fresh(p =>
        {
            p.playerCards.Add(new PlayerCard { cardId = card.iD, level = level, number = number, state = ItemState.Have });
            p.coin = coins;
        });
        var panel = CardInfoPanel.Open(card.iD)!;
        world.Run.Runner.Step();
        return panel;
    }

    /// <summary>The card's unit with a single skill whose rows the case fills in.</summary>
    static (Unit Unit, Skill Skill) Rows(Card card)
    {
        var unit = DataHolder.Unit(card.unitId);
        var skill = DataHolder.Skill(unit.skills[0]);
        // Cut to one skill so that the values a case sets belong to the only skill on show, and
        // the second skill panel has nothing to draw.
        unit.skills = [unit.skills[0]];
        // Covers base and per-level blocks alike. Clearing both means a number in the popup can
        // come only from what the case sets afterwards, at whatever level it opens the card.
        foreach (var block in (BattleStat[])[unit.stats, unit.levelStats, skill.stats, skill.levelStats, skill.effects, skill.levelEffects])
        {
            foreach (var stat in block.stats)
            {
                stat.value = 0;
                // The modifier decides how a value is written, for example as a percentage or per
                // second, so it is reset together with the value.
                stat.statValueModifier = StatValueModifier.Normal;
            }
        }
        return (unit, skill);
    }

    /// <summary>
    /// Searches the panel's list and not the visible boxes, so a hidden box is found too. A check
    /// that a box is inactive therefore also proves that the template has it, since First throws
    /// otherwise.
    /// </summary>
    static StatBoxUI Box(IEnumerable<StatBoxUI> boxes, StatBoxType type) => boxes.First(b => b.statValueType == type);

    /// <summary>
    /// Works at level 0 with a health gain of 12.7, which must read "+12.0": the fraction is
    /// dropped, where rounding would give 13, and the result is then written with one decimal. A
    /// speed gain of 0.5 is cut to 0 and leaves its gain text empty. Armor stays at the 0 that Rows
    /// wrote, and its box is hidden.
    /// </summary>
    [Fact]
    public void Gains_are_cut_to_whole_numbers_and_a_spell_shows_no_health_or_range()
    {
        // The expected texts contain a decimal point, which other cultures write differently.
        using var culture = new CultureScope("en-US");
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Common);
        var (unit, _) = Rows(card);
        unit.unitMovementType = UnitMovementType.Melee;
        unit.stats.SetValue(StatValueType.Health, 100);
        unit.levelStats.SetValue(StatValueType.Health, 12.7f);
        unit.stats.SetValue(StatValueType.Speed, 2);
        unit.levelStats.SetValue(StatValueType.Speed, 0.5f);
        // Not zero on purpose: when the Range box is hidden below, the movement type must be the
        // reason and not an empty value.
        unit.stats.SetValue(StatValueType.Range, 3);

        var panel = Open(card, 0, 1);
        var health = Box(panel.statBoxUIs, StatBoxType.Health);
        Assert.True(health.GameObject.ActiveSelf);
        Assert.Equal("100", health.stat!.Text);
        Assert.Equal("+12.0", health.levelStat!.Text);
        Assert.Equal("", Box(panel.statBoxUIs, StatBoxType.Speed).levelStat!.Text);
        Assert.False(Box(panel.statBoxUIs, StatBoxType.Armor).GameObject.ActiveSelf);

        // The open popup keeps what it drew until Load runs again. Loading into the same panel
        // also shows that a box visible for the melee unit is switched off, not merely left out of
        // a new popup.
        unit.unitMovementType = UnitMovementType.Spell;
        panel.Load(Game.GetPlayerCard(card.iD)!);
        Assert.False(Box(panel.statBoxUIs, StatBoxType.Health).GameObject.ActiveSelf);
        Assert.False(Box(panel.statBoxUIs, StatBoxType.Range).GameObject.ActiveSelf);
        Assert.True(Box(panel.statBoxUIs, StatBoxType.Speed).GameObject.ActiveSelf);
    }

    /// <summary>
    /// A null in the last column means that the damage box must be inactive. The first row shows
    /// 30.0, which equals the health and not the damage of 20. The second row hides the box
    /// although health and damage are both above zero. The third agrees with 100 health drained at
    /// 10 per second, which lasts 10 seconds, with one hit of 50 every 2 seconds: 5 hits, 250 in
    /// total.
    /// </summary>
    [Theory]
    [InlineData(30f, 20f, false, 0f, 0f, "30.0")]
    [InlineData(8f, 9f, false, 0f, 0f, null)]
    [InlineData(100f, 50f, true, 2f, 10f, "250")]
    public void A_spell_shows_its_total_damage_or_no_damage_box(float health, float damage, bool autoDestroy, float cooldown, float dps, string? shown)
    {
        using var culture = new CultureScope("en-US");
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Rare);
        var (unit, skill) = Rows(card);
        unit.unitMovementType = UnitMovementType.Spell;
        unit.isAutoDestroy = autoDestroy;
        unit.dps = dps;
        unit.stats.SetValue(StatValueType.Health, health);
        skill.stats.SetValue(StatValueType.Damage, damage);
        skill.stats.SetValue(StatValueType.SkillCoolDown, cooldown);

        // Level 3 adds nothing to the expected numbers, because Rows set the per-level blocks to
        // zero.
        var panel = Open(card, 3, 1);
        var box = Box(panel.skillInfoPanels[0].statSkillBoxUIs, StatBoxType.Damage);
        Assert.Equal(shown is not null, box.GameObject.ActiveSelf);
        if (shown is not null)
        {
            Assert.Equal(shown, box.stat!.Text);
        }
        // Holds for the third row as well, where the cooldown is 2, so the box is hidden for a
        // reason other than a zero value.
        Assert.False(Box(panel.skillInfoPanels[0].statSkillBoxUIs, StatBoxType.SkillCoolDown).GameObject.ActiveSelf);
        Assert.False(panel.skillInfoPanels[1].GameObject.ActiveSelf);
    }

    /// <summary>
    /// A multiplier is shown as its distance from 1: (1.25 - 1) * 100 gives "+25.0%". A cooldown of
    /// 1000 is replaced by a dash. A per-second value gets two decimals and keeps its minus sign,
    /// so a negative value still counts as something to show.
    /// </summary>
    [Theory]
    [InlineData(StatValueType.Speed, StatValueModifier.Multipler, 1.25f, StatBoxType.Speed, "+25.0%")]
    [InlineData(StatValueType.SkillCoolDown, StatValueModifier.Normal, 1000f, StatBoxType.SkillCoolDown, "-")]
    [InlineData(StatValueType.Health, StatValueModifier.PerSecond, -5f, StatBoxType.Health, "-5.00/s")]
    public void The_effect_block_writes_multipliers_as_percentages_and_a_long_cooldown_as_a_dash(
        StatValueType type, StatValueModifier modifier, float value, StatBoxType boxType, string shown)
    {
        using var culture = new CultureScope("en-US");
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Common);
        var (unit, skill) = Rows(card);
        unit.unitMovementType = UnitMovementType.Melee;
        skill.castEffect = true;
        skill.effectType = EffectType.Freeze;
        var stat = skill.effects.GetStat(type);
        stat.value = value;
        stat.statValueModifier = modifier;
        // The per-level row gets the same modifier so that base and gain are in one unit; its
        // value stays 0 and adds nothing.
        skill.levelEffects.GetStat(type).statValueModifier = modifier;

        var panel = Open(card, 0, 1);
        var block = panel.skillInfoPanels[0];
        Assert.True(block.effectPanel!.ActiveSelf);
        Assert.Equal(shown, Box(block.statEffectBoxUIs, boxType).stat!.Text);
        Assert.True(block.effectType!.GameObject.ActiveSelf);
        // The hint is tied to the effect type: a Freeze effect must point at dialog 259.
        Assert.Equal(259, block.effectType.GameObject.GetComponent<HintUI>()!.dialogId);
    }

    /// <summary>
    /// The player holds exactly the price, so ending with 0 coins proves both that the exact amount
    /// is enough and that the tenfold price is what gets charged.
    /// </summary>
    [Fact]
    public async Task An_immortal_costs_ten_times_and_an_upgrade_from_the_popup_is_saved()
    {
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Immortal);
        var cost = 10 * Game.dataConfiguration.goldUpgrade[0];
        var panel = Open(card, 0, 5, coins: cost);
        // Read before the press, as is the experience below, because the upgrade raises the level
        // these values may depend on.
        var required = Game.GetCardNumberUpgradeRequire(card.iD);
        Assert.Equal(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.costText!.Text);
        Assert.True(panel.upgradeButton!.Interactable);
        var exp = Game.myPlayer.exp;

        panel.upgradeButton.Press();

        var owned = Game.GetPlayerCard(card.iD)!;
        Assert.Equal(1, owned.level);
        Assert.Equal(5 - required, owned.number);
        Assert.Equal(0, Game.GetCoin());
        // Experience can start again from a lower number when the player gains a level, so a
        // higher level is accepted as proof too.
        Assert.True(Game.myPlayer.exp > exp || Game.myPlayer.level > 0);
        Assert.True(world.Run.Store.GetBool(CardInfoPanel.GuideKey));
        // Levels are stored from 0 and shown from 1, so stored level 1 reads as 2.
        Assert.Equal(panel.cardLevel!.Text, Game.GetDialog(34) + " 2");
        // Checks the pushed copy as well as the one in memory, so an upgrade that only changed the
        // client would fail here.
        var saved = await world.PushedAsync();
        Assert.Equal(1, saved.playerCards.Single(c => c.cardId == card.iD).level);
    }

    /// <summary>
    /// Ten million coins rule out the price as the cause, which leaves the missing fourth copy. The
    /// button must stay visible but disabled and grey, not disappear.
    /// </summary>
    [Fact]
    public void An_epic_at_level_6_with_3_of_4_copies_cannot_be_upgraded_whatever_the_coins()
    {
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Epic);
        var panel = Open(card, 6, 3, coins: 10_000_000);

        Assert.Equal("3/4", panel.cardNumber!.Text);
        Assert.Equal(Game.GetDialog(34) + " 7", panel.cardLevel!.Text);
        Assert.True(panel.upgradeButton!.GameObject.ActiveSelf);
        Assert.False(panel.upgradeButton.Interactable);
        Assert.True(panel.upgradeButton.GetComponent<Image>()!.Material is { Grey: true });
        // Backgrounds are indexed by the rarity's numeric value, so the order of this list must
        // follow the enum.
        Assert.True(panel.bgs[(int)RareType.Epic].ActiveSelf);
        Assert.False(panel.bgs[(int)RareType.Common].ActiveSelf);
    }

    /// <summary>
    /// An offer with fixed values that takes no payment and only counts confirmations, which lets
    /// the case tell a purchase handed to the offer from one the popup makes itself.
    /// </summary>
    sealed class Offer(float price, PriceType type, int cards, int items) : ICardShopOffer
    {
        public int Bought;
        public float price { get; } = price;
        public PriceType priceType { get; } = type;
        public int cardNumber { get; } = cards;
        public int itemNumber { get; } = items;
        public void OnConfirmPurchase() => Bought++;
    }

    [Fact]
    public void The_shop_mode_names_the_cards_an_offer_gives_greys_what_the_player_cannot_pay_and_buys_through_the_offer()
    {
        world.Run.Runtime.MakeCurrent();
        var card = FirstCard(RareType.Rare);
        // 100 coins lie between the two prices used below, 500 and 50, so one popup shows both the
        // refused and the affordable state.
        var panel = Open(card, 0, 0, coins: 100);

        // With 4 cards and 9 items the text must follow the cards. The second offer has 0 cards
        // and 3 items, and there the item number is used instead.
        panel.LoadShop(new Offer(500, PriceType.Coin, 4, 9));
        var buy = panel.buyButton!;
        Assert.True(panel.isShop);
        Assert.True(buy.GameObject.ActiveSelf);
        Assert.False(panel.upgradeButton!.GameObject.ActiveSelf);
        Assert.Equal("x 4", panel.cardBuyNumber!.Text);
        Assert.False(buy.Interactable);
        Assert.All(buy.GameObject.GetComponentsInChildren<Label>(true), l => Assert.NotEqual(BattleKit.Platform.Rendering.Color.White, l.Color));
        Assert.True(panel.moneyIcons[0].ActiveSelf);

        // The same popup with an offer the player can pay: the button is usable again, its labels white.
        var cheap = new Offer(50, PriceType.Coin, 0, 3);
        panel.LoadShop(cheap);
        Assert.Equal("x 3", panel.cardBuyNumber.Text);
        Assert.True(buy.Interactable);
        Assert.All(buy.GameObject.GetComponentsInChildren<Label>(true), l => Assert.Equal(BattleKit.Platform.Rendering.Color.White, l.Color));

        // In shop mode Upgrade goes to the offer and not to the card: Bought becomes 1, while the
        // coins stay at 100 because the popup deducts nothing itself.
        panel.Upgrade();
        Assert.Equal(1, cheap.Bought);
        Assert.Equal(100, Game.GetCoin());
    }
}
