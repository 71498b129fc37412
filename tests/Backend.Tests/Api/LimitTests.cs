/*
 * Checks that a request body over the configured cap is refused without touching stored rows.
 * SmallLimitsBackend starts a backend whose cap is 4096 bytes, and xUnit shares it with LimitTests
 * as a class fixture.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

public sealed class SmallLimitsBackend : IAsyncLifetime
{
    public BackendFixture Backend { get; } = new() { Configure = s => s.MaxRequestBytes = 4096 };

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}

public sealed class LimitTests(SmallLimitsBackend fixture) : IClassFixture<SmallLimitsBackend>
{
    [Fact]
    public async Task An_oversized_body_gets_an_error_status_and_the_stored_rows_stay()
    {
        var client = fixture.Backend.NewClient();
        await client.LoginDeviceAsync();
        var small = new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("Version", "1"), WireClient.Row("Save", "kept")) };
        Assert.Equal(0, (await client.PostAsync("UpdateUserData", small)).Status());

        // The value alone is 100,000 characters against a cap of 4096 bytes, and the version is
        // newer, so an outdated version can't be what causes the refusal.
        var huge = new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("Version", "2"), WireClient.Row("Save", new string('x', 100_000))) };
        Assert.Equal(1, (await client.PostAsync("UpdateUserData", huge)).Status());

        // A fresh login on the same device reads the rows back from the server.
        var rows = (await fixture.Backend.NewClient(client.DeviceId).LoginDeviceAsync()).Data().GetProperty("User").GetProperty("user_datas");
        Assert.Contains(rows.EnumerateArray(), r => r.GetProperty("attr_value").GetString() == "kept");
    }
}
