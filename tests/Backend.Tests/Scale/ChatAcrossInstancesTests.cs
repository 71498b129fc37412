/*
 * Checks that clan chat lines reach every listener exactly once when writers and listeners are
 * spread over two backend instances sharing one database. ClanOfSixAsync pairs each member with an
 * instance, and a ChatListener opens that member's event stream and counts arriving keys in the
 * background. The first test writes from all members in parallel and compares the counts. The
 * second holds a database transaction open by hand, so that changes commit in a different order
 * from their log numbers. Listeners must be open before the writes, as lines in the first snapshot
 * are not counted.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Clans;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Scale;

/// <summary>Clan chat lines written at once through two instances on one database, counted at every listener.</summary>
public sealed class ChatAcrossInstancesTests(TwoInstances two) : IClassFixture<TwoInstances>
{
    /// <summary>
    /// Limits each wait on a busy machine. Reaching it does not throw: AwaitAsync then reports a
    /// count of 0 for a missing key, and the caller's assertion fails with that.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    /// <summary>A member's event stream on the instance it plays on, with one child-added listener of the clan's chat.</summary>
    private sealed class ChatListener : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly HttpResponseMessage _events;
        private readonly Task _reading;

        /// <summary>
        /// The response is stored before the reading task starts, because ReadAsync uses it at
        /// once.
        /// </summary>
        private ChatListener(HttpResponseMessage events)
        {
            _events = events;
            _reading = Task.Run(ReadAsync);
        }

        /// <summary>How often each key arrived as a child-added event after the first snapshot.</summary>
        public ConcurrentDictionary<string, int> Arrived { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Registers the listener under a stream name first and then opens the stream of that name.
        /// The random part keeps two listeners of one user apart.
        /// </summary>
        public static async Task<ChatListener> OpenAsync(HttpClient http, BackendHost host, WireClient who, string clanId, string query)
        {
            var stream = "chat" + who.UserId + Guid.NewGuid().ToString("N")[..6];
            using (var listen = Request(HttpMethod.Post,
                host.BaseUrl + "/services/rtdb/listen?path=" + Uri.EscapeDataString($"Clans/{clanId}/UserMessages") + "&stream=" + stream + query, who))
            {
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(listen)).StatusCode);
            }
            using var open = Request(HttpMethod.Get, host.BaseUrl + "/services/events?stream=" + stream, who);
            // An event stream has no end, so the call must return once the headers are there;
            // waiting for the whole body would never finish.
            return new ChatListener(await http.SendAsync(open, HttpCompletionOption.ResponseHeadersRead));
        }

        private async Task ReadAsync()
        {
            try
            {
                using var reader = new StreamReader(await _events.Content.ReadAsStreamAsync(_stop.Token));
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    // Event payloads follow a "data: " prefix of six characters. Lines without it,
                    // payloads without a key and entries marked as initial are passed over, which
                    // leaves the lines added later.
                    if (line.StartsWith("data: ", StringComparison.Ordinal) && JsonNode.Parse(line[6..]) is JsonObject e
                        && e["key"]?.GetValue<string>() is { } key && e["initial"] is null)
                    {
                        Arrived.AddOrUpdate(key, 1, (_, n) => n + 1);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
        }

        /// <summary>Waits until every key of <paramref name="keys"/> arrived (bounded), then gives how often each did.</summary>
        public async Task<Dictionary<string, int>> AwaitAsync(IEnumerable<string> keys)
        {
            using var limit = new CancellationTokenSource(Bound);
            var wanted = keys.ToList();
            // Polls, because the reading task fills the dictionary on another thread. A key that
            // never came gets 0 in the result and a doubled one gets 2, so callers can tell loss
            // from repetition.
            while (!wanted.All(Arrived.ContainsKey) && !limit.IsCancellationRequested)
            {
                await Task.Delay(50, CancellationToken.None);
            }
            // Anything sent twice would be on its way by now.
            await Task.Delay(300, CancellationToken.None);
            return wanted.ToDictionary(k => k, k => Arrived.GetValueOrDefault(k));
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: cancelling ends the read, awaiting the task makes sure nothing
            // uses the response any more, and then it can be disposed. ReadAsync swallows the
            // cancellation, so the await does not throw for it.
            await _stop.CancelAsync();
            await _reading;
            _events.Dispose();
            _stop.Dispose();
        }
    }

    private static HttpRequestMessage Request(HttpMethod method, string url, WireClient who)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        return request;
    }

    /// <summary>An owner on A and five members, on B and A in turn, of one open clan; each is paired with the instance it plays on.</summary>
    private async Task<(string ClanId, List<(WireClient Player, BackendHost Host)> Members)> ClanOfSixAsync()
    {
        var owner = await two.PlayerOnAsync(two.A);
        var clanId = await owner.CreateClanAsync(ClanPlayers.Unique("Chat"));
        var members = new List<(WireClient, BackendHost)> { (owner, two.A) };
        for (var i = 1; i < 6; i++)
        {
            // Odd numbers go to B and even ones to A, so with the owner there are three members on
            // each instance.
            var host = i % 2 == 1 ? two.B : two.A;
            var member = await two.PlayerOnAsync(host);
            await member.JoinAsync(clanId);
            members.Add((member, host));
        }
        return (clanId, members);
    }

    [Fact]
    public async Task Six_members_writing_at_once_through_both_instances_reach_each_listener_on_either_with_every_line_once()
    {
        var (clanId, members) = await ClanOfSixAsync();
        var listeners = new List<ChatListener>();
        foreach (var (player, host) in members)
        {
            // %24key is the escaped form of $key. There is no limit in this query, so every line
            // belongs to the listener's window.
            listeners.Add(await ChatListener.OpenAsync(two.Http, host, player, clanId, "&orderBy=%24key"));
        }
        try
        {
            const int linesEach = 15;
            var written = new ConcurrentBag<string>();
            await Task.WhenAll(members.Select((m, w) => Task.Run(async () =>
            {
                for (var n = 0; n < linesEach; n++)
                {
                    // The writer's index and a running number make each key unique, from w0n000 to
                    // w5n014, so a count above 1 can only be a repeated delivery.
                    var key = "w" + w.ToString(CultureInfo.InvariantCulture) + "n" + n.ToString("D3", CultureInfo.InvariantCulture);
                    Assert.Equal(200, await ClanPlayers.WriteChatAsync(two.Http, m.Host.BaseUrl, m.Player, clanId, key, "line " + key));
                    written.Add(key);
                }
            })));
            // Six writers with 15 lines each make 90 keys, the full set each listener is measured
            // against.
            Assert.Equal(6 * linesEach, written.Count);

            foreach (var (listener, i) in listeners.Select((l, i) => (l, i)))
            {
                var counts = await listener.AwaitAsync(written);
                // Collects lost and repeated lines alike, such as "w2n007×0" or "w2n007×2", so a
                // failure names the keys and the listener's instance.
                var wrong = counts.Where(c => c.Value != 1).Select(c => c.Key + "×" + c.Value.ToString(CultureInfo.InvariantCulture)).ToList();
                Assert.True(wrong.Count == 0, $"listener {i} on {(members[i].Host == two.A ? "A" : "B")}: {string.Join(", ", wrong)}");
            }
        }
        finally
        {
            foreach (var listener in listeners)
            {
                await listener.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_line_whose_change_committed_after_a_later_one_and_was_never_announced_reaches_the_newest_line_listeners_by_the_rescan()
    {
        var (clanId, members) = await ClanOfSixAsync();
        // Both listeners watch a window of one line, the newest by key, which is the hard case:
        // m002 pushes m001 out of it.
        var onA = await ChatListener.OpenAsync(two.Http, two.A, members[0].Player, clanId, "&orderBy=%24key&limitToLast=1");
        var onB = await ChatListener.OpenAsync(two.Http, two.B, members[1].Player, clanId, "&orderBy=%24key&limitToLast=1");
        try
        {
            Assert.Equal(200, await ClanPlayers.WriteChatAsync(two.Http, two.A.BaseUrl, members[0].Player, clanId, "m000", "opening"));
            // Waiting for the opening line shows that a write through A reaches the listener on B
            // before the order is disturbed.
            await onB.AwaitAsync(["m000"]);
            // A writer elsewhere takes the log's next number for m001 and holds its transaction open, announcing nothing.
            var store = two.A.Services.GetRequiredService<BackendStore>();
            // A connection of its own bypasses the realtime service, so neither instance is told
            // about what is written here.
            await using var held = store.Provider.Open();
            await using var tx = await held.BeginTransactionAsync();
            var line = $"Clans/{clanId}/UserMessages/m001";
            TreeStore.Set(held, tx, DbPath.Parse(line), JsonNode.Parse("""{"Message":"first","UserID":"0","Type":6,"Key":"m001"}"""));
            // The log row is in the same transaction as the line, so its number is taken now but
            // both stay invisible until the commit. The number is kept to tell when B has moved
            // past it.
            var first = held.Scalar<long>("INSERT INTO rtdb_changes(origin, paths) VALUES('elsewhere', $p) RETURNING seq", tx,
                ("$p", new JsonArray(line).ToJsonString()));

            // m002 takes a later number and commits first: both instances hear it and show it.
            Assert.Equal(200, await ClanPlayers.WriteChatAsync(two.Http, two.A.BaseUrl, members[0].Player, clanId, "m002", "second"));
            await onA.AwaitAsync(["m002"]);
            await onB.AwaitAsync(["m002"]);
            // The line is not committed yet, so no listener may have it.
            Assert.False(onA.Arrived.ContainsKey("m001"));
            var realtimeB = two.B.Services.GetRequiredService<RealtimeService>();
            using (var limit = new CancellationTokenSource(Bound))
            {
                // B must have applied a change numbered after the open one, which is m002;
                // otherwise the late commit would arrive in plain order and the test would prove
                // nothing.
                while (realtimeB.AppliedChange <= first && !limit.IsCancellationRequested)
                {
                    await Task.Delay(50, CancellationToken.None);
                }
            }
            // A count above zero shows that B noticed the skipped number and remembered it for a
            // later look.
            Assert.True(realtimeB.AwaitedChanges > 0, "B applied a later change without waiting for the open one");

            // m001 commits now, unannounced: it entered the window before m002 did, so both listeners get it.
            await tx.CommitAsync();
            Assert.Equal(1, (await onA.AwaitAsync(["m001"]))["m001"]);
            Assert.Equal(1, (await onB.AwaitAsync(["m001"]))["m001"]);
            // Delivering m001 late must not send m002 to the listener a second time.
            Assert.Equal(1, onB.Arrived["m002"]);
        }
        finally
        {
            await onA.DisposeAsync();
            await onB.DisposeAsync();
        }
    }
}
