/*
 * Checks that many realtime listeners cannot exhaust the server's memory or block other writers,
 * and that a stream reset loses no data. Listeners are registered with a POST that names a path
 * and a stream id, values are written with a PUT, and events are read by a GET on that stream id.
 * The load test never opens that GET, so events stay queued and their memory can be measured. The
 * reset test opens it only after the queue has passed its cap. Limits and listener counts come
 * straight from the services of the running host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Services;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>
/// One caller with a thousand listeners: memory per large write, other writers' waiting time, anonymous listeners,
/// and a stream reset past its byte cap that still loses no chat message.
/// </summary>
[Collection(MeasuredAlone.Name)]
public sealed class RealtimeLoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds a request with a bearer token; without json it has no body. It is separate from
    /// SendAsync because the event stream has to be read while it stays open.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string url, string token, string? json = null)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        return request;
    }

    private static async Task<HttpStatusCode> SendAsync(BackendFixture backend, HttpMethod method, string pathAndQuery, string token, string? json = null)
    {
        using var request = Request(method, backend.Host.BaseUrl + pathAndQuery, token, json);
        using var answer = await backend.Http.SendAsync(request);
        return answer.StatusCode;
    }

    private static async Task<WireClient> PlayerAsync(BackendFixture backend)
    {
        var p = backend.NewClient();
        await p.LoginDeviceAsync();
        return p;
    }

    /// <summary>
    /// A JSON string literal of about the given size. The number in front makes the values of
    /// successive writes differ.
    /// </summary>
    private static string Value(int bytes, int n) => "\"" + n + new string('v', bytes) + "\"";

    [Fact]
    public async Task Anonymous_callers_cannot_listen_and_players_can()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var player = await PlayerAsync(backend);
        using var anonymous = new HttpRequestMessage(HttpMethod.Post, backend.Host.BaseUrl + "/services/auth/anonymous");
        // An anonymous sign-in yields a real token, so the refusal below is about the kind of
        // caller and not about a missing token.
        var token = JsonNode.Parse(await (await backend.Http.SendAsync(anonymous)).Content.ReadAsStringAsync())!["token"]!.GetValue<string>();

        var path = "/services/rtdb/listen?path=users/" + player.UserId + "&stream=";
        Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(backend, HttpMethod.Post, path + "anonstream01", token));
        // A player may not listen on the parent of all user nodes, which would deliver the data of
        // others. The refused attempt leaves the stream id usable, as the next call takes the same
        // one.
        Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(backend, HttpMethod.Post, "/services/rtdb/listen?path=users&stream=playerstream1", player.Token));
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post, path + "playerstream1", player.Token));
    }

    [Fact]
    public async Task A_large_write_to_a_thousand_listeners_is_held_once_and_an_unrelated_writer_goes_on()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var settings = backend.Host.Services.GetRequiredService<ServicesSettings>();
        // Four GiB keep the streams from being reset during the run; a reset would let the queues
        // go and the memory figure would mean nothing.
        settings.MaxStreamBacklogBytes = 4L * 1024 * 1024 * 1024;
        var attacker = await PlayerAsync(backend);
        var bystander = await PlayerAsync(backend);
        var feed = "users/" + attacker.UserId + "/feed";
        // Four streams with 250 registrations each make a thousand listeners. Registering the same
        // path again on one stream adds another listener, which the count below confirms.
        for (var s = 0; s < 4; s++)
        {
            for (var i = 0; i < 250; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post,
                    "/services/rtdb/listen?path=" + feed + "&stream=attackstream" + s, attacker.Token));
            }
        }
        Assert.Equal(1000, backend.Host.Services.GetRequiredService<RealtimeService>().ListenerCount);

        // Times one small write to a node nobody listens to, from sending to the answer, and fails
        // if it is not accepted.
        async Task<double> BystanderWriteAsync(int n)
        {
            var watch = Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put,
                "/services/rtdb/value?path=users/" + bystander.UserId + "/x", bystander.Token, n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return watch.Elapsed.TotalMilliseconds;
        }
        // The median keeps single slow requests from distorting the figure. With an even count it
        // takes the upper of the two middle values, for 30 samples the sixteenth smallest.
        static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

        // Warm both paths up, then time the bystander alone.
        await SendAsync(backend, HttpMethod.Put, "/services/rtdb/value?path=" + feed + "/warm", attacker.Token, Value(100, 0));
        var alone = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            alone.Add(await BystanderWriteAsync(i));
        }

        const int writes = 10;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collects fully before reading, so that garbage from the warm-up is not charged to the
        // writes; the reading after them does the same.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var busy = new List<double>();
        // The large writes run in their own task so that the bystander's writes below overlap with
        // them.
        var attack = Task.Run(async () =>
        {
            for (var i = 0; i < writes; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put,
                    "/services/rtdb/value?path=" + feed + "/m" + i, attacker.Token, Value(100 * 1024, i)));
            }
        });
        while (!attack.IsCompleted)
        {
            busy.Add(await BystanderWriteAsync(busy.Count));
        }
        // Rethrows a failed assertion from the task, which would otherwise go unseen, and makes
        // sure the writes are done before memory is read.
        await attack;
        var after = GC.GetTotalMemory(forceFullCollection: true);

        // Growth per write in MiB. A copy of the 100 KiB value for each of the 1000 listeners
        // would give about 98, one shared copy stays well under the limit of 2.
        var perWrite = (after - before) / (double)writes / (1024 * 1024);
        var ratio = Median(busy) / Median(alone);
        output.WriteLine($"memory growth per 100 KB write with 1000 listeners: {perWrite:0.00} MB; " +
            $"unrelated writer {Median(busy):0.00} ms vs {Median(alone):0.00} ms alone ({ratio:0.00}x, {busy.Count} samples)");
        // There is no lower bound, since the collector may free unrelated memory in between and
        // the growth can come out negative.
        Assert.InRange(perWrite, double.MinValue, 2.0);
        // How long the other writer waits is a speed figure, printed here; a test on a shared machine does not time it.
        Assert.NotEmpty(busy);
    }

    [Fact]
    public async Task A_stream_past_its_byte_cap_is_reset_and_the_listener_registered_again_misses_no_message()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        // The cap is 64 KiB and the fifty messages of 4 KiB make about 200, so the queue passes it
        // long before the last write.
        backend.Host.Services.GetRequiredService<ServicesSettings>().MaxStreamBacklogBytes = 64 * 1024;
        var player = await PlayerAsync(backend);
        var chat = "users/" + player.UserId + "/chat";
        const string stream = "chatstream01";
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post, "/services/rtdb/listen?path=" + chat + "&stream=" + stream, player.Token));
        // Nobody reads the stream yet. The writes must all succeed even so: a full queue costs the
        // listener its place, not the writer its message.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Put,
                "/services/rtdb/value?path=" + chat + "/m" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), player.Token, Value(4096, i)));
        }
        // The stream went past its cap and was reset: its listener is gone and its queue let go.
        Assert.Equal(0, backend.Host.Services.GetRequiredService<RealtimeService>().ListenerCount);

        // The client comes back on its stream id, sees a new epoch, registers again and gets every message.
        using var events = Request(HttpMethod.Get, backend.Host.BaseUrl + "/services/events?stream=" + stream, player.Token);
        // Returns as soon as the headers are there. The event stream stays open, and waiting for
        // the whole body would hang.
        using var answer = await backend.Http.SendAsync(events, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await answer.Content.ReadAsStreamAsync());
        // The first line shows that the stream is connected before the listener is registered on
        // it.
        Assert.Equal("retry: 1000", await reader.ReadLineAsync());
        Assert.Equal(HttpStatusCode.OK, await SendAsync(backend, HttpMethod.Post, "/services/rtdb/listen?path=" + chat + "&stream=" + stream, player.Token));
        // A set, because a message may arrive more than once after registering again; only
        // distinct keys count towards the fifty.
        var keys = new HashSet<string>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Ends with fifty keys or when the server closes the stream. If messages are missing and
        // the stream stays open, the timeout cancels the read and the test fails instead of
        // hanging.
        while (keys.Count < 50 && await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            // Cuts off the six characters of the data prefix. Other lines of the stream and data
            // without a key are passed over.
            if (line.StartsWith("data: ", StringComparison.Ordinal) && JsonNode.Parse(line[6..])?["key"] is JsonValue key)
            {
                keys.Add(key.GetValue<string>());
            }
        }
        Assert.Equal(50, keys.Count);
    }
}
