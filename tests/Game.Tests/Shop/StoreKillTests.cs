using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shop;

/// <summary>
/// A game process killed with SIGKILL after the store answered a purchase and before the grant, then started again
/// on the same data against the same backend: the pack is credited exactly once.
/// </summary>
public sealed class StoreKillTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_game_killed_after_the_store_answered_and_before_the_grant_credits_the_pack_once_at_its_next_start()
    {
        var device = _backend.NewDirectory("store-kill");
        string userId;
        using (var first = new ShopClient(_backend, device))
        {
            await first.ReadyAsync();
            userId = first.Run.Engine.GetUser().id;
        }

        // The client parks without a frame once the payment dialog is accepted; it dies once the backend holds the
        // store's answer as an open transaction, so the grant never ran in that process.
        var diamonds = await CrashClientProcess.RunAndKillAsync(_backend, "store", device, async () =>
        {
            await ShopClient.WaitForPendingAsync(_backend, userId);
            Assert.Equal(1, await ShopClient.PendingAsync(_backend, userId));
        });

        using (var restarted = new ShopClient(_backend, device))
        {
            await restarted.ReadyAsync();
            Assert.Equal(userId, restarted.Run.Engine.GetUser().id);
            await restarted.Run.StepUntilAsync(() => restarted.Game.GetDiamond() == diamonds + 100, 60);
            await restarted.Run.StepUntilAsync(async () => await restarted.PendingAsync(_backend) == 0, 60);
            await restarted.Run.Runner.StepForAsync(20, 0.25f);
            Assert.Equal(diamonds + 100, restarted.Game.GetDiamond());
        }

        using var third = new ShopClient(_backend, device);
        await third.ReadyAsync();
        await third.Run.Runner.StepForAsync(40, 0.25f);
        Assert.Equal(diamonds + 100, third.Game.GetDiamond());
        Assert.Equal(0, await third.PendingAsync(_backend));
    }
}
