/*
 * Checks what survives when a client process dies between the steps of a save. Each test first
 * calls PreparedAsync, which leaves a played record both in a data directory and on the backend,
 * then lets RunAndKillAsync run a separate process on that same directory up to a named stop. A
 * new GameRun then opens the directory, and its coins and rows are compared with those noted
 * before the kill. The backend outlives the killed client, so both sides can be read afterwards.
 */
using System.Globalization;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Users;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>
/// A client process killed with SIGKILL in the middle of a save, then started again: the record on disk and on the
/// backend is always one whole save, never a mixture.
/// </summary>
public sealed class KillTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The tests compare the returned number with the earlier coins plus 777 or 888, so it is the
    /// total the process had reached when it died.
    /// </summary>
    Task<int> RunAndKillAsync(string stop, string data) => CrashClientProcess.RunAndKillAsync(_backend, stop, data);

    /// <summary>
    /// The probe gets no run because UserRowsAsync reads only the backend; ServerHoldsLocalAsync
    /// would need one. An absent row gives null.
    /// </summary>
    async Task<string?> ServerRowAsync(string userId) =>
        (await new LoggedInGameProbe(_backend, null!).UserRowsAsync(userId)).GetValueOrDefault(_backend.Host.Settings.ApplicationKey + "_PlayerData");

    /// <summary>A player who has played and whose record the backend holds; returns the coins then.</summary>
    async Task<(string UserId, int Coins)> PreparedAsync(string data)
    {
        // Disposed on return, so this client is closed before another process opens the same
        // directory.
        using var run = new GameRun(_backend, data);
        await run.ReadyAsync();
        run.Game.AddCoin(50);
        var probe = new LoggedInGameProbe(_backend, run);
        await run.StepUntilAsync(probe.ServerHoldsLocalAsync);
        return (run.Engine.GetUser().id, run.Player.coin);
    }

    [Fact]
    public async Task Killed_after_the_save_and_before_the_local_write_the_previous_copy_stands()
    {
        var data = _backend.NewDirectory("client");
        var (userId, coins) = await PreparedAsync(data);
        var serverBefore = await ServerRowAsync(userId);

        Assert.Equal(coins + 777, await RunAndKillAsync("saved", data));

        using var again = new GameRun(_backend, data);
        // Read before ReadyAsync, so this total comes from the copy on disk and not from the
        // login.
        Assert.Equal(coins, again.Player.coin);
        await again.ReadyAsync();
        Assert.Equal(coins, again.Player.coin);
        var local = again.Engine.GetUser().GetUserDataElement(User.TypedRowName<PlayerData>())!.attr_value;
        Assert.Equal(serverBefore, local);
        Assert.Equal(serverBefore, await ServerRowAsync(userId));
    }

    [Fact]
    public async Task Killed_after_the_local_write_and_before_the_push_the_local_copy_reaches_the_backend_at_the_next_start()
    {
        var data = _backend.NewDirectory("client");
        var (userId, coins) = await PreparedAsync(data);
        var serverBefore = await ServerRowAsync(userId);

        Assert.Equal(coins + 888, await RunAndKillAsync("written", data));
        // Proves the kill came before the push: the backend still has the old row while the disk
        // is already ahead.
        Assert.Equal(serverBefore, await ServerRowAsync(userId));

        using var again = new GameRun(_backend, data);
        Assert.Equal(coins + 888, again.Player.coin);
        await again.ReadyAsync();
        var probe = new LoggedInGameProbe(_backend, again);
        // No coin is added in this run, so only the record loaded from disk can bring the two
        // sides level.
        await again.StepUntilAsync(probe.ServerHoldsLocalAsync);
        var server = BaseModel.CreateFromJSON<PlayerData>(await ServerRowAsync(userId))!;
        Assert.Equal(coins + 888, server.coin);
        Assert.Equal(again.Player.saveVersion, server.saveVersion);
        var rows = await probe.UserRowsAsync(userId);
        // The coin total also has a row of its own, which must agree with the whole record.
        Assert.Equal((coins + 888).ToString(CultureInfo.InvariantCulture), rows["PlayerData_coin"]);
    }
}
