/*
 * Checks three client services against a backend started for each test: remote configuration,
 * analytics and anonymous sign-in. Configuration is written by one client with the operator token
 * and read by another, which sees a change only after fetching and activating it. Analytics is
 * sent through a player's client and read straight from the server's sink. The function passed to
 * each client supplies its session token, and returning null makes the caller someone without a
 * login.
 */
using System.Net;
using BattleKit.Backend.Services.Analytics;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Config;

/// <summary>Operator-set configuration reaching clients, the analytics sink, and the anonymous identity.</summary>
public sealed class RemoteConfigAndAnalyticsTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Values_the_operator_sets_reach_a_client_only_after_it_fetches_and_activates()
    {
        using var operatorTools = _server.Client(() => null);
        await operatorTools.RemoteConfig.SetValuesAsync(_server.OperatorToken, new Dictionary<string, string?>
        {
            ["FirebaseListOfRemoteConfigKeys"] = "MinUserDataUpdateDuration, OwnerInfo",
            ["MinUserDataUpdateDuration"] = "30",
        });

        using var game = _server.Client(() => null);
        game.RemoteConfig.SetDefaults(new Dictionary<string, string> { ["OwnerInfo"] = "local" });
        // A key with neither a default nor an activated value reads as an empty string.
        Assert.Equal("", game.RemoteConfig.GetValue("MinUserDataUpdateDuration").StringValue);
        await game.RemoteConfig.FetchAsync();
        // The fetch alone changes nothing visible; the new values wait for the activation.
        Assert.Equal("", game.RemoteConfig.GetValue("MinUserDataUpdateDuration").StringValue);
        Assert.True(await game.RemoteConfig.ActivateAsync());

        Assert.Equal(30, game.RemoteConfig.GetValue("MinUserDataUpdateDuration").LongValue);
        // The list is kept as typed: the space after the comma is part of the second name.
        Assert.Equal("MinUserDataUpdateDuration, OwnerInfo", game.RemoteConfig.GetValue("FirebaseListOfRemoteConfigKeys").StringValue);
        Assert.Equal(("local", BattleKit.Platform.Services.Config.ValueSource.DefaultValue),
            (game.RemoteConfig.GetValue("OwnerInfo").StringValue, game.RemoteConfig.GetValue("OwnerInfo").Source));

        // A null value removes the key on the server, and after the next activation the client
        // reads it as empty again, not as the old 30.
        await operatorTools.RemoteConfig.SetValuesAsync(_server.OperatorToken, new Dictionary<string, string?> { ["MinUserDataUpdateDuration"] = null });
        await game.RemoteConfig.FetchAndActivateAsync();
        Assert.Equal("", game.RemoteConfig.GetValue("MinUserDataUpdateDuration").StringValue);
    }

    [Fact]
    public async Task Without_the_operator_credential_nothing_is_set()
    {
        var player = await _server.PlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() =>
            player.Client.RemoteConfig.SetValuesAsync("guess", new Dictionary<string, string?> { ["x"] = "1" }));
        Assert.Equal("permission_denied", e.Code);
        // Fetching after the refusal proves that the value wasn't stored in spite of the error. No
        // defaults were set, so the key list must be empty.
        await player.Client.RemoteConfig.FetchAndActivateAsync();
        Assert.Empty(player.Client.RemoteConfig.Keys);

        // Reading the events needs a credential too: a request without one is refused even though
        // it names an existing player.
        using var http = _server.Http(null);
        var read = await http.GetAsync("services/analytics/events?uid=" + player.Uid);
        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
    }

    [Fact]
    public async Task Events_and_user_properties_are_kept_per_caller_in_order()
    {
        var player = await _server.PlayerAsync();
        // The events are looked up by the player's own id below, so this id doesn't change under
        // whom they are kept.
        player.Client.Analytics.SetUserId("fb-user");
        // This call and the next aren't awaited. The checks rely on both having reached the sink
        // by the time the last, awaited call completes, and on the order of the calls being kept.
        _ = player.Client.Analytics.LogEvent("WinArena", ("No detail", "Empty"));
        _ = player.Client.Analytics.SetUserProperty("sign_up_method", "Anonymous");
        await player.Client.Analytics.LogEvent("level_start", ("level_number", 20), ("level_name", "Arena_2_0"));

        var sink = _server.Get<AnalyticsSink>();
        var events = await sink.EventsAsync(player.Uid);
        Assert.Equal(["WinArena", "level_start"], events.Select(e => e.Name));
        Assert.Equal("Empty", events[0].Parameters["No detail"]!.GetValue<string>());
        Assert.Equal(20, events[1].Parameters["level_number"]!.GetValue<int>());
        Assert.Equal("Anonymous", (await sink.PropertiesAsync(player.Uid))["sign_up_method"]);
    }

    [Fact]
    public async Task Anonymous_sign_in_gives_an_anonymous_id_before_the_login_and_the_player_after()
    {
        // The client's token function captures this variable, so assigning it later logs the same
        // client in without building a new one.
        string? session = null;
        using var client = _server.Client(() => session);
        var before = await client.Auth.SignInAnonymouslyAsync();
        Assert.True(before.IsAnonymous);
        Assert.StartsWith("anon-", before.UserId);

        Assert.Equal("Available", await client.CheckDependenciesAsync());
        // A client pointed at a local port where no server is expected; the short timeout keeps
        // the check from waiting long.
        using var nowhere = new ServicesClient(new ServicesOptions { BaseAddress = new Uri("http://127.0.0.1:9/"), RequestTimeout = TimeSpan.FromSeconds(2) });
        Assert.StartsWith("Unavailable", await nowhere.CheckDependenciesAsync());

        var player = await _server.PlayerAsync();
        session = player.Token;
        var after = await client.Auth.SignInAnonymouslyAsync();
        Assert.False(after.IsAnonymous);
        Assert.Equal(player.Uid, after.UserId);
    }
}
