/*
 * Checks two list panels against what the player's record and the card table say they should show.
 * The inventory case changes goods while another tab is open and returns, so it tests the refresh
 * of an existing panel. The codex cases store a tab number, open the codex through OpenCodex and
 * compare its frames with TabCards, which works out the expected ids straight from the card table.
 * The stored tab lives in the shared client and outlasts a case, so each codex case writes it
 * before opening.
 */
using BattleKit.Platform;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The inventory tab's tiles and count line, and the codex's tabs, paging, markers and known cards.</summary>
public sealed class InventoryAndCodexTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    [Fact]
    public void The_inventory_lists_goods_but_stones_and_empty_ones_appends_new_goods_and_drops_spent_ones_keeping_its_count_line()
    {
        world.Current();
        var key = ItemWorld.First(ItemType.Key, RareType.Common);
        var token = ItemWorld.First(ItemType.Token, RareType.Rare);
        var piece = ItemWorld.First(ItemType.Piece, RareType.Common);
        // The player starts one piece short of this number, so adding a single one later must
        // switch the upgrade icon on.
        var need = DataHolder.Item(piece).requireNumber;
        ItemWorld.Own(world, [ItemWorld.Held(ItemWorld.Stones()[0], 3), ItemWorld.Held(key, 2, state: ItemState.New), ItemWorld.Held(token, 0, state: ItemState.New),
            ItemWorld.Held(piece, need - 1)]);
        var panel = ItemWorld.OpenInventory(world.Run);

        // The stone and the token with 0 copies are left out. The count line counts tiles and not
        // copies: 2 keys and several pieces still make "2/28".
        Assert.Equal([key, piece], panel.items.Select(t => t.playerItem!.itemId));
        Assert.Equal("2/28", panel.itemNumber!.Text);
        Assert.True(panel.GetItemUI(key)!.newIcon!.ActiveSelf);
        Assert.False(panel.GetItemUI(piece)!.upgradeIcon!.ActiveSelf);

        // Switches to another tab so that the goods change while the inventory is out of view;
        // coming back has to bring the existing tiles up to date.
        UIManager.instance!.OnDeckItemPanel();
        Game.AddItem(token, 4);
        Game.AddItem(piece, 1);
        // Spends both keys, which must remove the tile altogether and not leave it at zero.
        Game.AddItem(key, -2);
        UIManager.instance.OnInventoryPanel();
        world.Run.Runner.Step();

        // The token was skipped at first for having no copies, so it now counts as a new good and
        // goes behind the piece. One tile went and one came, which keeps the count at 2.
        Assert.Equal([piece, token], panel.items.Select(t => t.playerItem!.itemId));
        Assert.Equal(2, panel.anchor!.ChildCount);
        Assert.Equal("x 4", panel.GetItemUI(token)!.number!.Text);
        Assert.True(panel.GetItemUI(piece)!.upgradeIcon!.ActiveSelf);
        Assert.Equal("2/28", panel.itemNumber.Text);

        // A tap on a good that is not a piece opens its item popup and clears its new mark.
        var tokenTile = panel.GetItemUI(token)!;
        // The state is checked before the tap too, so the change to Have can only come from OnUse.
        Assert.Equal(ItemState.New, tokenTile.playerItem!.state);
        tokenTile.OnUse();
        Assert.Equal(ItemState.Have, tokenTile.playerItem.state);
        Assert.Equal(token, ((ItemInfoPanel)UIManager.instance.itemInfoPanel!).playerItem!.itemId);
    }

    [Fact]
    public void With_no_goods_the_count_line_reads_0_of_28()
    {
        world.Current();
        ItemWorld.Own(world, []);
        Assert.Equal("0/28", ItemWorld.OpenInventory(world.Run).itemNumber!.Text);
    }

    /// <summary>
    /// The codex opens on the tab stored under TabKey, so a caller has to write that key first.
    /// </summary>
    static WikipediaPanel OpenCodex(GameRun run)
    {
        var manager = ItemWorld.Clean(run);
        manager.OnWikipediaPanel();
        run.Runner.Step();
        return (WikipediaPanel)manager.wikipediaPanel!;
    }

    /// <summary>
    /// Races 0 to 3 belong to the first tab, 4 to 8 to the second and 9 upwards to the third. Ids
    /// keep the table's order, and the codex must list them in that same order.
    /// </summary>
    static List<int> TabCards(int tab) =>
        Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Select(DataHolder.Card)
            .Where(c => c.isWiki && tab switch { 0 => (int)c.cardRaceType <= 3, 1 => (int)c.cardRaceType is >= 4 and <= 8, _ => (int)c.cardRaceType >= 9 })
            .Select(c => c.iD).Distinct().ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_tab_pages_by_spreads_of_12_with_its_page_numbers_and_turn_buttons(int tab)
    {
        world.Current();
        world.Fresh();
        world.Run.Store.SetInt(WikipediaPanel.TabKey, tab);
        var codex = OpenCodex(world.Run);
        var cards = TabCards(tab);
        Assert.Equal(12, codex.cardFrameUIs.Count);
        Assert.Equal(cards, codex.cardIds);

        // Rounds up: 12 cards give 23 / 12 = 1 spread, 13 cards give 24 / 12 = 2.
        var spreads = (cards.Count + 11) / 12;
        for (var spread = 0; spread < spreads; spread++)
        {
            // Frames are reused from spread to spread, so those left over on a short last spread
            // must be inactive and are filtered out here. Each spread covers two pages: spread 0
            // is pages 1 and 2, spread 1 is pages 3 and 4.
            var shown = codex.cardFrameUIs.Where(f => f.GameObject.ActiveSelf).Select(f => f.cardFrameData!.cardId).ToList();
            Assert.Equal(cards.Skip(12 * spread).Take(12), shown);
            Assert.Equal((2 * spread + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), codex.pageOdd!.Text);
            Assert.Equal((2 * spread + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), codex.pageEven!.Text);
            Assert.Equal(spread > 0, codex.previous!.Interactable);
            Assert.Equal(spread < spreads - 1, codex.next!.Interactable);
            if (spread < spreads - 1)
            {
                codex.next.Press();
            }
        }
        // Tab 0 reads DeActive even without a page turn. Tab 1 or 2 reads Active if it has a
        // single spread, and DeActive once a page turn has drawn it again. The two tabs not chosen
        // stay Idle.
        for (var i = 0; i < 3; i++)
        {
            // The marker turns on when the tab differs from the last one shown, and stays on at later draws.
            Assert.Equal(i == tab ? tab == 0 || spreads > 1 ? "DeActive" : "Active" : "Idle", codex.animatorTag[i].CurrentStateName);
        }
    }

    [Fact]
    public void Known_cards_are_in_colour_others_grey_a_met_enemy_card_counts_and_re_choosing_a_tab_plays_DeActive()
    {
        world.Current();
        var cards = TabCards(1);
        // The second card of tab 1 is recorded as met but not owned, so frame 1 must be unlocked
        // while frame 0 stays locked.
        world.Fresh(p => p.opponentUnits = [cards[1]]);
        world.Run.Store.SetInt(WikipediaPanel.TabKey, 0);
        var codex = OpenCodex(world.Run);
        var alliance = TabCards(0);
        var owned = alliance.Where(id => Game.GetPlayerCard(id) is not null).ToList();
        // Without an owned card the loop below would see only locked frames and prove nothing
        // about known ones.
        Assert.NotEmpty(owned);
        foreach (var frame in codex.cardFrameUIs.Where(f => f.GameObject.ActiveSelf))
        {
            var known = Game.GetPlayerCard(frame.cardFrameData!.cardId) is not null;
            Assert.Equal(!known, frame.isLock);
            Assert.Equal(!known, frame.cardRequestIcon!.Material is { Grey: true });
        }

        codex.OnOrc();
        Assert.Equal(1, world.Run.Store.GetInt(WikipediaPanel.TabKey));
        Assert.Equal("Active", codex.animatorTag[1].CurrentStateName);
        Assert.Equal("Idle", codex.animatorTag[0].CurrentStateName);
        Assert.False(codex.cardFrameUIs[1].isLock);
        Assert.True(codex.cardFrameUIs[0].isLock);
        // Leaves the first spread, so that the index of 0 after choosing the tab again is a real
        // reset.
        codex.next!.Press();
        codex.OnOrc();
        Assert.Equal(0, codex.wikiIndex);
        Assert.Equal("DeActive", codex.animatorTag[1].CurrentStateName);

        // A met enemy card opens its popup; an unknown one does nothing.
        codex.cardFrameUIs[0].OnOpenCardInfo();
        // Checked before the known card is pressed; a popup alive at this point could only come
        // from the unknown one.
        Assert.False(UIManager.instance!.cardInfoPanel.IsAlive());
        codex.cardFrameUIs[1].button!.Press();
        Assert.Equal(cards[1], ((CardInfoPanel)UIManager.instance.cardInfoPanel!).playerCard!.cardId);
    }

    [Fact]
    public void A_stored_tab_outside_0_to_2_opens_the_codex_with_no_frame()
    {
        world.Current();
        world.Fresh();
        world.Run.Store.SetInt(WikipediaPanel.TabKey, 5);
        var codex = OpenCodex(world.Run);
        Assert.All(codex.cardFrameUIs, f => Assert.False(f.GameObject.ActiveSelf));
        // Puts a valid tab back, since the stored number outlives this case.
        world.Run.Store.SetInt(WikipediaPanel.TabKey, 0);
    }
}
