using System.Text.Json.Nodes;
using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using KestroApi;
using KestroSDK.Client.Adaptors;

namespace BattleKit.Tests.Shop;

/// <summary>
/// One game client against the real backend with the shop's neighbours: the panel manager, the sound manager, the
/// purchase manager with the shipped product ids, and the store on the backend's stand-in. Runs on the given data
/// directory, so a second client on the same one is the same device started again.
/// </summary>
public sealed class ShopClient : IDisposable
{
    public static readonly IReadOnlyList<string> ProductIds = ReadProductIds();

    public ShopClient(BackendFixture backend, string dataDirectory, Action<PlayerData>? player = null, bool china = false)
    {
        Run = new GameRun(backend, dataDirectory, beforeStart: rt =>
        {
            rt.MakeCurrent();
            Services = new ServicesClient(new ServicesOptions
            {
                BaseAddress = new Uri(backend.Host.BaseUrl + "/"),
                SessionToken = () => RuntimeParameters.For(rt).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN),
                DataDirectory = Path.Combine(dataDirectory, "services"),
                InstallationId = "shop-test-device",
            });
            AdaptorServices.Current = Services;
            rt.Instantiate(rt.Resources.LoadTemplate("UI/MusicManager")!);
            if (china)
            {
                rt.CreateObject("PublishManager").AddComponent<PublishManager>().publisher = Publisher.China;
            }
            var manager = rt.CreateObject("PurchaseManager").AddComponent<PurchaseManager>();
            manager.consumableIds = [.. ProductIds];
        });
        Runtime.Instantiate(Runtime.Resources.LoadTemplate("UI/UIManager")!);
        Change = player;
    }

    public GameRun Run { get; }

    public ServicesClient Services { get; private set; } = null!;

    public Runtime Runtime => Run.Runtime;

    public BattleKit.Platform.Storage.SaveStore Store => Run.Store;

    public GameManager Game => Run.Game;

    public PurchaseManager Purchases => Runtime.Services.Get<PurchaseManager>();

    Action<PlayerData>? Change { get; }

    /// <summary>Logged in with the player loaded (and changed as asked) and the store connected.</summary>
    public async Task ReadyAsync()
    {
        Runtime.MakeCurrent();
        await Run.StepUntilAsync(() => Game.isLoad && Game.isLogin && Game.isApplicationDataLoaded, 60);
        if (Change is not null)
        {
            Change(Game.myPlayer);
            Game.SavePlayer();
        }
        await Run.StepUntilAsync(() => StoreIAPAdaptor.For(Runtime).IsInitialized(), 60);
    }

    /// <summary>The shop tab, opened as the home tab button does.</summary>
    public ShopPanel OpenShop()
    {
        Runtime.MakeCurrent();
        UIManager.instance!.OnShopPanel();
        Run.Runner.Step(2, 0.05f);
        return ShopPanel.Current!;
    }

    public ConfirmationPopup? Confirmation => KestroManager.instance?.confirmationPopup is { } p && p.IsAlive() ? p : null;

    public string? Notification => Run.NotificationText;

    /// <summary>Presses OK of the open confirmation popup (the store's payment dialog or the shop's).</summary>
    public void PressOk()
    {
        Confirmation!.okButton!.OnClick.Invoke();
        Run.Runner.Step(1, 0.05f);
    }

    /// <summary>Closes the open notification popup at once, so the next one can open.</summary>
    public void DismissNotification()
    {
        if (KestroManager.instance?.notificationPopup is { } popup && popup.IsAlive())
        {
            Runtime.Destroy(popup.GameObject);
        }
    }

    /// <summary>The store transactions the backend still holds open for this player.</summary>
    public Task<int> PendingAsync(BackendFixture backend) => PendingAsync(backend, Run.Engine.GetUser().id);

    /// <summary>The store transactions the backend still holds open for a player.</summary>
    public static async Task<int> PendingAsync(BackendFixture backend, string userId)
    {
        var store = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<BattleKit.Backend.Services.Store.StoreStandIn>(backend.Host.Services);
        return (await store.PendingAsync(new BattleKit.Backend.Services.Identity.Caller(userId, false))).Count;
    }

    /// <summary>
    /// Waits in real time, stepping no client, until the backend holds an open store transaction for a player
    /// (two minutes at most; the caller checks what it found).
    /// </summary>
    public static async Task WaitForPendingAsync(BackendFixture backend, string userId)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (await PendingAsync(backend, userId) == 0 && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        Run.Dispose();
        // Its event stream and listeners run on their own threads: left open, they would keep calling the port
        // of a backend long gone, which a later test's server may have been given.
        Services?.Dispose();
    }

    static List<string> ReadProductIds()
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "ApplicationData", "ProductStoreConfigurations.json")))!;
        return [.. json["products"]!.AsArray().Select(p => p!["ProductId"]!.GetValue<string>())];
    }
}
