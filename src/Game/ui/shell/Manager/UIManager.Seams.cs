/*
 * Registers the manager under two interfaces, so lower layers can reach panels without knowing the
 * panel classes. Most members take a slot, test it for a narrow interface and forward the call,
 * doing nothing when the panel is gone or lacks that interface. None of them opens a panel except
 * the hint.
 */
using BattleKit.Platform;

namespace BattleKit;

// The manager as the lower layers reach it: the shared services (the hint) and the player-state rules.
public partial class UIManager : IAppShellServices, IUIManager
{
    partial void RegisterSeams()
    {
        Runtime.Services.Register<IAppShellServices>(this);
        Runtime.Services.Register<IUIManager>(this);
    }

    /// <summary>
    /// The target arrives as a plain object; anything but a GameObject gives null and shows no
    /// bubble.
    /// </summary>
    GameObject? IAppShellServices.OnHintPanel(int id, object go, bool isUI) =>
        go is GameObject target ? OnHintPanel(id, target, isUI)?.GameObject : null;

    IDeckCardPanel? IUIManager.deckCardPanel => deckCardPanel.OrNull() as IDeckCardPanel;

    IDeckItemPanel? IUIManager.deckItemPanel => deckItemPanel.OrNull() as IDeckItemPanel;

    /// <summary>The level-up waits while any of these is shown.</summary>
    public bool IsCollectionOrShopPanelShown =>
        ((UIPanel?[])[deckCardPanel, deckItemPanel, cardInfoPanel, itemInfoPanel, achivementPanel, shopPanel])
        .Any(p => p.IsAlive() && p.GameObject.ActiveInHierarchy);

    public bool HasEventPanel => eventPanel.IsAlive();

    /// <summary>
    /// Only sets the flag for the panel to act on later; ReloadEventPanel reloads at once.
    /// </summary>
    public void MarkEventPanelReload()
    {
        if (eventPanel.OrNull() is IReloadRequire panel)
        {
            panel.isReloadRequire = true;
        }
    }

    public void ReloadEventPanel()
    {
        if (eventPanel.OrNull() is IPanelReLoad panel)
        {
            panel.ReLoad();
        }
    }

    public void OnActivityClanDataComplete() => (clanPanel.OrNull() as IClanActivityPanel)?.OnActivityClanDataComplete();

    public void LoadClanWarRewardAnimator() => (clanWarInfoPanel.OrNull() as IClanWarRewardAnimator)?.LoadClanWarRewardAnimator();

    public void RefreshProfilePanels(PlayerInfo info)
    {
        // Only these five slots are visited, so a new panel that shows player profiles must be
        // added here to receive the refreshed info.
        foreach (var panel in (UIPanel?[])[trophyPanel, trophyHistoryPanel, rankPanel, sagaBattlePanel, sagaHistoryPanel])
        {
            (panel.OrNull() as IPlayerInfoPanel)?.LoadInfo(info);
        }
    }

    public void DestroyCollectionPanels()
    {
        // Once destroyed, a tab is no longer alive, so the next OnDeckItemPanel, for example,
        // builds it again and loads current player data.
        DestroyIfAlive(deckCardPanel);
        DestroyIfAlive(deckItemPanel);
        DestroyIfAlive(shopPanel);
    }

    public void CloseChestOpeningPanel() => CloseIfAlive(chestOpeningPanel);

    public void ReloadAchivementPanel()
    {
        if (achivementPanel.IsAlive() && achivementPanel.OrNull() is IPanelReLoad panel)
        {
            panel.ReLoad();
        }
    }
}
