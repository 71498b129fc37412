/*
 * Starts a real backend host in its own temporary directory, connects an engine harness to its
 * address with the host's application key, and compares the reply to one GetApplicationData call
 * with the committed content. xUnit awaits InitializeAsync before the test and DisposeAsync after
 * it, so _host is set by the time the test reads it. The reply comes through callbacks, which an
 * Outcomes object collects while the harness is stepped.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Json;
using BattleKit.Tests.Sdk;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using Xunit;

namespace BattleKit.Tests.Content;

/// <summary>The local backend on loopback serves the committed content to the client engine.</summary>
public sealed class ServedContentTests : IAsyncLifetime
{
    private readonly string _backendDirectory = Path.Combine(Path.GetTempPath(), "battlekit-served-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;

    public async Task InitializeAsync() => _host = await BackendHost.StartAsync(_backendDirectory);

    public async Task DisposeAsync()
    {
        // The host stops before its directory is deleted, since a file it still held open could
        // make the delete fail.
        await _host.DisposeAsync();
        if (Directory.Exists(_backendDirectory))
        {
            Directory.Delete(_backendDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task The_backend_serves_the_design_document_the_constants_and_the_ads_and_store_rows()
    {
        using var h = new EngineHarness(e =>
        {
            e.ApiUrl = _host.BaseUrl;
            e.ApplicationKey = _host.Settings.ApplicationKey;
        });
        h.Runner.Step();
        var got = new Outcomes<GetApplicationDataResponse>();

        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, false);
        // SendApi reports through the three callbacks, so the engine is stepped until one has
        // fired. The next check then shows that it was success, and that it fired once.
        await h.StepUntilAsync(() => got.Any);

        Assert.Equal(["success"], got.Calls);
        var rows = got.Payload!.GetApplicationDatas();
        // The document is compared as raw text, so even a change of spacing on the way would fail
        // here.
        Assert.Equal(File.ReadAllText(PackagedContent.DocumentFile), rows["GameConfig_GameConfigurationHolder"].attr_value);
        var constants = FieldJson.Deserialize<DataConfiguration>(rows["GameEngine_DataConfiguration"].attr_value)!;
        Assert.Equal(PackagedContent.Constants().seasonId, constants.seasonId);
        Assert.Equal(7, constants.eventConfigurations.Count);
        Assert.Contains("\"videoDistributor\":1", rows["AdsUnitConfigurations"].attr_value, StringComparison.Ordinal);
        var store = FieldJson.Deserialize<Kestro.Models.Application.ProductStoreConfigurations>(rows["ProductStoreConfigurations"].attr_value)!;
        Assert.Equal(16, store.products.Count);
        Assert.Equal(29.99f, store.products[15].Price);
    }
}
