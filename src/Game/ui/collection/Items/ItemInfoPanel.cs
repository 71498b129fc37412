/*
 * Draws one player item in a popup and runs the action its button offers. Load does the drawing:
 * it looks up the design row, picks the wildcard or upgrade layout, then fills in cost, progress
 * and description, with later steps overriding earlier ones for shop, maximum-level, key and token
 * items. Upgrade and Use act on the playerItem and actionType that the last Load stored, so Load
 * has to run first. Upgrade ends by loading the refreshed record again, while Use hands over to
 * the wildcard popup and closes this one.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The item popup: name, level, rarity, active (with its cooldown) or passive, copies against the next level's
/// need, the description with its values and next-level gains, and one action: upgrade, use (a wildcard opens
/// the wildcard popup) or, opened from a shop tile through <see cref="LoadShop"/>, buy.
/// </summary>
public class ItemInfoPanel : CollectionInfoPanel, IPanelLoad<PlayerItem>
{
    /// <summary>
    /// Store key that marks the upgrade hint as done: Load plays the hint while the key is absent,
    /// and Upgrade sets it.
    /// </summary>
    public const string GuideKey = "Guide_ItemInfoPanel";

    [NotSceneField] public PlayerItem? playerItem;
    public Label? itemName;
    public Label? itemLevel;
    public Label? itemNumber;
    public Image? itemNumberCommonProgress;
    public Image? itemNumberRareProgress;
    public Image? itemNumberEpicProgress;
    public Image? itemNumberLegendProgress;
    public Label? rareType;
    public Label? activeType;
    public Label? coolDownText;
    public Label? description;
    public Button? useButton;
    public ActionType actionType;
    public Animator? upgradeAnimator;

    protected override void Awake()
    {
        upgradeButton?.OnClick.AddListener(Upgrade);
        // Both buttons share one handler, because Upgrade asks BuyInShop first and upgrades only
        // when that returns false.
        buyButton?.OnClick.AddListener(Upgrade);
        useButton?.OnClick.AddListener(Use);
        closeButton?.OnClick.AddListener(Close);
        upgradeAnimator ??= upgradeButton?.GetComponent<Animator>();
    }

    /// <summary>The use button's action for a wildcard kind; every other kind does nothing.</summary>
    public static ActionType ActionOf(ItemType type) => type switch
    {
        ItemType.FillCard => ActionType.FillCard,
        ItemType.BlankCard => ActionType.BlankCard,
        ItemType.FillItem => ActionType.FillItem,
        ItemType.BlankItem => ActionType.BlankItem,
        _ => ActionType.None,
    };

    public void Load(PlayerItem item)
    {
        CollectionLook.Sound("Item_Info");
        buyButton?.GameObject.SetActive(false);
        playerItem = item;
        // A missing GameManager ends here too, with the same log message as an unknown id. The buy
        // button is already hidden and playerItem already replaced by then.
        if (!CollectionLook.HasItem(item.itemId) || GameManager.instance is not { } game)
        {
            Runtime.Log.Error("ui", $"the item popup has no item {item.itemId} in the design data");
            return;
        }
        var row = DataHolder.Item(item.itemId);
        SetText(itemName, ItemUI.ItemName(row));

        actionType = ActionOf(row.itemType);
        if (actionType != ActionType.None)
        {
            upgradeButton?.GameObject.SetActive(false);
            // The pattern covers both states, so the button needs at least one copy in hand and a
            // state of New or Have.
            useButton?.GameObject.SetActive(game.GetNumberPlayerItem(item.itemId) >= 1 && item.state is ItemState.New or ItemState.Have);
        }
        else
        {
            useButton?.GameObject.SetActive(false);
            upgradeButton?.GameObject.SetActive(true);
        }

        // Levels are stored from zero and shown from one, so a stored level of 4 reads as 5.
        SetText(itemLevel, CollectionLook.Dialog(34) + " " + (item.level + 1));
        SetText(rareType, game.GetRareTypeText(row.rareType));
        if (row.coolDown != 0)
        {
            coolDownText?.Transform.Parent?.GameObject.SetActive(true);
            SetText(coolDownText, row.coolDown.ToString(System.Globalization.CultureInfo.CurrentCulture));
            SetText(activeType, CollectionLook.Dialog(95));
        }
        else
        {
            coolDownText?.Transform.Parent?.GameObject.SetActive(false);
            SetText(activeType, CollectionLook.Dialog(94));
        }

        // Both stay zero from level 12 on, where there is no further upgrade; the count then reads
        // like "7/0" and the bar is drawn full.
        var required = 0;
        var cost = 0;
        if (item.level < 12)
        {
            required = ItemUI.Required(row.rareType, item.level);
            cost = At(game.dataConfiguration.goldUpgrade, item.level);
            SetText(costText, cost.ToString(System.Globalization.CultureInfo.CurrentCulture));
            SetText(expUpText, CollectionLook.Dialog(49) + " " + At(game.dataConfiguration.expUpgrade, item.level) + " XP");
        }
        SetText(itemNumber, item.number + "/" + required);
        // The zero case is split off to avoid dividing by zero. Otherwise 3 copies of 10 fill 0.3
        // of the bar, and a surplus is capped at 1.
        SetFill(required == 0 ? 1 : Math.Clamp(item.number / (float)required, 0, 1));

        if (upgradeButton is not null)
        {
            if (item.number < required || game.GetCoin() < cost)
            {
                Disable(upgradeButton);
            }
            else
            {
                Enable(upgradeButton);
                // The active check keeps the hint off wildcards, whose upgrade button was hidden
                // above.
                if (CollectionLook.Store is { } store && !store.Has(GuideKey) && upgradeButton.GameObject.ActiveSelf)
                {
                    upgradeAnimator?.Play("Active");
                }
            }
        }
        // The cost and the experience belong to the upgrade: a wildcard, which has none, shows neither.
        if (item.state == ItemState.OnShop || item.level > 11 || row.itemType is ItemType.Key or ItemType.Token || actionType != ActionType.None)
        {
            expUpText?.GameObject.SetActive(false);
            upgradeButton?.GameObject.SetActive(false);
            costText?.GameObject.SetActive(false);
        }
        else
        {
            expUpText?.GameObject.SetActive(true);
            costText?.GameObject.SetActive(true);
        }
        // These items have no next level to collect for, so the "have/need" text and partial bar
        // set above are replaced by the bare count and a full bar.
        if (row.itemType is ItemType.Key or ItemType.Token || actionType != ActionType.None)
        {
            SetText(itemNumber, item.number.ToString(System.Globalization.CultureInfo.CurrentCulture));
            SetFill(1);
        }
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.ItemIcon(item.itemId);
        }

        var language = KestroManager.instance?.currentLanguage ?? 0;
        // The clamp keeps a language without its own text inside the array: language 7 with three
        // texts uses the last one, index 2. An item with no texts gets an empty description.
        var text = row.languageItem is { Length: > 0 } texts ? texts[Math.Clamp(language, 0, texts.Length - 1)].Description : "";
        SetText(description, ItemDescription.Fill(row, item.level, text ?? ""));
        ShowRarity(row.rareType);
    }

    protected override int? ShopAmount(ICardShopOffer shop) => shop.itemNumber;

    protected override void HideActionsForShop() => useButton?.GameObject.SetActive(false);

    /// <summary>The upgrade button (or, in shop mode, the buy button).</summary>
    public void Upgrade()
    {
        if (BuyInShop())
        {
            return;
        }
        if (playerItem is not { } item || GameManager.instance is not { } game)
        {
            return;
        }
        CollectionLook.Sound("Item_Upgrade");
        game.UpgradeItem(item.itemId);
        // The record is fetched again so that the popup shows the level, copies and cost after the
        // upgrade; the held record serves only if the lookup returns null.
        Load(game.GetPlayerItem(item.itemId) ?? item);
        CollectionLook.Store?.SetBool(GuideKey, true);
        if (UIManager.instance?.deckItemPanel is DeckItemPanel deck && deck.IsAlive())
        {
            // The flag is set even when the deck panel is hidden, but only a shown panel is
            // redrawn at once.
            deck.isReloadRequire = true;
            if (deck.IsShown)
            {
                deck.ReLoad();
            }
        }
    }

    /// <summary>The use button of a wildcard: the wildcard popup for it, then this popup closes.</summary>
    public void Use()
    {
        // The count is checked again at the tap, since it may have changed after Load decided to
        // show the button.
        if (playerItem is not { } item || GameManager.instance is not { } game || game.GetNumberPlayerItem(item.itemId) < 1)
        {
            return;
        }
        UIManager.instance?.OnSelectCardPanel(item, actionType);
        Close();
    }

    private void SetFill(float fill) =>
        SetFill(fill, itemNumberCommonProgress, itemNumberRareProgress, itemNumberEpicProgress, itemNumberLegendProgress);

    /// <summary>
    /// An index outside the table gives 0 instead of throwing, so a level without an entry shows a
    /// cost or experience of 0.
    /// </summary>
    private static int At(int[] table, int index) => index >= 0 && index < table.Length ? table[index] : 0;
}
