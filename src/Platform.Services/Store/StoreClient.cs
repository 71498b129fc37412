using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Store;

/// <summary>
/// Client of the store stand-in. Each transaction reaches the listener once: purchases stay pending on the
/// server until the listener answers Complete; the ids it completed are kept in a journal file before the
/// server is told, so a stop between crediting and telling the server never credits twice.
/// </summary>
public sealed class StoreClient
{
    private readonly ServiceHttp _http;
    private readonly object _lock = new();
    private readonly HashSet<string> _deliveredThisRun = new(StringComparer.Ordinal);
    private readonly string? _journalFile;
    private HashSet<string>? _journal;
    private IStoreListener? _listener;
    private List<StoreProduct> _products = [];

    internal StoreClient(ServiceHttp http)
    {
        _http = http;
        if (http.Options.DataDirectory is { } dir)
        {
            _journalFile = Path.Combine(dir, "store-standin", "completed.txt");
        }
    }

    public IPurchasePrompt? Prompt { get; set; }

    // The names the game gives its products, for the payment sheet.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _titles = new();

    /// <summary>Names a product for the payment sheet, as a store's console would.</summary>
    public void SetTitle(string productId, string title) => _titles[productId] = title;

    public bool IsInitialized => _listener is not null;

    public IReadOnlyList<StoreProduct> Products => _products;

    public StoreProduct? WithId(string productId) => _products.FirstOrDefault(p => p.Id == productId);

    /// <summary>
    /// Reads the catalogue for the game's product ids and types, tells the listener, then delivers the purchases
    /// still pending from earlier runs. Completes on a worker thread.
    /// </summary>
    public async Task InitializeAsync(IStoreListener listener, IEnumerable<(string ProductId, ProductType Type)> products)
    {
        List<StoreProduct> list;
        try
        {
            var answer = await _http.SendAsync(HttpMethod.Get, "services/store/products", (string?)null).ConfigureAwait(false);
            var sold = (answer?["products"]?.AsArray() ?? []).ToDictionary(p => p!["id"]!.GetValue<string>(), p => p!);
            var owned = await _http.SendAsync(HttpMethod.Get, "services/store/restore", (string?)null).ConfigureAwait(false);
            var ownedIds = (owned?["transactions"]?.AsArray() ?? []).Select(t => t?["productId"]?.GetValue<string>()).ToHashSet();
            // An owned non-consumable is no longer for sale; consumables always are.
            list = [.. products.Select(p => sold.TryGetValue(p.ProductId, out var s)
                ? new StoreProduct(p.ProductId, p.Type, s["price"]?.GetValue<double>() ?? 0, s["priceText"]?.GetValue<string>() ?? "",
                    s["currency"]?.GetValue<string>() ?? "USD", p.Type == ProductType.Consumable || !ownedIds.Contains(p.ProductId))
                : new StoreProduct(p.ProductId, p.Type, 0, "", "USD", false))];
        }
        catch (ServiceException e)
        {
            listener.OnInitializeFailed(e.Code);
            return;
        }
        lock (_lock)
        {
            _products = list;
            _listener = listener;
        }
        listener.OnInitialized(list);
        await DeliverListAsync("services/store/pending").ConfigureAwait(false);
    }

    /// <summary>Shows the purchase dialog, buys on confirm, and delivers the purchase to the listener.</summary>
    public async Task PurchaseAsync(string productId)
    {
        var listener = _listener;
        if (listener is null)
        {
            return;
        }
        var product = WithId(productId);
        if (product is not { AvailableToPurchase: true })
        {
            listener.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (_titles.TryGetValue(productId, out var title))
        {
            product = product with { Title = title };
        }
        if (Prompt is not { } prompt || !await prompt.ConfirmAsync(product).ConfigureAwait(false))
        {
            listener.OnPurchaseFailed(productId, PurchaseFailureReason.UserCancelled);
            return;
        }
        JsonNode? answer;
        try
        {
            answer = await _http.SendAsync(HttpMethod.Post, "services/store/purchase",
                JsonText.Of(new JsonObject { ["productId"] = productId, ["type"] = (int)product.Type })).ConfigureAwait(false);
        }
        catch (ServiceException e)
        {
            listener.OnPurchaseFailed(productId, e.Code switch
            {
                "conflict" => PurchaseFailureReason.DuplicateTransaction,
                "not_found" => PurchaseFailureReason.ProductUnavailable,
                "network_error" or "timeout" => PurchaseFailureReason.PurchasingUnavailable,
                _ => PurchaseFailureReason.Unknown,
            });
            return;
        }
        await DeliverAsync(ToPurchase(answer!)).ConfigureAwait(false);
    }

    /// <summary>Delivers the owned non-consumables again (a new device, a reinstall).</summary>
    public Task RestorePurchasesAsync() => DeliverListAsync("services/store/restore", restore: true);

    /// <summary>Finishes a purchase the listener answered Pending for and has credited since.</summary>
    public Task ConfirmPendingPurchaseAsync(Purchase purchase) => FinishAsync(purchase.TransactionId);

    /// <summary>True for an owned non-consumable; consumables stay available.</summary>
    public async Task<bool> IsOwnedAsync(string productId)
    {
        var answer = await _http.SendAsync(HttpMethod.Get, "services/store/restore", (string?)null).ConfigureAwait(false);
        return (answer?["transactions"]?.AsArray() ?? []).Any(t => t?["productId"]?.GetValue<string>() == productId);
    }

    private async Task DeliverListAsync(string url, bool restore = false)
    {
        JsonNode? answer;
        try
        {
            answer = await _http.SendAsync(HttpMethod.Get, url, (string?)null).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            return;
        }
        foreach (var tx in answer?["transactions"]?.AsArray() ?? [])
        {
            await DeliverAsync(ToPurchase(tx!), restore).ConfigureAwait(false);
        }
    }

    private async Task DeliverAsync(Purchase purchase, bool restore = false)
    {
        var listener = _listener;
        if (listener is null)
        {
            return;
        }
        lock (_lock)
        {
            if (!_deliveredThisRun.Add(purchase.TransactionId))
            {
                return;
            }
            if (!restore && Journal().Contains(purchase.TransactionId))
            {
                // Credited in an earlier run that stopped before the server heard of it.
                _ = FinishAsync(purchase.TransactionId);
                return;
            }
        }
        PurchaseProcessingResult result;
        try
        {
            result = listener.ProcessPurchase(purchase);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            System.Diagnostics.Trace.WriteLine("Store listener failed on a purchase: " + e.Message);
            return;
        }
        if (result == PurchaseProcessingResult.Complete && !restore)
        {
            Record(purchase.TransactionId);
            await FinishAsync(purchase.TransactionId).ConfigureAwait(false);
        }
        if (result == PurchaseProcessingResult.Complete && purchase.Type != ProductType.Consumable)
        {
            lock (_lock)
            {
                _products = [.. _products.Select(p => p.Id == purchase.ProductId ? p with { AvailableToPurchase = false } : p)];
            }
        }
    }

    private async Task FinishAsync(string transactionId)
    {
        try
        {
            await _http.SendAsync(HttpMethod.Post, "services/store/finish",
                JsonText.Of(new JsonObject { ["transactionId"] = transactionId })).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            // Stays pending on the server; the journal keeps it from being credited again.
        }
    }

    private static Purchase ToPurchase(JsonNode tx) => new(
        tx["transactionId"]!.GetValue<string>(), tx["productId"]!.GetValue<string>(),
        (ProductType)(tx["type"]?.GetValue<int>() ?? 0), tx["receipt"]?.GetValue<string>() ?? "");

    private HashSet<string> Journal()
    {
        if (_journal is not null)
        {
            return _journal;
        }
        _journal = new HashSet<string>(StringComparer.Ordinal);
        if (_journalFile is not null && File.Exists(_journalFile))
        {
            foreach (var line in File.ReadAllLines(_journalFile))
            {
                if (line.Length > 0)
                {
                    _journal.Add(line.Trim());
                }
            }
        }
        return _journal;
    }

    private void Record(string transactionId)
    {
        lock (_lock)
        {
            Journal().Add(transactionId);
            if (_journalFile is null)
            {
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(_journalFile)!);
            using var stream = new FileStream(_journalFile, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = System.Text.Encoding.UTF8.GetBytes(transactionId + "\n");
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
    }
}
