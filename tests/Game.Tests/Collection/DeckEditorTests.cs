/*
 * Presses the deck tab's tiles and compares the notification, the player's deck lists and the
 * anchor each tile hangs under. A case builds its player with DeckWorld.Own and then calls
 * DeckWorld.Open, which destroys an earlier tab so that the new one is drawn from that player. Own
 * puts the first eight cards at most into deck 0, so the number of cards passed decides what is
 * left for the inventory. The client and design rows are shared, so a case that switches the tab
 * or changes a row puts it back at its end.
 */
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The deck tab against the real backend: refusals, a remove that is saved, the tower swap.</summary>
public sealed class DeckEditorTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    /// <summary>
    /// Nine owned cards fill the deck with units 0 to 7 and leave unit 8 as the only owned one
    /// outside it.
    /// </summary>
    [Fact]
    public void A_ninth_card_is_refused_with_popup_69_and_the_deck_is_unchanged()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(9).ToList());
        var panel = DeckWorld.Open(world.Run);
        var ninth = panel.GetCardUI(units[8])!;
        Assert.False(ninth.isDeck);
        Assert.Same(panel.cardInventoryAnchor, ninth.Transform.Parent);

        // The same button serves both directions: on a tile outside the deck it asks to add the
        // card, which the full deck refuses.
        ninth.removeButton!.Press();

        Assert.Equal(Game.GetDialog(69), world.Run.NotificationText);
        Assert.Equal(units.Take(8), Game.GetPlayerCardDeck().cards);
        Assert.False(ninth.isDeck);
    }

    /// <summary>
    /// All seven owned cards are in the deck, so taking one out breaks the minimum of eight owned.
    /// The message is compared with the literal sentence, which also catches a changed dialog text.
    /// </summary>
    [Fact]
    public void Removing_with_seven_cards_owned_shows_68_with_its_text()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(7).ToList());
        var panel = DeckWorld.Open(world.Run);
        var tile = panel.GetCardUI(units[0])!;
        Assert.True(tile.isDeck);

        tile.Use();

        Assert.Equal("You need at least 8 cards before you can take one out of your deck.", world.Run.NotificationText);
        Assert.Equal(units.Take(7), Game.GetPlayerCardDeck().cards);
    }

    /// <summary>
    /// Ten owned cards give eight deck tiles and two in the inventory, so the removed tile has
    /// others to be placed ahead of.
    /// </summary>
    [Fact]
    public async Task A_remove_is_saved_on_the_backend_and_the_tile_goes_to_the_front_of_the_inventory()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(10).ToList());
        var panel = DeckWorld.Open(world.Run);
        var tile = panel.GetCardUI(units[3])!;
        Assert.Same(panel.deckAnchor, tile.Transform.Parent);

        tile.Use();

        Assert.False(tile.isDeck);
        Assert.Same(panel.cardInventoryAnchor, tile.Transform.Parent);
        // Owned tiles lead the inventory; the level filter puts the level-0 cards together, the removed one first.
        Assert.Equal(units[3], panel.cardInventoryAnchor!.GetChild(0).GameObject.GetComponent<CardUI>()!.playerCard!.cardId);
        var saved = await world.PushedAsync();
        // Single also fails the case when the saved player has no deck 0 or has it twice.
        var deck = saved.playerCardDecks.Single(d => d.deckId == 0).cards;
        Assert.DoesNotContain(units[3], deck);
        Assert.Equal(7, deck.Count);
    }

    [Fact]
    public void Cards_not_owned_are_grey_after_the_owned_ones_and_open_only_their_information()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(9).ToList());
        var panel = DeckWorld.Open(world.Run);
        // Read from the anchor's children, so the list has the order on screen.
        var inventory = Enumerable.Range(0, panel.cardInventoryAnchor!.ChildCount)
            .Select(i => panel.cardInventoryAnchor.GetChild(i).GameObject.GetComponent<CardUI>()!).ToList();
        Assert.True(inventory.Count > 1);
        Assert.True(inventory[0].IsOwned);
        var notOwned = inventory.First(t => !t.IsOwned);
        Assert.True(notOwned.icon!.Material is { Grey: true });
        // Under the default level filter a higher level gives a lower order. A card not owned at
        // level 0 comes to 10 + 13 - 0 = 23.
        Assert.Equal(10 + 13 - notOwned.playerCard!.level, notOwned.order);

        // Using a tile that is not owned must neither warn nor touch the deck.
        notOwned.Use();
        Assert.Null(world.Run.NotificationText);
        Assert.Equal(units.Take(8), Game.GetPlayerCardDeck().cards);
    }

    [Fact]
    public void Deck_toggles_above_the_player_level_are_locked()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        var p = DeckWorld.Own(world, units.Take(8).ToList());
        // Set on the player before the tab opens, so the toggles are drawn for level 2: indexes 0
        // to 2 are usable, and those from 3 up show their lock. Labels count from 1, so index 0
        // ends in " 1".
        p.level = 2;
        var panel = DeckWorld.Open(world.Run);

        for (var i = 0; i < panel.cardDecks.Count; i++)
        {
            Assert.Equal(i <= 2, panel.cardDecks[i].Interactable);
            Assert.Equal(i > 2, panel.locks[i].ActiveSelf);
            Assert.EndsWith(" " + (i + 1), panel.cardDecks[i].GameObject.GetComponentInChildren<BattleKit.Platform.UI.Label>(true)!.Text);
        }
        Assert.True(panel.lableDecks[0].ActiveSelf);
    }

    /// <summary>
    /// Tower cards go in pairs: the main building's row names its secondary building, so choosing
    /// the main one brings the other along and sends the old pair away.
    /// </summary>
    [Fact]
    public void Choosing_a_main_building_swaps_the_tower_pair_and_removing_it_restores_152()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        DeckWorld.Own(world, units.Take(8).ToList());
        var mains = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount())
            .Where(id => DataHolder.Card(id).isAvailable && DataHolder.Card(id).cardType == CardType.MainBuilding && id != GameManager.MainBuildingCard).ToList();
        // Throws when the design data has no available main building besides the default one,
        // since the swap needs a second.
        var main = mains[0];
        var secondary = DataHolder.Card(main).secondaryBuildingCardId;
        var oldSecondary = DataHolder.Card(GameManager.MainBuildingCard).secondaryBuildingCardId;
        // Only the main building is given to the player; its secondary has to reach the deck
        // through the card row.
        Game.myPlayer.playerCards.Add(new PlayerCard { cardId = main, number = 1, state = ItemState.Have });
        var panel = DeckWorld.Open(world.Run);
        panel.OnInventory(1);
        Assert.True(panel.towerDeckPanel!.ActiveSelf);
        Assert.False(panel.cardDeckPanel!.ActiveSelf);
        Assert.Equal(1, world.Run.Store.GetInt(DeckCardPanel.TabKey));

        panel.GetCardUI(main)!.Use();

        Assert.Equal([main, secondary], Game.GetPlayerTowerDeck().cards);
        Assert.Same(panel.towerDeckAnchor, panel.GetCardUI(main)!.Transform.Parent);
        Assert.Equal(0, panel.GetCardUI(main)!.Transform.GetSiblingIndex());
        Assert.True(panel.GetCardUI(secondary)!.isDeck);
        Assert.Same(panel.towerInventoryAnchor, panel.GetCardUI(GameManager.MainBuildingCard)!.Transform.Parent);
        // The old secondary is hidden and not moved to the inventory, because it cannot be chosen
        // on its own.
        Assert.False(panel.GetCardUI(oldSecondary)!.GameObject.ActiveSelf);

        // The tower's own tiles cannot be taken out by the player; another main building replaces them.
        Assert.False(panel.GetCardUI(main)!.removeButton!.Interactable);
        Assert.False(panel.GetCardUI(secondary)!.removeButton!.Interactable);

        // Using the main building that is already in the deck takes it out, and the default pair
        // returns in its place.
        panel.GetCardUI(main)!.Use();

        Assert.Equal(GameManager.MainBuildingCard, Game.GetPlayerTowerDeck().cards[0]);
        Assert.Same(panel.towerInventoryAnchor, panel.GetCardUI(main)!.Transform.Parent);
        Assert.False(panel.GetCardUI(secondary)!.GameObject.ActiveSelf);
        Assert.True(panel.GetCardUI(oldSecondary)!.GameObject.ActiveSelf);
        // The chosen tab is stored on the device, so the card tab is selected again for the cases
        // that follow.
        panel.OnInventory(0);
    }

    [Fact]
    public void A_card_made_unavailable_leaves_every_deck_and_its_tile_at_the_next_reload()
    {
        world.Run.Runtime.MakeCurrent();
        var units = DeckWorld.UnitCards();
        var p = DeckWorld.Own(world, units.Take(9).ToList());
        // A second deck that is not on show also holds the card, which proves that the clean-up
        // covers more than the current deck.
        p.playerCardDecks.Add(new PlayerDeck(1) { cards = [units[2], units[8]] });
        var panel = DeckWorld.Open(world.Run);
        var row = DataHolder.Card(units[2]);
        row.isAvailable = false;
        try
        {
            // Marks the tab as out of date before ReLoad, which must clear the flag again once it
            // has run.
            panel.isReloadRequire = true;
            panel.ReLoad();

            Assert.Null(panel.GetCardUI(units[2]));
            Assert.All(Game.myPlayer.playerCardDecks, d => Assert.DoesNotContain(units[2], d.cards));
            Assert.False(panel.isReloadRequire);
            // Eight tiles minus the withdrawn one: the ninth owned card does not move up to fill
            // the place.
            Assert.Equal(7, panel.deckAnchor!.ChildCount);
        }
        finally
        {
            // Restored even when a check fails, because UnitCards filters on this flag and later
            // cases would otherwise get a different list.
            row.isAvailable = true;
        }
    }
}
