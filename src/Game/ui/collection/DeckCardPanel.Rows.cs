/*
 * Keeps the tiles of the card panel in step with the player's data: which deck row or inventory
 * they sit in, in what order, and which sub-tab is on view. Control comes from toggles and buttons
 * (sub-tab, deck, filter) and from callbacks such as AddCard and RemoveCard. These set a tile's
 * isDeck flag, move it to another parent and mostly end in ReArrangeCards, which rewrites labels,
 * refreshes the tiles and sorts those that are not in a deck. The items list, currentTabId and
 * cardFilter are the shared state. The flag must be right before the sort, since it decides which
 * tiles the sort touches.
 */
using BattleKit.Platform;

namespace BattleKit;

// Sub-tabs, deck choice, the filter, the order of the inventory rows and the moves the game-state manager asks for.
public partial class DeckCardPanel
{
    /// <summary>
    /// Sets the filter caption in battle too, but does the rest only on the home screen with a game
    /// manager present. The order matters: tiles get their current records first, because the sort
    /// keys are read from those records.
    /// </summary>
    public void ReArrangeCards()
    {
        SetText(cardFilterText, FilterName());
        if (isBattle || Game is not { } game)
        {
            return;
        }
        if (currentTabId == 0)
        {
            for (var i = 0; i < cardDecks.Count; i++)
            {
                foreach (var label in cardDecks[i].GameObject.GetComponentsInChildren<BattleKit.Platform.UI.Label>(true))
                {
                    label.Text = CollectionLook.Dialog(87) + " " + (i + 1);
                }
                // Deck index i opens at player level i: at level 2, indexes 0 to 2 can be picked
                // and index 3 is locked.
                var locked = i > game.myPlayer.level;
                if (i < locks.Count)
                {
                    locks[i].SetActive(locked);
                }
                cardDecks[i].Interactable = !locked;
                if (i < lableDecks.Count)
                {
                    lableDecks[i].SetActive(cardDecks[i].IsOn);
                }
            }
        }
        if (foundNumber is not null && DataHolder.Cards() is { } cards && currentTabId is 0 or 1)
        {
            var unitTab = currentTabId == 0;
            var owned = (game.myPlayer.playerCards ?? []).Count(c => c is not null && Available(c.cardId)
                && (DataHolder.Card(c.cardId).cardType == CardType.Unit) == unitTab);
            var total = 0;
            for (var id = 0; id < cards.GetDataCount(); id++)
            {
                var row = DataHolder.Card(id);
                var race = DataHolder.Unit(row.unitId).unitRaceType;
                // The total counts table rows of the tab's card type whose unit is of the Alliance
                // or of no race, so rows of other races do not raise the number shown after the
                // slash.
                if (row.cardType == (unitTab ? CardType.Unit : CardType.MainBuilding) && race is UnitRaceType.Alliance or UnitRaceType.None)
                {
                    total++;
                }
            }
            foundNumber.Text = CollectionLook.Dialog(88) + ": " + owned + "/" + total;
        }

        foreach (var tile in items.Where(t => t.IsAlive()))
        {
            // A tile built from a stand-alone record would keep showing that record after the
            // player gains the card, so the player's own record replaces it here before LoadInfo
            // redraws.
            if (tile.playerCard is { } record && game.GetPlayerCard(record.cardId) is { } own)
            {
                tile.playerCard = own;
            }
            tile.LoadInfo();
        }
        var inventory = items.Where(t => t.IsAlive() && !t.isDeck).ToList();
        var n = inventory.Count(t => t.IsOwned && t.Type == CardType.Unit);
        foreach (var tile in inventory)
        {
            // Lower orders come first, and 10 * n pushes unowned tiles back. With 3 owned units an
            // unowned tile with key 2 gets 32, while an owned one with key 4 keeps 4. With no
            // owned units the offset is 0 and the keys alone decide.
            tile.order = (tile.IsOwned ? 0 : 10 * n) + OrderKey(game, tile);
        }
        // Equal orders keep the row's present sequence, so a tile just moved to the front stays ahead of its equals.
        var sorted = inventory.OrderBy(t => t.order).ThenBy(t => t.Transform.GetSiblingIndex()).ToList();
        for (var k = 0; k < sorted.Count; k++)
        {
            sorted[k].Transform.SetSiblingIndex(k);
        }
    }

    /// <summary>
    /// Gives the ascending sort key for the current filter; the tile needs a Row, and the Level
    /// case a playerCard as well. Level is turned round so that higher levels lead: level 12 gives
    /// 1 and level 3 gives 10. Arena has no case of its own and falls to the default, the card's
    /// arena.
    /// </summary>
    private int OrderKey(GameManager game, CardUI tile)
    {
        var row = tile.Row!;
        return cardFilter switch
        {
            CardFilter.Rarity => (int)row.rareType,
            CardFilter.Rarity_Descending => 4 - (int)row.rareType,
            CardFilter.Mana => row.mana,
            CardFilter.Level => 13 - tile.playerCard!.level,
            _ => game.GetCardArena(row.iD),
        };
    }

    public void OnInventory(int id)
    {
        CollectionLook.Sound("Button");
        // Pressing the open tab again stops here, so nothing is stored or redrawn.
        if (id == currentTabId)
        {
            return;
        }
        currentTabId = id;
        // Load reads this key back, so the panel opens on the tab last used.
        CollectionLook.Store?.SetInt(TabKey, id);
        SetActiveInventoryPanel();
    }

    public void ReLoadInventoryPanel()
    {
        if (isBattle)
        {
            return;
        }
        if (currentTabId is 0 or 1 && currentTabId < inventoryPanels.Count)
        {
            // A plain switch would fire the listener and so OnInventory, which plays the button
            // sound even for the current tab.
            inventoryPanels[currentTabId].SetIsOnWithoutNotify(true);
        }
        SetActiveInventoryPanel();
    }

    /// <summary>
    /// Hides the blocks of both tabs first, so a tab id other than 0 or 1 leaves them hidden.
    /// </summary>
    public void SetActiveInventoryPanel()
    {
        foreach (var block in (GameObject?[])[cardDeckLable, cardInventoryPanel, towerInventoryPanel, cardDeckPanel, towerDeckPanel])
        {
            block?.SetActive(false);
        }
        if (currentTabId == 1)
        {
            towerInventoryPanel?.SetActive(true);
            towerDeckPanel?.SetActive(true);
        }
        else if (currentTabId == 0)
        {
            cardDeckLable?.SetActive(true);
            cardInventoryPanel?.SetActive(true);
            cardDeckPanel?.SetActive(true);
        }
        OffButtonPanel();
        ReArrangeCards();
    }

    public void OnDeck(int id)
    {
        if (Game is not { } game || id == game.myPlayer.deckCardId)
        {
            return;
        }
        CollectionLook.Sound("Button");
        // Written before ReloadCardPanel, which asks the game for the player's deck without
        // passing an index.
        game.myPlayer.deckCardId = id;
        ReloadCardPanel();
        OffButtonPanel();
        ReArrangeCards();
    }

    public void OnCardFilter()
    {
        CollectionLook.Sound("Button");
        // Steps to the next enum value and wraps at Arena, so this relies on Arena closing the run
        // that starts at Rarity.
        cardFilter = cardFilter == CardFilter.Arena ? CardFilter.Rarity : cardFilter + 1;
        CollectionLook.Store?.SetInt(FilterKey, (int)cardFilter);
        SetText(cardFilterText, FilterName());
        ReArrangeCards();
    }

    /// <summary>
    /// Closes the other tiles' buttons before opening this one, so that one tile at a time is open.
    /// </summary>
    public void OnButtonPanel(CardUI tile)
    {
        foreach (var other in items.Where(t => t.IsAlive() && t != tile))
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

    /// <summary>
    /// A unit tile goes to the end of the deck row; a building tile just gets the flag here and is
    /// placed by AddCardToTowerDeck.
    /// </summary>
    public void AddCard(int cardId)
    {
        if (GetCardUI(cardId) is { } tile)
        {
            tile.isDeck = true;
            if (tile.Type == CardType.Unit)
            {
                MoveLast(tile, deckAnchor);
            }
        }
        OffButtonPanel();
        ReArrangeCards();
    }

    public void RemoveCard(int cardId)
    {
        if (GetCardUI(cardId) is { } tile)
        {
            tile.isDeck = false;
            switch (tile.Type)
            {
                case CardType.MainBuilding:
                    MoveFirst(tile, towerInventoryAnchor);
                    break;
                case CardType.Unit:
                    MoveFirst(tile, cardInventoryAnchor);
                    break;
                default:
                    // Neither a unit nor a main building: there is no inventory row for it, so it
                    // is hidden, and AddCardToTowerDeck shows it again.
                    if (towerInventoryAnchor.IsAlive())
                    {
                        tile.GameObject.SetActive(false);
                    }
                    break;
            }
        }
        OffButtonPanel();
        ReArrangeCards();
    }

    public void AddCardToTowerDeck(int mainCardId, int secondaryCardId)
    {
        if (GetCardUI(mainCardId) is { } main)
        {
            main.isDeck = true;
            if (main.Type == CardType.MainBuilding && towerDeckAnchor.IsAlive())
            {
                // The main building goes to the front and the secondary one to the end.
                // ReLoadTowerPanel later fills tiles by child position, so the order within this
                // row matters.
                MoveFirst(main, towerDeckAnchor);
            }
        }
        if (GetCardUI(secondaryCardId) is { } secondary)
        {
            secondary.isDeck = true;
            if (secondary.Type == CardType.SecondaryBuilding && towerDeckAnchor.IsAlive())
            {
                MoveLast(secondary, towerDeckAnchor);
                secondary.GameObject.SetActive(true);
            }
        }
        else if (Available(secondaryCardId))
        {
            // There is no tile yet, so one is made with the main building's level, the same rule
            // that TowerRecord follows.
            LoadUIItem(StandAlone(secondaryCardId, Game?.GetCardLevel(mainCardId) ?? 0, ItemState.Have), true, DataHolder.Card(secondaryCardId).cardType);
        }
        OffButtonPanel();
        ReArrangeCards();
    }

    /// <summary>
    /// Brings the tiles in line with the player's cards and then lays out the deck again. It does
    /// not sort; OnDeck and ReLoad do that afterwards through ReArrangeCards.
    /// </summary>
    public void ReloadCardPanel()
    {
        if (Game is not { } game)
        {
            return;
        }
        // Walks a copy, since RemoveCardFromAllDecks is called on the player's data inside the
        // loop.
        foreach (var owned in (game.myPlayer.playerCards ?? []).ToList())
        {
            if (owned is null)
            {
                continue;
            }
            var tile = GetCardUI(owned.cardId);
            if (tile is not null && !Available(owned.cardId))
            {
                items.Remove(tile);
                Runtime.Destroy(tile.GameObject);
                game.RemoveCardFromAllDecks(owned.cardId);
            }
            else if (tile is null && Available(owned.cardId))
            {
                LoadUIItem(owned, false, DataHolder.Card(owned.cardId).cardType);
            }
        }
        // Units first go back to the inventory, then the deck's ids are appended in turn, so ids
        // 5, 2, 9 stand as 5, 2, 9 in the row. Without this reset, cards of the previously chosen
        // deck would stay there.
        foreach (var tile in items.Where(t => t.IsAlive() && t.Type == CardType.Unit))
        {
            MoveFirst(tile, cardInventoryAnchor);
            tile.isDeck = false;
        }
        foreach (var id in game.GetPlayerCardDeck().cards)
        {
            if (GetCardUI(id) is { } tile)
            {
                tile.isDeck = true;
                if (tile.Type == CardType.Unit)
                {
                    MoveLast(tile, deckAnchor);
                }
            }
        }
    }

    public void ReLoadTowerPanel()
    {
        if (Game is not { } game)
        {
            return;
        }
        var tower = game.GetPlayerTowerDeck().cards;
        // Tower tiles are reused in place: child k takes the card at position k. This needs at
        // least two children in the row.
        if (towerDeckAnchor.IsAlive() && towerDeckAnchor.ChildCount >= 2)
        {
            for (var k = 0; k < tower.Count && k < towerDeckAnchor.ChildCount; k++)
            {
                if (Available(tower[k]) && towerDeckAnchor.GetChild(k).GameObject.GetComponent<CardUI>() is { } tile)
                {
                    tile.Load(TowerRecord(tower[k]), isBattle, true, 1);
                }
            }
        }
        var main = game.GetPlayerTowerMainBuildingID();
        // Main buildings other than the current one return to the inventory; the current one is
        // left where it is.
        foreach (var tile in items.Where(t => t.IsAlive() && t.Type == CardType.MainBuilding && t.playerCard!.cardId != main && Available(t.playerCard.cardId)))
        {
            MoveFirst(tile, towerInventoryAnchor);
            tile.isDeck = false;
        }
    }

    /// <summary>
    /// Does nothing when the anchor is null or destroyed, so the tile then keeps its parent and
    /// place.
    /// </summary>
    private static void MoveFirst(CardUI tile, Transform? anchor)
    {
        if (anchor.IsAlive())
        {
            tile.Transform.SetParent(anchor, false);
            tile.Transform.SetSiblingIndex(0);
        }
    }

    private static void MoveLast(CardUI tile, Transform? anchor)
    {
        if (anchor.IsAlive())
        {
            tile.Transform.SetParent(anchor, false);
            tile.Transform.SetAsLastSibling();
        }
    }
}
