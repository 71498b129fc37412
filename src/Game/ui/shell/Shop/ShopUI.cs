/*
 * Draws a shop tile and handles its tap, with shopItemType choosing the path in both Load and Buy.
 * Start waits for the game manager to finish loading, then Load fills the labels, pictures and
 * price from the tile's fields, the data tables and the player record. A tap reaches Buy, which
 * either opens an information popup and hands it this tile through LoadShop, or passes the tile to
 * the current ShopPanel. A popup reads price and amounts back through ICardShopOffer, and
 * OnConfirmPurchase sends the tile on to the same panel. Bought state comes from the player's
 * daily deals or season, so a tile shows a change there only after Load runs again.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>What a shop tile sells. Never saved.</summary>
public enum ShopItemType
{
    Combo = 0,
    Bonus = 1,
    Chest = 2,
    Coin = 3,
    Diamond = 4,
    Card = 5,
    Item = 6,
    SeasonPass = 7,
    Emoticon = 8,
    ComboItem = 9,
    ComboEmoticon = 10,
    ComboItem2 = 11,
}

/// <summary>
/// One offer tile of the shop: drawn from its fields and the player record; a tap opens the information popup in
/// shop mode (chests, card and item deals) or goes to the shop's purchase step.
/// </summary>
public class ShopUI : Component, ICardShopOffer
{
    /// <summary>
    /// Dialog rows read through GetDialog: the first replaces the price of a deal that costs
    /// nothing, the second is the text put before the season number.
    /// </summary>
    public const int FreeDialog = 78, SeasonDialog = 325;

    public int shopId;
    public ShopItemType shopItemType;
    /// <summary>
    /// Picks the price icon for deals, chests, emoticons and, in the China edition, combos and the
    /// season pass. Coin and diamond tiles use a fixed icon instead, and LoadChest overwrites this
    /// field.
    /// </summary>
    public PriceType priceType = PriceType.Coin;
    /// <summary>
    /// Zero or less makes a card or item deal free. For a chest the value set here is replaced by
    /// the table's price on Load.
    /// </summary>
    public float price;
    public Image? icon;
    public GameObject? emoticonAnchor;
    public GameObject? pricePanel;
    public GameObject? freePanel;
    public Label? itemName;
    public Label? subName;
    public Label? numberText;
    public Label? priceText;
    public int diamond;
    public int coin;
    /// <summary>
    /// The default of -1 means no chest: HasRow refuses negative ids, so no table row is read.
    /// </summary>
    public int chestId = -1;
    public int chestNumber;
    public int cardId = -1;
    public int cardNumber;
    /// <summary>
    /// Used for item deals, emoticons and emoticon combos alike. On a Combo tile it only decides,
    /// by being 0 or more, whether the extra item's picture is visible.
    /// </summary>
    public int itemId = -1;
    public int itemNumber;
    public int coinValue;
    public int diamondValue;
    /// <summary>
    /// The bought mark. For SeasonPass and ComboItem2 tiles it is also a switch: without it, the
    /// bought state is not applied to the button or the price.
    /// </summary>
    public GameObject? done;
    public Image? frameIcon;
    public Image? bgIcon;
    public GameObject? newIcon;
    public Image? priceIcon;
    public Image? itemIcon;
    public List<Label> itemNumbers = [];

    /// <summary>The tile's own button (the whole tile).</summary>
    public Button? button;

    /// <summary>
    /// Written as explicit members because the public fields already hold these names and a field
    /// can't implement an interface property. Each read returns the field's present value, so a
    /// price that LoadChest has replaced is the one seen here.
    /// </summary>
    float ICardShopOffer.price => price;

    PriceType ICardShopOffer.priceType => priceType;

    int ICardShopOffer.cardNumber => cardNumber;

    int ICardShopOffer.itemNumber => itemNumber;

    protected override void Awake() => button?.OnClick.AddListener(Buy);

    protected override void Start() => StartRoutine(LoadWhenReady());

    private IEnumerator LoadWhenReady()
    {
        // Load reads the player record, so it must not run before the game manager exists and
        // reports isLoad. The condition also copes with a manager created after this tile.
        yield return Wait.Until(() => GameManager.instance is { isLoad: true });
        Load();
    }

    /// <summary>
    /// With no PublishManager the answer is false, so prices take the "$" form and names use
    /// language 0.
    /// </summary>
    private static bool IsChina => PublishManager.instance is { publisher: Publisher.China };

    /// <summary>Card and item names: the current language in the China edition, else the default one.</summary>
    private static int NameLanguage => IsChina ? CurrentLanguage : 0;

    private static int CurrentLanguage => KestroManager.instance?.currentLanguage ?? 0;

    /// <summary>A price as the number's own short text ("0.99", "4500").</summary>
    public static string PriceNumber(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Can be run again to refresh the tile. The bought mark and free panel are hidden first, since
    /// only some branches touch them and each shows them again when due. Without a game manager
    /// nothing is changed.
    /// </summary>
    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        done?.SetActive(false);
        freePanel?.SetActive(false);
        switch (shopItemType)
        {
            case ShopItemType.Combo:
                LoadCombo(game);
                break;
            case ShopItemType.Chest:
                LoadChest(game);
                break;
            case ShopItemType.Coin:
                SetText(numberText, Number(coinValue));
                SetText(priceText, PriceNumber(price));
                // The icon is fixed to diamonds here, whatever priceType holds.
                SetPriceIcon(PriceType.Diamond);
                break;
            case ShopItemType.Diamond:
                SetText(numberText, Number(diamondValue));
                SetText(priceText, (IsChina ? "￥" : "$") + PriceNumber(price));
                SetPriceIcon(PriceType.Money);
                break;
            case ShopItemType.Card:
                LoadDeal(game, card: true);
                break;
            case ShopItemType.Item:
                LoadDeal(game, card: false);
                break;
            case ShopItemType.SeasonPass:
                LoadSeasonPass(game);
                break;
            case ShopItemType.Emoticon:
                LoadEmoticon(game);
                break;
            case ShopItemType.ComboEmoticon:
                // The row is checked first because itemId may still be -1. The visible text
                // follows the current language, while the picture's path is built from name 0, so
                // it stays the same in each language.
                if (itemId >= 0 && HasRow(DataHolder.EmoticonCombos()?.GetDataCount(), itemId))
                {
                    var combo = DataHolder.EmoticonCombo(itemId);
                    SetText(subName, combo.GetDescription(Language(combo.languageItem)));
                    SetSprite(icon, CollectionLook.Icon("EmoticonCombos/" + combo.GetName(0)));
                }
                SetText(priceText, (IsChina ? "￥" : "$") + PriceNumber(price));
                SetPriceIcon(PriceType.Money);
                break;
            case ShopItemType.ComboItem:
                // This kind gets only its price and the money icon; nothing else on the tile is
                // filled in from data.
                SetText(priceText, (IsChina ? "￥" : "$") + PriceNumber(price));
                SetPriceIcon(PriceType.Money);
                break;
            case ShopItemType.ComboItem2:
                LoadComboItem2(game);
                break;
        }
    }

    private void LoadCombo(GameManager game)
    {
        var china = IsChina;
        // China shows an icon beside a bare number, other editions a "$" and no icon: a price of
        // 4.99 reads "4.99" or "$4.99".
        priceIcon?.GameObject.SetActive(china);
        if (china)
        {
            SetPriceIcon(priceType);
        }
        if (HasRow(DataHolder.Chests()?.GetDataCount(), chestId))
        {
            var chest = DataHolder.Chest(chestId);
            SetText(subName, chest.GetName(Language(chest.languageItem)));
            SetSprite(icon, AssetManager.instance?.GetChestIcon(chestId));
        }
        SetText(numberText, Number(coinValue));
        if (itemIcon.IsAlive())
        {
            // Only a combo with an item (combo 4) shows one.
            itemIcon.GameObject.SetActive(itemId >= 0);
            // The picture comes from the player's combo deal through ComboItemId, not from this
            // tile's itemId.
            SetSprite(itemIcon, AssetManager.instance?.GetItemIcon(ComboItemId(game)));
        }
        SetText(priceText, china ? PriceNumber(price) : "$" + PriceNumber(price));
    }

    /// <summary>Combo 4's extra item: the first of the player's combo deals, item 18 while there is none.</summary>
    public static int ComboItemId(GameManager game) => game.myPlayer.playerCombos is { Count: > 0 } combos ? combos[0].itemId : 18;

    private void LoadChest(GameManager game)
    {
        // Without a table row the tile keeps its present texts, price and picture.
        if (!HasRow(DataHolder.Chests()?.GetDataCount(), chestId))
        {
            return;
        }
        var chest = DataHolder.Chest(chestId);
        SetText(itemName, chest.GetName(Language(chest.languageItem)));
        if (HasRow(DataHolder.Arenas()?.GetDataCount(), game.myPlayer.arenaId))
        {
            SetText(subName, DataHolder.Arena(game.myPlayer.arenaId).GetName(0));
        }
        // Copied into the fields, not just drawn, so that whatever later reads this tile's price
        // gets the table's value.
        price = chest.buyPrice;
        priceType = chest.priceType;
        SetSprite(icon, AssetManager.instance?.GetChestIcon(chestId));
        SetText(priceText, PriceNumber(price));
        SetPriceIcon(priceType);
    }

    private void LoadDeal(GameManager game, bool card)
    {
        var id = card ? cardId : itemId;
        var deals = card ? game.myPlayer.dailyDealCardIds : game.myPlayer.dailyDealItemIds;
        // Matched by id, so a tile whose id is not among the day's deals counts as not bought.
        var bought = deals.Any(d => d.itemId == id && d.isBuy);
        var owned = card ? game.GetPlayerCard(id) is not null : game.GetPlayerItem(id) is not null;
        done?.SetActive(bought);
        newIcon?.SetActive(!bought && !owned);
        // Switches the label's parent, so whatever shares that parent with the price is hidden
        // too. It is set both ways, which lets a later Load bring it back.
        priceText?.Transform.Parent?.GameObject.SetActive(!bought);
        if (button.IsAlive())
        {
            button.Interactable = !bought;
        }
        RareType rarity;
        if (card && CollectionLook.HasCard(id))
        {
            var row = DataHolder.Card(id);
            // Clamp keeps the index inside the row's own languages. Outside China NameLanguage is
            // 0, so the first name is used even when the rest of the shop is translated.
            SetText(itemName, row.GetName(Clamp(NameLanguage, row.languageItem)));
            rarity = row.rareType;
            SetSprite(icon, AssetManager.instance?.GetCardIcon(id));
        }
        else if (!card && CollectionLook.HasItem(id))
        {
            var row = DataHolder.Item(id);
            SetText(itemName, row.GetName(Clamp(NameLanguage, row.languageItem)));
            rarity = row.rareType;
            SetSprite(icon, AssetManager.instance?.GetItemIcon(id));
        }
        else
        {
            // An id without a row has no rarity, so the frame, background and price are left
            // alone. The bought state was already applied above.
            return;
        }
        SetText(subName, game.GetRareTypeText(rarity));
        SetText(numberText, "x " + (card ? cardNumber : itemNumber).ToString(CultureInfo.CurrentCulture));
        if (price > 0)
        {
            SetText(priceText, PriceNumber(price));
            pricePanel?.SetActive(!bought);
        }
        else
        {
            // A free deal swaps the price panel for the free panel, and once it is bought both are
            // hidden.
            SetText(priceText, game.GetDialog(FreeDialog));
            pricePanel?.SetActive(false);
            freePanel?.SetActive(!bought);
        }
        SetPriceIcon(priceType);
        SetSprite(frameIcon, CollectionLook.Frame("CardFrame", rarity));
        SetSprite(bgIcon, CollectionLook.Frame("CardBackground", rarity));
    }

    private void LoadSeasonPass(GameManager game)
    {
        var china = IsChina;
        priceIcon?.GameObject.SetActive(china);
        if (china)
        {
            SetPriceIcon(priceType);
        }
        // The number is joined with no separator, so any space between them must come from the
        // dialog text.
        SetText(subName, game.GetDialog(SeasonDialog) + game.dataConfiguration.seasonId.ToString(CultureInfo.InvariantCulture));
        SetText(priceText, china ? PriceNumber(price) : "$" + PriceNumber(price));
        if (done.IsAlive())
        {
            var vip = game.GetPlayerSeason().isVip;
            if (button.IsAlive())
            {
                button.Interactable = !vip;
            }
            done.SetActive(vip);
            priceText?.GameObject.SetActive(!vip);
        }
    }

    private void LoadEmoticon(GameManager game)
    {
        SetText(numberText, "1");
        var bought = game.myPlayer.dailyDealEmoticonIds.Any(d => d.itemId == itemId && d.isBuy);
        done?.SetActive(bought);
        priceText?.Transform.Parent?.GameObject.SetActive(!bought);
        if (button.IsAlive())
        {
            button.Interactable = !bought;
        }
        if (bought)
        {
            newIcon?.SetActive(false);
        }
        else
        {
            newIcon?.SetActive(!game.HavePlayerEmoticon(itemId));
            // Written only while the deal is open, because the price's parent is hidden once it is
            // bought.
            SetText(priceText, PriceNumber(price));
        }
        SetPriceIcon(priceType);
        if (!HasRow(DataHolder.Emoticons()?.GetDataCount(), itemId))
        {
            return;
        }
        var row = DataHolder.Emoticon(itemId);
        SetText(itemName, row.GetDescription(Language(row.languageItem)));
        // The child count keeps a repeated Load from adding a second figure. When one is already
        // there, neither this branch nor the next runs, and the picture stays hidden.
        if (emoticonAnchor.IsAlive() && emoticonAnchor.Transform.ChildCount == 0
            && AssetManager.instance?.GetEmoticon(itemId) is { } figure)
        {
            var made = Runtime.Instantiate(figure, emoticonAnchor.Transform, worldPositionStays: false);
            made.Transform.LocalScale = new System.Numerics.Vector3(1.1f, 1.1f, 1);
            made.Transform.LocalPosition = new System.Numerics.Vector3(0, -20, 0);
            made.GetComponent<EmoticonUI>()?.Load(itemId, false);
            // Passing true includes inactive children, so parts of the figure that are switched on
            // later are covered as well.
            foreach (var b in made.GetComponentsInChildren<Button>(true))
            {
                b.Interactable = false;
            }
            // Taps go through the figure to the tile.
            foreach (var g in made.GetComponentsInChildren<Graphic>(true))
            {
                g.RaycastTarget = false;
            }
            // The figure stands where the tile's picture would.
            icon?.GameObject.SetActive(false);
        }
        else if (emoticonAnchor.IsAlive() && emoticonAnchor.Transform.ChildCount == 0)
        {
            // No figure for it: its picture stands in.
            SetSprite(icon, CollectionLook.Icon("Emoticons/" + row.GetName(0)));
        }
    }

    private void LoadComboItem2(GameManager game)
    {
        SetText(priceText, IsChina ? PriceNumber(price) : "$" + PriceNumber(price));
        SetPriceIcon(PriceType.Money);
        if (!done.IsAlive())
        {
            return;
        }
        var deal = game.myPlayer.dailyDealItemCombo2;
        // There is a single deal of this kind and it may be null. It is compared with shopId, not
        // itemId: a bought deal with itemId 5 marks only a tile whose shopId is 5.
        var bought = deal is not null && deal.itemId == shopId && deal.isBuy;
        if (button.IsAlive())
        {
            button.Interactable = !bought;
        }
        done.SetActive(bought);
        priceText?.GameObject.SetActive(!bought);
    }

    /// <summary>The tile's tap.</summary>
    public void Buy()
    {
        var ui = UIManager.instance;
        var game = GameManager.instance;
        if (ui is null || game is null)
        {
            return;
        }
        MusicManager.instance?.PlaySound("Item_Info");
        switch (shopItemType)
        {
            case ShopItemType.Chest:
                // The popup takes a PlayerChest, so one is built for the purpose with the OnShop
                // state and the player's present arena.
                ui.OnChestInfoPanel(new PlayerChest { state = ChestState.OnShop, chestId = chestId, arena = game.myPlayer.arenaId });
                break;
            case ShopItemType.Card:
                // The panel must be opened before LoadShop, as cardInfoPanel is read only
                // afterwards. If it holds no CardInfoPanel, the shop step is skipped.
                ui.OnCardInfoUI(cardId);
                (ui.cardInfoPanel.OrNull() as CardInfoPanel)?.LoadShop(this);
                break;
            // Piece items open the combine popup, which is a card panel. This guarded case has to
            // stand before the plain Item case, which accepts any item, and HasItem is tested
            // before the row is read.
            case ShopItemType.Item when CollectionLook.HasItem(itemId) && DataHolder.Item(itemId).itemType == ItemType.Piece:
                ui.OnCardCombineInfoUI(itemId);
                (ui.cardInfoPanel.OrNull() as CardInfoPanel)?.LoadShop(this);
                break;
            case ShopItemType.Item:
                // The player's own item, or one at its start level when none is held.
                ui.OnItemInfoUI(itemId);
                (ui.itemInfoPanel.OrNull() as ItemInfoPanel)?.LoadShop(this);
                break;
            case ShopItemType.Emoticon:
                emoticonAnchor?.GetComponentInChildren<EmoticonUI>(true)?.PlayActive();
                ShopPanel.Current?.OnPurchase(this);
                break;
            default:
                // Coins, diamonds, combos and the season pass have no information popup here and
                // go straight to the panel. With no shop open, the tap only plays its sound.
                ShopPanel.Current?.OnPurchase(this);
                break;
        }
    }

    /// <summary>The buy button of a popup in shop mode: no further confirmation.</summary>
    public void OnConfirmPurchase() => ShopPanel.Current?.OnConfirmPurchase(this);

    // ---- drawing helpers ----

    private static bool HasRow(int? count, int id) => id >= 0 && id < (count ?? 0);

    private static int Language(LanguageItem[]? items) => Clamp(CurrentLanguage, items);

    /// <summary>
    /// With 3 languages, index 5 becomes 2 and -1 becomes 0. A null or empty list gives 0, which
    /// avoids clamping to an upper bound of -1, where Math.Clamp would throw.
    /// </summary>
    private static int Clamp(int language, LanguageItem[]? items) => items is { Length: > 0 } ? Math.Clamp(language, 0, items.Length - 1) : 0;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void SetPriceIcon(PriceType type)
    {
        // Tries the asset manager first, then a picture whose path ends in the enum member's name,
        // so renaming a PriceType member changes that path. If neither is found, the icon keeps
        // its present sprite.
        if (priceIcon.IsAlive() && (AssetManager.instance?.GetPriceIcon(type) ?? CollectionLook.Icon("Icon/Prices/" + type)) is { } sprite)
        {
            priceIcon.Sprite = sprite;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    /// <summary>A picture shown in full colour (the template may keep an empty frame see-through).</summary>
    public static void SetSprite(Image? image, Sprite? sprite)
    {
        // A missing sprite leaves both picture and colour as they were, so an empty frame that is
        // see-through does not turn into a white box.
        if (image.IsAlive() && sprite is not null)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
    }
}
