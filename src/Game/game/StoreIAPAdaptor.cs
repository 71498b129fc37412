using BattleKit.Platform;
using BattleKit.Platform.Services.Store;
using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;

namespace BattleKit;

/// <summary>
/// The game's listener of the store. The store calls it on worker threads; every purchase goes to the main thread
/// and is answered "pending" there, then finished only after the purchase manager granted and saved it. A
/// transaction already credited on this device is finished without a second grant.
/// </summary>
public sealed class StoreIAPAdaptor : IStoreListener
{
    private readonly Runtime runtime;
    private readonly KestroTaskQueueHelper queue;
    private bool initializing;
    private StoreClient? controller;

    private StoreIAPAdaptor(Runtime runtime)
    {
        this.runtime = runtime;
        queue = KestroTaskQueueHelper.For(runtime);
    }

    public static StoreIAPAdaptor GetInstance() => For(Runtime.RequireCurrent);

    public static StoreIAPAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new StoreIAPAdaptor(runtime));

    public List<string> consumableIds = [];
    public List<string> nonConsumableIds = [];
    public List<string> subScriptionIds = [];

    /// <summary>The store client, set once the store answered with its catalogue.</summary>
    public StoreClient? m_StoreController { get; private set; }

    /// <summary>The catalogue as the store priced it.</summary>
    public IReadOnlyList<StoreProduct>? m_StoreExtensionProvider { get; private set; }

    public void Initialize()
    {
        if (PurchaseManager.instance is { } manager)
        {
            consumableIds = [.. manager.consumableIds];
            nonConsumableIds = [.. manager.nonConsumableIds];
            subScriptionIds = [.. manager.subScriptionIds];
        }
        InitializePurchasing();
    }

    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    /// <summary>A start of the store is under way (its answer not in yet).</summary>
    public bool IsInitializing => initializing;

    public void InitializePurchasing()
    {
        if (IsInitialized() || initializing)
        {
            return;
        }
        Connect();
    }

    /// <summary>
    /// Asks the store again for the catalogue and the purchases waiting for this player: a start before the
    /// sign-in was answered for nobody, so what the signed-in player bought and was not yet credited comes now.
    /// </summary>
    public void InitializeAgain()
    {
        if (!initializing)
        {
            Connect();
        }
    }

    /// <summary>Whether the store was last started for a signed-in player.</summary>
    public bool StartedSignedIn { get; private set; }

    private void Connect()
    {
        if (AdaptorServices.Current?.Store is not { } store)
        {
            runtime.Log.Warning("store", "no store service in this build: purchases are off");
            return;
        }
        if (store.Prompt is null)
        {
            store.Prompt = new StorePurchasePrompt(runtime);
        }
        initializing = true;
        StartedSignedIn = GameManager.instance is { isLogin: true };
        var products = consumableIds.Select(id => (id, ProductType.Consumable))
            .Concat(nonConsumableIds.Select(id => (id, ProductType.NonConsumable)))
            .Concat(subScriptionIds.Select(id => (id, ProductType.Subscription))).ToList();
        controller = store;
        _ = Run(() => store.InitializeAsync(this, products));
    }

    public void BuyConsumable(string productId) => BuyProductID(productId);

    public void BuyNonConsumable(int position)
    {
        if (position < 0 || position >= nonConsumableIds.Count)
        {
            return;
        }
        BuyProductID(nonConsumableIds[position]);
        KestroEngine.instance?.OnEvent(KestroEventType.CheckOutItem, nonConsumableIds[position]);
    }

    public void BuySubscription(int position)
    {
        if (position >= 0 && position < subScriptionIds.Count)
        {
            BuyProductID(subScriptionIds[position]);
        }
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            InitializePurchasing();
            ApiUtils.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreExtensionProvider!.FirstOrDefault(p => p.Id == productId);
        if (product is not { AvailableToPurchase: true })
        {
            ApiUtils.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        ApiUtils.Log($"Purchasing product asychronously: '{product.Id}'");
        var store = m_StoreController!;
        _ = Run(() => store.PurchaseAsync(product.Id));
    }

    public void RestorePurchases() => ApiUtils.Log("RestorePurchases FAIL. Not supported on this platform.");

    /// <summary>Consumables stay available; only an owned non-consumable or subscription counts as purchased.</summary>
    public bool IsProductPurchased(string productId) =>
        m_StoreExtensionProvider?.FirstOrDefault(p => p.Id == productId) is { AvailableToPurchase: false } product
        && product.PriceText.Length > 0;

    // ---- the store listener, on worker threads ----

    public void OnInitialized(IReadOnlyList<StoreProduct> products) =>
        Post(() =>
        {
            initializing = false;
            m_StoreExtensionProvider = products;
            m_StoreController = controller;
        });

    public void OnInitializeFailed(string reason) =>
        Post(() =>
        {
            initializing = false;
            ApiUtils.Log("OnInitializeFailed InitializationFailureReason:" + reason);
        });

    /// <summary>Never credits on the store's thread: the main thread does, and finishes the purchase after.</summary>
    public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
    {
        Post(() => Dispatch(purchase));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) =>
        Post(() => ApiUtils.Log($"OnPurchaseFailed: FAIL. Product: '{productId}', PurchaseFailureReason: {reason}"));

    /// <summary>
    /// A delivered purchase on the main thread: each matching position is completed in the lists' order; the
    /// store is told it is finished only when something was credited (or had been on an earlier start).
    /// </summary>
    public void Dispatch(Purchase purchase)
    {
        var manager = PurchaseManager.instance;
        if (manager is null)
        {
            runtime.Log.Warning("store", $"{purchase} arrived with no purchase manager: kept for later");
            return;
        }
        if (GameManager.instance is not { isLoad: true, isLogin: true })
        {
            // A purchase is credited to the signed-in player's loaded record: until then it waits (DispatchHeld).
            held.Add(purchase);
            return;
        }
        if (manager.WasCredited(purchase.TransactionId))
        {
            Finish(purchase);
            return;
        }
        var credited = false;
        for (var i = 0; i < consumableIds.Count; i++)
        {
            if (string.Equals(consumableIds[i], purchase.ProductId, StringComparison.Ordinal))
            {
                ApiUtils.Log($"ProcessPurchase: PASS. Product: '{purchase.ProductId}'");
                credited |= OnPurchaseConsumableComplete(i, purchase);
            }
        }
        for (var i = 0; i < subScriptionIds.Count; i++)
        {
            if (string.Equals(subScriptionIds[i], purchase.ProductId, StringComparison.Ordinal))
            {
                ApiUtils.Log($"ProcessPurchase: PASS. Product: '{purchase.ProductId}'");
                manager.OnPurchaseSubscriptionComplete(i);
                credited = true;
            }
        }
        for (var i = 0; i < nonConsumableIds.Count; i++)
        {
            if (string.Equals(nonConsumableIds[i], purchase.ProductId, StringComparison.Ordinal))
            {
                ApiUtils.Log($"ProcessPurchase: PASS. Product: '{purchase.ProductId}'");
                manager.OnPurchaseNonconsumableComplete(i);
                credited = true;
            }
        }
        if (credited)
        {
            manager.RecordCredited(purchase.TransactionId);
            Finish(purchase);
        }
    }

    private readonly List<Purchase> held = [];

    /// <summary>Credits the purchases that arrived before the player was loaded and signed in.</summary>
    public void DispatchHeld()
    {
        var waiting = held.ToList();
        held.Clear();
        foreach (var purchase in waiting)
        {
            Dispatch(purchase);
        }
    }

    private bool OnPurchaseConsumableComplete(int position, Purchase purchase)
    {
        var product = m_StoreExtensionProvider?.FirstOrDefault(p => p.Id == purchase.ProductId);
        KestroEngine.instance?.OnEvent(KestroEventType.ConfirmPaymentItem, purchase.ProductId, purchase.Receipt, EventTargetOption.All);
        return PurchaseManager.instance?.OnPurchaseConsumableComplete(consumableIds[position], product?.Currency ?? "", product?.PriceText ?? "") == true;
    }

    private void Finish(Purchase purchase)
    {
        if ((m_StoreController ?? controller) is { } store)
        {
            _ = Run(() => store.ConfirmPendingPurchaseAsync(purchase));
        }
    }

    private void Post(Action action) => queue.Enqueue(new KestroTaskQueueItem(action, []));

    /// <summary>Starts store work on the pool, keeping this runtime for its completions; a failure is logged.</summary>
    private Task Run(Func<Task> work) => Task.Run(async () =>
    {
        runtime.MakeCurrent();
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Post(() => runtime.Log.Warning("store", "the store call failed: " + e.Message));
        }
    });
}
