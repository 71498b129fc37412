/*
 * Follows purchases from the confirm dialog through the game's listener to the store's finish
 * call, and checks that stopping at different points neither loses nor repeats a credit. Run
 * builds a client for one player on a shared data directory, so calling it again plays a restart
 * of the same installation. A client must run Store.InitializeAsync with a listener and the
 * catalogue before buying; that call is also where a purchase left pending is delivered. Other
 * data directories stand for other devices of the same player.
 */
using System.Net;
using System.Text;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Platform.Services.Store;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Store;

/// <summary>Purchases through the store stand-in: each transaction credited once, across stops and restarts.</summary>
public sealed class StoreStandInTests : IAsyncLifetime
{
    /// <summary>
    /// Tests index Products by this order: 0 is the diamonds, 1 the no-ads item, 2 the unlisted
    /// one. The third is missing from the configuration uploaded in InitializeAsync, so it must
    /// come back as not available.
    /// </summary>
    private static readonly (string, ProductType)[] Catalogue =
    [
        ("battlekit.diamonds.1", ProductType.Consumable),
        ("battlekit.noads", ProductType.NonConsumable),
        ("battlekit.unlisted", ProductType.Consumable),
    ];

    private readonly ServicesFixture _server = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "bk-store-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        // The product configuration has to be on the backend before a client initializes its
        // store, since prices come from it: 0.99 here is shown as "$0.99".
        await _server.Get<ApplicationDataService>().UploadAsync(
        [
            new ApplicationData
            {
                attr_name = "ProductStoreConfigurations",
                attr_value = "{\"products\":[{\"ProductId\":\"battlekit.diamonds.1\",\"Price\":0.99},{\"ProductId\":\"battlekit.noads\",\"Price\":4.99,\"ProductType\":1}]}",
            },
        ]);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>The game's listener: credits (counts) each purchase, or dies before crediting.</summary>
    private sealed class Game(bool dieBeforeCredit = false) : IStoreListener
    {
        public List<Purchase> Credited { get; } = [];
        public List<(string, PurchaseFailureReason)> Failures { get; } = [];
        public IReadOnlyList<StoreProduct> Products { get; private set; } = [];

        public void OnInitialized(IReadOnlyList<StoreProduct> products) => Products = products;

        /// <summary>
        /// Initialization failures land in the same list with an "init:" prefix, so a test that
        /// compares the whole list also notices a store that failed to start.
        /// </summary>
        public void OnInitializeFailed(string reason) => Failures.Add(("init:" + reason, PurchaseFailureReason.PurchasingUnavailable));

        public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
        {
            if (dieBeforeCredit)
            {
                // Thrown before the purchase is added, so Credited stays empty and Complete is
                // never returned, which leaves the purchase to be delivered again.
                throw new InvalidOperationException("the game stopped here");
            }
            lock (Credited)
            {
                Credited.Add(purchase);
            }
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Failures.Add((productId, reason));
    }

    private sealed class Dialog(bool confirm) : IPurchasePrompt
    {
        public Task<bool> ConfirmAsync(StoreProduct product) => Task.FromResult(confirm);
    }

    /// <summary>Drops the "finish" call, as a game that stopped right after crediting never sends it.</summary>
    private sealed class NoFinish() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// A finish request fails with the exception a broken connection would raise; other
        /// requests pass on to the real handler, so the purchase itself goes through.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            request.RequestUri!.AbsolutePath.EndsWith("/store/finish", StringComparison.Ordinal)
                ? throw new HttpRequestException("stopped")
                : base.SendAsync(request, ct);
    }

    private ServicesClient Run(Player p, bool confirm = true, HttpMessageHandler? handler = null)
    {
        // The fixture's Client takes no handler, so that branch builds the client directly. The
        // fixture does not track such a client, and the calling test has to dispose it.
        var client = handler is null
            ? _server.Client(() => p.Token, _dataDir, "device-" + p.Uid)
            : new ServicesClient(new ServicesOptions { BaseAddress = _server.BaseAddress, SessionToken = () => p.Token, DataDirectory = _dataDir, Handler = handler, RequestTimeout = TimeSpan.FromSeconds(60) });
        client.Store.Prompt = new Dialog(confirm);
        return client;
    }

    [Fact]
    public async Task A_confirmed_purchase_is_credited_once_and_its_receipt_verifies()
    {
        var p = await _server.PlayerAsync();
        var client = Run(p);
        var game = new Game();
        await client.Store.InitializeAsync(game, Catalogue);
        Assert.Equal("$0.99", game.Products[0].PriceText);
        Assert.False(game.Products[2].AvailableToPurchase);

        await client.Store.PurchaseAsync("battlekit.diamonds.1");
        var purchase = Assert.Single(game.Credited);
        Assert.Equal("battlekit.diamonds.1", purchase.ProductId);

        using var http = _server.Http(p.Token);
        var ok = await http.PostAsync("services/store/verify", new StringContent("{\"receipt\":\"" + purchase.Receipt + "\"}", Encoding.UTF8));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // Changes the third character from the end and keeps the length: a receipt ending in "Axy"
        // becomes "Bxy", any other character there becomes 'A'.
        var forged = purchase.Receipt[..^3] + (purchase.Receipt[^3] == 'A' ? "B" : "A") + purchase.Receipt[^2..];
        var bad = await http.PostAsync("services/store/verify", new StringContent("{\"receipt\":\"" + forged + "\"}", Encoding.UTF8));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("invalid_receipt", await bad.Content.ReadAsStringAsync());

        // A new start has nothing pending.
        var next = new Game();
        await Run(p).Store.InitializeAsync(next, Catalogue);
        Assert.Empty(next.Credited);
    }

    [Fact]
    public async Task A_purchase_confirmed_then_the_game_killed_before_crediting_is_credited_once_after_the_restart()
    {
        var p = await _server.PlayerAsync();
        // The first client is disposed before the restart, so two clients of the same installation
        // never run side by side.
        using (var dying = Run(p))
        {
            var game = new Game(dieBeforeCredit: true);
            await dying.Store.InitializeAsync(game, Catalogue);
            // The listener's exception does not come out of PurchaseAsync; the call returns and
            // the purchase stays pending.
            await dying.Store.PurchaseAsync("battlekit.diamonds.1");
            Assert.Empty(game.Credited);
        }

        var restarted = new Game();
        await Run(p).Store.InitializeAsync(restarted, Catalogue);
        Assert.Single(restarted.Credited);

        // A third start finds nothing, which shows the second one both credited the purchase and
        // finished it with the store.
        var third = new Game();
        await Run(p).Store.InitializeAsync(third, Catalogue);
        Assert.Empty(third.Credited);
    }

    [Fact]
    public async Task A_game_stopped_after_crediting_but_before_telling_the_store_is_not_credited_again()
    {
        var p = await _server.PlayerAsync();
        var first = new Game();
        using (var client = Run(p, handler: new NoFinish()))
        {
            await client.Store.InitializeAsync(first, Catalogue);
            await client.Store.PurchaseAsync("battlekit.diamonds.1");
        }
        Assert.Single(first.Credited);

        // The store never heard of the finish, so this start must recognise the purchase as
        // already credited instead of handing it to the listener.
        var restarted = new Game();
        await Run(p).Store.InitializeAsync(restarted, Catalogue);
        Assert.Empty(restarted.Credited);
        var store = _server.Get<BattleKit.Backend.Services.Store.StoreStandIn>();
        // Polled, because the restarted client may still be sending its finish when
        // InitializeAsync returns.
        await Eventually.Until(async () => (await store.PendingAsync(new(p.Uid, false))).Count == 0, "the pending purchases to clear");
    }

    [Fact]
    public async Task A_cancelled_dialog_buys_nothing_and_a_non_consumable_is_bought_once_and_restored()
    {
        var p = await _server.PlayerAsync();
        var game = new Game();
        var cancelling = Run(p, confirm: false);
        await cancelling.Store.InitializeAsync(game, Catalogue);
        await cancelling.Store.PurchaseAsync("battlekit.noads");
        Assert.Equal([("battlekit.noads", PurchaseFailureReason.UserCancelled)], game.Failures);
        Assert.Empty(game.Credited);

        var client = Run(p);
        await client.Store.InitializeAsync(game, Catalogue);
        // This device loads its catalogue before the purchase below, so it still believes the item
        // is for sale. The order matters: initialized later, it would see the item as unavailable.
        var stale = new Game();
        var staleDevice = _server.Client(() => p.Token, Path.Combine(_dataDir, "stale"));
        staleDevice.Store.Prompt = new Dialog(true);
        await staleDevice.Store.InitializeAsync(stale, Catalogue);
        await client.Store.PurchaseAsync("battlekit.noads");
        // The second attempt is turned down as ProductUnavailable, without another credit.
        // Contains is used below because the list still holds the earlier cancellation.
        await client.Store.PurchaseAsync("battlekit.noads");
        Assert.Single(game.Credited);
        Assert.Contains(("battlekit.noads", PurchaseFailureReason.ProductUnavailable), game.Failures);
        Assert.True(await client.Store.IsOwnedAsync("battlekit.noads"));
        Assert.False(client.Store.WithId("battlekit.noads")!.AvailableToPurchase);
        // A device whose catalogue predates the purchase is stopped by the store itself.
        await staleDevice.Store.PurchaseAsync("battlekit.noads");
        // DuplicateTransaction rather than ProductUnavailable tells that the refusal came after
        // the stale catalogue had let the purchase through.
        Assert.Equal([("battlekit.noads", PurchaseFailureReason.DuplicateTransaction)], stale.Failures);
        Assert.Empty(stale.Credited);
        // A consumable is never owned and stays on sale, in contrast to the item just bought.
        Assert.True(client.Store.WithId("battlekit.diamonds.1")!.AvailableToPurchase);
        Assert.False(await client.Store.IsOwnedAsync("battlekit.diamonds.1"));

        // Another installation of the same player restores it.
        var other = new Game();
        // No prompt is set here, since restoring asks the player nothing. The separate directory
        // means the purchase has to come from the backend.
        var device2 = _server.Client(() => p.Token, Path.Combine(_dataDir, "second"));
        await device2.Store.InitializeAsync(other, Catalogue);
        Assert.False(other.Products[1].AvailableToPurchase);
        await device2.Store.RestorePurchasesAsync();
        Assert.Equal(["battlekit.noads"], other.Credited.Select(c => c.ProductId));
    }
}
