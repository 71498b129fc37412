/*
 * Opens the item tab for players with chosen goods and compares its tile rows with the player's
 * decks, the stored settings and the backend's copy. ItemWorld builds the player first and then
 * opens the panel, and Row reads the tiles back in the order they hang under an anchor. The same
 * panel type also serves as the battle bar, where the arena decides which deck it loads and
 * whether items can be used. Filter, tab, clan war deck and level editor are shared with later
 * cases, so a case that sets one resets it.
 */
using BattleKit.Platform;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The item tab against the real backend: the deck cap, camp items not owned, the filter, an id past the table, the emoticon deck.</summary>
public sealed class ItemDeckTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    /// <summary>
    /// Reads the anchor's children and not the panel's own list, so a comparison covers both which
    /// tiles are there and their order. Each child is expected to be an item tile.
    /// </summary>
    static List<ItemUI> Row(Transform anchor) =>
        Enumerable.Range(0, anchor.ChildCount).Select(i => anchor.GetChild(i).GameObject.GetComponent<ItemUI>()!).ToList();

    [Fact]
    public async Task A_sixth_stone_is_refused_with_popup_69_and_a_remove_is_saved_on_the_backend()
    {
        world.Current();
        var stones = ItemWorld.Stones();
        // Six stones are owned and five are in the deck, which leaves exactly one to be refused.
        ItemWorld.Own(world, stones.Take(6).Select(id => ItemWorld.Held(id, 1)), deck: stones.Take(5));
        var panel = ItemWorld.OpenDeck(world.Run);
        Assert.Equal(stones.Take(5), Row(panel.deckAnchor!).Select(t => t.playerItem!.itemId));
        var sixth = panel.GetItemUI(stones[5])!;
        Assert.False(sixth.isDeck);

        sixth.removeButton!.Press();

        Assert.Equal(Game.GetDialog(69), world.Run.NotificationText);
        Assert.Equal(stones.Take(5), Game.GetPlayerItemDeck().cards);

        var removed = panel.GetItemUI(stones[2])!;
        removed.Use();
        Assert.False(removed.isDeck);
        Assert.Same(panel.inventoryAnchor, removed.Transform.Parent);
        // The removed stone must come before the sixth one, which was in the inventory already.
        Assert.Equal(stones[2], Row(panel.inventoryAnchor!)[0].playerItem!.itemId);
        var local = world.LocalRow();
        // Steps the client until the backend holds exactly the local text. Only then does parsing
        // the local copy below say something about what was saved.
        await world.Run.StepUntilAsync(async () => (await world.ServerRows()).ContainsValue(local!), 60);
        var saved = Kestro.Models.BaseModel.CreateFromJSON<PlayerData>(local)!;
        Assert.Equal([stones[0], stones[1], stones[3], stones[4]], saved.playerItemDecks.Single(d => d.deckId == 0).cards);

        // The last stone of a deck can always be taken out.
        foreach (var id in Game.GetPlayerItemDeck().cards.ToList())
        {
            // The loop runs over a copy of the deck, because each Use takes an id out of the list
            // being walked.
            panel.GetItemUI(id)!.Use();
        }
        Assert.Empty(Game.GetPlayerItemDeck().cards);
        Assert.Equal(0, panel.deckAnchor!.ChildCount);
    }

    [Fact]
    public void Camp_items_not_owned_are_grey_after_the_owned_ones_and_cannot_be_used()
    {
        world.Current();
        var stones = ItemWorld.Stones();
        var camp = Enumerable.Range(0, DataHolder.Camps()!.GetDataCount()).SelectMany(c => DataHolder.Camp(c).itemIds).ToList();
        // The owned stone is one that a camp offers too, so it must appear once as owned and not
        // again among the grey tiles.
        var owned = stones.First(id => camp.Contains(id));
        ItemWorld.Own(world, [ItemWorld.Held(owned, 1)]);
        var panel = ItemWorld.OpenDeck(world.Run);

        var inventory = Row(panel.inventoryAnchor!);
        Assert.Equal(owned, inventory[0].playerItem!.itemId);
        // One owned tile plus each camp entry with another id.
        Assert.Equal(1 + camp.Count(id => id != owned), inventory.Count);
        var grey = inventory.Skip(1).ToList();
        Assert.All(grey, t => Assert.True(t.icon!.Material is { Grey: true }));
        Assert.All(grey, t => Assert.Equal(ItemState.OnShop, t.playerItem!.state));
        // Under the level filter a tile not owned sorts after every owned one.
        Assert.Equal(10 * 1 + 13 - grey[0].playerItem!.level, grey[0].order);

        grey[0].Use();
        Assert.Null(world.Run.NotificationText);
        Assert.Empty(Game.GetPlayerItemDeck().cards);
        // The counter sets owned items against all tiles in the panel, here 1 of the whole list.
        Assert.Equal(Game.GetDialog(88) + ": 1/" + panel.items.Count, panel.foundNumber!.Text);
    }

    [Fact]
    public void The_filter_skips_mana_and_its_choice_is_kept_on_the_device()
    {
        world.Current();
        ItemWorld.Own(world, [ItemWorld.Held(ItemWorld.Stones()[0], 1)]);
        // Stored before the tab opens so that the first press is the one that must skip: from
        // Rarity_Descending it goes directly to Level.
        world.Run.Store.SetInt(DeckItemPanel.FilterKey, (int)CardFilter.Rarity_Descending);
        var panel = ItemWorld.OpenDeck(world.Run);
        Assert.Equal(CardFilter.Rarity_Descending, panel.cardFilter);

        (CardFilter Filter, int Dialog)[] expected = [(CardFilter.Level, 34), (CardFilter.Arena, 91), (CardFilter.Rarity, 37), (CardFilter.Rarity_Descending, 89)];
        foreach (var (filter, dialog) in expected)
        {
            panel.filterButton!.Press();
            Assert.Equal(filter, panel.cardFilter);
            Assert.Equal((int)filter, world.Run.Store.GetInt(DeckItemPanel.FilterKey, -1));
            Assert.Equal(Game.GetDialog(dialog), panel.itemFilterText!.Text);
        }
        world.Run.Store.SetInt(DeckItemPanel.FilterKey, (int)CardFilter.Level);
    }

    [Fact]
    public void An_item_id_past_the_table_draws_item_0_and_never_changes_the_players_record()
    {
        world.Current();
        // Valid ids end at the row count minus 1, so this one lies beyond the table.
        var past = DataHolder.Items()!.GetDataCount() + 3;
        var player = ItemWorld.Own(world, [ItemWorld.Held(past, 4)], deck: [past]);
        var before = world.LocalRow();
        var panel = ItemWorld.OpenDeck(world.Run);

        var tile = Row(panel.deckAnchor!).Single();
        // The tile must hold the player's own object and not a copy. That is why the replacement
        // id 0 is kept apart in shownItemId: writing it into the item would change the player's
        // record and be saved with it.
        Assert.Same(player.playerItems[0], tile.playerItem);
        Assert.Equal(past, tile.playerItem!.itemId);
        Assert.Equal(0, tile.shownItemId);
        Assert.Equal(ItemUI.ItemName(DataHolder.Item(0)), tile.itemName!.Text);
        Assert.Equal(past, Game.myPlayer.playerItems[0].itemId);
        // The stored row must be the same text before and after, so merely showing the item writes
        // nothing.
        Assert.Equal(before, world.LocalRow());
    }

    [Theory]
    [InlineData(ArenaType.Campaign, false)]
    [InlineData(ArenaType.ClanWar, true)]
    [InlineData(ArenaType.Trophy, false)]
    public void The_battle_bar_loads_only_the_deck_row_and_in_a_clan_war_attack_its_attack_deck(ArenaType arena, bool attackDeck)
    {
        world.Current();
        var stones = ItemWorld.Stones();
        var player = ItemWorld.Own(world, stones.Take(4).Select(id => ItemWorld.Held(id, 1)), deck: stones.Take(2));
        // The attack deck shares no stone with the normal deck and is in descending order, so the
        // row shows at once which deck was loaded and whether its order was kept.
        player.attackItemDecks = [new PlayerDeck(3) { cards = [stones[3], stones[2]] }];
        Game.currentClanWarDeckId = 3;
        Game.trophyType = 0;
        // The bar learns its arena from this service, so it has to be registered before the bar
        // opens.
        world.Run.Runtime.Services.Register<ILevelEditor>(new StandInLevelEditor(arena, null));
        try
        {
            ItemWorld.Clean(world.Run);
            UIManager.instance!.OnItemBattlePanel(player);
            world.Run.Runner.Step();
            var bar = (DeckItemPanel)UIManager.instance.itemBattlePanel!;
            Assert.True(bar.isBattle);
            var shown = Row(bar.deckAnchor!);
            Assert.Equal(attackDeck ? [stones[3], stones[2]] : stones.Take(2), shown.Select(t => t.playerItem!.itemId));
            Assert.All(shown, t => Assert.True(t.isBattle && t.isDeck));
            // Ladder battles show the items but none can be fired.
            Assert.All(shown, t => Assert.Equal(arena != ArenaType.Trophy && t.Row.coolDown > 0, t.tileButton!.Interactable));
            // Destroyed here so that no battle bar stays behind for the next arena or case.
            world.Run.Runtime.Destroy(bar.GameObject);
        }
        finally
        {
            world.Run.Runtime.Services.Remove<ILevelEditor>();
            // Takes the clan war choice back, so that deck 3 is not picked up by a later case.
            Game.currentClanWarDeckId = -1;
        }
    }

    [Fact]
    public void A_new_players_emoticon_deck_shows_8_to_11_in_reverse_and_a_thirteenth_emoticon_changes_nothing()
    {
        world.Current();
        var available = Enumerable.Range(0, DataHolder.Emoticons()!.emoticons.Length).Where(i => DataHolder.Emoticon(i).isAvailable).ToList();
        var player = ItemWorld.Own(world, []);
        player.playerEmoticons = [.. available];
        // Tab 1 is the emoticon half of the panel; it is stored before opening and set back to 0
        // in the finally block.
        world.Run.Store.SetInt(DeckItemPanel.TabKey, 1);
        var panel = ItemWorld.OpenDeck(world.Run);
        try
        {
            Assert.True(panel.deckEmoticonPanel!.ActiveSelf);
            Assert.False(panel.deckItemPanel!.ActiveSelf);
            var row = Enumerable.Range(0, panel.emoticonDeckAnchor!.ChildCount)
                .Select(i => panel.emoticonDeckAnchor.GetChild(i).GameObject.GetComponent<EmoticonItemUI>()!.id).ToList();
            Assert.Equal([11, 10, 9, 8], row);
            Assert.Equal(available.Count, panel.emoticonUIs.Count);
            Assert.All(panel.emoticonUIs, t => Assert.NotNull(t.clanEmoticonItemUI));

            // Skips the four that are in the deck from the start and adds eight others: 4 + 8 =
            // 12, which fills it.
            foreach (var id in available.Where(id => id is < 8 or > 11).Take(8))
            {
                panel.GetEmoticonUI(id)!.Use();
            }
            Assert.Equal(12, Game.GetPlayerEmotionDeck().cards.Count);
            Assert.Equal(12, panel.emoticonDeckAnchor.ChildCount);

            var thirteenth = panel.emoticonUIs.First(t => !t.isDeck);
            // With the deck full, a tile outside it does not even open its buttons, and calling
            // Use directly is refused as well.
            thirteenth.OnButtonPanel();
            Assert.False(thirteenth.isActive);
            thirteenth.Use();
            Assert.Equal(12, Game.GetPlayerEmotionDeck().cards.Count);
            Assert.False(thirteenth.isDeck);

            // A deck tile still opens and its remove frees a place.
            var inDeck = panel.GetEmoticonUI(8)!;
            inDeck.OnButtonPanel();
            Assert.True(inDeck.isActive);
            // One out of twelve leaves eleven, and the tile goes back under the inventory anchor.
            inDeck.Remove();
            Assert.False(inDeck.isDeck);
            Assert.Same(panel.emoticonInventoryAnchor, inDeck.Transform.Parent);
            Assert.Equal(11, Game.GetPlayerEmotionDeck().cards.Count);
        }
        finally
        {
            world.Run.Store.SetInt(DeckItemPanel.TabKey, 0);
        }
    }
}
