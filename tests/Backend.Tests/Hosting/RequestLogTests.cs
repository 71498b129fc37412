/*
 * Checks the request log that a test host keeps and an ordinary host does not. The first test
 * sends a fixed series of calls between two resets and compares the whole log with it, so any
 * extra or missing entry fails. The second starts a plain host, sends it a request, and expects
 * neither the route nor any logged entry.
 */
using System.Net;
using System.Net.Http.Headers;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Tests.Support;
using BattleKit.TestKit;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Hosting;

/// <summary>A test host lists what it received, so tests count requests at the server.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task The_log_lists_operations_and_realtime_reads_in_order_with_their_user_and_a_reset_empties_it()
    {
        // The test owns its backend, since requests from other tests would break the exact
        // comparison. xUnit does not manage this fixture, so InitializeAsync is called by hand.
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var url = backend.Host.BaseUrl;
        var ann = backend.NewClient();
        await ann.LoginDeviceAsync();
        // The reset follows the login, which would otherwise be the first entry.
        await ServerRequests.ResetAsync(url);

        await ann.PostAsync("GetLeaderBoard", new() { ["DataName"] = "Saga", ["SelectOption"] = "NearByOnly", ["TopLimit"] = 20, ["NearByLimit"] = 20 });
        using (var read = new HttpRequestMessage(HttpMethod.Get, url + "/services/rtdb/value?path=users/" + ann.UserId))
        {
            read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.Token);
            Assert.Equal(HttpStatusCode.OK, (await backend.Http.SendAsync(read)).StatusCode);
        }
        using (var query = new HttpRequestMessage(HttpMethod.Get, url + "/services/rtdb/query?path=users/" + ann.UserId + "&orderBy=$key&limitToLast=5"))
        {
            query.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.Token);
            Assert.Equal(HttpStatusCode.OK, (await backend.Http.SendAsync(query)).StatusCode);
        }
        // Without a session the operation is still listed, with no user.
        await backend.NewClient().PostAsync("GetServerTimestamp");
        // A realtime write is no read.
        using (var write = new HttpRequestMessage(HttpMethod.Put, url + "/services/rtdb/value?path=users/" + ann.UserId + "/a")
        { Content = new StringContent("1") })
        {
            write.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann.Token);
            // The write has to succeed, or its absence from the log would prove nothing.
            Assert.Equal(HttpStatusCode.OK, (await backend.Http.SendAsync(write)).StatusCode);
        }

        var log = await ServerRequests.ReadAsync(url);
        // The detail column depends on the kind of entry: the DataName for the leaderboard call,
        // the path for realtime reads, and nothing for the timestamp call. Reading or resetting
        // the log adds no entry of its own.
        Assert.Equal(
            [("api", "GetLeaderBoard", ann.UserId, "Saga"), ("rtdb", "value", ann.UserId, "users/" + ann.UserId),
             ("rtdb", "query", ann.UserId, "users/" + ann.UserId), ("api", "GetServerTimestamp", "", "")],
            log.Select(r => (r.kind, r.name, r.user, r.detail)));
        // Zip pairs each entry with the next, so four entries give three comparisons, and the
        // numbers must rise strictly.
        Assert.True(log.Zip(log.Skip(1)).All(p => p.First.seq < p.Second.seq));
        Assert.Equal(1, await ServerRequests.CountAsync(url, "GetLeaderBoard", ann.UserId, "Saga"));
        // The remaining arguments appear in the order they were sent, without DataName, which is
        // already in the detail.
        Assert.Equal("SelectOption=NearByOnly TopLimit=20 NearByLimit=20", log[0].args);

        await ServerRequests.ResetAsync(url);
        Assert.Empty(await ServerRequests.ReadAsync(url));
    }

    [Fact]
    public async Task A_backend_started_the_ordinary_way_has_no_log_and_answers_404()
    {
        using var http = new HttpClient();
        using var dir = new TempDir();
        await using var plain = await BackendHost.StartAsync(dir.Path);
        var client = new WireClient(http, plain.BaseUrl, Guid.NewGuid().ToString("N"));
        // This gives the host an operation it could have logged, so the empty snapshot at the end
        // means something.
        Assert.Equal(0, (await client.LoginDeviceAsync()).Status());
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Post })
        {
            using var answer = await http.SendAsync(new HttpRequestMessage(method, plain.BaseUrl + "/control/requests"));
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
        // The log service is registered on an ordinary host too, but it stays empty there.
        Assert.Empty(plain.Services.GetRequiredService<TimeCheck.RequestLog>().Snapshot());
    }
}
