/*
 * Checks the update-log picture from the constants row on the backend to the sprite on the
 * player's screen. The first test looks at the backend alone: the address it serves and the one
 * file behind it. The other two edit the GameEngine_DataConfiguration row, log a real client in
 * and ask it to load the application data, then wait for the panel. They differ in the address:
 * the shipped outside one is replaced by the backend's own, while any other that the operator
 * enters is kept.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Sdk;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The update-log picture: the shipped constants point at the backend in use, which serves only the picture its
/// settings name; an address the operator puts in the constants is shown from whatever host it names, and a
/// picture that fails to load or decode shows nothing and is fetched again at the next check.
/// </summary>
public sealed class UpdateLogBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test. xUnit also makes a new class
    /// instance for each test, so a row edited in one test is not seen by another.
    /// </summary>
    BackendFixture _backend = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Built from the running host's base address and application key, because the address is known
    /// only once the backend has started.
    /// </summary>
    string PictureUrl => _backend.Host.BaseUrl + "/builds/" + _backend.Host.Settings.ApplicationKey + "/updatelog.png";

    [Fact]
    public async Task The_served_constants_point_at_the_backends_own_picture_and_only_that_picture_is_served()
    {
        // The base address is passed in because the served rows depend on it: the picture's
        // address is written for the host that is asked.
        var rows = await _backend.Host.Services.GetRequiredService<ApplicationDataService>()
            .RowsAsync(_backend.Host.BaseUrl, _backend.Host.Settings.ApplicationKey);
        var constants = JsonNode.Parse(rows.Single(r => r.attr_name == "GameEngine_DataConfiguration").attr_value)!;
        Assert.Equal(PictureUrl, (string?)constants["updateLogUrl"]);

        var served = await _http.GetByteArrayAsync(PictureUrl);
        // Compared byte by byte with home.png in the repository, so the picture has to be served
        // unaltered.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(RepoPaths.Assets, "Resources", "BG", "home.png")), served);
        // Tries another file name, another folder and a parent step with an encoded slash; each
        // has to end in 404.
        foreach (var other in new[] { "/builds/battlekit/home.png", "/builds/other/updatelog.png", "/builds/battlekit/..%2Fupdatelog.png" })
        {
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await _http.GetAsync(_backend.Host.BaseUrl + other)).StatusCode);
        }
    }

    [Fact]
    public async Task With_the_update_log_on_a_returning_player_sees_the_backends_picture_over_home()
    {
        // The operator switches the update log on, with the shipped outside address still in the row.
        var service = _backend.Host.Services.GetRequiredService<ApplicationDataService>();
        var shipped = (await service.RowsAsync(_backend.Host.BaseUrl, _backend.Host.Settings.ApplicationKey))
            .Single(r => r.attr_name == "GameEngine_DataConfiguration");
        var row = JsonNode.Parse(shipped.attr_value)!.AsObject();
        row["isOnUpdateLog"] = true;
        // This outside address is the one the backend replaces, so the client must end up with
        // PictureUrl although the row says otherwise.
        row["updateLogUrl"] = "https://portal.quelmorant.example/battlekit/whatsnew.png";
        // Name and type are taken from the shipped row and only the value changes, so the upload
        // addresses that same row.
        await service.UploadAsync([new ApplicationData { attr_name = shipped.attr_name, attr_type = shipped.attr_type, attr_value = row.ToJsonString() }]);

        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("update-log"));
        var runtime = run.Runner.Runtime;
        // The order counts: the runtime is made current, and components, store and design data are
        // in place, before the first object or template is created.
        runtime.MakeCurrent();
        GameComponents.Register(runtime);
        BattleKit.Platform.UI.UiSystem.For(runtime);
        DeviceServices.For(runtime).Store = run.Store;
        DesignData.Load(PackagedContent.Document());
        var game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
        // A level above the start makes this a returning player, the case this test is about.
        game.myPlayer.level = 3;
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/UIManager")!);
        // The login runs over the network and has to finish before the application data is
        // requested.
        await run.StepUntilAsync(() => run.Engine.IsLogin());

        run.Engine.LoadApplicationDataFromServer(true);
        // Waits for the sprite and not just the panel, so the picture must have been fetched and
        // decoded.
        await run.StepUntilAsync(() => UIManager.instance?.updateLogPanel.OrNull() is { image.Sprite: not null });
        Assert.Equal(PictureUrl, game.updateLogUrl);
    }

    [Fact]
    public async Task A_picture_the_operator_names_on_another_host_is_shown_and_one_that_fails_is_tried_again_at_the_next_check()
    {
        // Answers with status 200 and a body that is no image, so the failure comes from decoding
        // and not from the request.
        using var other = new LoopbackTestServer { StatusCode = 200, Body = "not a picture" };
        var address = other.BaseUrl + "/news/whatsnew.png";
        var service = _backend.Host.Services.GetRequiredService<ApplicationDataService>();
        var shipped = (await service.RowsAsync(_backend.Host.BaseUrl, _backend.Host.Settings.ApplicationKey))
            .Single(r => r.attr_name == "GameEngine_DataConfiguration");
        var row = JsonNode.Parse(shipped.attr_value)!.AsObject();
        row["isOnUpdateLog"] = true;
        row["updateLogUrl"] = address;
        await service.UploadAsync([new ApplicationData { attr_name = shipped.attr_name, attr_type = shipped.attr_type, attr_value = row.ToJsonString() }]);
        var served = (await service.RowsAsync(_backend.Host.BaseUrl, _backend.Host.Settings.ApplicationKey)).Single(r => r.attr_name == shipped.attr_name);
        // Unlike the shipped address, this one comes back from the backend exactly as it was
        // entered.
        Assert.Equal(address, (string?)JsonNode.Parse(served.attr_value)!["updateLogUrl"]);

        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("update-log-elsewhere"));
        var runtime = run.Runner.Runtime;
        runtime.MakeCurrent();
        GameComponents.Register(runtime);
        BattleKit.Platform.UI.UiSystem.For(runtime);
        DeviceServices.For(runtime).Store = run.Store;
        DesignData.Load(PackagedContent.Document());
        var game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.myPlayer.level = 3;
        runtime.Instantiate(runtime.Resources.LoadTemplate("UI/UIManager")!);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        run.Engine.LoadApplicationDataFromServer(true);
        // Waiting for the hit proves that the client did ask, so the missing panel below is the
        // result of a bad answer and not of a request still to come.
        await run.StepUntilAsync(() => other.Hits("/news/whatsnew.png") >= 1);

        // The first answer is no picture: nothing is shown, and the address does not count as shown.
        await run.Runner.StepForAsync(20, 0.25f);
        Assert.Null(UIManager.instance?.updateLogPanel.OrNull());
        // Were the address stored after a failure, the next check could take the picture as
        // already shown.
        Assert.NotEqual(address, game.updateLogUrl);

        // At the next check the host has the picture: it is fetched again and shown.
        other.Files["/news/whatsnew.png"] = await File.ReadAllBytesAsync(Path.Combine(RepoPaths.Assets, "Resources", "BG", "home.png"));
        run.Engine.LoadApplicationDataFromServer(true);
        await run.StepUntilAsync(() => UIManager.instance?.updateLogPanel.OrNull() is { image.Sprite: not null });
        Assert.Equal(address, game.updateLogUrl);
        // Exactly two requests: the failed one and the one after the second check. The client did
        // not retry by itself while it was stepped in between.
        Assert.Equal(2, other.Hits("/news/whatsnew.png"));
    }
}
