/*
 * Builds and owns the card tiles of the panel and connects its toggles and buttons. Awake restores
 * the stored filter, empties the anchors and adds the listeners; Load then creates inventory tiles
 * and deck tiles and finally shows the stored sub-tab. LoadInventory and LoadDeck pick the cards
 * and pass a record for each to LoadUIItem, which makes the tile and adds it to items, the list
 * that the lookups search. Later changes go through ReLoad, which works only after isReloadRequire
 * has been set. In battle, LoadDeck skips the tower deck and runs DealHand instead.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The deck tab of the home screen: the current card deck above the unit inventory, or the tower deck above the
/// building inventory. The same class with <see cref="isBattle"/> is the battle hand and loads only the deck row.
/// Every rule (deck full, remove, add, tower change) is the game-state manager's; it calls back to move tiles.
/// </summary>
public partial class DeckCardPanel : UIPanel, IDeckCardPanel, IPanelLoad, IPanelReLoad
{
    public const string FilterKey = "CardFilter";
    public const string TabKey = "currentCardTabId";
    public const string GuideKey = "Guide_CardUI";

    /// <summary>
    /// Level applies until a stored choice replaces it in Awake.
    /// </summary>
    public CardFilter cardFilter = CardFilter.Level;
    public Label? cardFilterText;
    public Label? foundNumber;
    public List<Toggle> cardDecks = [];
    public List<Toggle> inventoryPanels = [];
    public List<GameObject> lableDecks = [];
    public List<GameObject> locks = [];
    public GameObject? cardDeckLable;
    public GameObject? cardInventoryPanel;
    public GameObject? towerInventoryPanel;
    public GameObject? cardDeckPanel;
    public GameObject? towerDeckPanel;
    public Transform? cardInventoryAnchor;
    public Transform? towerInventoryAnchor;
    public Transform? deckAnchor;
    public Transform? towerDeckAnchor;
    public GameObject? itemCommonCardUIPrefab;
    public GameObject? itemRareCardUIPrefab;
    public GameObject? itemEpicCardUIPrefab;
    public GameObject? itemLegendCardUIPrefab;
    public GameObject? itemImmortalCardUIPrefab;
    /// <summary>
    /// Holds deck and inventory tiles together; a tile's isDeck flag tells them apart. Entries can
    /// be destroyed objects, so lookups test IsAlive.
    /// </summary>
    [NotSceneField] public List<CardUI> items = [];
    public bool isBattle;
    public Image? nextCard;
    /// <summary>
    /// A request flag: ReLoad returns at once while it is false and clears it after a full pass.
    /// </summary>
    public bool isReloadRequire { get; set; }
    /// <summary>
    /// 0 is the unit tab and 1 the building tab; other values show neither.
    /// </summary>
    public int currentTabId;
    public int nextCardId;

    public Button? filterButton;
    public Button? closeButton;

    public bool IsShown => GameObject.ActiveInHierarchy;

    private static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        if (CollectionLook.Store is { } store && store.Has(FilterKey))
        {
            cardFilter = (CardFilter)store.GetInt(FilterKey);
        }
        SetText(cardFilterText, FilterName());
        // Children already under the anchors are not in items and would not be found by GetCardUI,
        // so they go before loading starts.
        ClearItems();
        filterButton?.OnClick.AddListener(OnCardFilter);
        closeButton?.OnClick.AddListener(Close);
        for (var i = 0; i < cardDecks.Count; i++)
        {
            // A copy for this pass: the lambda would otherwise share the loop variable and see its
            // final value, cardDecks.Count.
            var id = i;
            cardDecks[i].OnValueChanged.AddListener(on =>
            {
                // The event also reports a toggle going off, which must not choose a deck.
                if (on)
                {
                    OnDeck(id);
                }
            });
        }
        for (var i = 0; i < inventoryPanels.Count; i++)
        {
            var id = i;
            inventoryPanels[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    OnInventory(id);
                }
            });
        }
    }

    public void Load()
    {
        currentTabId = CollectionLook.Store?.GetInt(TabKey, 0) ?? 0;
        if (cardInventoryAnchor.IsAlive())
        {
            LoadInventory();
        }
        if (deckAnchor.IsAlive())
        {
            LoadDeck();
        }
        if (cardDecks.Count > 0 && Game is { } game)
        {
            // The player's deck index is limited to the toggles that exist: with 5 toggles, 7
            // becomes 4. The Count test above is needed, because Math.Clamp throws when the upper
            // bound is below the lower one.
            var deck = Math.Clamp(game.myPlayer.deckCardId, 0, cardDecks.Count - 1);
            cardDecks[deck].SetIsOnWithoutNotify(true);
        }
        ReLoadInventoryPanel();
    }

    public void ReLoad()
    {
        if (!isReloadRequire)
        {
            return;
        }
        // Tiles are placed first and sorted last, as ReLoadInventoryPanel ends in ReArrangeCards.
        ReloadCardPanel();
        ReLoadTowerPanel();
        ReLoadInventoryPanel();
        isReloadRequire = false;
    }

    /// <summary>
    /// Makes tiles in three passes: the player's units that are not on the deck, unowned cards
    /// listed by the arenas, and main buildings from the whole table. Owned deck cards and the
    /// current main building are left out, because LoadDeck makes their tiles.
    /// </summary>
    public void LoadInventory()
    {
        if (Game is not { } game || DataHolder.Cards() is not { } cards)
        {
            return;
        }
        var tower = game.GetPlayerTowerMainBuildingID();
        foreach (var owned in (game.myPlayer.playerCards ?? []).ToList())
        {
            if (owned is null || !Available(owned.cardId) || game.IsCardOnDeck(owned.cardId))
            {
                continue;
            }
            if (GetCardUI(owned.cardId) is null && owned.cardId != tower && DataHolder.Card(owned.cardId).cardType == CardType.Unit)
            {
                LoadUIItem(owned, false, CardType.Unit);
            }
        }
        if (DataHolder.Arenas() is { } arenas)
        {
            for (var a = 0; a < arenas.GetDataCount(); a++)
            {
                foreach (var id in DataHolder.Arena(a).cardIds ?? [])
                {
                    if (Available(id) && game.GetPlayerCard(id) is null)
                    {
                        LoadUIItem(StandAlone(id, game.GetCardLevel(id), ItemState.OnShop), false, DataHolder.Card(id).cardType);
                    }
                }
            }
        }
        for (var id = 0; id < cards.GetDataCount(); id++)
        {
            var row = DataHolder.Card(id);
            if (row.cardType == CardType.MainBuilding && row.isAvailable && row.iD != tower)
            {
                // Ownership is not checked here, so the tile starts as OnShop; ReArrangeCards
                // later swaps in the player's own record if there is one.
                LoadUIItem(StandAlone(row.iD, game.GetCardLevel(row.iD), ItemState.OnShop), false, CardType.MainBuilding);
            }
        }
    }

    public void LoadDeck()
    {
        if (Game is not { } game)
        {
            return;
        }
        var clanWar = isBattle && GameSeams.LevelEditor is { } editor && editor.arenaType == ArenaType.ClanWar && (int)game.trophyType == 0;
        var deck = clanWar ? game.GetPlayerClanWarAttackCardDeck(game.currentClanWarDeckId) : game.GetPlayerCardDeck();
        var gone = new List<int>();
        foreach (var id in deck.cards.ToList())
        {
            // An id with no player record gets no tile, and it is not put on the removal list
            // either.
            if (game.GetPlayerCard(id) is not { } owned)
            {
                continue;
            }
            if (Available(id))
            {
                LoadUIItem(owned, true, DataHolder.Card(id).cardType);
            }
            else
            {
                gone.Add(id);
            }
        }
        // Unavailable cards are removed after the loop has ended. A clan war deck loses the id by
        // itself, while in the other case RemoveCardFromAllDecks is used.
        foreach (var id in gone)
        {
            if (clanWar)
            {
                game.RemoveCardFromDeck(id, deck.cards);
            }
            else
            {
                game.RemoveCardFromAllDecks(id);
            }
        }
        if (!isBattle)
        {
            var tower = game.GetPlayerTowerDeck();
            // A copy is walked because the else branch passes this very list on for removal.
            foreach (var id in tower.cards.ToList())
            {
                if (Available(id))
                {
                    LoadUIItem(TowerRecord(id), true, DataHolder.Card(id).cardType);
                }
                else
                {
                    game.RemoveCardFromDeck(id, tower.cards);
                }
            }
        }
        else
        {
            DealHand(game);
        }
    }

    /// <summary>
    /// Returns null, and adds nothing to items, when there is no live parent or no template. A
    /// secondary building has no inventory parent, so it gets a tile only with isDeck true.
    /// </summary>
    public CardUI? LoadUIItem(PlayerCard record, bool isDeck, CardType cardType)
    {
        var row = DataHolder.Card(record.cardId);
        Transform? parent = isDeck
            ? cardType == CardType.Unit ? deckAnchor : towerDeckAnchor
            : cardType switch
            {
                CardType.MainBuilding => towerInventoryAnchor,
                CardType.Unit => cardInventoryAnchor,
                _ => null,
            };
        if (!parent.IsAlive() || TileTemplate(row.rareType) is not { } template)
        {
            return null;
        }
        var go = Runtime.Instantiate(template, parent, worldPositionStays: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<CardUI>() is not { } tile)
        {
            // Without a CardUI the copy can't be tracked in items, so it is destroyed and does not
            // stay in the row as an extra child.
            Runtime.Destroy(go);
            return null;
        }
        tile.Load(record, isBattle, isDeck, 1);
        items.Add(tile);
        return tile;
    }

    public void ClearItems()
    {
        foreach (var anchor in (Transform?[])[cardInventoryAnchor, towerInventoryAnchor, deckAnchor, towerDeckAnchor])
        {
            if (!anchor.IsAlive())
            {
                continue;
            }
            // Runs from the last child down, so the indexes still to visit stay valid even if a
            // child leaves the parent at once.
            for (var i = anchor.ChildCount - 1; i >= 0; i--)
            {
                Runtime.Destroy(anchor.GetChild(i).GameObject);
            }
        }
        items.Clear();
    }

    /// <summary>
    /// Finds the first live tile for the card, or null; destroyed tiles and tiles with no record
    /// are passed over.
    /// </summary>
    public CardUI? GetCardUI(int cardId) => items.FirstOrDefault(t => t.IsAlive() && t.playerCard?.cardId == cardId);

    public CardUI? GetUpgradeCard() => items.FirstOrDefault(t => t.IsAlive() && t.CanUpgrade());

    /// <summary>
    /// Hides the panel without destroying it, so the tiles remain for the next showing.
    /// </summary>
    public override void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }

    /// <summary>
    /// Immortal and values without a case share the last prefab. A null field falls back to the
    /// general template.
    /// </summary>
    private GameObject? TileTemplate(RareType rare)
    {
        var field = rare switch
        {
            RareType.Common => itemCommonCardUIPrefab,
            RareType.Rare => itemRareCardUIPrefab,
            RareType.Epic => itemEpicCardUIPrefab,
            RareType.Legend => itemLegendCardUIPrefab,
            _ => itemImmortalCardUIPrefab,
        };
        return field ?? Runtime.Resources.LoadTemplate("UI/CardUI");
    }

    /// <summary>
    /// Makes a record with number 0 so that a tile can show a card without adding it to the
    /// player's collection.
    /// </summary>
    internal static PlayerCard StandAlone(int cardId, int level, ItemState state) =>
        new() { cardId = cardId, level = level, number = 0, state = state };

    /// <summary>A tower deck tile's record: a secondary building shows the main building's level.</summary>
    private static PlayerCard TowerRecord(int id)
    {
        // Needs a game manager; LoadDeck and ReLoadTowerPanel both test Game before they get here.
        var game = Game!;
        var level = DataHolder.Card(id).cardType == CardType.SecondaryBuilding
            ? game.GetCardLevel(game.GetPlayerTowerMainBuildingID())
            : game.GetCardLevel(id);
        return StandAlone(id, level, ItemState.Have);
    }

    /// <summary>
    /// The range test comes first because the row is read by index: with 40 rows, ids 0 to 39 go on
    /// to isAvailable, while -1 and 40 give false. A missing card table also gives false.
    /// </summary>
    internal static bool Available(int cardId) =>
        DataHolder.Cards() is { } cards && cardId >= 0 && cardId < cards.GetDataCount() && DataHolder.Card(cardId).isAvailable;

    private string FilterName() => Game?.GetCardFilterTypeText(cardFilter) ?? "";

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
