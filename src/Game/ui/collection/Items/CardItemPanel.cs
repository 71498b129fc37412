/*
 * Runs the popup in which a wildcard item is spent on a card or a stone. Load stores the wildcard
 * and the action type, and the type picks LoadCard or LoadItem, which fill cardUIs or itemUIs
 * through Create. A chosen tile comes back through OnSelectCard, which works out how many copies
 * are missing, adds them, takes the wildcards away and refreshes the list and the other panels.
 * Load must run first: without playerItem a selection does nothing, and the filters depend on
 * actionType. Once Close has begun, further selections are ignored.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The wildcard popup: the cards (or stones) of the wildcard's rarity that it can serve, as selectable tiles;
/// selecting one applies the wildcard. A fill wildcard tops a target up to its next level's need for one
/// wildcard; a blank one adds a copy per wildcard, as many as are missing. It closes when none are left.
/// </summary>
public class CardItemPanel : UIPanel, IPanelLoad<PlayerItem, ActionType>, ISelectCardPicker, ICardItemReload
{
    public Transform? anchor;
    public GameObject? cardPrefab;
    public GameObject? itemPrefab;
    [NotSceneField] public PlayerItem? playerItem;
    public Label? description;
    /// <summary>
    /// Read again by LoadCard, LoadItem and OnSelectCard, so it has to be set before they run.
    /// </summary>
    public ActionType actionType;
    /// <summary>
    /// Load fills one of the two lists, according to the action type; code that works on the tiles
    /// walks both.
    /// </summary>
    [NotSceneField] public List<TradeSelectCardUI> cardUIs = [];
    [NotSceneField] public List<TradeSelectCardUI> itemUIs = [];
    public Button? closeButton;

    /// <summary>The wildcard's picture and the count held, above the list.</summary>
    public Image? wildcardIcon;
    public Label? heldText;

    /// <summary>
    /// Set by Close and not reset, so the popup can't close twice or spend wildcards while it is
    /// going away.
    /// </summary>
    private bool _closing;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    private static GameManager? Game => GameManager.instance;

    public void Load(PlayerItem item, ActionType type)
    {
        playerItem = item;
        actionType = type;
        if (!CollectionLook.HasItem(item.itemId))
        {
            return;
        }
        var rare = DataHolder.Item(item.itemId).rareType;
        if (wildcardIcon is not null)
        {
            wildcardIcon.Sprite = CollectionLook.ItemIcon(item.itemId);
        }
        ShowHeld();
        switch (type)
        {
            case ActionType.FillItem or ActionType.BlankItem:
                LoadItem(rare);
                break;
            case ActionType.FillCard or ActionType.BlankCard:
                LoadCard(rare);
                break;
        }
    }

    /// <summary>
    /// Offers units of the given rarity that still lack copies for the next level. FillCard looks
    /// through the player's cards, while BlankCard looks through the whole table and so is not
    /// limited to cards in the player's list.
    /// </summary>
    public void LoadCard(RareType rare)
    {
        SetText(description, CollectionLook.Dialog(490));
        if (Game is not { } game || DataHolder.Cards() is not { } cards)
        {
            return;
        }
        if (actionType == ActionType.FillCard)
        {
            foreach (var owned in (game.myPlayer.playerCards ?? []).ToList())
            {
                // Null entries and ids outside the table are dropped before the row is read by
                // index.
                if (owned is null || owned.cardId < 0 || owned.cardId >= cards.GetDataCount())
                {
                    continue;
                }
                var row = DataHolder.Card(owned.cardId);
                if (row.isAvailable && owned.number < game.GetCardNumberUpgradeRequire(owned.cardId) && row.rareType == rare && row.cardType == CardType.Unit)
                {
                    CreateCard(owned.cardId);
                }
            }
        }
        else
        {
            for (var id = 0; id < cards.GetDataCount(); id++)
            {
                var row = DataHolder.Card(id);
                var race = DataHolder.Unit(row.unitId).unitRaceType;
                // A unit without a race counts only if its card is Immortal: with race None, a
                // Common row is dropped and an Immortal one stays.
                var side = race == UnitRaceType.Alliance || (race == UnitRaceType.None && row.rareType == RareType.Immortal);
                // Level 11 is the last that can be offered here; ReLoad applies the same limit as
                // < 12.
                if (game.GetCardLevel(id) <= 11 && row.rareType == rare && game.GetNumberPlayerCard(id) < game.GetCardNumberUpgradeRequire(id)
                    && row.isAvailable && row.cardType == CardType.Unit && side)
                {
                    CreateCard(id);
                }
            }
        }
        // The text stands in for an empty list, so it shows when no tile was made.
        description?.GameObject.SetActive(cardUIs.Count == 0);
    }

    /// <summary>
    /// Makes the same selection as LoadCard, for items of type Stone. The item id reaches the tile
    /// through the same cardID member, so actionType or the list tells what the id means.
    /// </summary>
    public void LoadItem(RareType rare)
    {
        SetText(description, CollectionLook.Dialog(490));
        if (Game is not { } game || DataHolder.Items() is not { } items)
        {
            return;
        }
        if (actionType == ActionType.FillItem)
        {
            foreach (var owned in (game.myPlayer.playerItems ?? []).ToList())
            {
                if (owned is null || !CollectionLook.HasItem(owned.itemId))
                {
                    continue;
                }
                var row = DataHolder.Item(owned.itemId);
                if (row.isAvailable && owned.number < game.GetItemNumberUpgradeRequire(owned.itemId) && row.rareType == rare && row.itemType == ItemType.Stone)
                {
                    CreateItem(owned.itemId);
                }
            }
        }
        else
        {
            for (var id = 0; id < items.GetDataCount(); id++)
            {
                var row = DataHolder.Item(id);
                if (game.GetItemLevel(id) <= 11 && row.rareType == rare && game.GetNumberPlayerItem(id) < game.GetItemNumberUpgradeRequire(id)
                    && row.isAvailable && row.itemType == ItemType.Stone)
                {
                    CreateItem(id);
                }
            }
        }
        description?.GameObject.SetActive(itemUIs.Count == 0);
    }

    public TradeSelectCardUI? CreateCard(int cardId) => Create(cardId, CardFrameType.Card, cardPrefab, cardUIs);

    public TradeSelectCardUI? CreateItem(int itemId) => Create(itemId, CardFrameType.Item, itemPrefab, itemUIs);

    /// <summary>
    /// Returns null, leaving the list as it was, if NewRow yields no tile.
    /// </summary>
    private TradeSelectCardUI? Create(int id, CardFrameType type, GameObject? prefab, List<TradeSelectCardUI> list)
    {
        if (NewRow<TradeSelectCardUI>(prefab, "UI/TradeSelectCardUI", anchor) is not { } tile)
        {
            return null;
        }
        tile.Load(id, RequestCardType.Select, type, null);
        list.Add(tile);
        return tile;
    }

    public void OnButtonPanel(TradeSelectCardUI tile)
    {
        foreach (var other in cardUIs.Concat(itemUIs).Where(t => t.IsAlive() && t != tile))
        {
            other.DeActive();
        }
        tile.OnActive();
    }

    /// <summary>Applies the wildcard to the selected tile's card or stone.</summary>
    public void OnSelectCard(TradeSelectCardUI tile)
    {
        if (_closing || Game is not { } game || playerItem is not { } wildcard)
        {
            return;
        }
        var target = tile.cardID;
        var isCard = actionType is ActionType.FillCard or ActionType.BlankCard;
        var required = isCard ? game.GetCardNumberUpgradeRequire(target) : game.GetItemNumberUpgradeRequire(target);
        var owned = isCard ? game.GetNumberPlayerCard(target) : game.GetNumberPlayerItem(target);
        var held = game.GetNumberPlayerItem(wildcard.itemId);
        // With 20 required and 14 owned, 6 are missing. A fill wildcard adds 6 for a spend of 1.
        // Blank ones pay one for one: 10 held gives 6 for 6, and 4 held gives 4 for 4, which
        // leaves the target 2 short.
        var missing = required - owned;
        // A target already at its need (or no wildcard left) takes nothing: no wildcard is spent on it.
        if (missing < 1 || held < 1)
        {
            return;
        }
        int add, spend;
        if (actionType is ActionType.FillCard or ActionType.FillItem)
        {
            add = missing;
            spend = 1;
        }
        else if (held > missing)
        {
            add = missing;
            spend = missing;
        }
        else
        {
            add = held;
            spend = held;
        }
        if (isCard)
        {
            game.AddCard(target, add);
        }
        else
        {
            game.AddItem(target, add);
        }
        // Spending is an AddItem with a negative count, made after the target has been credited.
        game.AddItem(wildcard.itemId, -spend);

        ShowHeld();
        tile.ReLoadCardInfo();
        // Must come before ReLoad: Refresh clears the mark on tiles that are still short, so it
        // remains only on a target that is now filled.
        tile.isSellected = true;
        ReLoad();
        OffButonPanel();

        // These panels can show counts that have just changed. Either may be absent, and is then
        // skipped.
        var ui = UIManager.instance;
        (ui?.itemInfoPanel.OrNull() as ItemInfoPanel)?.Load(wildcard);
        (ui?.inventoryPanel.OrNull() as InventoryPanel)?.ReLoad();
        if (isCard)
        {
            ui?.OnCardInfoUI(target);
        }
        else
        {
            ui?.OnItemInfoUI(target);
        }
        // The count is read again after the spend. Close then finds none left, so it does not
        // reopen the wildcard's info.
        if (game.GetNumberPlayerItem(wildcard.itemId) < 1)
        {
            Close();
        }
    }

    /// <summary>
    /// Walks both lists, so it does not depend on the action type; destroyed tiles are skipped.
    /// </summary>
    public void OffButonPanel()
    {
        foreach (var tile in cardUIs.Concat(itemUIs).Where(t => t.IsAlive()))
        {
            tile.DeActive();
        }
    }

    /// <summary>A target still short of its need stays selectable; a filled one keeps its mark and no longer opens.</summary>
    public void ReLoad()
    {
        if (Game is not { } game)
        {
            return;
        }
        foreach (var tile in cardUIs.Where(t => t.IsAlive()))
        {
            // Selectable means that copies are missing and the level is under 12; a target at
            // level 12 is refused even when its count is short.
            Refresh(tile, game.GetNumberPlayerCard(tile.cardID) < game.GetCardNumberUpgradeRequire(tile.cardID) && game.GetCardLevel(tile.cardID) < 12);
        }
        foreach (var tile in itemUIs.Where(t => t.IsAlive()))
        {
            Refresh(tile, game.GetNumberPlayerItem(tile.cardID) < game.GetItemNumberUpgradeRequire(tile.cardID) && game.GetItemLevel(tile.cardID) < 12);
        }
    }

    private static void Refresh(TradeSelectCardUI tile, bool short_)
    {
        if (short_)
        {
            tile.isSellected = false;
        }
        tile.LoadButtons();
        // Written after LoadButtons, so that a value set in there does not replace this one.
        tile.canSelect = short_;
        tile.ReLoadCardInfo();
    }

    /// <summary>Closes and, while wildcards of this kind are left, shows the wildcard's popup again.</summary>
    public override void Close()
    {
        if (_closing)
        {
            return;
        }
        // Set before the popup closes, so a call back into Close from there ends at the test
        // above.
        _closing = true;
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            // Without a Popup component to do the closing, the object is removed directly.
            Runtime.Destroy(GameObject);
        }
        if (playerItem is { } wildcard && Game is { } game && game.GetNumberPlayerItem(wildcard.itemId) > 0)
        {
            UIManager.instance?.OnItemInfoUI(wildcard);
        }
    }

    /// <summary>
    /// Takes the count from the game rather than from playerItem, so a spend shows up at once;
    /// without a game manager it shows 0.
    /// </summary>
    private void ShowHeld()
    {
        if (playerItem is { } item && CollectionLook.HasItem(item.itemId))
        {
            SetText(heldText, ItemUI.ItemName(DataHolder.Item(item.itemId)) + "  x " + (Game?.GetNumberPlayerItem(item.itemId) ?? 0));
        }
    }

    private static void SetText(Label? label, string text)
    {
        // The labels are optional fields, and a missing one is skipped.
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
