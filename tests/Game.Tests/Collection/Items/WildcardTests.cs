/*
 * Plays wildcards and piece combining through the popups and checks the player's data on the
 * client and on the server. A test sets up its cards and items with world.Fresh, reaches the
 * wildcard list through OpenWildcards or the inventory through ItemWorld, and presses tiles or
 * buttons. The tests that spend something finish with SavedAsync, which waits for the server to
 * hold the local row. One client serves the whole class, so popups are cleared whenever a screen
 * is opened.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Game;
using Kestro.Models;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>Wildcards and piece combining through their popups, every change saved on the real backend.</summary>
public sealed class WildcardTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    /// <summary>Alliance unit cards of a rarity that a player may hold, in id order.</summary>
    static List<int> Cards(RareType rare) =>
        Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Where(id => DataHolder.Card(id) is { isAvailable: true, cardType: CardType.Unit } row
            && row.rareType == rare && DataHolder.Unit(row.unitId).unitRaceType == UnitRaceType.Alliance).ToList();

    static PlayerCard Card(int id, int number, int level) => new() { cardId = id, number = number, level = level, state = ItemState.Have };

    /// <summary>
    /// Takes the player's route: item popup, use button, wildcard list. The player must already
    /// hold the item. The item popup is awaited until it is gone, so a test that later looks for it
    /// sees a newly opened one and not the old one still closing.
    /// </summary>
    CardItemPanel OpenWildcards(int itemId, ActionType action)
    {
        var manager = ItemWorld.Clean(world.Run);
        manager.OnItemInfoUI(Game.GetPlayerItem(itemId)!);
        world.Run.Runner.Step();
        var info = (ItemInfoPanel)manager.itemInfoPanel!;
        Assert.Equal(action, info.actionType);
        info.useButton!.Press();
        world.Run.Runner.Step();
        ItemWorld.StepUntilGone(world.Run, info);
        return (CardItemPanel)manager.selectCardPanel!;
    }

    /// <summary>
    /// Card and item tiles both keep their id in cardID, so one lookup serves both lists. Single
    /// throws if the id is missing or listed twice.
    /// </summary>
    static TradeSelectCardUI Tile(CardItemPanel panel, int id) => panel.cardUIs.Concat(panel.itemUIs).Single(t => t.cardID == id);

    /// <summary>
    /// Takes the local row once and waits for the server to hold the same text, then parses that
    /// text. Call it after the last change to be checked, because later changes are not in the row
    /// it took.
    /// </summary>
    async Task<PlayerData> SavedAsync()
    {
        var local = world.LocalRow()!;
        await world.Run.StepUntilAsync(async () => (await world.ServerRows()).ContainsValue(local), 60);
        return BaseModel.CreateFromJSON<PlayerData>(local)!;
    }

    [Fact]
    public async Task Five_blank_wildcards_fill_a_card_missing_3_and_give_the_next_card_the_last_2_then_the_popup_closes()
    {
        world.Current();
        var rares = Cards(RareType.Rare);
        var (a, b, notOwned) = (rares[0], rares[1], rares[2]);
        var blank = ItemWorld.First(ItemType.BlankCard, RareType.Rare);
        world.Fresh(p =>
        {
            // At level 4 a rare card needs 10 copies. Card a lacks 3, so 5 wildcards leave 2, and
            // these bring card b from 3 to 5.
            p.playerCards = [Card(a, 7, 4), Card(b, 3, 4)];
            p.playerItems = [ItemWorld.Held(blank, 5)];
        });
        var panel = OpenWildcards(blank, ActionType.BlankCard);
        // A blank wildcard also offers cards the player does not own, unlike the fill wildcard
        // below.
        Assert.Contains(panel.cardUIs, t => t.cardID == notOwned);
        Assert.All(panel.cardUIs, t => Assert.Equal(RareType.Rare, DataHolder.Card(t.cardID).rareType));
        Assert.False(panel.description!.GameObject.ActiveSelf);

        var tileA = Tile(panel, a);
        // The first press opens the tile, and the select button inside it then spends the
        // wildcards. Card b further down takes the short way through OnSelectCard.
        tileA.OnButtonPanel();
        Assert.True(tileA.isActive);
        tileA.selectAction!.Press();

        Assert.Equal(10, Game.GetNumberPlayerCard(a));
        Assert.Equal(2, Game.GetNumberPlayerItem(blank));
        Assert.True(panel.IsAlive());
        // A closing popup is still alive for some frames, so IsAlive alone would not prove that it
        // stays open while 2 wildcards are left.
        Assert.False(panel.GetComponent<Popup>()!.IsClosing);
        Assert.True(tileA.isSellected);
        Assert.False(tileA.canSelect);
        Assert.Equal(Game.GetDialog(65), tileA.selectButton!.Text);
        Assert.Equal("10/10", tileA.cardInfo!.numberProgress!.Text);

        Tile(panel, b).OnSelectCard();

        Assert.Equal(5, Game.GetNumberPlayerCard(b));
        Assert.Equal(0, Game.GetNumberPlayerItem(blank));
        // Card b could still take more, 5 of 10, so the popup closes because the wildcards ran out
        // and not because the card is full.
        Assert.True(Tile(panel, b).canSelect);
        Assert.True(panel.GetComponent<Popup>()!.IsClosing);
        ItemWorld.StepUntilGone(world.Run, panel);
        // No wildcard is left, so the item popup does not come back.
        Assert.False(UIManager.instance!.itemInfoPanel.IsAlive());

        var saved = await SavedAsync();
        Assert.Equal(10, saved.playerCards.Single(c => c.cardId == a).number);
        Assert.Equal(5, saved.playerCards.Single(c => c.cardId == b).number);
        // The used-up wildcard stays in the saved list with number 0. If the entry were removed,
        // Single would throw.
        Assert.Equal(0, saved.playerItems.Single(i => i.itemId == blank).number);
    }

    [Fact]
    public async Task A_fill_wildcard_takes_a_card_from_3_of_10_to_10_for_one_wildcard_and_lists_only_owned_cards()
    {
        world.Current();
        var rares = Cards(RareType.Rare);
        var fill = ItemWorld.First(ItemType.FillCard, RareType.Rare);
        world.Fresh(p =>
        {
            // The first card lacks 7 copies and the second already has its 10, so the list must
            // hold just the first. One fill wildcard covers the whole gap, whatever its size.
            p.playerCards = [Card(rares[0], 3, 4), Card(rares[1], 10, 4)];
            p.playerItems = [ItemWorld.Held(fill, 2)];
        });
        var panel = OpenWildcards(fill, ActionType.FillCard);
        // A card already at its need and a card not owned are not offered.
        Assert.Equal([rares[0]], panel.cardUIs.Select(t => t.cardID));

        Tile(panel, rares[0]).OnSelectCard();

        Assert.Equal(10, Game.GetNumberPlayerCard(rares[0]));
        Assert.Equal(1, Game.GetNumberPlayerItem(fill));
        Assert.False(Tile(panel, rares[0]).canSelect);
        Assert.False(panel.GetComponent<Popup>()!.IsClosing);
        // The card's popup opened over the list for the card just filled.
        Assert.Equal(rares[0], ((CardInfoPanel)UIManager.instance!.cardInfoPanel!).playerCard!.cardId);

        // Selecting the filled card again spends nothing.
        Tile(panel, rares[0]).OnSelectCard();
        // The count stays at 1 because the card has reached its need and can no longer be
        // selected.
        Assert.Equal(1, Game.GetNumberPlayerItem(fill));

        var saved = await SavedAsync();
        Assert.Equal(10, saved.playerCards.Single(c => c.cardId == rares[0]).number);
        Assert.Equal(1, saved.playerItems.Single(i => i.itemId == fill).number);

        panel.Close();
        ItemWorld.StepUntilGone(world.Run, panel);
        // Wildcards are left, so their popup comes back.
        Assert.Equal(fill, ((ItemInfoPanel)UIManager.instance.itemInfoPanel!).playerItem!.itemId);
    }

    [Fact]
    public void A_wildcard_with_no_target_of_its_rarity_shows_the_empty_text()
    {
        world.Current();
        var epicItems = ItemWorld.First(ItemType.BlankItem, RareType.Epic);
        var stones = ItemWorld.Stones().Where(id => DataHolder.Item(id).rareType == RareType.Epic).ToList();
        world.Fresh(p =>
        {
            // Holds all available epic stones with 50 copies at level 5, so that none is short of
            // copies. A stone left out might still be offered, as cards not owned are in the blank
            // card list.
            p.playerItems = [ItemWorld.Held(epicItems, 1), .. stones.Select(id => ItemWorld.Held(id, 50, level: 5))];
        });
        var panel = OpenWildcards(epicItems, ActionType.BlankItem);
        Assert.Empty(panel.itemUIs);
        Assert.True(panel.description!.GameObject.ActiveSelf);
        Assert.Equal(Game.GetDialog(490), panel.description.Text);
        panel.Close();
        ItemWorld.StepUntilGone(world.Run, panel);
    }

    [Fact]
    public async Task Combining_12_pieces_of_10_leaves_2_and_one_more_card_and_the_inventory_tile_reads_x_2()
    {
        world.Current();
        // Picks a piece with a need of exactly 10 and a card to produce, which fixes the sums: 12
        // - 10 leaves 2 pieces, and 1 + 1 makes 2 cards.
        var piece = Enumerable.Range(0, DataHolder.Items()!.GetDataCount())
            .First(id => DataHolder.Item(id) is { itemType: ItemType.Piece, isAvailable: true, requireNumber: 10 } row && row.outPutCardId > 0);
        var card = DataHolder.Item(piece).outPutCardId;
        var key = ItemWorld.First(ItemType.Key, RareType.Common);
        world.Fresh(p =>
        {
            p.playerCards = [Card(card, 1, 0)];
            p.playerItems = [ItemWorld.Held(key, 1), ItemWorld.Held(piece, 12)];
        });
        var inventory = ItemWorld.OpenInventory(world.Run);
        // Counts item entries and not pieces: the key and the 12 pieces fill 2 places of 28.
        Assert.Equal("2/28", inventory.itemNumber!.Text);
        var tile = inventory.GetItemUI(piece)!;
        Assert.Equal("x 12", tile.number!.Text);
        Assert.True(tile.upgradeIcon!.ActiveSelf);

        tile.tileButton!.Press();
        world.Run.Runner.Step();
        var popup = (CardInfoPanel)UIManager.instance!.cardInfoPanel!;
        var block = popup.itemCombinePanel!.GetComponent<ItemCombinePanel>()!;
        Assert.True(block.GameObject.ActiveSelf);
        Assert.Equal("12/10", block.itemNumber!.Text);
        Assert.True(block.combineButton!.Interactable);

        block.combineButton.Press();
        Assert.True(block.combine!.GameObject.ActiveSelf);
        // Combining runs over several frames with its effect object shown, so the counts are read
        // after IsCombining has dropped.
        world.Run.Runner.StepUntil(() => !block.IsCombining, maxFrames: 2000);

        Assert.Equal(2, Game.GetNumberPlayerItem(piece));
        Assert.Equal(2, Game.GetNumberPlayerCard(card));
        Assert.Equal("2/10", block.itemNumber.Text);
        Assert.False(block.combineButton.Interactable);
        Assert.False(block.combine.GameObject.ActiveSelf);
        // The tile was fetched before combining, so this proves that the open inventory refreshes
        // it in place.
        Assert.Equal("x 2", tile.number.Text);
        Assert.False(tile.upgradeIcon.ActiveSelf);

        var saved = await SavedAsync();
        Assert.Equal(2, saved.playerItems.Single(i => i.itemId == piece).number);
        Assert.Equal(2, saved.playerCards.Single(c => c.cardId == card).number);
    }
}
