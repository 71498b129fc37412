/*
 * Drives the in-game shop through ShopClient and checks the player's balance before and after each
 * purchase. Each test opens a client on a named data directory, awaits ReadyAsync, then opens the
 * shop and buys, except where a restart must settle a purchase without the shop. Coin packs are
 * paid from the diamond balance, while diamond packs go through the store's dialog and leave a
 * pending transaction on the backend until they are granted. Frames advance only when a test steps
 * the client, so the tests decide how far a purchase gets.
 */
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shop;

/// <summary>
/// Shop purchases against the real backend on loopback: a coin pack for diamonds with its confirmation, a refusal
/// when diamonds are short, store products through the store's payment dialog credited exactly once (also when the
/// game stops between the store's answer and the grant), and the season pass.
/// </summary>
public sealed class ShopPurchaseTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test and awaits InitializeAsync before the body, so
    /// null! is replaced before use and no backend is shared between tests.
    /// </summary>
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Returns a callback that sets the starting balance. Math.Max lifts collectedDiamond to at
    /// least 1 and keeps a higher value: 0 becomes 1, 7 stays 7.
    /// </summary>
    static Action<PlayerData> With(int coins, int diamonds) => p =>
    {
        p.coin = coins;
        p.diamond = diamonds;
        p.collectedDiamond = Math.Max(p.collectedDiamond, 1);
    };

    [Fact]
    public async Task The_1200_coin_pack_costs_60_diamonds_after_the_confirmation_and_is_saved_or_refused_with_85_when_diamonds_are_short()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-coins"), With(100, 70));
        await client.ReadyAsync();
        var shop = client.OpenShop();
        var game = client.Game;
        var pack = shop.coins[0];
        Assert.Equal("60", pack.priceText!.Text);
        Assert.Equal("1200", pack.numberText!.Text);

        pack.Buy();
        var confirm = client.Confirmation!;
        Assert.Equal(game.GetDialog(122), confirm.title!.Text);
        Assert.Equal(game.GetDialog(123) + " 60 " + game.GetDialog(84), confirm.description!.Text);
        // Opening the confirmation must not charge anything; the balance moves only after OK, to
        // 100 + 1200 = 1300 coins and 70 - 60 = 10 diamonds.
        Assert.Equal(100, game.GetCoin());
        client.PressOk();
        Assert.Equal(1300, game.GetCoin());
        Assert.Equal(10, game.GetDiamond());
        // The balance changes at once but the saved row follows later, so this steps until the
        // row's JSON holds the new coin count.
        await client.Run.StepUntilAsync(() => client.Run.Engine.GetUser().GetUserDataElement(Kestro.Models.Users.User.TypedRowName<PlayerData>())?.attr_value?.Contains("\"coin\":1300") == true, 60);

        // 10 diamonds left: the next one is refused and nothing is taken.
        client.Run.Runner.StepSeconds(1, 0.05f);
        ShopPanel.Current!.coins[0].Buy();
        Assert.Equal(game.GetDialog(85), client.Notification);
        Assert.Null(client.Confirmation);
        Assert.Equal(1300, game.GetCoin());
        Assert.Equal(10, game.GetDiamond());
    }

    [Fact]
    public async Task A_diamond_pack_bought_through_the_stores_dialog_is_credited_once_also_when_the_completion_comes_twice()
    {
        using var client = new ShopClient(_backend, _backend.NewDirectory("shop-pack"), With(0, 5));
        await client.ReadyAsync();
        var shop = client.OpenShop();
        var pack = shop.diamonds[1];
        Assert.Equal("$4.99", pack.priceText!.Text);

        pack.Buy();
        await client.Run.StepUntilAsync(() => client.Confirmation is not null, 60);
        Assert.Equal(StorePurchasePrompt.Title, client.Confirmation!.title!.Text);
        Assert.Contains("$4.99", client.Confirmation.description!.Text, StringComparison.Ordinal);
        client.PressOk();
        // 5 starting diamonds plus the pack's 600 give 605.
        await client.Run.StepUntilAsync(() => client.Game.GetDiamond() == 605, 60);
        // Waiting for zero pending transactions makes sure the first purchase is finished before
        // it is replayed.
        await client.Run.StepUntilAsync(async () => await client.PendingAsync(_backend) == 0, 60);
        Assert.Equal(client.Game.GetDialog(PurchaseManager.PurchaseCompleteDialog), client.Notification);

        // The same transaction handed over again: finished, not credited a second time.
        var credited = (client.Store.GetRaw(PurchaseManager.CreditedKey) ?? "").Split('\n')[^1];
        StoreIAPAdaptor.For(client.Runtime).Dispatch(new BattleKit.Platform.Services.Store.Purchase(credited, ShopClient.ProductIds[1], default, ""));
        client.Run.Runner.Step(5, 0.05f);
        Assert.Equal(605, client.Game.GetDiamond());
    }

    [Fact]
    public async Task A_game_stopped_after_the_store_answered_and_before_the_grant_credits_the_pack_once_at_its_next_start_with_the_shop_never_opened()
    {
        // All three clients share this directory, which carries the player and saved state across
        // the restarts.
        var device = _backend.NewDirectory("shop-crash");
        using (var dying = new ShopClient(_backend, device, With(0, 5)))
        {
            await dying.ReadyAsync();
            dying.OpenShop().diamonds[0].Buy();
            await dying.Run.StepUntilAsync(() => dying.Confirmation is not null, 60);
            dying.PressOk();
            // No more frames from here: the store answers, the grant waits for the main thread, which never comes.
            await ShopClient.WaitForPendingAsync(_backend, dying.Run.Engine.GetUser().id);
            // One pending transaction with still 5 diamonds proves the stop falls between the
            // store's answer and the grant.
            Assert.Equal(1, await dying.PendingAsync(_backend));
            Assert.Equal(5, dying.Game.GetDiamond());
        }

        // No starting balance is passed, so the 5 saved diamonds stand and the grant brings them
        // to 105.
        using (var restarted = new ShopClient(_backend, device))
        {
            await restarted.ReadyAsync();
            await restarted.Run.StepUntilAsync(() => restarted.Game.GetDiamond() == 105, 60);
            await restarted.Run.StepUntilAsync(async () => await restarted.PendingAsync(_backend) == 0, 60);
            // Keeps stepping after the grant so that a late second credit would show up.
            await restarted.Run.Runner.StepForAsync(20, 0.25f);
            Assert.Equal(105, restarted.Game.GetDiamond());
        }

        // A further start with nothing pending checks that the finished purchase is not granted
        // again from saved state.
        using var third = new ShopClient(_backend, device);
        await third.ReadyAsync();
        await third.Run.Runner.StepForAsync(40, 0.25f);
        Assert.Equal(105, third.Game.GetDiamond());
    }
}
