namespace BattleKit.Platform.Services.Store;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ProductUnavailable,
    UserCancelled,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the listener answers for a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Credited and saved: the store finishes the transaction.</summary>
    Complete,

    /// <summary>Not credited yet: the store hands the purchase out again at the next start.</summary>
    Pending,
}

/// <summary>A product of the catalogue, with its price as the store shows it.</summary>
public sealed record StoreProduct(string Id, ProductType Type, double Price, string PriceText, string Currency, bool AvailableToPurchase)
{
    /// <summary>The product's name as the game shows it (a real store keeps one per product); empty when not given.</summary>
    public string Title { get; init; } = "";
}

/// <summary>A bought product waiting to be credited: the transaction id is unique; the receipt is signed by the store.</summary>
public sealed record Purchase(string TransactionId, string ProductId, ProductType Type, string Receipt)
{
    public override string ToString() => "Purchase " + TransactionId + " of " + ProductId;
}

/// <summary>
/// The game's side of the store (the in-app purchase listener). Called on worker threads: the adaptor hands each
/// call to the game's queue. A delivery answered Pending, or one the game never answered because it stopped,
/// comes again at the next start; a transaction is never delivered twice in one run.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IReadOnlyList<StoreProduct> products);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(Purchase purchase);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>The purchase dialog: shows the product and price, answers true for confirm and false for cancel.</summary>
public interface IPurchasePrompt
{
    Task<bool> ConfirmAsync(StoreProduct product);
}
