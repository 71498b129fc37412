/*
 * Fills the shop page's tiles from the fixed catalogue and the player's daily deals, and keeps
 * them current. Load first gathers the tiles under the anchors, then lets one loader per section
 * write ids, prices and types into them, and last applies the China edition's hiding. ReLoad is
 * the lighter path: it compares a text signature of the deals with the one LoadDailyDeal stored
 * and redraws when they differ or isReloadRequire is set. The purchase half of the class reads
 * what the loaders wrote, above all shopId, which ties a tile to its store product. Update runs
 * the countdown to the next daily change.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The shop tab: one scrolling page of offer tiles in seven sections (daily deals, emoticon deals, chests,
/// diamond packs, coin packs, the fixed combos and the emoticon combo). The fixed catalogue is set here; the
/// deals come from the player record.
/// </summary>
public partial class ShopPanel : UIPanel, IPanelLoad, IPanelReLoad, IChestPurchase
{
    /// <summary>The shop tab of the panel manager, when built.</summary>
    public static ShopPanel? Current => UIManager.instance?.shopPanel.OrNull() as ShopPanel;

    /// <summary>
    /// Parents of the tiles: LoadItem reads the direct children of the first five in child order,
    /// and that order decides which deal or catalogue entry a tile gets.
    /// </summary>
    public GameObject? itemAnchor;
    public GameObject? emoticonAnchor;
    public GameObject? chestAnchor;
    public GameObject? diamondAnchor;
    public GameObject? coinAnchor;
    public GameObject? comboAnchor;
    public GameObject? emoticonComboAnchor;

    /// <summary>
    /// Tiles gathered by LoadShopUIs and searched by product id when a store purchase completes. It
    /// is added to and not cleared, so readers must check that a tile is still alive.
    /// </summary>
    [NotSceneField] public List<ShopUI> shopUIs = [];
    /// <summary>
    /// Positions 0-5 show the card deals and positions 6-23 the item deals.
    /// </summary>
    [NotSceneField] public List<ShopUI> items = [];
    [NotSceneField] public List<ShopUI> emoticons = [];
    [NotSceneField] public List<ShopUI> chests = [];

    public ShopUI? combo1;
    public ShopUI? combo2;
    public ShopUI? combo3;
    public ShopUI? combo4;
    public ShopUI? itemCombo;
    public ShopUI? itemCombo2;

    /// <summary>
    /// Created at run time by LoadComboEmoticon from a template; it stays null until a combo is on
    /// offer.
    /// </summary>
    [NotSceneField] public ShopUI? emoticonCombo;

    public ShopUI? seasonPass;

    [NotSceneField] public List<ShopUI> diamonds = [];
    [NotSceneField] public List<ShopUI> coins = [];
    /// <summary>
    /// The tile being bought, shared with the purchase methods: OnPurchaseComplete grants the goods
    /// of this one.
    /// </summary>
    [NotSceneField] public ShopUI? currentItem;

    public ScrollRect? scroll;
    public GameObject? emoticonPanel;
    public GameObject? emoticonHeader;
    public GameObject? diamondHeader;
    /// <summary>
    /// Addressed by fixed position: 7 is the emoticon combo's header, and LoadPublisher hides 1, 2,
    /// 3, 5 and 6. Reordering the list changes which headers disappear.
    /// </summary>
    public List<GameObject> comboHeaders = [];
    public GameObject? removeAdText;
    /// <summary>
    /// Set to force the next ReLoad to redraw even though the deals are unchanged; ReLoad clears it
    /// when done.
    /// </summary>
    public bool isReloadRequire;
    public Button? resetShopButton;
    public Label? dailyDealDuration;

    /// <summary>The tab's own close button.</summary>
    public Button? closeButton;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        resetShopButton?.OnClick.AddListener(OnResetShop);
        // The chest popup buys a chest for sale through the shop while it exists.
        Runtime.Services.Register<IChestPurchase>(this);
    }

    /// <summary>
    /// Scrolls the page so the fixed combos (with the season pass) start at its top, their section header
    /// included; near the end of the page it scrolls as far as it goes.
    /// </summary>
    public void ShowCombosFromTop()
    {
        if (scroll is not { Content: { } content } page || comboAnchor?.GetComponent<RectTransform>() is not { } combos)
        {
            return;
        }
        // The positions read below are valid only after layout, and tiles may have been shown or
        // hidden since the last pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var target = combos;
        var index = combos.Transform.GetSiblingIndex();
        // The header counts as the section's start only if it is the sibling just before the
        // combos, directly on the page, and switched on; otherwise the combos themselves are the
        // target.
        if (combos.Transform.Parent == content.Transform && index > 0
            && content.Transform.GetChild(index - 1).GameObject.GetComponent<RectTransform>() is { } header
            && header.GameObject.ActiveSelf)
        {
            target = header;
        }
        // The section's top in the page's own units: positions summed up to the page, so an opening popup's
        // scale does not matter.
        var top = target.Rect.YMax;
        for (var t = target.Transform; t != content.Transform && t is not null; t = t.Parent!)
        {
            top += t.LocalPosition.Y;
        }
        var range = content.Rect.Height - page.ViewRect.Rect.Height;
        // A page no taller than its view has nothing to scroll, and a range of zero would break
        // the division below.
        if (range <= 0)
        {
            page.VerticalNormalizedPosition = 1;
            return;
        }
        // Leftover scrolling speed would otherwise carry the page away from the position set next.
        page.StopMovement();
        // Position 1 is the top of the page and 0 the bottom. With a page of 3000 and a view of
        // 1000 the range is 2000: a section starting 500 below the top gives 0.75, and one
        // starting 2500 below gives -0.25, which is clamped to 0.
        page.VerticalNormalizedPosition = Math.Clamp(1 - ((content.Rect.YMax - top) / range), 0, 1);
    }

    protected override void OnDestroy()
    {
        // Another panel may have registered itself in the meantime; its registration must survive
        // this one's end.
        if (Runtime.Services.TryGet<IChestPurchase>() == this)
        {
            Runtime.Services.Remove<IChestPurchase>();
        }
    }

    /// <summary>
    /// The signature of the deals last drawn, written by LoadDailyDeal and compared in ReLoad.
    /// </summary>
    [NotSceneField]
    private string drawnDeals = "";

    /// <summary>The deals as the record holds them now: their ids, prices and bought marks.</summary>
    private static string DealsSignature()
    {
        // With no player the signature equals the initial drawnDeals, so ReLoad on a page that was
        // not yet drawn does nothing.
        if (GameManager.instance?.myPlayer is not { } player)
        {
            return "";
        }
        // The lists are joined in a fixed order, so a swap of two deals within a list also changes
        // the text and causes a redraw.
        var all = player.dailyDealCardIds.Concat(player.dailyDealItemIds).Concat(player.dailyDealEmoticonIds);
        return string.Join(';', all.Select(d => $"{d.itemId}:{d.number}:{d.price}:{(int)d.priceType}:{d.isBuy}"))
            + "|" + player.dailyDealEmoticonCombo?.itemId + "|" + player.dailyDealItemCombo2?.isBuy;
    }

    /// <summary>
    /// False as well when there is no publish manager, so the default edition is the fallback.
    /// </summary>
    private static bool IsChina => PublishManager.instance is { publisher: Publisher.China };

    /// <summary>
    /// The order matters. LoadItem must fill the lists before the section loaders index them, and
    /// LoadDiamond replaces the running ids it handed out. LoadShopUIs comes after
    /// LoadComboEmoticon so that the tile made there can be found by product id. LoadPublisher runs
    /// last because it hides things the loaders have just set up.
    /// </summary>
    public void Load()
    {
        LoadItem(itemAnchor, items);
        LoadItem(emoticonAnchor, emoticons);
        LoadItem(chestAnchor, chests);
        LoadItem(diamondAnchor, diamonds);
        LoadItem(coinAnchor, coins);
        LoadDailyDeal();
        LoadChest();
        LoadDiamond();
        LoadCoin();
        LoadCombo();
        LoadSeasonPass();
        LoadEmoticon();
        LoadComboItem();
        LoadComboEmoticon();
        LoadShopUIs();
        if (IsChina)
        {
            LoadPublisher();
        }
        resetShopButton?.GameObject.SetActive(IsChina);
    }

    /// <summary>
    /// Redraws on a later show when asked to, and also when the day's deals changed since the page drew them (a
    /// daily reset while the tab was hidden), so the tiles never sell yesterday's deals.
    /// </summary>
    public void ReLoad()
    {
        if (!isReloadRequire && DealsSignature() == drawnDeals)
        {
            return;
        }
        Runtime.BroadcastToAll("ChangeLanguage");
        LoadChest();
        LoadDailyDeal();
        LoadEmoticon();
        combo1?.Load();
        combo2?.Load();
        itemCombo2?.Load();
        seasonPass?.Load();
        LoadComboEmoticon();
        // Applied again because LoadComboEmoticon may just have created a tile that this edition
        // has to hide.
        if (IsChina)
        {
            LoadPublisher();
        }
        isReloadRequire = false;
    }

    /// <summary>The anchor's child tiles in child order, each with a fresh running id.</summary>
    public void LoadItem(GameObject? anchor, List<ShopUI> list)
    {
        // Cleared before the checks, so repeated loads do not pile up tiles and a missing anchor
        // leaves an empty list.
        list.Clear();
        if (!anchor.IsAlive() || GameManager.instance is not { } game)
        {
            return;
        }
        for (var i = 0; i < anchor.Transform.ChildCount; i++)
        {
            if (anchor.Transform.GetChild(i).GameObject.GetComponent<ShopUI>() is { } tile)
            {
                // A running id by default; LoadDiamond later overwrites it with the pack's store
                // position.
                tile.shopId = game.GetShopId();
                list.Add(tile);
            }
        }
    }

    public void LoadDailyDeal()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        // Taken before drawing, from the same record the tiles are filled from, so ReLoad can tell
        // when the record has moved on.
        drawnDeals = DealsSignature();
        var player = game.myPlayer;
        // With fewer than six card deals the card tiles keep what they showed before; a partial
        // set is not drawn.
        if (player.dailyDealCardIds.Count >= 6)
        {
            for (var i = 0; i < 6 && i < items.Count; i++)
            {
                var deal = player.dailyDealCardIds[i];
                var tile = items[i];
                tile.cardId = deal.itemId;
                tile.cardNumber = deal.number;
                tile.price = deal.price;
                tile.priceType = deal.priceType;
                tile.shopItemType = ShopItemType.Card;
                tile.Load();
            }
        }
        // Needs at least 15 item deals and shows up to 18. With exactly 15, tiles 6-20 are filled
        // and tiles 21-23 are hidden.
        if (player.dailyDealItemIds.Count >= 15)
        {
            for (var i = 0; i < 18 && 6 + i < items.Count; i++)
            {
                var tile = items[6 + i];
                if (i >= player.dailyDealItemIds.Count)
                {
                    tile.GameObject.SetActive(false);
                    continue;
                }
                // An earlier, shorter set of deals may have hidden this tile, so it is switched on
                // again.
                tile.GameObject.SetActive(true);
                var deal = player.dailyDealItemIds[i];
                tile.itemId = deal.itemId;
                tile.itemNumber = deal.number;
                tile.price = deal.price;
                tile.priceType = deal.priceType;
                tile.shopItemType = ShopItemType.Item;
                tile.Load();
            }
        }
    }

    public void LoadChest()
    {
        for (var i = 0; i < chests.Count && i < ShopCatalogue.ChestIds.Length; i++)
        {
            var tile = chests[i];
            tile.chestId = ShopCatalogue.ChestIds[i];
            // A hidden tile still receives its chest id but is neither typed nor drawn.
            if (tile.GameObject.ActiveSelf)
            {
                tile.shopItemType = ShopItemType.Chest;
                tile.Load();
            }
        }
    }

    public void LoadDiamond()
    {
        var china = IsChina;
        for (var i = 0; i < diamonds.Count && i < ShopCatalogue.DiamondPacks.Length; i++)
        {
            var (amount, dollars, yuan) = ShopCatalogue.DiamondPacks[i];
            var tile = diamonds[i];
            // The store position, 0-5, replaces the running id from LoadItem.
            // OnPurchaseComplete(string) looks up the product by this number, so the packs must
            // keep the order of the store's product list.
            tile.shopId = i;
            tile.diamondValue = amount;
            tile.price = china ? yuan : dollars;
            tile.shopItemType = ShopItemType.Diamond;
            tile.priceType = PriceType.Money;
            tile.Load();
        }
    }

    public void LoadCoin()
    {
        for (var i = 0; i < coins.Count && i < ShopCatalogue.CoinPacks.Length; i++)
        {
            var (amount, price) = ShopCatalogue.CoinPacks[i];
            var tile = coins[i];
            tile.coinValue = amount;
            tile.price = price;
            tile.shopItemType = ShopItemType.Coin;
            tile.priceType = PriceType.Diamond;
            // Set here because the icon depends on the pack's position, which the tile does not
            // receive.
            ShopUI.SetSprite(tile.icon, CollectionLook.Icon(ShopCatalogue.CoinIcons[i]));
            tile.Load();
        }
    }

    /// <summary>The four chest-and-coin combos; drawn by their own tiles, not here.</summary>
    public void LoadCombo()
    {
        var china = IsChina;
        // Same order as ShopCatalogue.Combos: combo1 gets store position 6 and combo4 gets 9. A
        // missing tile is skipped without shifting the others.
        ShopUI?[] combos = [combo1, combo2, combo3, combo4];
        for (var i = 0; i < combos.Length; i++)
        {
            if (combos[i] is not { } tile)
            {
                continue;
            }
            var (chestId, coinValue, price) = ShopCatalogue.Combos[i];
            tile.shopId = ShopCatalogue.FirstComboProduct + i;
            tile.shopItemType = ShopItemType.Combo;
            tile.chestId = chestId;
            tile.coinValue = coinValue;
            tile.price = price;
            tile.priceType = PriceType.Money;
            // -1 means no extra item, which OnPurchaseComplete tests before adding one.
            tile.itemId = -1;
        }
        // Must follow the loop, which has just reset this tile's item and price. With a diamond
        // price, OnConfirmPurchase deducts the cost and grants the combo at once instead of going
        // to the store.
        if (combo4 is { } last && GameManager.instance is { } game)
        {
            last.itemId = ShopUI.ComboItemId(game);
            last.itemNumber = 1;
            if (china)
            {
                last.price = ShopCatalogue.ChinaCombo4Price;
                last.priceType = PriceType.Diamond;
            }
        }
    }

    public void LoadSeasonPass()
    {
        if (seasonPass is not { } tile)
        {
            return;
        }
        tile.shopId = ShopCatalogue.SeasonPassProduct;
        tile.shopItemType = ShopItemType.SeasonPass;
        tile.price = IsChina ? ShopCatalogue.ChinaSeasonPassPrice : ShopCatalogue.SeasonPassPrice;
        // The price type decides the route of the purchase: diamonds are paid and granted in the
        // game, money goes through PurchaseManager.
        tile.priceType = IsChina ? PriceType.Diamond : PriceType.Money;
        ShopUI.SetSprite(tile.icon, CollectionLook.Icon(ShopCatalogue.SeasonPassIcon));
    }

    /// <summary>The emoticon deals show once clans are open to the player and the day has deals.</summary>
    public void LoadEmoticon()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var deals = game.myPlayer.dailyDealEmoticonIds;
        // Recomputed on each load, so the section appears once the player reaches the clan level
        // and disappears when the deals run out.
        var shown = ClanOpen(game) && deals.Count > 0;
        (emoticonPanel ?? emoticonAnchor)?.SetActive(shown);
        emoticonHeader?.SetActive(shown);
        if (!shown)
        {
            return;
        }
        for (var i = 0; i < 3 && i < emoticons.Count && i < deals.Count; i++)
        {
            var tile = emoticons[i];
            tile.itemId = deals[i].itemId;
            tile.itemNumber = deals[i].number;
            tile.price = deals[i].price;
            tile.priceType = deals[i].priceType;
            tile.shopItemType = ShopItemType.Emoticon;
            tile.Load();
        }
    }

    /// <summary>
    /// Both conditions must hold, and the minimum level itself qualifies: with a minimum of 5, a
    /// level 5 player is in.
    /// </summary>
    private static bool ClanOpen(GameManager game) =>
        game.dataConfiguration.isClanOpen && game.myPlayer.level >= game.dataConfiguration.minLevelJoinClan;

    public void LoadComboItem()
    {
        if (itemCombo is { } first)
        {
            first.shopId = ShopCatalogue.ItemComboProduct;
            first.shopItemType = ShopItemType.ComboItem;
            first.price = ShopCatalogue.ItemComboPrice;
            first.priceType = PriceType.Money;
            ShopBundle.Fill(first, ShopCatalogue.ItemComboContents);
            if (first.numberText.IsAlive())
            {
                first.numberText.Text = "+" + ShopCatalogue.ItemComboDiamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (itemCombo2 is { } second)
        {
            second.shopId = ShopCatalogue.ItemCombo2Product;
            second.shopItemType = ShopItemType.ComboItem2;
            second.price = ShopCatalogue.ItemCombo2Price;
            second.priceType = PriceType.Money;
            ShopBundle.Fill(second, ShopCatalogue.ItemCombo2Contents);
            second.icon?.GameObject.SetActive(false);
            // Takes over the bundle's own label list when the tile has none, so both then refer to
            // the same labels.
            if (second.itemNumbers.Count == 0 && second.GetComponentInChildren<ShopBundle>(true) is { } bundle)
            {
                second.itemNumbers = bundle.counts;
            }
            for (var i = 0; i < second.itemNumbers.Count && i < ShopCatalogue.ItemCombo2Labels.Length; i++)
            {
                if (second.itemNumbers[i].IsAlive())
                {
                    // Where the labels are shared, this replaces the text ShopBundle.Fill has just
                    // written, so x500 becomes 500; it has to come after Fill.
                    second.itemNumbers[i].Text = ShopCatalogue.ItemCombo2Labels[i];
                }
            }
        }
    }

    public void LoadComboEmoticon()
    {
        var game = GameManager.instance;
        // No game or no combo today gives -1, which fails the range test below and leads to hiding
        // the section.
        var id = game?.myPlayer.dailyDealEmoticonCombo?.itemId ?? -1;
        if (game is not null && ClanOpen(game) && id >= 0 && id < (DataHolder.EmoticonCombos()?.GetDataCount() ?? 0)
            && !game.HavePlayerEmoticonPackage(id))
        {
            // Load and ReLoad both come here, so a tile already made is kept rather than joined by
            // a second one.
            if (emoticonCombo.IsAlive())
            {
                return;
            }
            if (!emoticonComboAnchor.IsAlive() || AssetManager.instance?.GetEmoticonCombo(id) is not { } template)
            {
                Runtime.Log.Warning("ui", $"no emoticon combo template for combo {id}");
                return;
            }
            var made = Runtime.Instantiate(template, emoticonComboAnchor.Transform, worldPositionStays: false);
            made.Transform.LocalScale = System.Numerics.Vector3.One;
            if (made.GetComponent<ShopUI>() is not { } tile)
            {
                // A template without a ShopUI could not be sold, so the copy is removed instead of
                // being left under the anchor.
                Runtime.Destroy(made);
                return;
            }
            tile.shopId = ShopCatalogue.EmoticonComboProduct;
            tile.itemId = id;
            tile.price = ShopCatalogue.EmoticonComboPrice;
            tile.shopItemType = ShopItemType.ComboEmoticon;
            tile.priceType = PriceType.Money;
            tile.Load();
            emoticonCombo = tile;
            return;
        }
        // Reached when clans are closed to the player, there is no valid combo, or the player
        // already has it: the header and anchor go together.
        Header(7)?.SetActive(false);
        emoticonComboAnchor?.SetActive(false);
    }

    public void LoadShopUIs()
    {
        // Passing true includes inactive tiles, so a product whose tile is hidden can still be
        // granted. The Contains check keeps repeated loads from adding duplicates.
        foreach (var tile in GameObject.GetComponentsInChildren<ShopUI>(true))
        {
            if (!shopUIs.Contains(tile))
            {
                shopUIs.Add(tile);
            }
        }
    }

    /// <summary>The China edition sells no money products but combo 4 and the season pass.</summary>
    public void LoadPublisher()
    {
        diamondAnchor?.SetActive(false);
        foreach (var tile in new[] { combo1, combo2, combo3, itemCombo, itemCombo2, emoticonCombo })
        {
            if (tile.IsAlive())
            {
                // The parent is hidden rather than the tile, so the frame around it goes too.
                // Combo4 and the season pass are left out of the list because they stay on sale
                // for diamonds.
                tile.Transform.Parent?.GameObject.SetActive(false);
            }
        }
        foreach (var i in new[] { 1, 2, 3, 5, 6 })
        {
            Header(i)?.SetActive(false);
        }
        // With the emoticon combo's tile gone its header would stand over nothing.
        if (emoticonCombo.IsAlive())
        {
            Header(7)?.SetActive(false);
        }
        diamondHeader?.SetActive(false);
        removeAdText?.SetActive(false);
    }

    /// <summary>
    /// Returns null for a position past the end or a destroyed header, so callers can use ?. on
    /// pages with fewer headers.
    /// </summary>
    private GameObject? Header(int i) => i < comboHeaders.Count && comboHeaders[i].IsAlive() ? comboHeaders[i] : null;

    public override void Close()
    {
        // The page is hidden, not destroyed, so its tiles and drawnDeals survive for ReLoad to
        // compare on the next show.
        GameObject.SetActive(false);
        if (HomeUI.instance is { } home)
        {
            home.OnCheckButton();
        }
        else
        {
            UIManager.instance?.OffButtons();
        }
    }

    protected override void Update()
    {
        if (dailyDealDuration.IsAlive() && KestroEngine.instance is { } engine)
        {
            dailyDealDuration.Text = UntilMidnight(engine.GetServerTimeStampUTC());
        }
    }

    /// <summary>Time left to the next UTC midnight: hours, or minutes, or seconds, as far as any are left.</summary>
    public static string UntilMidnight(DateTime utcNow)
    {
        // The largest unit left picks the format: at 21:55:10 the text is 02:04:50, at 23:58:30 it
        // is 01:30, and at 23:59:55 it is 05. With less than a second left it reads 00:00.
        var left = utcNow.Date.AddDays(1) - utcNow;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (left.Hours > 0)
        {
            return string.Format(culture, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);
        }
        if (left.Minutes > 0)
        {
            return string.Format(culture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
        }
        return left.Seconds > 0 ? string.Format(culture, "{0:D2}", left.Seconds) : "00:00";
    }
}
