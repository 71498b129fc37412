/*
 * Starts a real backend, runs a new client against it until the first save arrives, then compares
 * the stored rows with what a new player should own. Control goes from the fixture to the game run
 * and back to the backend's account store, so most assertions see what was stored and not the
 * game's own memory. The backend has to be up before the run is created, since the run is built on
 * it.
 */
using BattleKit.Backend.Users;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>A first start on a fresh data directory, against the real backend.</summary>
public sealed class NewPlayerTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Turns the user's stored rows into a name-to-value map, asking the store again on each call.
    /// An unknown user gives an empty map, so polling can begin before the account exists.
    /// </summary>
    async Task<Dictionary<string, string>> ServerRows(string userId)
    {
        var user = await _backend.Host.Services.GetRequiredService<AccountStore>().GetUserAsync(userId, includeRows: true);
        return user?.user_datas.ToDictionary(r => r.attr_name, r => r.attr_value) ?? [];
    }

    [Fact]
    public async Task A_new_player_is_created_saved_and_reaches_the_backend_with_its_profile_and_extracted_fields()
    {
        using var run = new GameRun(_backend, _backend.NewDirectory("client"));
        await run.ReadyAsync();
        var key = run.Engine.ApplicationKey;
        var userId = run.Engine.GetUser().id;
        Assert.NotEqual("0", userId);

        // The save reaches the backend while the game is stepping, so the rows are polled; reading
        // them straight away could find none.
        await run.StepUntilAsync(async () => (await ServerRows(userId)).ContainsKey(key + "_PlayerData"));
        var rows = await ServerRows(userId);
        var saved = BaseModel.CreateFromJSON<PlayerData>(rows[key + "_PlayerData"])!;
        var info = BaseModel.CreateFromJSON<PlayerInfo>(rows[key + "_PlayerInfo"])!;

        Assert.Equal(userId, run.Player.userId);
        // In the order they were granted: 3, 2, 0, 1 and 71 by the new record, then the main building by the repair.
        Assert.Equal([3, 2, 0, 1, 71, 152], saved.playerCards.Select(c => c.cardId));
        Assert.All(saved.playerCards, c => Assert.Equal(1, c.number));
        // The deck has its own order: 1 stands before 0 here, unlike in the grant order above.
        Assert.Equal([3, 2, 1, 0, 71], run.Game.GetPlayerCardDeck(saved).cards);
        Assert.Equal([152, DataHolder.Card(152).secondaryBuildingCardId], saved.playerTowerDecks.cards);
        Assert.Equal([8, 9, 10, 11], saved.playerEmoticons);
        Assert.Equal([8, 9, 10, 11], saved.playerEmoticonDecks.cards);
        Assert.Equal(10, saved.diamond);
        Assert.Equal(10, saved.collectedDiamond);
        Assert.Equal(100, saved.coin);
        Assert.Equal(Enumerable.Range(0, 13), saved.playerArenas.Select(a => a.arenaId));
        Assert.Equal(saved.saveVersion, run.Game.saveVersion);
        Assert.Equal([3, 2, 1, 0, 71], info.attackDeck);
        Assert.Equal("100", rows["PlayerData_coin"]);
        Assert.Equal("10", rows["PlayerData_diamond"]);
        Assert.True(rows.ContainsKey("PlayerData_playerName"));
        Assert.Equal(saved.version, rows["PlayerData_version"]);
        Assert.Equal(saved.originalVersion, rows["PlayerData_originalVersion"]);
    }
}
