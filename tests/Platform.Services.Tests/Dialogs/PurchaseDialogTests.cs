/*
 * Buys a product through the purchase sheet on a headless screen, with the backend's store behind
 * it. Setup uploads the product's price before any client asks for it; the test then installs the
 * dialogs, initializes the store with a recording listener and starts a purchase. The purchase
 * stays pending while frames are stepped and the sheet is checked, and a tap on one of its buttons
 * settles it.
 */
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.Platform.Services.Store;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Dialogs;

/// <summary>The purchase sheet on a headless screen, buying from the real store stand-in.</summary>
public sealed class PurchaseDialogTests : IAsyncLifetime
{
    private const string Product = "battlekit.diamonds.1";

    private readonly ServicesFixture _server = new();
    private readonly DialogScreen _screen = new();
    /// <summary>
    /// A random name for each test keeps the data of one run from reaching another; the folder is
    /// deleted afterwards if it was created.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "bk-dialogs-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        await _server.Get<ApplicationDataService>().UploadAsync(
        [
            new ApplicationData
            {
                attr_name = "ProductStoreConfigurations",
                attr_value = "{\"products\":[{\"ProductId\":\"" + Product + "\",\"Price\":0.99}]}",
            },
        ]);
    }

    public async Task DisposeAsync()
    {
        _screen.Dispose();
        await _server.DisposeAsync();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    private sealed class Game : IStoreListener
    {
        public List<Purchase> Credited { get; } = [];
        public List<PurchaseFailureReason> Failures { get; } = [];

        public void OnInitialized(IReadOnlyList<StoreProduct> products)
        {
        }

        /// <summary>
        /// Recorded among the purchase failures so that a failed initialization also breaks the
        /// exact comparison of the list at the end.
        /// </summary>
        public void OnInitializeFailed(string reason) => Failures.Add(PurchaseFailureReason.PurchasingUnavailable);

        public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
        {
            // Guards the list in case purchases are delivered on another thread; the test reads it
            // only after the purchase has finished.
            lock (Credited)
            {
                Credited.Add(purchase);
            }
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Failures.Add(reason);
    }

    /// <summary>
    /// Turns a plain task into one with a result, the form handed to Eventually.Within; an
    /// exception from the task still comes through.
    /// </summary>
    private static async Task<bool> Done(Task task)
    {
        await task;
        return true;
    }

    [Theory]
    [InlineData("Confirm", 1, "")]
    [InlineData("Cancel", 0, "")]
    [InlineData("Confirm", 1, "100 Diamonds")]
    public async Task The_sheet_shows_the_product_and_price_and_buys_only_on_confirm(string button, int credited, string title)
    {
        var p = await _server.PlayerAsync();
        var client = _server.Client(() => p.Token, _dataDir, "device-" + p.Uid);
        StandInDialogs.Install(_screen.Runtime, client);
        var game = new Game();
        await client.Store.InitializeAsync(game, [(Product, ProductType.Consumable)]);
        // The game names its products as its shop tiles do; a product it did not name shows its id.
        if (title.Length > 0)
            client.Store.SetTitle(Product, title);

        // Not awaited here: the purchase waits for a button on the sheet, which is tapped further
        // down, so awaiting it now would never get there.
        var buying = client.Store.PurchaseAsync(Product);
        // Frames have to pass before the sheet is there to be read.
        _screen.Runner.StepSeconds(0.5f);
        Assert.Equal(title.Length > 0 ? title : Product, _screen.Label("PurchaseDialog/Panel/Title").Text);
        Assert.Equal("$0.99", _screen.Label("PurchaseDialog/Panel/Price").Text);
        _screen.TapUnder();
        Assert.Equal(0, _screen.UnderClicks);

        _screen.Runner.Tap("PurchaseDialog/Panel/" + button);
        await Eventually.Within(Done(buying), TimeSpan.FromSeconds(60), "the purchase");

        Assert.Equal(credited, game.Credited.Count);
        // Cancelling must report exactly one failure with its own reason, and confirming none at
        // all.
        Assert.Equal(credited == 1 ? [] : [PurchaseFailureReason.UserCancelled], game.Failures);
        if (credited == 1)
        {
            Assert.Equal(Product, game.Credited[0].ProductId);
        }
        // The sheet needs further frames after the answer before it is gone from the screen.
        _screen.Runner.StepSeconds(0.6f);
        Assert.Null(_screen.Runtime.Find("PurchaseDialog"));
    }
}
