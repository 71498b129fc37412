/*
 * Checks that the control routes answer only where they were switched on. Hosts are started in
 * four ways: plainly, as a test host, as a separate process with an environment variable, and with
 * a command-line style argument. Each test posts to a control route and tells the cases apart by
 * 404 or 200.
 */
using System.Net;
using System.Net.Http.Json;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Hosting;

/// <summary>The clock and time-check controls exist on test hosts only; the game API never answers their paths.</summary>
public sealed class TestControlTests
{
    public static TheoryData<string> ControlPaths => new() { "/control/clock", "/control/reset", "/control/time-check/us-west" };

    [Theory]
    [MemberData(nameof(ControlPaths))]
    public async Task A_backend_started_the_ordinary_way_answers_404_and_a_test_host_serves_the_route(string path)
    {
        using var http = new HttpClient();
        using var plainDir = new TempDir();
        await using (var plain = await BackendHost.StartAsync(plainDir.Path))
        {
            // The same body goes to both hosts and the test host answers it with 200, so the 404
            // comes from the missing route and not from the content.
            var refused = await http.PostAsJsonAsync(plain.BaseUrl + path, new { offsetSeconds = 86400, latencyMs = 0, failure = "none" });
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
            Assert.Equal("", await refused.Content.ReadAsStringAsync());
            // The body asks for a shift of 86400 seconds, one day; a zero offset shows that the
            // refused request changed nothing.
            Assert.Equal(TimeSpan.Zero, plain.Clock.Offset);
            // The game API under its own key still answers.
            var client = new WireClient(http, plain.BaseUrl, Guid.NewGuid().ToString("N"));
            Assert.Equal(0, (await client.LoginDeviceAsync()).Status());
        }

        using var testDir = new TempDir();
        await using var test = await BackendHost.StartTestHostAsync(testDir.Path);
        var served = await http.PostAsJsonAsync(test.BaseUrl + path, new { offsetSeconds = 86400, latencyMs = 0, failure = "none" });
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Fact]
    public async Task A_separate_backend_process_gets_the_controls_only_through_its_environment()
    {
        using var http = new HttpClient();
        using var dir = new TempDir();
        // The two processes get separate directories below one temporary one, so neither sees the
        // other's data.
        await using (var plain = await BackendProcess.StartAsync(Path.Combine(dir.Path, "plain")))
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(plain.BaseUrl + "/control/reset", null)).StatusCode);
        }
        // .NET configuration reads a double underscore in an environment variable as a colon, so
        // this sets Backend:EnableTestControl, the same key the next test passes as an argument.
        await using var test = await BackendProcess.StartAsync(Path.Combine(dir.Path, "test"),
            new Dictionary<string, string> { ["Backend__EnableTestControl"] = "true" });
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(test.BaseUrl + "/control/reset", null)).StatusCode);
    }

    [Fact]
    public async Task The_setting_comes_from_the_configuration_as_a_game_process_receives_it()
    {
        using var dir = new TempDir();
        // This is the ordinary start method, so the setting alone must bring the routes.
        await using var host = await BackendHost.StartAsync(dir.Path, BackendHost.LoopbackAnyPort, null,
            ["--Backend:EnableTestControl=true"]);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(host.BaseUrl + "/control/reset", null)).StatusCode);
    }
}
