/*
 * Fills the item and emoticon tabs with tiles, for the home screen or as a battle item bar. Awake
 * restores the saved filter, empties the anchors and wires the toggles; Load then takes the
 * player's data and builds stones, emoticons and the deck row, while ReLoad refreshes them only
 * once a reload has been requested. Stone tiles from inventory and deck share one list, emoticon
 * tiles have another, and the lookups search those lists rather than the scene. Anything that
 * destroys tiles must therefore keep the lists in step.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The item tab of the home screen: the item decks (at most five stones each) above the stones not in the deck
/// and, grey, the camp items not owned yet; and the emoticon deck of twelve above every available emoticon.
/// With <see cref="isBattle"/> (only a deck row) it is the battle's item bar. Every rule is the game-state
/// manager's; it calls back to move the tiles.
/// </summary>
public partial class DeckItemPanel : UIPanel, IDeckItemPanel, IPanelLoad<PlayerData>, IPanelReLoad
{
    public const string FilterKey = "ItemFilter";
    public const string TabKey = "currentTabItemId";
    public const string GuideKey = "Guide_ItemUI";
    public const int EmoticonDeckSize = 12;

    public CardFilter cardFilter = CardFilter.Level;
    public Label? itemFilterText;
    public Label? foundNumber;
    public List<Toggle> inventoryPanelids = [];
    public List<Toggle> deckids = [];
    public List<GameObject> lableDecks = [];
    public List<GameObject> locks = [];
    public GameObject? deckSelectionsObject;
    public GameObject? inventoryItemPanel;
    public GameObject? inventoryEmoticonPanel;
    public GameObject? deckItemPanel;
    public GameObject? deckEmoticonPanel;
    public GameObject? filterObject;
    public Transform? inventoryAnchor;
    public Transform? deckAnchor;
    public Transform? emoticonInventoryAnchor;
    public Transform? emoticonDeckAnchor;
    public GameObject? itemCommonItemUIPrefab;
    public GameObject? itemRareItemUIPrefab;
    public GameObject? itemEpicItemUIPrefab;
    public GameObject? itemLegendItemUIPrefab;
    public GameObject? emoticonItemUIPrefab;
    /// <summary>
    /// Holds deck tiles and inventory tiles together, in the order they were built; where a tile
    /// sits depends on its parent, not on this list.
    /// </summary>
    [NotSceneField] public List<ItemUI> items = [];
    [NotSceneField] public List<EmoticonItemUI> emoticonUIs = [];
    public bool isBattle;
    public bool isGuide;
    /// <summary>
    /// A request flag: ReLoad does nothing until it is true and lowers it after a complete refresh,
    /// so several changes can share one rebuild.
    /// </summary>
    public bool isReloadRequire { get; set; }
    public int currentTabId;
    [NotSceneField] public PlayerData? playerData;

    public Button? filterButton;
    public Button? closeButton;

    public bool IsShown => GameObject.ActiveInHierarchy;

    private static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        // With nothing stored, the filter keeps the value the field already has.
        if (CollectionLook.Store is { } store && store.Has(FilterKey))
        {
            cardFilter = (CardFilter)store.GetInt(FilterKey);
        }
        SetText(itemFilterText, FilterName());
        // Must run before Load, because it destroys whatever sits under the anchors, including
        // children placed there in the scene.
        ClearItems();
        filterButton?.OnClick.AddListener(OnItemFilter);
        closeButton?.OnClick.AddListener(Close);
        for (var i = 0; i < deckids.Count; i++)
        {
            // The copy is needed: a for loop has one shared variable, so handlers capturing i
            // would all see its final value, the toggle count.
            var id = i;
            deckids[i].OnValueChanged.AddListener(on =>
            {
                // A toggle also reports being switched off; acting only on the switch-on gives one
                // OnDeck call when the selection moves from one toggle to another.
                if (on)
                {
                    OnDeck(id);
                }
            });
        }
        for (var i = 0; i < inventoryPanelids.Count; i++)
        {
            var id = i;
            inventoryPanelids[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    OnInventory(id);
                }
            });
        }
    }

    public void Load(PlayerData data)
    {
        currentTabId = CollectionLook.Store?.GetInt(TabKey, 0) ?? 0;
        playerData = data;
        if (inventoryAnchor.IsAlive())
        {
            // LoadItemInventory appends without looking for existing tiles, while ReloadEmoticons
            // passes over emoticons that already have one.
            LoadItemInventory();
            ReloadEmoticons();
        }
        if (deckAnchor.IsAlive())
        {
            LoadItemDeck();
        }
        if (deckids.Count > 0)
        {
            // Clamped so that a stored deck number outside the row still selects a toggle: with
            // three toggles, 7 selects index 2 and -1 selects index 0. Setting it without
            // notification keeps OnDeck from running during the load.
            deckids[Math.Clamp(data.deckItemId, 0, deckids.Count - 1)].SetIsOnWithoutNotify(true);
        }
        ReLoadInventoryPanel();
    }

    public void ReLoad()
    {
        if (!isReloadRequire)
        {
            return;
        }
        ReLoadItem();
        ReloadEmoticons();
        ReLoadInventoryPanel();
        // Lowered last, so the flag stays up if one of the refresh steps throws.
        isReloadRequire = false;
    }

    public void LoadItemInventory()
    {
        if (Game is not { } game || playerData is not { } data || DataHolder.Items() is null)
        {
            return;
        }
        foreach (var owned in (data.playerItems ?? []).ToList())
        {
            // Stones in the current deck are left out here because LoadItemDeck gives them their
            // tile under the deck anchor.
            if (owned is not null && IsStone(owned.itemId) && !IsOnDeck(game, owned.itemId))
            {
                LoadUIItem(owned, false);
            }
        }
        var camps = DataHolder.Camps()?.GetDataCount() ?? 0;
        for (var c = 0; c < camps; c++)
        {
            foreach (var id in DataHolder.Camp(c).itemIds ?? [])
            {
                // Only goods the player has no record of get a tile here; owned stones were
                // handled by the loop above.
                if (CollectionLook.HasItem(id) && game.GetPlayerItem(id, data) is null)
                {
                    // The tile needs a record to show, so an unowned good gets a temporary one
                    // that is not added to the player's items.
                    LoadUIItem(StandAlone(id, game.GetItemLevel(id, data)), false);
                }
            }
        }
    }

    public void ReloadEmoticons()
    {
        if (DataHolder.Emoticons() is not { } table || !emoticonInventoryAnchor.IsAlive() || Game is not { } game)
        {
            return;
        }
        for (var p = 0; p < table.emoticons.Length; p++)
        {
            var row = table.emoticons[p];
            // An emoticon whose iD already has a live tile is skipped, which lets this method run
            // again on a filled tab.
            if (!row.isAvailable || emoticonUIs.Any(t => t.IsAlive() && t.id == row.iD))
            {
                continue;
            }
            if (MakeEmoticonTile(p) is { } tile)
            {
                emoticonUIs.Add(tile);
            }
        }
        foreach (var id in game.GetPlayerEmotionDeck().cards.ToList())
        {
            if (GetEmoticonUI(id) is { } tile)
            {
                // The flag changes how the tile reacts: it opens even when the deck is full, and
                // plays "ActiveLock" instead of "Active". Tiles are built under the inventory
                // anchor first and moved to the deck here.
                tile.isDeck = true;
                MoveFirst(tile.Transform, emoticonDeckAnchor);
            }
        }
    }

    private EmoticonItemUI? MakeEmoticonTile(int emoticonId)
    {
        var template = emoticonItemUIPrefab ?? Runtime.Resources.LoadTemplate("UI/EmoticonItemUI");
        if (template is null)
        {
            return null;
        }
        var go = Runtime.Instantiate(template, emoticonInventoryAnchor, worldPositionStays: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<EmoticonItemUI>() is not { } tile)
        {
            // An instance without the tile component could not be tracked in the list, so it is
            // removed at once instead of being left under the anchor.
            Runtime.Destroy(go);
            return null;
        }
        tile.LoadEmotion(emoticonId, EmotionPanelType.Deck, false, null);
        return tile;
    }

    public void LoadItemDeck()
    {
        if (Game is not { } game || playerData is not { } data)
        {
            return;
        }
        foreach (var id in DeckIds(game, data).ToList())
        {
            // A deck id without a matching player record is passed over, so the row can show fewer
            // tiles than the deck has ids.
            if (game.GetPlayerItem(id, data) is { } owned)
            {
                LoadUIItem(owned, true);
            }
        }
    }

    /// <summary>The ids of the deck shown: the clan-war attack deck in a clan-war attack, else the player's current item deck.</summary>
    private List<int> DeckIds(GameManager game, PlayerData data)
    {
        // Outside battle the first test already fails, so the home tab reads the player's own item
        // deck whatever the arena.
        if (isBattle && GameSeams.LevelEditor is { arenaType: ArenaType.ClanWar } && (int)game.trophyType == 0)
        {
            return game.GetPlayerClanWarAttackItemDeck(game.currentClanWarDeckId).cards;
        }
        return game.GetPlayerItemDeck(data).cards;
    }

    /// <summary>
    /// Builds one stone tile, registers it and returns it, or returns null and registers nothing
    /// when the anchor, the template or the tile component is missing.
    /// </summary>
    public ItemUI? LoadUIItem(PlayerItem record, bool isDeck)
    {
        var parent = isDeck ? deckAnchor : inventoryAnchor;
        // An id unknown to the item table falls back to Common, which avoids a table lookup that
        // has no row.
        var rare = CollectionLook.HasItem(record.itemId) ? DataHolder.Item(record.itemId).rareType : RareType.Common;
        if (!parent.IsAlive() || TileTemplate(rare) is not { } template)
        {
            return null;
        }
        var go = Runtime.Instantiate(template, parent, worldPositionStays: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<ItemUI>() is not { } tile)
        {
            Runtime.Destroy(go);
            return null;
        }
        tile.Load(record, isBattle, isDeck);
        items.Add(tile);
        return tile;
    }

    public void ClearItems()
    {
        foreach (var anchor in (Transform?[])[inventoryAnchor, emoticonInventoryAnchor, deckAnchor])
        {
            if (!anchor.IsAlive())
            {
                continue;
            }
            // Counting down keeps the remaining indexes valid whether a destroyed child leaves its
            // parent at once or later.
            for (var i = anchor.ChildCount - 1; i >= 0; i--)
            {
                Runtime.Destroy(anchor.GetChild(i).GameObject);
            }
        }
        // Emptied together with the anchors, so that lookups and the emoticon duplicate check no
        // longer meet the destroyed tiles.
        items.Clear();
        emoticonUIs.Clear();
    }

    /// <summary>
    /// Returns null when no live tile shows the item; the liveness test comes first so a destroyed
    /// tile's record is not read.
    /// </summary>
    public ItemUI? GetItemUI(int itemId) => items.FirstOrDefault(t => t.IsAlive() && t.playerItem?.itemId == itemId);

    public EmoticonItemUI? GetEmoticonUI(int emoticonId) => emoticonUIs.FirstOrDefault(t => t.IsAlive() && t.id == emoticonId);

    /// <summary>
    /// Returns the first match in build order; after Load that means inventory stones are
    /// considered before deck stones.
    /// </summary>
    public ItemUI? GetUpgradeItem() => items.FirstOrDefault(t => t.IsAlive() && t.CanUpgrade());

    public override void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }

    /// <summary>The template by rarity; an Immortal stone (no template of its own) uses the Legend one.</summary>
    private GameObject? TileTemplate(RareType rare) => rare switch
    {
        RareType.Common => itemCommonItemUIPrefab,
        RareType.Rare => itemRareItemUIPrefab,
        RareType.Epic => itemEpicItemUIPrefab,
        _ => itemLegendItemUIPrefab,
    } ?? Runtime.Resources.LoadTemplate("UI/ItemUI");

    /// <summary>
    /// The count of 0 and the OnShop state mark the record as not owned; the level is supplied by
    /// the caller.
    /// </summary>
    internal static PlayerItem StandAlone(int itemId, int level) =>
        new() { itemId = itemId, level = level, number = 0, state = ItemState.OnShop };

    private bool IsOnDeck(GameManager game, int itemId) => playerData is { } data && game.GetPlayerItemDeck(data).cards.Contains(itemId);

    /// <summary>
    /// The existence test must stay first: it short-circuits, so the table is not asked for an
    /// unknown id.
    /// </summary>
    internal static bool IsStone(int itemId) => CollectionLook.HasItem(itemId) && DataHolder.Item(itemId).itemType == ItemType.Stone;

    private string FilterName() => Game?.GetCardFilterTypeText(cardFilter) ?? "";

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
