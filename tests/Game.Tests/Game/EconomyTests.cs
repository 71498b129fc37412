/*
 * Tests coins, diamonds, experience and upgrades by setting exact starting values on a fresh
 * player, making one or a few calls to the game-state manager and comparing balances, levels and
 * the save counter. The asynchronous tests go on to the backend: they wait for analytics rows, and
 * where a save matters they push it and read the server's copy. Events are told apart by the play
 * time they carry, since the tests share one logged-in user. Several tests run under a
 * comma-decimal culture, so numbers formatted with the current culture would not match.
 */
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Currencies, experience and upgrades through the game-state manager, saved and reported to the real backend.</summary>
public sealed class EconomyTests(LoggedInGame fixture) : IClassFixture<LoggedInGame>
{
    readonly LoggedInGame _world = fixture.Current();

    GameManager Game => _world.Game;

    string UserId => _world.Run.Engine.GetUser().id;

    /// <summary>Steps until the backend stored an analytics row with that name and detail, and returns its value.</summary>
    async Task ReportedAsync(string name, string detail, string value) =>
        await _world.Run.StepUntilAsync(() =>
        {
            // The engine uploads its event cache when the next event comes; here the test asks for it.
            _world.Run.Engine.SendUserEventsToKestro();
            return Analytics.Rows(_world.Backend, UserId).Any(r => r.Name == name && r.Detail == detail && r.Value == value);
        });

    /// <summary>
    /// Looks once, without stepping the game or asking for an upload, and ignores the detail.
    /// </summary>
    bool Reported(string name, string value) => Analytics.Rows(_world.Backend, UserId).Any(r => r.Name == name && r.Value == value);

    [Theory]
    [InlineData("coin", 180, 40, 250, 290, 430, "400")]
    [InlineData("coin", 100, 0, 350, 350, 450, "400")]
    [InlineData("coin", 99, 0, 1, 1, 100, "100")]
    [InlineData("coin", 0, 300, -500, 0, 0, null)]
    [InlineData("coin", 50, 10, 0, 10, 50, null)]
    [InlineData("diamond", 8, 0, 5, 5, 13, "10")]
    [InlineData("diamond", 10, 12, -20, 0, 10, null)]
    public async Task A_grant_or_spend_floors_the_balance_counts_only_grants_and_reports_each_milestone_once(
        string currency, int collected, int balance, int amount, int expectedBalance, int expectedCollected, string? milestone)
    {
        using var culture = new CultureScope();
        var p = _world.Fresh();
        // A distinct play time per case tells this case's events apart; the value is whole seconds.
        p.playTime = 1000.6f + (collected * 7) + amount;
        // The value is rounded, not cut off: 180 collected and a grant of 250 give 2510.6 and so
        // "2511".
        var playTime = p.playTime.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        var coin = currency == "coin";
        if (coin)
        {
            p.collectedCoin = collected;
            p.coin = balance;
        }
        else
        {
            p.collectedDiamond = collected;
            p.diamond = balance;
        }
        var saves = p.saveVersion;

        if (coin)
        {
            Game.AddCoin(amount);
        }
        else
        {
            Game.AddDiamond(amount);
        }

        // A spend stops at zero: 300 less 500 leaves 0. The collected total grows only by grants,
        // so spends leave it as it was.
        Assert.Equal(expectedBalance, coin ? p.coin : p.diamond);
        Assert.Equal(expectedCollected, coin ? p.collectedCoin : p.collectedDiamond);
        // Each call counts as exactly one save, even for an amount of zero.
        Assert.Equal(saves + 1, p.saveVersion);
        var eventName = coin ? "CollectedCoin" : "CollectedDiamond";
        var server = await _world.PushedAsync();
        Assert.Equal(expectedBalance, coin ? server.coin : server.diamond);
        // The server also keeps the balance in a row of its own, as text, which must agree with
        // the pushed player.
        Assert.Equal(expectedBalance.ToString(System.Globalization.CultureInfo.InvariantCulture), (await _world.ServerRows())["PlayerData_" + currency]);
        if (milestone is null)
        {
            Assert.False(Reported(eventName, playTime));
        }
        else
        {
            await ReportedAsync(eventName, milestone, playTime);
            // One grant gives one row even when it jumps far: from 100 collected to 450, only
            // "400" is reported.
            Assert.Single(Analytics.Rows(_world.Backend, UserId), r => r.Name == eventName && r.Value == playTime);
        }
    }

    [Theory]
    [InlineData(0, 0, 1000, 1, 1000)]
    [InlineData(0, 0, 19, 0, 19)]
    [InlineData(0, 15, 5, 1, 20)]
    [InlineData(11, 168000, 770, 12, 168770)]
    public void Experience_raises_at_most_one_level_a_call(int level, int exp, int amount, int expectedLevel, int expectedExp)
    {
        var p = _world.Fresh(r =>
        {
            r.level = level;
            r.exp = exp;
        });
        var saves = p.saveVersion;

        Game.AddExp(amount);

        // The first level needs 20 experience: 19 stays at 0, and 15 + 5 reaches 1. A level-up
        // does not use up experience, so the total is kept, and 1000 at once still gives a single
        // level.
        Assert.Equal(expectedLevel, p.level);
        Assert.Equal(expectedExp, p.exp);
        Assert.Equal(saves + 1, p.saveVersion);
    }

    [Fact]
    public async Task Levels_come_one_per_call_are_reported_and_stop_at_twelve()
    {
        using var culture = new CultureScope();
        var p = _world.Fresh(r => r.playTime = 4321.4f);

        Game.AddExp(1000);
        Assert.Equal(1, p.level);
        // The 1000 points already suffice for level 2, so a call that adds nothing collects the
        // level still due.
        Game.AddExp(0);
        Assert.Equal(2, p.level);
        // The detail is the level reached and the value the play time, which is the same for both
        // events.
        await ReportedAsync("LevelUp", "1", "4321");
        await ReportedAsync("LevelUp", "2", "4321");

        p.level = 12;
        p.exp = 400000;
        var saves = p.saveVersion;
        // At level 12 the call drops the experience and does not count as a save.
        Game.AddExp(5000);
        Assert.Equal(12, p.level);
        Assert.Equal(400000, p.exp);
        Assert.Equal(saves, p.saveVersion);
    }

    [Fact]
    public async Task An_upgrade_takes_its_price_gives_experience_uses_copies_and_reaches_the_stored_defence()
    {
        using var culture = new CultureScope();
        var p = _world.Fresh(r => r.playTime = 777f);
        Game.AddCard(5, 1);
        // The first grant creates the card with one copy at level 2, and this one brings it to
        // four; the upgrade uses two and leaves two.
        Game.AddCard(5, 3);
        var unit = DataHolder.Card(5).unitId;
        // The stored defence decks hold copies of cards and units with levels of their own, which
        // the upgrade must raise too. Card 0 is there to show that other entries stay as they are.
        p.trophyDefenseDeck.cards = [new PlayerCard { cardId = 5, level = 2 }, new PlayerCard { cardId = 0, level = 0 }];
        p.trophyDefenseDeck.units = [new PlayerUnit { unitId = unit, level = 2 }];
        p.defenseCardDeck.cards = [new PlayerCard { cardId = 5, level = 2 }];
        p.coin = 60;
        var card = Game.GetPlayerCard(5)!;
        Assert.Equal(2, card.level);
        Assert.Equal(2, Game.GetCardNumberUpgradeRequire(5));

        Game.UpgradeCard(5);

        Assert.Equal(3, card.level);
        // The price is 50 coins, taken from 60.
        Assert.Equal(10, p.coin);
        Assert.Equal(10, p.exp);
        Assert.Equal(2, card.number);
        Assert.Equal(1, p.upgradeCard);
        Assert.Equal([3, 0], p.trophyDefenseDeck.cards.Select(c => c.level));
        Assert.Equal(3, p.trophyDefenseDeck.units[0].level);
        Assert.Equal(3, p.defenseCardDeck.cards[0].level);
        var server = await _world.PushedAsync();
        Assert.Equal(3, server.playerCards.Single(c => c.cardId == 5).level);
        Assert.Equal(3, server.trophyDefenseDeck.cards[0].level);
        await ReportedAsync("UpgradeCard", DataHolder.Card(5).GetName(0), "777");
    }

    [Fact]
    public void Too_few_coins_for_an_upgrade_shows_dialog_86_and_changes_nothing()
    {
        var p = _world.Fresh();
        Game.AddCard(12, 5);
        // One coin short of the price of 50, with enough copies held, so only the coins can stop
        // the upgrade.
        p.coin = 49;
        var before = BattleKit.Json.FieldJson.Serialize(p);

        Game.UpgradeCard(12);

        Assert.Equal(before, BattleKit.Json.FieldJson.Serialize(p));
        Assert.Equal(Game.GetDialog(86), _world.Run.NotificationText);
        KestroManager.instance!.notificationPopup!.Close();
        _world.Run.Runner.Step(10, 0.1f);

        // Exactly the price is enough and leaves zero coins.
        p.coin = 50;
        Game.UpgradeCard(12);
        Assert.Equal(0, p.coin);
        Assert.Equal(1, Game.GetPlayerCard(12)!.level);
    }

    [Fact]
    public void An_item_upgrade_of_an_item_not_held_changes_nothing()
    {
        // With 1000 coins the price cannot be the reason that nothing happens; only the missing
        // item can.
        var p = _world.Fresh(r => r.coin = 1000);
        var before = BattleKit.Json.FieldJson.Serialize(p);

        Game.UpgradeItem(3);

        Assert.Equal(before, BattleKit.Json.FieldJson.Serialize(p));
    }

    [Fact]
    public void An_item_upgrade_uses_copies_at_the_old_level_and_updates_the_stored_items()
    {
        var p = _world.Fresh(r => r.coin = 1000);
        Game.AddItem(3, 4);
        p.sagaDeck.items = [new PlayerItem { itemId = 3, level = 0 }];

        Game.UpgradeItem(3);

        var item = Game.GetPlayerItem(3)!;
        Assert.Equal(1, item.level);
        // Two of the four copies go, the need at level 0. The price is 5 coins and the experience
        // gained is 6.
        Assert.Equal(2, item.number);
        Assert.Equal(995, p.coin);
        Assert.Equal(6, p.exp);
        Assert.Equal(1, p.sagaDeck.items[0].level);
        Assert.Equal(1, p.upgradeItem);
    }

    [Theory]
    [InlineData(3, 1, -3, 0, true)]
    [InlineData(4, 0, -2, 0, false)]
    [InlineData(5, 1, -5, 0, true)]
    public void Consuming_never_goes_below_zero_copies_nor_creates_a_card(int cardId, int held, int amount, int expected, bool heldAfter)
    {
        var p = _world.Fresh();
        // Brings the player to the case's starting state: the card is either removed entirely or
        // granted if it is missing.
        if (held == 0)
        {
            p.playerCards.RemoveAll(c => c.cardId == cardId);
        }
        else if (Game.GetPlayerCard(cardId) is null)
        {
            Game.AddCard(cardId, held);
        }
        var units = p.unitCount;

        Game.AddCard(cardId, amount);

        // A card keeps its record at zero copies, while a negative amount for a card not held must
        // not create one.
        Assert.Equal(heldAfter || held > 0, Game.GetPlayerCard(cardId) is not null);
        Assert.Equal(expected, Game.GetPlayerCard(cardId)?.number ?? 0);
        // The unit count drops by the copies really taken: with one held and 3 asked for, it falls
        // by 1.
        Assert.Equal(units - (held > 0 ? held - expected : 0), p.unitCount);
    }
}
