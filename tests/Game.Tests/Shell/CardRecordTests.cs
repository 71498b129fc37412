/*
 * Checks which record the UIManager passes to the card and item popups: the player's own one or
 * one made for display. Open prepares a world with a RecordingPanel in the popup's place and sends
 * the first request; the tests then read panel.records, which gains one entry per request. The
 * caller of Open owns the returned world and disposes it.
 */
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The records the card and item popups are given, built from the player's own state over the shipped design data.</summary>
public sealed class CardRecordTests
{
    /// <summary>
    /// The order matters: design data is loaded first because the callbacks look cards up in it,
    /// the player is changed next, and the recording template is registered before the manager is
    /// asked to open the popup.
    /// </summary>
    static (ShellWorld World, RecordingPanel Panel) Open(Action<UIManager> open, string resource, Action<PlayerData>? player = null)
    {
        var world = new ShellWorld();
        DesignData.Load(PackagedContent.Document());
        player?.Invoke(world.Services.Game.myPlayer);
        RecordingPanel.Register(world.Runtime, resource);
        open(world.Manager);
        // The panel is fetched by field name; any resource other than CardInfoPanel is read from
        // itemInfoPanel.
        var panel = (RecordingPanel)typeof(UIManager).GetField(resource == "CardInfoPanel" ? "cardInfoPanel" : "itemInfoPanel")!.GetValue(world.Manager)!;
        return (world, panel);
    }

    /// <summary>
    /// Returns the lowest id of the type, leaving out card 152, and throws if the type has no other
    /// card.
    /// </summary>
    static int FirstCard(CardType type) =>
        Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).First(id => DataHolder.Card(id).cardType == type && id != 152);

    [Fact]
    public void A_secondary_building_shows_at_the_level_of_the_players_main_building_even_when_owned()
    {
        var (world, panel) = Open(m => m.OnCardInfoUI(FirstCard(CardType.SecondaryBuilding)), "CardInfoPanel", player =>
        {
            // The three levels differ on purpose: 4 for the player, 0 for card 152 and 9 for the
            // owned building. The record shows 4, so the level comes from the player.
            player.level = 4;
            player.playerCards.Add(new PlayerCard { cardId = 152, level = 0, number = 1, state = ItemState.Have });
            player.playerCards.Add(new PlayerCard { cardId = FirstCard(CardType.SecondaryBuilding), level = 9, number = 3, state = ItemState.Have });
        });
        using (world)
        {
            var record = Assert.IsType<PlayerCard>(Assert.Single(panel.records));
            Assert.Equal((4, 0), (record.level, record.number));
            // The record is made for display: it shows 0 copies although 3 are held, and it must
            // not end up in the player's list.
            Assert.DoesNotContain(record, world.Services.Game.myPlayer.playerCards);
        }
    }

    [Fact]
    public void A_unit_not_owned_shows_with_no_copies_at_its_starting_level_and_an_owned_one_is_the_players_own_record()
    {
        var unit = -1;
        // The unit is chosen inside the lambda because it runs within Open, after the cards have
        // been loaded.
        var (world, panel) = Open(m => m.OnCardInfoUI(unit = FirstCard(CardType.Unit)), "CardInfoPanel");
        using (world)
        {
            var record = Assert.IsType<PlayerCard>(panel.records[0]);
            Assert.Equal((unit, 0, world.Services.Game.GetCardLevel(unit)), (record.cardId, record.number, record.level));

            var owned = new PlayerCard { cardId = unit, level = 6, number = 2, state = ItemState.Have };
            world.Services.Game.myPlayer.playerCards.Add(owned);
            world.Manager.OnCardInfoUI(unit);
            // The same object is expected, not an equal one.
            Assert.Same(owned, panel.records[1]);

            // A summoned unit takes the summoning card's level.
            world.Manager.OnCardInfoUI(unit, 77);
            var summoned = Assert.IsType<PlayerCard>(panel.records[2]);
            // The first argument is the summoner and the second the card shown: card 77 takes
            // level 6 from the owned unit.
            Assert.Equal((77, 0, 6), (summoned.cardId, summoned.number, summoned.level));
            // Three requests reuse one panel. Inactive objects are searched too, and the template
            // is left out of the count.
            Assert.Single(world.Runtime.FindObjectsOfType<RecordingPanel>(true), p => !p.IsTemplate);
        }
    }

    [Fact]
    public void An_item_not_held_shows_with_no_copies_at_its_starting_level()
    {
        var (world, panel) = Open(m => m.OnItemInfoUI(3), "ItemInfoPanel");
        using (world)
        {
            var record = Assert.IsType<PlayerItem>(Assert.Single(panel.records));
            Assert.Equal((3, 0, world.Services.Game.GetItemLevel(3)), (record.itemId, record.number, record.level));
            // Looking at an item must not give it to the player.
            Assert.DoesNotContain(record, world.Services.Game.myPlayer.playerItems);
        }
    }

    [Fact]
    public void The_wildcard_picker_without_an_item_opens_nothing()
    {
        using var world = new ShellWorld();
        world.Manager.OnSelectCardPanel(null, ActionType.FillCard);
        // With no item to fill, the manager creates no panel and the field stays null.
        Assert.Null(world.Manager.selectCardPanel);
    }
}
