using System.Text;
using BattleKit.Platform;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The free chest against the real backend on loopback: its time is the server's (the server clock is moved and
/// the client's server time refreshed by the collect's time check), and a failing time service pays nothing.
/// </summary>
public sealed class FreeChestBackendTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    sealed class Client : IDisposable
    {
        public Client(BackendFixture backend)
        {
            Run = new AccountRun(backend.Host, backend.NewDirectory("free-chest"), e => e.loginAtStart = false);
            var runtime = Run.Runner.Runtime;
            runtime.MakeCurrent();
            BattleKit.GameComponents.Register(runtime);
            BattleKit.Platform.UI.UiSystem.For(runtime);
            DeviceServices.For(runtime).Store = Run.Store;
            DesignData.Load(PackagedContent.Document());
            Game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
            Game.isLoad = true;
            runtime.Instantiate(runtime.Resources.LoadTemplate("UI/KestroManager")!);
            runtime.Instantiate(runtime.Resources.LoadTemplate("UI/MusicManager")!);
            runtime.Instantiate(runtime.Resources.LoadTemplate("UI/UIManager")!);
            Run.Runner.StepUntil(() => KestroManager.instance is { isLoad: true }, 120, 0.05f);
            runtime.Scenes.Load("Home");
            Run.Runner.StepUntil(() => HomeUI.instance is { isLoad: true }, 120, 0.05f);
        }

        public AccountRun Run { get; }

        public GameManager Game { get; }

        public HomeUI Home => HomeUI.instance!;

        public void Dispose() => Run.Dispose();
    }

    async Task FailTimeServers(string failure)
    {
        using var control = new HttpClient();
        foreach (var region in _backend.Host.Settings.TimeCheckRegions)
        {
            var set = await control.PostAsync(_backend.Host.BaseUrl + "/control/time-check/" + region,
                new StringContent("{\"latencyMs\":0,\"failure\":\"" + failure + "\"}", Encoding.UTF8, "application/json"));
            set.EnsureSuccessStatusCode();
        }
    }

    [Fact]
    public async Task A_new_players_free_chest_opens_600_s_after_the_first_home_start_by_the_servers_clock_and_the_next_is_due_10800_s_later()
    {
        using var client = new Client(_backend);
        var timer = client.Home.freeChestTime!;
        Assert.InRange(timer.GetTimeRemain(), 590, 600);
        client.Run.Runner.StepSeconds(1.5f, 0.05f);
        Assert.Matches(@"^(09:[45]\d|10:00)$", client.Home.freeChest!.Text);

        // Only the server's clock moves on, past the device clock's 600 s of trust: the device would still wait,
        // but the collect's time check brings the client's server time along, and by it the chest is due.
        _backend.Host.Clock.Offset += TimeSpan.FromSeconds(900);
        Assert.False(timer.IsOverTime());
        client.Home.CollectFreeChest();
        await client.Run.StepUntilAsync(() => UIManager.instance?.chestOpeningPanel.OrNull() is not null);

        // The next one is due 10800 s after the server's now.
        var next = DateTime.Parse(timer.nextTime, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange((next - _backend.Host.Clock.UtcNow).TotalSeconds, 10790, 10800);
        Assert.Equal(1, client.Game.myPlayer.freeChestCollected);
    }

    [Fact]
    public async Task With_the_time_service_failing_the_collect_shows_282_and_changes_nothing()
    {
        using var client = new Client(_backend);
        var timer = client.Home.freeChestTime!;
        _backend.Host.Clock.Offset += TimeSpan.FromSeconds(601);
        client.Run.Runner.AdvanceClock(TimeSpan.FromSeconds(601));
        await FailTimeServers("error");
        var end = timer.nextTime;

        client.Home.CollectFreeChest();
        await client.Run.StepUntilAsync(() => UIManager.instance?.messagePopup.OrNull() is not null);

        Assert.Equal(client.Game.GetDialog(HomeUI.ConnectionFailedDialog), UIManager.instance!.messagePopup!.description!.Text);
        Assert.Equal(end, timer.nextTime);
        Assert.Equal(0, client.Game.myPlayer.freeChestCollected);
        Assert.Null(UIManager.instance.chestOpeningPanel.OrNull());
    }
}
