/*
 * Fills a popup with card or item tiles and, for a new trade order, collects the offers and posts
 * them. Load serves the request, clan and trade modes, while LoadSelectTradedCardToTrade serves an
 * order of another player; both store mode and content before any tile is built, because Create
 * hands them to the tile. AddToDeck and RemoveSelected edit the offer list inside
 * playerRequestCard, and ReLoad then redraws the frames and tile buttons from it. OnSaveRequest
 * sends that content to the engine and changes the player's stock once the order is stored.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The card and item picker, one class for four popups by its mode: the card wanted by a new order (Request), its
/// offers (Trade, with the summary of the chosen offers and the trade button that posts the order), the offer a
/// buyer takes from another player's order (Traded), and the card asked of the clan (ClanRequest).
/// </summary>
public class TradeSelectRequestPanel : UIPanel, IPanelLoad<RequestCardType, PlayerRequestCard>, ITradedCardPicker, ITradedOrderPicker,
    ISelectCardPicker, ISelectCardDeck
{
    /// <summary>A card or item at this level (or above) cannot be asked for.</summary>
    public const int MaxRequestLevel = 13;

    public GameObject? cardRequestPanel;
    public GameObject? itemRequestPanel;
    /// <summary>
    /// The card tab must come first: ShowCardTab switches on entry 0, and OnToggle reads 0 as cards
    /// and 1 as items.
    /// </summary>
    public List<Toggle> toggles = [];
    /// <summary>
    /// Indexed by the numeric value of RareType, like itemAnchors and the two header lists, so the
    /// order in the scene must follow the enum.
    /// </summary>
    public List<Transform> cardAnchors = [];
    public List<Transform> itemAnchors = [];
    public List<GameObject> cardText = [];
    public List<GameObject> itemText = [];
    public GameObject? tradeButtonObject;
    public Button? tradeButton;
    public Transform? giveAwayCardsAnchor;
    public GameObject? cardPrefab;
    public GameObject? itemPrefab;
    public GameObject? loadingPanel;
    /// <summary>
    /// Entry 0 shows a wanted card and entry 1 a wanted item; LoadGiveAwayCards leaves the frames
    /// alone when there are fewer than two.
    /// </summary>
    public List<CardFrameUI> requestCardFrameUI = [];
    public List<CardFrameUI> tradeCardFrameUIs = [];
    public List<CardFrameUI> tradeItemFrameUIs = [];
    public List<Button> closeButtons = [];

    [NotSceneField] public RequestCardType requestCardType;
    /// <summary>
    /// The order being built or answered. Its tradeCardsData is edited in place as offers are
    /// picked, and the frames, the selection flags and the posted order are all read from it.
    /// </summary>
    [NotSceneField] public PlayerRequestCard playerRequestCard = new();
    [NotSceneField] public TransferOrder? otherTransferOrder { get; set; }
    /// <summary>
    /// Tiles join this list in Create and may be destroyed while still in it, which is why the
    /// loops over it test IsAlive.
    /// </summary>
    [NotSceneField] public List<TradeSelectCardUI> tradeSelectCardUIs = [];
    /// <summary>
    /// The ids of the latest validation, cards or items. Load validates cards and then items, so
    /// after it the list holds item ids.
    /// </summary>
    [NotSceneField] public List<int> validationIds = [];
    [NotSceneField] public int currentTradeReQuestPanelID;

    private static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        foreach (var close in closeButtons)
        {
            close.OnClick.AddListener(Close);
        }
        tradeButton?.OnClick.AddListener(OnSaveRequest);
        PickerWiring.WireTabs(toggles, OnToggle);
        loadingPanel?.SetActive(false);
    }

    public void Load(RequestCardType mode, PlayerRequestCard content)
    {
        requestCardType = mode;
        playerRequestCard = content;
        switch (mode)
        {
            case RequestCardType.Request:
                // Both kinds are built up front, so changing tabs later just switches panels.
                // Reload leaves the panel of the kind it built on screen, here the items, so
                // ShowCardTab has to run last.
                ReloadRequestPanel(CardFrameType.Card);
                ReloadRequestPanel(CardFrameType.Item);
                ShowCardTab();
                break;
            case RequestCardType.ClanRequest:
                ReloadClanRequestPanel(CardFrameType.Card);
                ReloadClanRequestPanel(CardFrameType.Item);
                ShowCardTab();
                break;
            case RequestCardType.Trade:
                // Both frame sets are wired, since the kind of the wanted entry decides later
                // which set is on screen.
                PickerWiring.WireRemoval(tradeCardFrameUIs.Concat(tradeItemFrameUIs), RemoveFrameUI);
                LoadGiveAwayCards();
                break;
        }
    }

    private void ShowCardTab()
    {
        if (toggles.Count > 0)
        {
            toggles[0].IsOn = true;
        }
        // The panels are set here directly because OnToggle returns early when the current tab is
        // already 0, as it is in a fresh popup, and would leave the item panel showing.
        currentTradeReQuestPanelID = 0;
        cardRequestPanel?.SetActive(true);
        itemRequestPanel?.SetActive(false);
    }

    public void LoadSelectTradedCardToTrade(RequestCardType mode, TransferOrder order)
    {
        otherTransferOrder = order;
        // An order whose content does not read becomes an empty one; LoadTradedCards then finds no
        // offers and builds no tiles.
        playerRequestCard = TradeOrders.Content(order) ?? new PlayerRequestCard();
        requestCardType = mode;
        if (mode == RequestCardType.Traded)
        {
            LoadTradedCards();
        }
    }

    public void ReloadRequestPanel(CardFrameType type) => Reload(type, GetValidateCardsToRequest, GetValidateItemsToRequest);

    public void ReloadClanRequestPanel(CardFrameType type) => Reload(type, GetValidateCardsToRequestInClan, GetValidateItemsToRequestInClan);

    /// <summary>
    /// Takes the two eligibility rules as functions so that just the one for the asked kind is run;
    /// the other would overwrite validationIds.
    /// </summary>
    private void Reload(CardFrameType type, Func<List<int>> cards, Func<List<int>> items)
    {
        var card = type == CardFrameType.Card;
        cardRequestPanel?.SetActive(card);
        itemRequestPanel?.SetActive(!card);
        foreach (var id in card ? cards() : items())
        {
            if (card)
            {
                CreateCardUI(id, null);
            }
            else
            {
                CreateItemUI(id, null);
            }
        }
    }

    // ---- eligibility ----

    public List<int> GetValidateCardsToRequest() => Validate(CardIds().Where(id =>
        IsAvailableCard(DataHolder.Card(id)) && HasToken(DataHolder.Card(id).rareType) && BelowMaxLevel(Game?.GetPlayerCard(id)?.level)));

    /// <summary>
    /// Stones follow the rules for cards: the player needs a token of the same rarity, and his own
    /// copy must be below the level limit.
    /// </summary>
    public List<int> GetValidateItemsToRequest() => Validate(ItemIds().Where(id =>
        DataHolder.Item(id) is { isAvailable: true, itemType: ItemType.Stone } item && HasToken(item.rareType)
        && BelowMaxLevel(Game?.GetPlayerItem(id)?.level)));

    public List<int> GetValidateCardsToRequestInClan()
    {
        // Read once per pass, so every id is judged by the same day even if midnight falls in
        // between.
        var sunday = IsSunday();
        return Validate(CardIds().Where(id => ClanRarity(DataHolder.Card(id).rareType, sunday) && IsAvailableCard(DataHolder.Card(id))));
    }

    public List<int> GetValidateItemsToRequestInClan()
    {
        var sunday = IsSunday();
        return Validate(ItemIds().Where(id =>
            DataHolder.Item(id) is { isAvailable: true, itemType: ItemType.Stone } item && ClanRarity(item.rareType, sunday)));
    }

    /// <summary>
    /// Copies the ids into a list at once, so the lazy filters run a single time. The returned list
    /// is the one kept in validationIds, not a copy.
    /// </summary>
    private List<int> Validate(IEnumerable<int> ids)
    {
        validationIds = [.. ids];
        return validationIds;
    }

    /// <summary>
    /// Ids are taken to be the positions 0 to count - 1 of the data table; a table that is not
    /// loaded gives no ids.
    /// </summary>
    private static IEnumerable<int> CardIds() => Enumerable.Range(0, DataHolder.Cards()?.GetDataCount() ?? 0);

    private static IEnumerable<int> ItemIds() => Enumerable.Range(0, DataHolder.Items()?.GetDataCount() ?? 0);

    /// <summary>
    /// Without a game manager the count is taken as 0, so nothing that needs a token is eligible.
    /// </summary>
    private static bool HasToken(RareType rare) => (Game?.GetNumberPlayerToken(rare) ?? 0) >= 1;

    /// <summary>
    /// A null level means the player does not own it, which is allowed. With the limit at 13, level
    /// 12 passes and level 13 does not.
    /// </summary>
    private static bool BelowMaxLevel(int? ownedLevel) => ownedLevel is null || ownedLevel < MaxRequestLevel;

    /// <summary>Epic cards and stones may be asked of the clan on Sundays (the server's day, as the device reads it).</summary>
    private static bool IsSunday() => (KestroEngine.instance?.GetServerTimeStamp() ?? ServerClock.LocalNow()).DayOfWeek == DayOfWeek.Sunday;

    /// <summary>
    /// Common and Rare pass on any day; Epic needs the Sunday flag, and other rarities are refused.
    /// </summary>
    private static bool ClanRarity(RareType rare, bool sunday) => rare is RareType.Common or RareType.Rare || (sunday && rare == RareType.Epic);

    /// <summary>An Alliance unit, or a race-less Immortal one; never an Orc.</summary>
    public static bool IsAvailableCard(Card card)
    {
        // The card type is tested before the unit is looked up, so unitId is used for unit cards
        // alone.
        if (!card.isAvailable || card.cardType != CardType.Unit)
        {
            return false;
        }
        var race = DataHolder.Unit(card.unitId).unitRaceType;
        return race == UnitRaceType.Alliance || (race == UnitRaceType.None && card.rareType == RareType.Immortal);
    }

    /// <summary>
    /// The offer must be another card of the same rarity, held in at least the number a trade of
    /// that rarity takes. Without a game manager that number becomes int.MaxValue, which turns down
    /// any normal stock.
    /// </summary>
    public static bool CanSelectPlayerCardToTrade(Card offered, Card wanted, int number, int offeredId, int wantedId) =>
        offeredId != wantedId && offered.rareType == wanted.rareType && offered.cardType == CardType.Unit
        && number >= (Game?.GetAmountRequireTradeCards(offered.rareType) ?? int.MaxValue);

    /// <summary>
    /// Takes no ids, unlike the card version, so the caller has to rule out offering the wanted
    /// item itself; LoadGiveAwayCards does.
    /// </summary>
    public static bool CanSelectPlayerItemToTrade(Item offered, Item wanted, int number) =>
        offered.itemType == ItemType.Stone && offered.rareType == wanted.rareType
        && number >= (Game?.GetAmountRequireTradeCards(offered.rareType) ?? int.MaxValue);

    // ---- the give-away and offer pickers ----

    public void LoadGiveAwayCards()
    {
        // With no game or no wanted entry there is nothing to match offers against, but the frames
        // and the trade button are still brought up to date.
        if (Game is not { } game || playerRequestCard.requestCardsData.FirstOrDefault() is not { } wanted)
        {
            LoadSelectedCard();
            return;
        }
        var card = wanted.type == CardFrameType.Card;
        if (requestCardFrameUI.Count >= 2)
        {
            // Hides the frame of the other kind and fills the matching one: a wanted item hides
            // entry 0 and loads entry 1.
            requestCardFrameUI[card ? 1 : 0].GameObject.SetActive(false);
            requestCardFrameUI[card ? 0 : 1].GameObject.SetActive(true);
            requestCardFrameUI[card ? 0 : 1].Load(wanted, AddType.Plus);
        }
        if (card)
        {
            var wantedCard = DataHolder.Card(wanted.cardId);
            // Goes through a copy of the owned list, so a change to that list while tiles are
            // being made cannot break the loop.
            foreach (var owned in (game.myPlayer.playerCards ?? []).ToList())
            {
                if (owned is not null && CollectionLook.HasCard(owned.cardId)
                    && CanSelectPlayerCardToTrade(DataHolder.Card(owned.cardId), wantedCard, owned.number, owned.cardId, wanted.cardId))
                {
                    CreateCardUI(owned.cardId, null);
                }
            }
        }
        else
        {
            var wantedItem = DataHolder.Item(wanted.cardId);
            foreach (var owned in (game.myPlayer.playerItems ?? []).ToList())
            {
                if (owned is not null && CollectionLook.HasItem(owned.itemId) && owned.itemId != wanted.cardId
                    && CanSelectPlayerItemToTrade(DataHolder.Item(owned.itemId), wantedItem, owned.number))
                {
                    CreateItemUI(owned.itemId, null);
                }
            }
        }
        // Comes after the tiles exist, so offers already in the content are flagged on them as
        // selected.
        LoadSelectedCard();
    }

    public void LoadTradedCards()
    {
        var offers = playerRequestCard.tradeCardsData;
        if (offers.Count == 0)
        {
            return;
        }
        // The first offer decides the kind for all of them, as an order offers either cards or
        // items.
        var card = offers[0].type == CardFrameType.Card;
        foreach (var offer in offers)
        {
            if (card)
            {
                // A given parent puts the tiles side by side under one anchor and leaves the
                // rarity headers untouched; without that anchor Create falls back to sorting by
                // rarity.
                CreateCardUI(offer.cardId, giveAwayCardsAnchor);
            }
            else
            {
                CreateItemUI(offer.cardId, giveAwayCardsAnchor);
            }
        }
    }

    public TradeSelectCardUI? CreateCardUI(int id, Transform? parent) =>
        Create(id, CardFrameType.Card, parent, cardPrefab, cardAnchors, cardText, DataHolder.Card(id).rareType);

    public TradeSelectCardUI? CreateItemUI(int id, Transform? parent) =>
        Create(id, CardFrameType.Item, parent, itemPrefab, itemAnchors, itemText, DataHolder.Item(id).rareType);

    private TradeSelectCardUI? Create(int id, CardFrameType type, Transform? parent, GameObject? prefab, List<Transform> anchors,
        List<GameObject> headers, RareType rare)
    {
        var r = (int)rare;
        // A given parent wins; otherwise the rarity picks the anchor. A rarity value of 2 goes
        // under anchors[2], and a value outside the list gives no parent.
        var under = parent ?? (r >= 0 && r < anchors.Count ? anchors[r] : null);
        if (NewRow<TradeSelectCardUI>(prefab, "UI/TradeSelectCardUI", under) is not { } tile)
        {
            return null;
        }
        // Named by what it shows, so a tile is found by its path ("Card4", "Item50").
        tile.GameObject.Name = type.ToString() + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tile.Load(id, requestCardType, type, playerRequestCard);
        // A rarity header is switched on by the first tile placed under it, so rarities without
        // tiles do not turn theirs on.
        if (parent is null && r >= 0 && r < headers.Count && headers[r].IsAlive())
        {
            headers[r].SetActive(true);
        }
        tradeSelectCardUIs.Add(tile);
        return tile;
    }

    /// <summary>
    /// Keeps one tile open at a time by closing the other living tiles.
    /// </summary>
    public void OnButtonPanel(TradeSelectCardUI tile)
    {
        tile.OnActive();
        foreach (var other in tradeSelectCardUIs.Where(t => t != tile && t.IsAlive()))
        {
            other.DeActive();
        }
    }

    // ---- choosing offers ----

    public void AddToDeck(TradeSelectCardUI tile)
    {
        var offers = playerRequestCard.tradeCardsData;
        // At most four offers fit the frames of an order. The test by reference stops the same
        // tile entry from being added twice; a refused tile still leads to a redraw.
        if (offers.Count < TradeUI.MaxShownOffers && tile.cardFrameData is { } entry && !offers.Any(o => ReferenceEquals(o, entry)))
        {
            offers.Add(entry);
        }
        ReLoad();
    }

    public void RemoveFromDeck(TradeSelectCardUI tile)
    {
        if (tile.cardFrameType == CardFrameType.Card)
        {
            RemoveCardFromDeck(tile.cardID);
        }
        else
        {
            RemoveItemFromDeck(tile.cardID);
        }
    }

    public void RemoveCardFromDeck(int id) => RemoveSelected(id);

    public void RemoveItemFromDeck(int id) => RemoveSelected(id);

    /// <summary>
    /// Cards and items share this search by id alone. That works because the Trade mode builds
    /// tiles of one kind, so a card and an item with the same id do not meet.
    /// </summary>
    private void RemoveSelected(int id)
    {
        if (tradeSelectCardUIs.FirstOrDefault(t => t.IsAlive() && t.cardID == id && t.isSellected) is not { } tile)
        {
            return;
        }
        var offers = playerRequestCard.tradeCardsData;
        var at = offers.FindIndex(o => ReferenceEquals(o, tile.cardFrameData));
        // An entry that came with the content may be a different object from the tile's, so the
        // search falls back to the id. RemoveAt needs a hit there, which rests on isSellected
        // matching the offers, as LoadSelectedCard sets it.
        offers.RemoveAt(at >= 0 ? at : offers.FindIndex(o => o.cardId == id));
        ReLoad();
    }

    public void RemoveFrameUI(CardFrameUI frame)
    {
        // A frame with no data shows no offer, so there is nothing to take out.
        if (frame.cardFrameData is not { } shown)
        {
            return;
        }
        if (shown.type == CardFrameType.Card)
        {
            RemoveCardFromDeck(shown.cardId);
        }
        else
        {
            RemoveItemFromDeck(shown.cardId);
        }
    }

    public void ReLoad()
    {
        // The selection flags are renewed first, so the tiles load their buttons with isSellected
        // already matching the offers.
        LoadSelectedCard();
        foreach (var tile in tradeSelectCardUIs.Where(t => t.IsAlive()))
        {
            tile.LoadButtons();
        }
    }

    public void LoadSelectedCard()
    {
        // Offers are chosen in the Trade mode alone; the other modes leave flags, frames and
        // button as they are.
        if (requestCardType != RequestCardType.Trade)
        {
            return;
        }
        var offers = playerRequestCard.tradeCardsData;
        foreach (var tile in tradeSelectCardUIs.Where(t => t.IsAlive()))
        {
            tile.isSellected = offers.Any(o => o.cardId == tile.cardID);
        }
        // The wanted entry decides which frame set is used, with cards as the default when nothing
        // is wanted.
        var kind = playerRequestCard.requestCardsData.FirstOrDefault()?.type ?? CardFrameType.Card;
        tradeButtonObject?.SetActive(offers.Count > 0);
        var (shown, hidden) = kind == CardFrameType.Item ? (tradeItemFrameUIs, tradeCardFrameUIs) : (tradeCardFrameUIs, tradeItemFrameUIs);
        foreach (var frame in hidden)
        {
            frame.GameObject.SetActive(false);
        }
        for (var i = 0; i < shown.Count; i++)
        {
            // Frames fill from the front: with two offers and four frames, 0 and 1 are loaded and
            // 2 and 3 are hidden.
            var on = i < offers.Count;
            shown[i].GameObject.SetActive(on);
            if (on)
            {
                shown[i].Load(offers[i], AddType.Minus);
            }
        }
    }

    public void OnToggle(int id)
    {
        if (id == currentTradeReQuestPanelID)
        {
            return;
        }
        // An id other than 0 or 1 is remembered but leaves both panels as they are.
        currentTradeReQuestPanelID = id;
        if (id == 1)
        {
            itemRequestPanel?.SetActive(true);
            cardRequestPanel?.SetActive(false);
        }
        else if (id == 0)
        {
            itemRequestPanel?.SetActive(false);
            cardRequestPanel?.SetActive(true);
        }
    }

    // ---- posting ----

    public void OnSaveRequest()
    {
        CollectionLook.Sound("Item_Click");
        var content = playerRequestCard;
        // Posting needs a token of the order's rarity, a wanted entry and at least one offer;
        // otherwise the click ends here without a message.
        if (Game is not { } game || KestroEngine.instance is not { } engine || game.GetNumberPlayerToken(content.rareType) < 1
            || content.requestCardsData.Count == 0 || content.tradeCardsData.Count == 0)
        {
            return;
        }
        loadingPanel?.SetActive(true);
        // The stock may have changed since the tiles were built, so each offer is counted again.
        // Holding 9 of an offer of 10 greys the button and sends nothing.
        if (content.tradeCardsData.Any(o => TradeOrders.Held(game, o) < o.number))
        {
            if (tradeButton is not null)
            {
                tradeButton.Interactable = false;
                UIManager.instance?.SetMaterialGrey(tradeButton.GameObject, false);
            }
            loadingPanel?.SetActive(false);
            return;
        }
        // The token is written into the content before the order is created from it, and the
        // success callback reads the same entry to take the token away.
        content.tokenData = [new CardFrameData(GetTokenIDByRareType(content.rareType), CardFrameType.Item, 1)];
        ApiUtils.Log(content.ToJson());
        var order = new TransferOrder().CreateNewOrder(content);
        engine.AddGameTransferOrder(order, stored =>
        {
            if (UIManager.instance?.tradePanel.OrNull() is TradePanel market)
            {
                // Stored before ReloadTradePanel is called below, so the market redraws with the
                // new order already in place.
                market.myTransferOrder = stored;
            }
            var token = content.tokenData[0];
            // Stock is reduced in this success callback, so a failed or timed-out request costs
            // the player nothing locally. One token goes, then the full number of each offer.
            game.AddItem(token.cardId, -token.number);
            var kind = content.requestCardsData[0].type;
            foreach (var offer in content.tradeCardsData)
            {
                TradeOrders.Apply(game, kind, offer.cardId, -offer.number);
            }
            if (UIManager.instance is { } ui)
            {
                foreach (var picker in (UIPanel?[])[ui.tradeSelectRequestCardPanel, ui.tradeSelectGiveAwayCardPanel])
                {
                    // Either picker may be gone or already on its way out by the time the answer
                    // comes; closing is limited to those still open.
                    if (picker.OrNull() is { } open && open.GetComponent<Popup>() is not { IsClosing: true })
                    {
                        open.Close();
                    }
                }
                (ui.tradePanel.OrNull() as TradePanel)?.ReloadTradePanel();
            }
            HideLoading();
        }, HideLoading, () =>
        {
            HideLoading();
            UIManager.instance?.OnMessagePopup(TradePanel.TimeoutDialog);
        });
    }

    /// <summary>
    /// Runs from request callbacks, when the popup may already be destroyed, hence the test for a
    /// living object instead of a plain null check.
    /// </summary>
    private void HideLoading()
    {
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(false);
        }
    }

    public static int GetTokenIDByRareType(RareType rare) => TradeOrders.TokenId(rare);

    public override void Close()
    {
        // Ending a request or a trade drops the draft kept by the game, so the next order starts
        // empty. The Traded and ClanRequest modes leave that draft alone.
        if (requestCardType is RequestCardType.Request or RequestCardType.Trade && Game is { } game)
        {
            game.playerRequestCard = new PlayerRequestCard();
        }
        base.Close();
    }
}
