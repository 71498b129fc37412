using BattleKit.Platform;
using BattleKit.Tests.Game;

namespace BattleKit.Tests.Collection;

/// <summary>A logged-in player with the panel manager from its shipped template, and the deck tab opened through it.</summary>
public static class DeckWorld
{
    /// <summary>The panel manager of the run, made once from its shipped template.</summary>
    public static UIManager Manager(GameRun run)
    {
        run.Runtime.MakeCurrent();
        if (UIManager.instance is { } manager)
        {
            return manager;
        }
        manager = run.Runtime.Instantiate(run.Runtime.Resources.LoadTemplate("UI/UIManager")!).GetComponent<UIManager>()!;
        run.Runner.Step();
        return manager;
    }

    /// <summary>Opens (or shows again) the deck tab and returns it.</summary>
    public static DeckCardPanel Open(GameRun run)
    {
        var manager = Manager(run);
        // The cases share one client: a popup left by an earlier case goes first.
        if (KestroManager.instance?.notificationPopup is { } popup && popup.IsAlive())
        {
            run.Runtime.Destroy(popup.GameObject);
        }
        if (manager.deckCardPanel.IsAlive())
        {
            run.Runtime.Destroy(manager.deckCardPanel!.GameObject);
        }
        manager.OnDeckCardPanel();
        run.Runner.Step();
        return (DeckCardPanel)manager.deckCardPanel!;
    }

    /// <summary>Unit cards of the design data that are available, in id order.</summary>
    public static List<int> UnitCards() =>
        Enumerable.Range(0, DataHolder.Cards()!.GetDataCount())
            .Where(id => DataHolder.Card(id).isAvailable && DataHolder.Card(id).cardType == CardType.Unit).ToList();

    /// <summary>A player owning exactly the given unit cards, with the first eight (at most) in the current deck.</summary>
    public static PlayerData Own(LoggedInGame world, IReadOnlyList<int> ids)
    {
        return world.Fresh(p =>
        {
            p.playerCards = [.. ids.Select(id => new PlayerCard { cardId = id, level = 0, number = 1, state = ItemState.Have })];
            p.deckCardId = 0;
            p.playerCardDecks = [new PlayerDeck(0) { cards = [.. ids.Take(8)] }];
        });
    }
}
