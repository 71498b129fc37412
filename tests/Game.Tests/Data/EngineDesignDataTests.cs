/*
 * Starts a backend and a client engine, then checks that Init without a document takes the one the
 * engine holds. The backend is started before the test and disposed after it through
 * IAsyncLifetime, while the engine run ends with the test method, so the engine goes first.
 */
using BattleKit.Json;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Data;

/// <summary>The game's own path: the design data comes from the running client engine's application data.</summary>
public sealed class EngineDesignDataTests : IAsyncLifetime
{
    private BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public void With_an_engine_running_the_holder_loads_the_engines_document()
    {
        var source = new EngineDesignDataSource();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false);
        Assert.True(source.IsPlaying);
        var held = run.Engine.GetApplicationDataItem<GameConfigurationHolder>(KestroSDK.Client.KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER);
        Assert.NotNull(held);
        // Dropping the old holder ensures that the rows counted below come from this Init and not
        // from an earlier load.
        DataHolder.instance = null;

        Assert.True(DataHolder.Instance().Init(), DataHolder.Instance().LastLoadError?.ToString());

        Assert.Equal(held.ToJson(), DataHolder.Instance().gameConfigurations!.ToJson());
        Assert.True(DataHolder.Cards()!.GetDataCount() > 0);
        Assert.Equal(FieldJson.Deserialize<Card[]>(held.CardData)!.Length, DataHolder.Cards()!.GetDataCount());
    }
}
