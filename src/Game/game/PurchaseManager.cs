using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;

namespace BattleKit;

/// <summary>
/// The store's product ids in shop order and the purchases made with them: the personal offers are credited here,
/// every other product by the shop tile that sells it. A purchase counts as done only once it is granted and
/// saved; until then the store keeps it and hands it out again at the next start.
/// </summary>
public partial class PurchaseManager : Component
{
    public static PurchaseManager? instance => Runtime.RequireCurrent.Services.TryGet<PurchaseManager>().OrNull();

    /// <summary>Positions of the two personal offers in <see cref="consumableIds"/>.</summary>
    public const int OfferProduct = 11, ImmortalOfferProduct = 15;

    public const int PurchaseCompleteDialog = 124, CodeAcceptedDialog = 198;

    /// <summary>The device's record of the store transactions already credited (newest last).</summary>
    public const string CreditedKey = "StoreCreditedTransactions";

    private const int CreditedKept = 200;

    public List<string> consumableIds = [];
    public List<string> nonConsumableIds = [];
    public List<string> subScriptionIds = [];

    [NotSceneField]
    public bool isSubscripted;

    protected override void Awake()
    {
        if (!Singleton<PurchaseManager>.Claim(this))
        {
            return;
        }
    }

    protected override void Start()
    {
        if (instance == this)
        {
            InitializePurchasing();
            StartRoutine(AgainWhenSignedIn());
        }
    }

    /// <summary>
    /// The store answers only a signed-in player: a start refused before the login is tried again once the
    /// player is in, and purchases it delivered before the record was loaded are credited now.
    /// </summary>
    private IEnumerator AgainWhenSignedIn()
    {
        var store = StoreIAPAdaptor.GetInstance();
        yield return Wait.Until(() => GameManager.instance is { isLoad: true, isLogin: true } && !store.IsInitializing);
        if (!IsInitialized())
        {
            InitializePurchasing();
        }
        else if (!store.StartedSignedIn)
        {
            store.InitializeAgain();
        }
        store.DispatchHeld();
    }

    public void InitializePurchasing() => StoreIAPAdaptor.GetInstance().Initialize();

    public bool IsInitialized() => StoreIAPAdaptor.GetInstance().IsInitialized();

    /// <summary>A shop tile's product; a tile outside the list buys nothing.</summary>
    public void BuyConsumable(ShopUI tile)
    {
        if (!IsInitialized())
        {
            InitializePurchasing();
            return;
        }
        if (tile.shopId < 0 || tile.shopId >= consumableIds.Count)
        {
            Runtime.Log.Warning("store", $"no product at position {tile.shopId}: nothing bought");
            return;
        }
        // The payment sheet names the product as its tile does.
        if (AdaptorServices.Current?.Store is { } store)
        {
            store.SetTitle(consumableIds[tile.shopId], TileTitle(tile));
        }
        Buy(consumableIds[tile.shopId]);
    }

    private static string TileTitle(ShopUI tile)
    {
        var parts = new[] { tile.numberText, tile.itemName, tile.subName }
            .Where(l => l.IsAlive() && l!.GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text))
            .Select(l => l!.Text.Replace('\n', ' ').Trim()).Distinct().ToList();
        // A pack tile shows only its amount: the currency's word names it.
        if (tile.shopItemType is ShopItemType.Diamond or ShopItemType.Coin && parts.Count == 1 && GameManager.instance is { } game)
        {
            parts.Add(game.GetDialog(tile.shopItemType == ShopItemType.Diamond ? 84 : 83));
        }
        return string.Join(" ", parts);
    }

    public void BuyConsumable(int position)
    {
        if (!IsInitialized())
        {
            InitializePurchasing();
            return;
        }
        if (position < 0 || position >= consumableIds.Count)
        {
            Runtime.Log.Warning("store", $"no product at position {position}: nothing bought");
            return;
        }
        Buy(consumableIds[position]);
    }

    public void BuyNonConsumable(int position)
    {
        if (!IsInitialized())
        {
            InitializePurchasing();
            return;
        }
        StoreIAPAdaptor.GetInstance().BuyNonConsumable(position);
    }

    public void BuySubscription(int position)
    {
        if (!IsInitialized())
        {
            InitializePurchasing();
            return;
        }
        if (position >= 0 && position < subScriptionIds.Count)
        {
            StoreIAPAdaptor.GetInstance().BuySubscription(position);
            KestroEngine.instance?.OnEvent(KestroEventType.CheckOutItem, subScriptionIds[position]);
        }
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            ApiUtils.Log("RestorePurchases FAIL. Not initialized.");
        }
    }

    public bool IsProductPurchased(string productId) => StoreIAPAdaptor.GetInstance().IsProductPurchased(productId);

    private void Buy(string productId)
    {
        StoreIAPAdaptor.GetInstance().BuyConsumable(productId);
        KestroEngine.instance?.OnEvent(KestroEventType.CheckOutItem, productId);
    }

    /// <summary>
    /// Credits a completed consumable purchase: a personal offer here, any other product through the shop. The
    /// grant is saved before the thank-you popup; false (nothing granted, no popup) when no offer or no tile
    /// takes the product, so the store keeps it for a later start.
    /// </summary>
    public bool OnPurchaseConsumableComplete(string productId, string currency, string price)
    {
        var game = GameManager.instance;
        if (game is null || !game.isLoad)
        {
            Runtime.Log.Warning("store", $"{productId} completed before the player was loaded: kept for later");
            return false;
        }
        if (IsOffer(productId))
        {
            if (game.GetPlayerPurchaseOffer() is not { } offer)
            {
                Runtime.Log.Warning("store", $"{productId} completed with no personal offer to credit: kept for later");
                return false;
            }
            CreditOffer(game, offer);
        }
        else
        {
            OpenShop();
            if (ShopPanel.Current is not { } shop || !shop.OnPurchaseComplete(productId))
            {
                Runtime.Log.Warning("store", $"{productId} completed but no shop tile sells it: kept for later");
                return false;
            }
        }
        ReportConfirm(game, "IAPConfirm");
        KestroManager.instance?.OnNotificationPopup(PurchaseCompleteDialog);
        return true;
    }

    /// <summary>A gift code granted a shop product: popup 198, the shop grants it.</summary>
    public void OnCodeInputComplete(string productId)
    {
        KestroManager.instance?.OnNotificationPopup(CodeAcceptedDialog);
        OpenShop();
        ShopPanel.Current?.OnPurchaseComplete(productId);
        KestroEngine.instance?.OnEvent(KestroEventType.UserAction, "CodeInput", productId, EventTargetOption.Kestro);
    }

    /// <summary>The shop grants store products, so it is built (and shown, as any opening does) when absent.</summary>
    private static void OpenShop()
    {
        if (UIManager.instance is { } ui && !ui.shopPanel.IsAlive())
        {
            ui.OnShopPanel();
        }
    }

    public void OnPurchaseNonconsumableComplete(int position)
    {
    }

    public void OnPurchaseSubscriptionComplete(int position) => isSubscripted = true;

    public void OnCheckSubscriptionComplete(List<string> ids)
    {
    }

    public bool IsOffer(string productId) =>
        consumableIds.Count > OfferProduct && consumableIds[OfferProduct] == productId
        || consumableIds.Count > ImmortalOfferProduct && consumableIds[ImmortalOfferProduct] == productId;

    private void CreditOffer(GameManager game, PlayerPurchaseOffer offer)
    {
        foreach (var frame in offer.cardFrameDatas ?? [])
        {
            if (frame.type == CardFrameType.Card)
            {
                game.AddCard(frame.cardId, frame.number);
            }
            else
            {
                game.AddItem(frame.cardId, frame.number);
            }
        }
        game.AddCoin(offer.coin);
        game.AddDiamond(offer.diamond);
        offer.isEnable = false;
        offer.lastTime = ApiUtils.TimeToString(KestroEngine.instance?.GetServerTimeStampUTC() ?? Runtime.Clock.UtcNow);
        game.SavePlayer();
        if (UIManager.instance?.userPurchasePanel is { } panel && panel.IsAlive())
        {
            panel.Close();
        }
        OfferUI.Current?.GameObject.SetActive(false);
        HomeUI.instance?.offerUI?.SetActive(false);
    }

    private static void ReportConfirm(GameManager game, string detail) =>
        KestroEngine.instance?.OnEvent(KestroEventType.UserAction, detail,
            game.myPlayer.playTime.ToString(CultureInfo.InvariantCulture), EventTargetOption.Kestro);

    // ---- the device's record of credited transactions ----

    internal bool WasCredited(string transactionId) => Credited().Contains(transactionId, StringComparer.Ordinal);

    internal void RecordCredited(string transactionId)
    {
        var list = Credited();
        list.Add(transactionId);
        if (list.Count > CreditedKept)
        {
            list.RemoveRange(0, list.Count - CreditedKept);
        }
        DeviceServices.For(Runtime).Store?.SetRaw(CreditedKey, string.Join('\n', list));
    }

    private List<string> Credited() =>
        [.. (DeviceServices.For(Runtime).Store?.GetRaw(CreditedKey) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)];
}
