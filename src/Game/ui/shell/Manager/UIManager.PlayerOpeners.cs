using Kestro.Models.Game;

namespace BattleKit;

// The openers whose arguments are player records: they build the record to show from the player's own state.
public partial class UIManager
{
    public void OnDeckItemPanel() =>
        OpenTab(ref deckItemPanel, "DeckItemPanel", deckItemUIPrefab, alwaysUnderHome: true,
            first: p => Call<IPanelLoad<PlayerData>>(p, t => t.Load(Game()?.myPlayer ?? new PlayerData())),
            again: p =>
            {
                // The item deck reloads first, then shows.
                Call<IPanelReLoad>(p, t => t.ReLoad());
                // OpenTab runs this branch only for a live tab; a newly built one has already been
                // activated there and gets the full Load instead.
                p.GameObject.SetActive(true);
            });

    /// <summary>A card as the player has it: a secondary building at the main building's level, a card not owned at its start level.</summary>
    public void OnCardInfoUI(int cardId)
    {
        // Built before OpenPopup because loadWhenAlive also loads it into a popup that is already
        // open: asking for card 7 while card 3 is shown turns the same panel to card 7.
        var record = CardRecord(cardId);
        OpenPopup(ref cardInfoPanel, "CardInfoPanel", cardInfoUIPrefab, p => Call<IPanelLoad<PlayerCard>>(p, t => t.Load(record)), loadWhenAlive: true);
    }

    /// <summary>A summoned unit, shown at the level of the card that summons it.</summary>
    public void OnCardInfoUI(int cardId, int summonId)
    {
        // The level is looked up with cardId, the summoning card, while the record carries
        // summonId. If card 12 at level 5 summons unit 40, the popup gets unit 40 at level 5.
        var record = new PlayerCard { cardId = summonId, number = 0, level = Game()?.GetCardLevel(cardId) ?? 0 };
        OpenPopup(ref cardInfoPanel, "CardInfoPanel", cardInfoUIPrefab, p => Call<IPanelLoad<PlayerCard>>(p, t => t.Load(record)), loadWhenAlive: true);
    }

    internal static PlayerCard CardRecord(int cardId)
    {
        var game = Game();
        var owned = game?.GetPlayerCard(cardId);
        // The range test must come before DataHolder.Card, so an id of -1 or one equal to the data
        // count skips the type lookup and falls through to the owned or default record.
        if (DataHolder.Cards() is { } cards && cardId >= 0 && cardId < cards.GetDataCount()
            && DataHolder.Card(cardId).cardType == CardType.SecondaryBuilding)
        {
            // Decided before the owned record is considered, so a secondary building takes the
            // main building's level even if the player holds a record for it. The inner call runs
            // only when game is not null; otherwise the level is 0.
            return new PlayerCard { cardId = cardId, number = 0, level = game?.GetCardLevel(game.GetPlayerTowerMainBuildingID()) ?? 0 };
        }
        return owned ?? new PlayerCard { cardId = cardId, number = 0, level = game?.GetCardLevel(cardId) ?? 0 };
    }

    public void OnItemInfoUI(PlayerItem playerItem) =>
        OpenPopup(ref itemInfoPanel, "ItemInfoPanel", itemInfoUIPrefab, p => Call<IPanelLoad<PlayerItem>>(p, t => t.Load(playerItem)));

    /// <summary>An item as the player has it, or a record at its start level with none held.</summary>
    public void OnItemInfoUI(int itemId) =>
        OpenPopup(ref itemInfoPanel, "ItemInfoPanel", itemInfoUIPrefab, p =>
        {
            // Looked up inside the callback, so it runs only for a newly built popup; a request
            // made while one is alive is dropped without touching the player's items.
            var game = Game();
            var record = game?.GetPlayerItem(itemId) ?? new PlayerItem { itemId = itemId, number = 0, level = game?.GetItemLevel(itemId) ?? 0 };
            Call<IPanelLoad<PlayerItem>>(p, t => t.Load(record));
        });

    /// <summary>Nothing happens without an item.</summary>
    public void OnSelectCardPanel(PlayerItem? playerItem, ActionType actionType)
    {
        if (playerItem is null)
        {
            return;
        }
        OpenPopup(ref selectCardPanel, "SelectCardPanel", cardPanelPrefab,
            p => Call<IPanelLoad<PlayerItem, ActionType>>(p, t => t.Load(playerItem, actionType)));
    }

    public void OnChestInfoPanel(PlayerChest playerChest) =>
        OpenPopup(ref chestInfoPanel, "ChestInfoPanel", chestInfoPanelPrefab, p => Call<IPanelLoad<PlayerChest>>(p, t => t.Load(playerChest)));

    public void OnChestOpeningPanel(PlayerChest playerChest) =>
        OpenPopup(ref chestOpeningPanel, "ChestOpeningPanel", chestOpeningPanelPrefab, p => Call<IPanelLoad<PlayerChest>>(p, t => t.Load(playerChest)));

    public void OnEventRulePanel(PlayerEvent playerEvent) =>
        OpenPopup(ref eventRulePanel, "EventRulePanel", eventRulePanelPrefab, p => Call<IPanelLoad<PlayerEvent>>(p, t => t.Load(playerEvent)));

    public void OnEventRewardPanel(PlayerEvent playerEvent) =>
        OpenPopup(ref eventRewardPanel, "EventRewardPanel", eventRewardPanelPrefab, p => Call<IPanelLoad<PlayerEvent>>(p, t => t.Load(playerEvent)));

    /// <summary>The free-card popup; the home screen's free card offers it.</summary>
    public void OnRewardAdsPanel(CardFrameData cardFrameData, bool isVip) =>
        OpenPopup(ref rewardAdsPanel, "RewardAdsPanel", rewardAdsPanelPrefab, p => Call<IPanelLoad<CardFrameData, bool>>(p, t => t.Load(cardFrameData, isVip)));

    public void OnClanCreateAvatarPanel(PlayerClanInfo playerClanInfo, ClanEditType clanMatchType) =>
        OpenPopup(ref clanCreateAvatarPanel, "ClanCreateAvatarPanel", clanCreateAvatarPanelPrefab,
            p => Call<IPanelLoad<PlayerClanInfo, ClanEditType>>(p, t => t.Load(playerClanInfo, clanMatchType)));

    /// <summary>
    /// Uses the same resource name as OnTradeSelectRequestCardPanel but its own slot and prefab
    /// field, so neither opener blocks the other.
    /// </summary>
    public void OnClanSelectRequestCardPanel(RequestCardType requestCardType) =>
        OpenPopup(ref clanSelectRequestCardPanel, "TradeSelectRequestCardPanel", clanSelectRequestCardPanelPrefab,
            p => Call<IPanelLoad<RequestCardType, PlayerRequestCard>>(p, t => t.Load(requestCardType, RequestCard())));

    public void OnTradeSelectRequestCardPanel(RequestCardType requestCardType) =>
        OpenPopup(ref tradeSelectRequestCardPanel, "TradeSelectRequestCardPanel", tradeSelectRequestCardPanelPrefab,
            p => Call<IPanelLoad<RequestCardType, PlayerRequestCard>>(p, t => t.Load(requestCardType, RequestCard())));

    public void OnTradeSelectGiveAwayCardPanel() =>
        OpenPopup(ref tradeSelectGiveAwayCardPanel, "TradeSelectGiveAwayCardPanel", tradeSelectGiveAwayCardPanelPrefab,
            p => Call<IPanelLoad<RequestCardType, PlayerRequestCard>>(p, t => t.Load(RequestCardType.Trade, RequestCard())));

    public void OnTradeCompletePanel(TransferOrder transferOrder, CardFrameData selectedTradeCardFrameData) =>
        OpenPopup(ref tradeCompletePanel, "TradeCompletePanel", tradeCompletePanelPrefab,
            p => Call<IPanelLoad<TransferOrder, CardFrameData>>(p, t => t.Load(transferOrder, selectedTradeCardFrameData)));

    public void OnClanWarSelectCardPanel(int index, CardFrameType cardFrameType) =>
        OpenPopup(ref clanWarSelectCardPanel, "ClanWarSelectCardPanel", clanWarSelectCardPanelPrefab,
            p => Call<IPanelLoad<int, CardFrameType>>(p, t => t.Load(index, cardFrameType)));

    /// <summary>
    /// An overlay, not a popup: it appears at full scale without the popup kit, and a second
    /// request leaves the live panel with its first data.
    /// </summary>
    public void OnItemBattlePanel(PlayerData playerData) =>
        OpenOverlay(ref itemBattlePanel, "ItemBattlePanel", itemBattlePanelPrefab, OverlayScale.One,
            p => Call<IPanelLoad<PlayerData>>(p, t => t.Load(playerData)));

    private static GameManager? Game() => GameManager.instance;

    /// <summary>
    /// Falls back to a new empty record so that the card pickers still get one when there is no
    /// manager.
    /// </summary>
    private static PlayerRequestCard RequestCard() => Game()?.playerRequestCard ?? new PlayerRequestCard();
}
