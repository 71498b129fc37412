using BattleKit.Platform;
using BattleKit.Tests.Game;

namespace BattleKit.Tests.Collection;

/// <summary>A logged-in player with the panel manager from its shipped template, and the deck tab opened through it.</summary>
public static class DeckWorld
{
    /// <summary>The panel manager of the run; made once, its seam for the rules registered when the manager has none.</summary>
    public static UIManager Manager(GameRun run)
    {
        run.Runtime.MakeCurrent();
        if (UIManager.instance is { } manager)
        {
            return manager;
        }
        manager = run.Runtime.Instantiate(run.Runtime.Resources.LoadTemplate("UI/UIManager")!).GetComponent<UIManager>()!;
        if (run.Runtime.Services.TryGet<IUIManager>() is null)
        {
            run.Runtime.Services.Register<IUIManager>(new ManagerSeam(manager));
        }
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

    /// <summary>The manager as the rules reach it, for a manager that does not register itself for them yet.</summary>
    private sealed class ManagerSeam(UIManager manager) : IUIManager
    {
        public IDeckCardPanel? deckCardPanel => manager.deckCardPanel.OrNull() as IDeckCardPanel;

        public IDeckItemPanel? deckItemPanel => manager.deckItemPanel.OrNull() as IDeckItemPanel;

        public bool IsCollectionOrShopPanelShown => false;

        public bool HasEventPanel => false;

        public void MarkEventPanelReload()
        {
        }

        public void ReloadEventPanel()
        {
        }

        public void OnActivityClanDataComplete()
        {
        }

        public void LoadClanWarRewardAnimator()
        {
        }

        public void RefreshProfilePanels(PlayerInfo info)
        {
        }

        public void DestroyCollectionPanels()
        {
        }

        public void CloseChestOpeningPanel()
        {
        }

        public void OnLevelUpPanel()
        {
        }

        public void OnUpdateLog(BattleKit.Platform.Rendering.Sprite picture)
        {
        }

        public void OnUserLoginPanel()
        {
        }

        public void OnUserSwitchAccountPanel(Kestro.Models.Users.User localUser, Kestro.Models.Users.User serverUser)
        {
        }

        public void OnChestOpeningPanel(PlayerChest chest)
        {
        }

        public void OnMessagePopup(string text)
        {
        }

        public void OnMessagePopup(int dialogId)
        {
        }

        public void UnLoad()
        {
        }
    }
}
