namespace BattleKit;

/// <summary>The card-deck panel as the deck rules tell it of changes.</summary>
public interface IDeckCardPanel
{
    bool isReloadRequire { get; set; }

    /// <summary>True while the panel is shown.</summary>
    bool IsShown { get; }

    void ReLoad();

    void AddCard(int cardId);

    void RemoveCard(int cardId);

    void AddCardToTowerDeck(int mainBuildingId, int secondaryBuildingId);
}
