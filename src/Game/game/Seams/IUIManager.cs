using BattleKit.Platform.Rendering;
using Kestro.Models.Users;

namespace BattleKit;

/// <summary>
/// What the player-state rules ask of the panel manager. The app shell registers its manager in the runtime's
/// services under this interface; while nothing is registered, the rules treat the manager as absent.
/// </summary>
public interface IUIManager
{
    /// <summary>The deck-card panel when it exists.</summary>
    IDeckCardPanel? deckCardPanel { get; }

    /// <summary>The deck-item panel when it exists.</summary>
    IDeckItemPanel? deckItemPanel { get; }

    /// <summary>True while a deck, card or item information, achievement or shop panel is shown (the level-up waits).</summary>
    bool IsCollectionOrShopPanelShown { get; }

    /// <summary>True when the event panel exists.</summary>
    bool HasEventPanel { get; }

    /// <summary>Marks the event panel to rebuild its list at its next reload.</summary>
    void MarkEventPanelReload();

    /// <summary>The event panel's reload (EventPanel.ReLoad).</summary>
    void ReloadEventPanel();

    /// <summary>Tells the clan panel, when it exists, that the activity data is complete.</summary>
    void OnActivityClanDataComplete();

    /// <summary>Replays the clan-war information panel's reward animation, when that panel exists.</summary>
    void LoadClanWarRewardAnimator();

    /// <summary>Refreshes the open trophy, trophy-history, rank, saga-battle and saga-history panels with a profile.</summary>
    void RefreshProfilePanels(PlayerInfo info);

    /// <summary>Destroys the deck-card, deck-item and shop panels when present (after a load rebuilt the record).</summary>
    void DestroyCollectionPanels();

    /// <summary>Closes the chest-opening panel when it is open.</summary>
    void CloseChestOpeningPanel();

    void OnLevelUpPanel();

    void OnUpdateLog(Sprite picture);

    void OnUserLoginPanel();

    void OnUserSwitchAccountPanel(User localUser, User serverUser);

    void OnChestOpeningPanel(PlayerChest chest);

    void OnMessagePopup(string text);

    void OnMessagePopup(int dialogId);

    /// <summary>The new-title popup (ignored while one is open); it only shows a title already granted.</summary>
    void OnUserTitleRewardPanel(int titleId)
    {
    }

    /// <summary>Reloads the achievements panel when it exists (a quest or achievement was collected).</summary>
    void ReloadAchivementPanel()
    {
    }

    void UnLoad();
}
