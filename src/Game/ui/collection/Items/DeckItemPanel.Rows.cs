/*
 * Places, sorts and switches the tiles of the item panel, which has one tab for stones and their
 * decks and one for emoticons. Toggles, buttons and callbacks set a tile's isDeck flag and its
 * parent; AddItem, RemoveItem and OnDeck end in ReArrangeItems, which locks decks, refreshes
 * records, sorts the stone inventory and writes the found count. Emoticon tiles live in a list of
 * their own and are not sorted. The work depends on playerData, whose deckItemId holds the chosen
 * stone deck, and on currentTabId, which decides which half is refreshed.
 */
using BattleKit.Platform;

namespace BattleKit;

// Sub-tabs, deck choice, the filter, the order of the inventory and the moves the game-state manager asks for.
public partial class DeckItemPanel
{
    /// <summary>
    /// Updates the filter caption in any case, then stops in battle or without a game manager or
    /// playerData. Stones are refreshed and sorted on tab 0; another tab just redraws the emoticon
    /// tiles.
    /// </summary>
    public void ReArrangeItems()
    {
        SetText(itemFilterText, FilterName());
        if (isBattle || Game is not { } game || playerData is not { } data)
        {
            return;
        }
        if (currentTabId == 0)
        {
            for (var i = 0; i < deckids.Count; i++)
            {
                foreach (var label in deckids[i].GameObject.GetComponentsInChildren<BattleKit.Platform.UI.Label>(true))
                {
                    label.Text = CollectionLook.Dialog(87) + " " + (i + 1);
                }
                // Index 0 is open from level 0 on, and at level 3 index 4 is the first one locked.
                var locked = i > data.level;
                if (i < locks.Count)
                {
                    locks[i].SetActive(locked);
                }
                deckids[i].Interactable = !locked;
                if (i < lableDecks.Count)
                {
                    lableDecks[i].SetActive(deckids[i].IsOn);
                }
            }
            foreach (var tile in items.Where(t => t.IsAlive()))
            {
                // The record is looked up in playerData, the same object that holds the deck
                // choice. This has to happen before the sort keys are read from the tile.
                if (tile.playerItem is { } record && game.GetPlayerItem(record.itemId, data) is { } own)
                {
                    tile.playerItem = own;
                }
                tile.LoadInfo();
            }
            var inventory = items.Where(t => t.IsAlive() && !t.isDeck).ToList();
            var n = inventory.Count(t => t.IsOwned);
            // OrderKey has no case for Mana. With that filter the orders stay as they were, and
            // the sort goes by them and by the present sequence.
            if (cardFilter != CardFilter.Mana)
            {
                foreach (var tile in inventory)
                {
                    // With 4 owned stones in the inventory, an unowned one with key 1 gets 41 and
                    // an owned one with key 9 keeps 9. With none owned the offset is 0.
                    tile.order = (tile.IsOwned ? 0 : 10 * n) + OrderKey(game, tile);
                }
            }
            // Equal orders keep the row's present sequence, so a tile just moved to the front stays ahead of its equals.
            var sorted = inventory.OrderBy(t => t.order).ThenBy(t => t.Transform.GetSiblingIndex()).ToList();
            for (var k = 0; k < sorted.Count; k++)
            {
                sorted[k].Transform.SetSiblingIndex(k);
            }
        }
        else
        {
            foreach (var tile in emoticonUIs.Where(t => t.IsAlive()))
            {
                tile.LoadInfo();
            }
        }
        if (foundNumber is not null)
        {
            // The totals count live tiles, deck tiles included, and not table rows as on the card
            // panel, so they depend on the tiles having been loaded.
            foundNumber.Text = currentTabId == 1
                ? CollectionLook.Dialog(88) + ": " + (game.myPlayer.playerEmoticons?.Count ?? 0) + "/" + emoticonUIs.Count(t => t.IsAlive())
                : CollectionLook.Dialog(88) + ": " + game.GetNumberPlayerItem(ItemType.Stone) + "/" + items.Count(t => t.IsAlive());
        }
    }

    /// <summary>
    /// Lower keys come first. A tile without playerItem counts as level 0, so the Level case gives
    /// 13, well behind level 12 with 1. In the default case such a tile is looked up as item 0.
    /// </summary>
    private int OrderKey(GameManager game, ItemUI tile)
    {
        var row = tile.Row;
        var level = tile.playerItem?.level ?? 0;
        return cardFilter switch
        {
            CardFilter.Rarity => (int)row.rareType,
            CardFilter.Rarity_Descending => 4 - (int)row.rareType,
            CardFilter.Level => 13 - level,
            _ => game.GetItemArena(tile.playerItem?.itemId ?? 0),
        };
    }

    public void OnInventory(int id)
    {
        CollectionLook.Sound("Button");
        // The open tab stops here, after the sound but before the store write and the redraw.
        if (id == currentTabId)
        {
            return;
        }
        currentTabId = id;
        CollectionLook.Store?.SetInt(TabKey, id);
        SetActiveInventoryPanel();
    }

    public void ReLoadInventoryPanel()
    {
        if (isBattle)
        {
            return;
        }
        if (currentTabId is 0 or 1 && currentTabId < inventoryPanelids.Count)
        {
            // Moves the toggle without raising its event, because the call below already switches
            // the blocks.
            inventoryPanelids[currentTabId].SetIsOnWithoutNotify(true);
        }
        SetActiveInventoryPanel();
    }

    /// <summary>
    /// The filter block belongs to the stone tab, as emoticons are not sorted. Buttons are closed
    /// in both lists, so none stays open on the tab being hidden.
    /// </summary>
    public void SetActiveInventoryPanel()
    {
        foreach (var block in (GameObject?[])[deckSelectionsObject, inventoryItemPanel, inventoryEmoticonPanel, deckItemPanel, deckEmoticonPanel, filterObject])
        {
            block?.SetActive(false);
        }
        if (currentTabId == 1)
        {
            inventoryEmoticonPanel?.SetActive(true);
            deckEmoticonPanel?.SetActive(true);
        }
        else if (currentTabId == 0)
        {
            deckSelectionsObject?.SetActive(true);
            inventoryItemPanel?.SetActive(true);
            deckItemPanel?.SetActive(true);
            filterObject?.SetActive(true);
        }
        OffButtonPanel();
        OffEmoticonButtonPanel();
        ReArrangeItems();
    }

    public void OnDeck(int id)
    {
        if (playerData is not { } data || id == data.deckItemId)
        {
            return;
        }
        CollectionLook.Sound("Button");
        // Stored in playerData before ReLoadItem, which passes that same object to
        // GetPlayerItemDeck.
        data.deckItemId = id;
        ReLoadItem();
        OffButtonPanel();
        ReArrangeItems();
    }

    /// <summary>The next sort key, Mana skipped: Rarity, Rarity_Descending, Level, Arena, back to Rarity.</summary>
    public void OnItemFilter()
    {
        CollectionLook.Sound("Button");
        // Mana is not a result of this switch but has a way out: if the filter holds Mana, the
        // next press gives Level. Arena and values without a case go to Rarity.
        cardFilter = cardFilter switch
        {
            CardFilter.Rarity => CardFilter.Rarity_Descending,
            CardFilter.Rarity_Descending or CardFilter.Mana => CardFilter.Level,
            CardFilter.Level => CardFilter.Arena,
            _ => CardFilter.Rarity,
        };
        CollectionLook.Store?.SetInt(FilterKey, (int)cardFilter);
        SetText(itemFilterText, FilterName());
        ReArrangeItems();
    }

    public void OnButtonPanel(ItemUI tile)
    {
        foreach (var other in items.Where(t => t.IsAlive() && t != tile))
        {
            other.DeActive();
        }
        tile.OnActive();
    }

    /// <summary>
    /// Works on emoticonUIs alone, so open buttons on stone tiles are not touched.
    /// </summary>
    public void OnButtonEmoticonPanel(EmoticonItemUI tile)
    {
        foreach (var other in emoticonUIs.Where(t => t.IsAlive() && t != tile))
        {
            other.DeActive();
        }
        tile.OnActive();
    }

    public void OffButtonPanel()
    {
        foreach (var tile in items.Where(t => t.IsAlive()))
        {
            tile.DeActive();
        }
    }

    public void OffEmoticonButtonPanel()
    {
        foreach (var tile in emoticonUIs.Where(t => t.IsAlive()))
        {
            tile.DeActive();
        }
    }

    public void AddItem(int itemId)
    {
        if (GetItemUI(itemId) is { } tile)
        {
            // The flag takes the tile out of the inventory sort, so it has to be set before
            // ReArrangeItems runs.
            tile.isDeck = true;
            MoveLast(tile.Transform, deckAnchor);
        }
        OffButtonPanel();
        ReArrangeItems();
    }

    public void RemoveItem(int itemId)
    {
        if (GetItemUI(itemId) is { } tile)
        {
            tile.isDeck = false;
            MoveFirst(tile.Transform, inventoryAnchor);
        }
        OffButtonPanel();
        ReArrangeItems();
    }

    /// <summary>
    /// Unlike AddItem, this puts the tile at the front, and no sort follows, so the emoticon added
    /// last stands first in the row.
    /// </summary>
    public void AddEmoticon(int emoticonId)
    {
        if (GetEmoticonUI(emoticonId) is { } tile)
        {
            tile.isDeck = true;
            MoveFirst(tile.Transform, emoticonDeckAnchor);
        }
        OffEmoticonButtonPanel();
    }

    public void RemoveEmoticon(int emoticonId)
    {
        if (GetEmoticonUI(emoticonId) is { } tile)
        {
            tile.isDeck = false;
            // The removed emoticon keeps this front place, as ReArrangeItems does not order
            // emoticons.
            MoveFirst(tile.Transform, emoticonInventoryAnchor);
        }
        OffEmoticonButtonPanel();
    }

    /// <summary>
    /// Makes tiles for stones that have none, then rebuilds the deck row. GetItemUI is asked first,
    /// so a repeated call does not make a second tile. The sorting is left to ReArrangeItems.
    /// </summary>
    public void ReLoadItem()
    {
        if (Game is not { } game || playerData is not { } data)
        {
            return;
        }
        foreach (var owned in (game.myPlayer.playerItems ?? []).ToList())
        {
            if (owned is not null && IsStone(owned.itemId) && GetItemUI(owned.itemId) is null)
            {
                LoadUIItem(owned, false);
            }
        }
        // Emptying the deck row first lets MoveLast reproduce the deck's order: ids 3, 8, 1 stand
        // as 3, 8, 1. An id without a tile is skipped and leaves no gap.
        foreach (var tile in items.Where(t => t.IsAlive()))
        {
            tile.isDeck = false;
            MoveFirst(tile.Transform, inventoryAnchor);
        }
        foreach (var id in game.GetPlayerItemDeck(data).cards)
        {
            if (GetItemUI(id) is { } tile)
            {
                tile.isDeck = true;
                MoveLast(tile.Transform, deckAnchor);
            }
        }
    }

    /// <summary>
    /// Takes a Transform rather than a tile, so that stones and emoticons can share it. A dead
    /// anchor leaves the tile where it is.
    /// </summary>
    private static void MoveFirst(Transform tile, Transform? anchor)
    {
        if (anchor.IsAlive())
        {
            tile.SetParent(anchor, false);
            tile.SetSiblingIndex(0);
        }
    }

    /// <summary>
    /// Sets the parent before the position, since a sibling position counts within the current
    /// parent.
    /// </summary>
    private static void MoveLast(Transform tile, Transform? anchor)
    {
        if (anchor.IsAlive())
        {
            tile.SetParent(anchor, false);
            tile.SetAsLastSibling();
        }
    }
}
