using BattleKit.Platform;
using BattleKit.Tests.Game;

namespace BattleKit.Tests.Collection;

/// <summary>Players holding given items, and the item tab, inventory, codex and item popups opened through the panel manager.</summary>
public static class ItemWorld
{
    /// <summary>Stones of the design data that are available, in id order.</summary>
    public static List<int> Stones() =>
        Enumerable.Range(0, DataHolder.Items()!.GetDataCount())
            .Where(id => DataHolder.Item(id) is { isAvailable: true, itemType: ItemType.Stone }).ToList();

    /// <summary>The first available item of a kind and rarity.</summary>
    public static int First(ItemType type, RareType rare) =>
        Enumerable.Range(0, DataHolder.Items()!.GetDataCount()).First(id => DataHolder.Item(id) is { isAvailable: true } row && row.itemType == type && row.rareType == rare);

    public static PlayerItem Held(int itemId, int number, int level = 0, ItemState state = ItemState.Have) =>
        new() { itemId = itemId, number = number, level = level, state = state };

    /// <summary>A new player holding exactly these items, the stones given first in the current item deck.</summary>
    public static PlayerData Own(LoggedInGame world, IEnumerable<PlayerItem> items, IEnumerable<int>? deck = null)
    {
        return world.Fresh(p =>
        {
            p.playerItems = [.. items];
            p.deckItemId = 0;
            p.playerItemDecks = [new PlayerDeck(0) { cards = [.. deck ?? []] }];
        });
    }

    /// <summary>Leaves no popup or tab of an earlier case behind (the cases share one client).</summary>
    public static UIManager Clean(GameRun run)
    {
        var manager = DeckWorld.Manager(run);
        if (KestroManager.instance?.notificationPopup is { } popup && popup.IsAlive())
        {
            run.Runtime.Destroy(popup.GameObject);
        }
        foreach (var panel in (UIPanel?[])[manager.deckItemPanel, manager.inventoryPanel, manager.itemInfoPanel, manager.selectCardPanel,
                     manager.wikipediaPanel, manager.cardInfoPanel])
        {
            if (panel.IsAlive())
            {
                run.Runtime.Destroy(panel!.GameObject);
            }
        }
        run.Runner.Step();
        return manager;
    }

    public static DeckItemPanel OpenDeck(GameRun run)
    {
        var manager = Clean(run);
        manager.OnDeckItemPanel();
        run.Runner.Step();
        return (DeckItemPanel)manager.deckItemPanel!;
    }

    public static InventoryPanel OpenInventory(GameRun run)
    {
        var manager = Clean(run);
        manager.OnInventoryPanel();
        run.Runner.Step();
        return (InventoryPanel)manager.inventoryPanel!;
    }

    public static ItemInfoPanel OpenInfo(GameRun run, PlayerItem item)
    {
        var manager = Clean(run);
        manager.OnItemInfoUI(item);
        run.Runner.Step();
        return (ItemInfoPanel)manager.itemInfoPanel!;
    }

    /// <summary>Steps until the popup kit has removed a closed popup.</summary>
    public static void StepUntilGone(GameRun run, Component panel) =>
        run.Runner.StepUntil(() => !panel.IsAlive(), maxFrames: 2000);
}
