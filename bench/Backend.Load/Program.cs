/*
 * Times a backend under load by acting as its clients over HTTP, with one mode that goes straight
 * to the store instead. Main picks the mode; in the mix modes LoginAsync builds one Session per
 * client, and RunMixAsync then lets that client send one request after another, so a Session's
 * token, version and save template are changed by a single task at a time. The two realtime
 * measurements register listeners, open their event streams and only then start writing. Latencies
 * are sorted before Percentile reads them. Backends started here have to be stopped before the
 * SQLite pools are cleared and their data directories deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;
using BattleKit.TestKit;

namespace BattleKit.Backend.Load;

/// <summary>
/// Load tool for the backend: N concurrent clients each log in by device id, then send the realistic mix (login
/// 10 %, load user data 30 %, save user data 40 % with 20 rows, server time 20 %) as fast as the server answers.
/// Bounded by a request count per client and a time limit per run; loopback only. Prints throughput, p50 and p99
/// as the run with the median throughput of three, with the p99 of the time-check route beside them; then the
/// same with realtime listeners held open and fed.
///   dotnet run -c Release --project bench/Backend.Load -- [--clients 50] [--requests 400] [--seconds 20] [--runs 3]
///       [--listeners 200] [--server URL] [--compare]
///   dotnet run -c Release --project bench/Backend.Load -- --fanout [--listeners 1000]
/// Without --server it starts the backend in-process on a free loopback port with a temporary data directory.
/// --fanout holds N listeners (each on an event stream of its own) on one player's feed and writes 200 lines, one
/// every 50 ms: per line, the time until the last listener had it, on one PostgreSQL instance and with the
/// listeners spread over two (the writer on the first), beside one SQLite instance.
/// --compare runs the mix against one SQLite instance, one PostgreSQL instance and two PostgreSQL instances on one
/// database (clients spread over both), side by side, with the time a realtime write takes to reach a listener
/// (on the other instance where there are two); PostgreSQL is a throwaway cluster of its own.
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves both as the path segment PostAsync puts before the API name and as the prefix of the
    /// data name LoadAsync asks for, which has to match the player row written by SaveTemplate.
    /// </summary>
    private const string AppKey = "battlekit";
    private const string Secret = "BattleKitRequestFieldSecret";
    /// <summary>
    /// Goes into the envelope and also into the hash LoginAsync derives the ApiKey from, so the two
    /// stay in step when this value changes.
    /// </summary>
    private const string ApiVersion = "1.0";

    /// <summary>
    /// The exit code is 0 when no request failed, 1 when at least one did, and 2 when the server
    /// address was refused before anything was started.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var clients = Option(args, "--clients", 50);
        var requests = Option(args, "--requests", 400);
        var seconds = Option(args, "--seconds", 20);
        var runs = Option(args, "--runs", 3);
        var listeners = Option(args, "--listeners", 200);
        // Takes the argument that follows --server; the result is null when the option is absent
        // or is the last argument, and then a backend is started in-process.
        var server = args.SkipWhile(a => a != "--server").Skip(1).FirstOrDefault();
        if (server is not null && !IsLoopback(server))
        {
            Console.Error.WriteLine("--server must be a loopback http address.");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "bk-load-" + Guid.NewGuid().ToString("N"));
        // The modes are tested in this order, so --compare wins over --fanout and --fanout over
        // --store-only. None of the three uses the --server address.
        if (args.Contains("--compare"))
        {
            return await CompareAsync(clients, requests, seconds, runs).ConfigureAwait(false);
        }
        if (args.Contains("--fanout"))
        {
            // The fan-out has its own default of 1000 listeners; the parsed value is taken only
            // when --listeners was really given, since otherwise it would hold the 200 meant for
            // the mix.
            return await FanOutCompareAsync(args.Contains("--listeners") ? listeners : 1000).ConfigureAwait(false);
        }
        if (args.Contains("--store-only"))
        {
            return await StoreOnlyAsync(dataDir, clients, requests).ConfigureAwait(false);
        }
        BackendHost? host = null;
        if (server is null)
        {
            host = await BackendHost.StartAsync(dataDir).ConfigureAwait(false);
            server = host.BaseUrl;
        }
        try
        {
            // An open event stream occupies a connection for as long as it lives, so the listeners
            // are added on top of the clients' share. With a lower cap the mix would queue behind
            // the streams and the wait would show up as server latency. For 50 clients and 200
            // listeners the cap is 316.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = (clients * 2) + listeners + 16 })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            var cipher = new FieldCipher(Secret);
            var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => LoginAsync(http, server, cipher))).ConfigureAwait(false);
            // Warm-up, not counted: lets the JIT settle on both sides before the clock starts.
            await RunMixAsync(http, cipher, sessions, 20, 10).ConfigureAwait(false);

            var errors = 0;
            var plain = new List<MixResult>();
            for (var r = 0; r < runs; r++)
            {
                plain.Add(await RunMixAsync(http, cipher, sessions, requests, seconds).ConfigureAwait(false));
            }
            errors += plain.Sum(p => p.Errors);
            Print("mix", clients, plain, "");

            if (listeners > 0)
            {
                // The feed is disposed at the end of this block, before the finally below stops
                // the host, so its streams are closed while the server is still running.
                await using var feed = await Listeners.StartAsync(http, server, cipher, listeners).ConfigureAwait(false);
                var busy = new List<MixResult>();
                for (var r = 0; r < runs; r++)
                {
                    busy.Add(await RunMixAsync(http, cipher, sessions, requests, seconds).ConfigureAwait(false));
                }
                errors += busy.Sum(p => p.Errors);
                // The feed is still running here, and its counters cover the time since
                // StartAsync, not just the measured runs.
                Print($"mix with {listeners} realtime listeners", clients, busy,
                    $", {feed.Delivered} events delivered to the listeners, {feed.Written} feed writes");
            }
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            // The host is null when --server was given, and then there is no data directory of
            // ours to remove. Otherwise the order matters: stop the backend, release the pooled
            // SQLite connections that keep the database files open, then delete the directory.
            if (host is not null)
            {
                await host.DisposeAsync().ConfigureAwait(false);
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>The mix against one SQLite instance, one PostgreSQL instance and two PostgreSQL instances, side by side.</summary>
    private static async Task<int> CompareAsync(int clients, int requests, int seconds, int runs)
    {
        // One cluster serves all the set-ups; each PostgreSQL set-up gets a schema name of its
        // own, so the second does not run on the data of the first.
        using var cluster = PostgresCluster.StartDurable();
        var cipher = new FieldCipher(Secret);
        var lines = new List<string>();
        var errors = 0;
        // An empty schema stands for SQLite and leaves the Database setting empty. Where the count
        // is 2, both hosts get the connection string of the same schema, which is what makes them
        // two instances on one database.
        foreach (var (name, count, schema) in new[] { ("one SQLite instance", 1, ""), ("one PostgreSQL instance", 1, "load_one"), ("two PostgreSQL instances", 2, "load_two") })
        {
            // ToList fixes the paths. Each enumeration of the query would create new GUIDs, so the
            // cleanup below would otherwise look for directories that were never used.
            var dirs = Enumerable.Range(0, count).Select(_ => Path.Combine(Path.GetTempPath(), "bk-load-" + Guid.NewGuid().ToString("N"))).ToList();
            var hosts = new List<BackendHost>();
            foreach (var dir in dirs)
            {
                hosts.Add(await BackendHost.StartAsync(dir, s => s.Database = schema.Length == 0 ? "" : cluster.ConnectionString(schema)).ConfigureAwait(false));
            }
            try
            {
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = (clients * 2) + 16 }) { Timeout = TimeSpan.FromSeconds(30) };
                // Clients are dealt out by remainder: with two hosts, clients 0, 2, 4 go to the
                // first and 1, 3, 5 to the second. The Session remembers its server, so later
                // requests stay on that instance.
                var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => LoginAsync(http, hosts[i % count].BaseUrl, cipher))).ConfigureAwait(false);
                // An uncounted round of up to 20 requests per client, so that start-up cost does
                // not fall into the first measured run.
                await RunMixAsync(http, cipher, sessions, 20, 10).ConfigureAwait(false);
                var results = new List<MixResult>();
                for (var r = 0; r < runs; r++)
                {
                    results.Add(await RunMixAsync(http, cipher, sessions, requests, seconds).ConfigureAwait(false));
                }
                errors += results.Sum(r => r.Errors);
                // With three runs this is index 1, the middle one; with an even number it is the
                // upper of the two middle runs, for example index 2 of 4.
                var median = results.OrderBy(r => r.Rate).ElementAt(results.Count / 2);
                // With a single host, hosts[^1] is hosts[0], so writer and listener share the
                // instance; with two, the write has to cross from the first to the second.
                var (p50, p99) = await RealtimeLatencyAsync(http, cipher, hosts[0].BaseUrl, hosts[^1].BaseUrl).ConfigureAwait(false);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-26} {median.Rate,8:F0} {median.P50,8:F1} {median.P99,8:F1} {median.TimeCheckP99,10:F1} {results.Sum(r => r.Errors),6}   {p50,7:F1} {p99,7:F1}"));
            }
            finally
            {
                // Runs even when a measurement throws. The hosts go first, then the pooled
                // connections, and the directories last, because the databases in them are in use
                // until then.
                foreach (var host in hosts)
                {
                    await host.DisposeAsync().ConfigureAwait(false);
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var dir in dirs)
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        Console.WriteLine($"{clients} clients, the mix, median of {runs} runs; realtime: a write reaching a listener (on the other instance where two)");
        Console.WriteLine($"{"",-26} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"check p99",10} {"errors",6}   {"rt p50",7} {"rt p99",7}");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// 200 writes of a 1 KB message, one every 20 ms, through <paramref name="writerServer"/>; a listener on
    /// <paramref name="listenerServer"/> stamps each one's arrival. Gives p50 and p99 of write-to-arrival in ms.
    /// </summary>
    private static async Task<(double P50, double P99)> RealtimeLatencyAsync(HttpClient http, FieldCipher cipher, string writerServer, string listenerServer)
    {
        const int messages = 200;
        var writer = await LoginAsync(http, writerServer, cipher).ConfigureAwait(false);
        var listener = await LoginAsync(http, listenerServer, cipher).ConfigureAwait(false);
        // The path lies under the writer's own user id, while the listener is a different user,
        // possibly logged in on a different instance.
        var path = "users/" + writer.PlainUserId + "/chat";
        var stream = "latency" + listener.PlainUserId;
        // The listen request names the stream that is opened below, and the two must carry the
        // same name and token. Both are completed before the first write, so no message is sent
        // ahead of its listener.
        using (var listen = new HttpRequestMessage(HttpMethod.Post, $"{listenerServer}/services/rtdb/listen?path={path}&stream={stream}"))
        {
            listen.Headers.Authorization = new AuthenticationHeaderValue("Bearer", listener.Token);
            (await http.SendAsync(listen).ConfigureAwait(false)).EnsureSuccessStatusCode();
        }
        var sent = new long[messages];
        var arrived = new long[messages];
        using var events = new HttpRequestMessage(HttpMethod.Get, $"{listenerServer}/services/events?stream={stream}");
        events.Headers.Authorization = new AuthenticationHeaderValue("Bearer", listener.Token);
        // An event stream has no end to wait for, so the call must return once the headers are in;
        // waiting for the whole body would run into the client's timeout.
        using var response = await http.SendAsync(events, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync().ConfigureAwait(false));
        // Bounds the wait for lost messages. When it expires, the read is cancelled and awaiting
        // the reader task throws, so the measurement fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var reading = Task.Run(async () =>
        {
            var seen = 0;
            while (seen < messages && await reader.ReadLineAsync(limit.Token).ConfigureAwait(false) is { } line)
            {
                // Only data lines whose key is "m" plus a number below 200 count, so "m0042" fills
                // slot 42. A slot that is already filled is left alone: a repeated event neither
                // moves the arrival time nor counts towards the 200 that end the loop.
                if (line.StartsWith("data: ", StringComparison.Ordinal) && JsonNode.Parse(line[6..])?["key"]?.GetValue<string>() is { } key
                    && key.StartsWith('m') && int.TryParse(key[1..], CultureInfo.InvariantCulture, out var n) && n < messages && arrived[n] == 0)
                {
                    arrived[n] = Stopwatch.GetTimestamp();
                    seen++;
                }
            }
        });
        // The quotes make the body a JSON string literal of 1024 characters.
        var message = "\"" + new string('m', 1024) + "\"";
        for (var n = 0; n < messages; n++)
        {
            using var put = new HttpRequestMessage(HttpMethod.Put, $"{writerServer}/services/rtdb/value?path={path}/m{n.ToString("D4", CultureInfo.InvariantCulture)}");
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", writer.Token);
            put.Content = new StringContent(message, Encoding.UTF8, "application/json");
            // Stamped before the request goes out, so the measured time includes the write's own
            // trip to the server and not just the forwarding to the listener.
            sent[n] = Stopwatch.GetTimestamp();
            (await http.SendAsync(put).ConfigureAwait(false)).EnsureSuccessStatusCode();
            // The pause follows the reply, so the gap between two writes is 20 ms plus the time
            // the write took.
            await Task.Delay(20).ConfigureAwait(false);
        }
        // The arrival times are read only after the reader task has finished, so the array needs
        // no locking.
        await reading.ConfigureAwait(false);
        // A zero means no arrival, which can remain when the stream ends early; such messages are
        // left out of the percentiles. The sorting is required by Percentile.
        var ms = Enumerable.Range(0, messages).Where(n => arrived[n] != 0)
            .Select(n => Stopwatch.GetElapsedTime(sent[n], arrived[n]).TotalMilliseconds).Order().ToArray();
        return (Percentile(ms, 0.50), Percentile(ms, 0.99));
    }

    /// <summary>Fan-out to many listeners on one SQLite instance, one PostgreSQL instance and two PostgreSQL instances.</summary>
    private static async Task<int> FanOutCompareAsync(int listeners)
    {
        using var cluster = PostgresCluster.StartDurable();
        var cipher = new FieldCipher(Secret);
        var lines = new List<string>();
        var lost = 0L;
        foreach (var (name, count, schema) in new[] { ("one SQLite instance", 1, ""), ("one PostgreSQL instance", 1, "fan_one"), ("two PostgreSQL instances", 2, "fan_two") })
        {
            var dirs = Enumerable.Range(0, count).Select(_ => Path.Combine(Path.GetTempPath(), "bk-load-" + Guid.NewGuid().ToString("N"))).ToList();
            var hosts = new List<BackendHost>();
            foreach (var dir in dirs)
            {
                hosts.Add(await BackendHost.StartAsync(dir, s => s.Database = schema.Length == 0 ? "" : cluster.ConnectionString(schema)).ConfigureAwait(false));
            }
            try
            {
                // Each listener keeps a connection open for the whole measurement; the 64 extra
                // ones leave room for logins, listen requests and writes.
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = listeners + 64 }) { Timeout = TimeSpan.FromSeconds(60) };
                var (all, other, missing) = await FanOutAsync(http, cipher, hosts.Select(h => h.BaseUrl).ToList(), listeners).ConfigureAwait(false);
                lost += missing;
                // With one instance there are no other listeners, so the three columns are filled
                // with 26 blanks (three numbers of width 8 and two spaces) to keep the missing
                // column aligned.
                var across = count > 1
                    ? FormattableString.Invariant($"{Percentile(other, 0.5),8:F1} {Percentile(other, 0.99),8:F1} {(other.Length == 0 ? 0 : other[^1]),8:F1}")
                    : new string(' ', 26);
                lines.Add(FormattableString.Invariant(
                    $"{name,-26} {Percentile(all, 0.5),8:F1} {Percentile(all, 0.99),8:F1} {(all.Length == 0 ? 0 : all[^1]),8:F1}   {across} {missing,8}"));
            }
            finally
            {
                foreach (var host in hosts)
                {
                    await host.DisposeAsync().ConfigureAwait(false);
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                foreach (var dir in dirs)
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        Console.WriteLine($"fan-out to {listeners} listeners, 200 lines of 1 KB one every 50 ms: ms from a write to its last listener");
        Console.WriteLine($"{"",-26} {"p50",8} {"p99",8} {"max",8}   {"other p50",8} {"p99",8} {"max",8} {"missing",8}");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
        // Missing deliveries, added up over all the set-ups, make the exit code 1; slow ones do
        // not.
        return lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// <paramref name="count"/> listeners, spread over <paramref name="servers"/>, on a feed written through the first;
    /// per line the ms until the last listener had it (all, and those on the other instances), and the deliveries missing.
    /// </summary>
    private static async Task<(double[] All, double[] Other, long Missing)> FanOutAsync(HttpClient http, FieldCipher cipher, List<string> servers, int count)
    {
        const int messages = 200;
        var writer = await LoginAsync(http, servers[0], cipher).ConfigureAwait(false);
        var path = "users/" + writer.PlainUserId + "/fan";
        // These arrays are indexed by message number. One loop writes sent, while the other three
        // are updated by many reader tasks at once and therefore only through Interlocked
        // operations.
        var sent = new long[messages];
        var last = new long[messages];
        var lastOther = new long[messages];
        var seen = new int[messages];
        using var stop = new CancellationTokenSource();
        var readers = new List<Task>();
        var opened = new List<HttpResponseMessage>();
        const int streamsPerPlayer = 8;
        // Streams are grouped eight to a player: 20 listeners give three players with 8, 8 and 4
        // streams, the inner condition cutting the last group short.
        for (var made = 0; made < count; made += streamsPerPlayer)
        {
            // Whole players alternate between the servers, so with two of them streams 0 to 7 open
            // on the first, 8 to 15 on the second, and so on.
            var server = servers[(made / streamsPerPlayer) % servers.Count];
            var player = await LoginAsync(http, server, cipher).ConfigureAwait(false);
            for (var s = 0; s < streamsPerPlayer && made + s < count; s++)
            {
                var stream = "fan" + player.PlainUserId + "s" + s.ToString(CultureInfo.InvariantCulture);
                using (var listen = new HttpRequestMessage(HttpMethod.Post, $"{server}/services/rtdb/listen?path={path}&stream={stream}"))
                {
                    listen.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
                    (await http.SendAsync(listen).ConfigureAwait(false)).EnsureSuccessStatusCode();
                }
                var events = new HttpRequestMessage(HttpMethod.Get, $"{server}/services/events?stream={stream}");
                events.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
                var response = await http.SendAsync(events, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                opened.Add(response);
                // Declared inside the loop, like server and response, so each reader task captures
                // its own value.
                var isOther = server != servers[0];
                readers.Add(Task.Run(async () =>
                {
                    // Cancellation through stop is the normal end of a reader. A broken connection
                    // ends it quietly too, and whatever it did not receive then shows up in the
                    // missing count instead of aborting the measurement.
                    try
                    {
                        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false));
                        while (await reader.ReadLineAsync(stop.Token).ConfigureAwait(false) is { } line)
                        {
                            // The key sits right after the listener id: "...","key":"m0001",...
                            var at = line.IndexOf("\"key\":\"m", StringComparison.Ordinal);
                            // The searched text is 8 characters long, so the four digits of the
                            // number start at at + 8. Event names, blank lines and other payloads
                            // fail one of the tests and are skipped. Scanning the text avoids a
                            // JSON parse per delivery, of which 1000 listeners cause 200,000.
                            if (!line.StartsWith("data: ", StringComparison.Ordinal) || at < 0
                                || !int.TryParse(line.AsSpan(at + 8, 4), CultureInfo.InvariantCulture, out var n) || n >= messages)
                            {
                                continue;
                            }
                            var now = Stopwatch.GetTimestamp();
                            // The readers finish in no fixed order, so the latest time has to be
                            // kept by comparison; a plain store could replace a later arrival with
                            // an earlier one.
                            InterlockedMax(ref last[n], now);
                            if (isOther)
                            {
                                InterlockedMax(ref lastOther[n], now);
                            }
                            Interlocked.Increment(ref seen[n]);
                        }
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
                    {
                    }
                }));
            }
        }
        var message = "\"" + new string('m', 1024) + "\"";
        for (var n = 0; n < messages; n++)
        {
            using var put = new HttpRequestMessage(HttpMethod.Put, $"{servers[0]}/services/rtdb/value?path={path}/m{n.ToString("D4", CultureInfo.InvariantCulture)}");
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", writer.Token);
            put.Content = new StringContent(message, Encoding.UTF8, "application/json");
            // Stamped before sending, so the span to the last listener includes the write request
            // itself.
            sent[n] = Stopwatch.GetTimestamp();
            (await http.SendAsync(put).ConfigureAwait(false)).EnsureSuccessStatusCode();
            await Task.Delay(50).ConfigureAwait(false);
        }
        // Waits for stragglers after the final write, looking every 100 ms. It stops as soon as
        // the expected total is reached, 200 times the listener count, or after 60 seconds.
        var deadline = Stopwatch.StartNew();
        while (seen.Sum() < (long)messages * count && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(100).ConfigureAwait(false);
        }
        // Readers are cancelled and awaited before the responses they read from are disposed, and
        // before the arrays are evaluated below.
        await stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(readers).ConfigureAwait(false);
        foreach (var response in opened)
        {
            response.Dispose();
        }
        // Messages that reached nobody have a zero and are dropped; one that reached only some
        // listeners still counts, with the latest arrival it had. The ascending order serves
        // Percentile and lets the caller take the last element as the maximum.
        double[] Spans(long[] at) => [.. Enumerable.Range(0, messages).Where(n => at[n] != 0)
            .Select(n => Stopwatch.GetElapsedTime(sent[n], at[n]).TotalMilliseconds).Order()];
        // The product is computed as long. For 1000 listeners 200,000 deliveries are expected, so
        // 199,990 seen means 10 missing.
        return (Spans(last), Spans(lastOther), ((long)messages * count) - seen.Sum());
    }

    /// <summary>
    /// Raises target to value without a lock and leaves it alone when it is already as high. If
    /// target is 100, value is 120 and another task stores 110 in between, the exchange returns 110
    /// and the loop tries again from there; had the other task stored 130, the loop would end.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var current = Interlocked.Read(ref target);
        while (value > current && Interlocked.CompareExchange(ref target, value, current) is var seen && seen != current)
        {
            current = seen;
        }
    }

    /// <summary>
    /// One run of the mix. Percentiles are in milliseconds, and Requests counts the requests really
    /// sent, failed ones included, which can be fewer than asked for when the time limit cut the
    /// run short.
    /// </summary>
    private sealed record MixResult(int Requests, double Seconds, double P50, double P99, double TimeCheckP99, int Errors)
    {
        public double Rate => Requests / Seconds;
    }

    private static void Print(string what, int clients, List<MixResult> results, string extra)
    {
        // The run with the median throughput stands for the three; its own percentiles are printed beside it.
        var median = results.OrderBy(r => r.Rate).ElementAt(results.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {clients} clients, median of {results.Count} runs: {median.Rate:F0} requests/s, p50 {median.P50:F1} ms, " +
            $"p99 {median.P99:F1} ms, time-check p99 {median.TimeCheckP99:F1} ms, errors {results.Sum(r => r.Errors)}{extra}"));
        // The single runs are listed as well, in the order they ran, so a reader can see how far
        // they spread around the median.
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run: {r.Requests} requests in {r.Seconds:F2} s, {r.Rate:F0}/s, p50 {r.P50:F1}, p99 {r.P99:F1}, time-check p99 {r.TimeCheckP99:F1}"));
        }
    }

    /// <summary>
    /// The realistic mix, per client: login 10 %, load user data 30 %, save user data 40 %, server time 20 % (the
    /// time-check endpoint, which touches no database), chosen from a fixed sequence so every run sends the same.
    /// </summary>
    private static async Task<MixResult> RunMixAsync(HttpClient http, FieldCipher cipher, Session[] sessions, int requests, int seconds)
    {
        // Each client fills a list of its own, so recording a latency needs no lock; the lists are
        // merged once all the clients are done.
        var latencies = new List<double>[sessions.Length];
        var timeChecks = new List<double>[sessions.Length];
        var errors = 0;
        // The limit is only looked at between requests and is not passed to them, so a request in
        // flight is finished and the run can last a little longer than the given seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, sessions.Length).Select(async i =>
        {
            var mine = latencies[i] = new List<double>(requests);
            // A fifth of the requests are time checks, so a quarter is enough capacity: 100
            // reserved for about 80 at 400 requests.
            var checks = timeChecks[i] = new List<double>(requests / 4);
            for (var n = 0; n < requests && !limit.IsCancellationRequested; n++)
            {
                // Since 7 and 10 share no factor, ten consecutive requests hit each kind once;
                // client 0 goes 0, 7, 4, 1, 8, 5, 2, 9, 6, 3. That gives the exact shares of one
                // login, three loads, four saves and two time checks. Adding i shifts the start,
                // so the clients do not all send the same kind together.
                var kind = ((n * 7) + i) % 10;
                var started = Stopwatch.GetTimestamp();
                var ok = kind switch
                {
                    0 => await ReloginAsync(http, sessions[i].Server, cipher, sessions[i]).ConfigureAwait(false),
                    1 or 2 or 3 => await LoadAsync(http, sessions[i].Server, sessions[i]).ConfigureAwait(false),
                    4 or 5 or 6 or 7 => await SendAsync(http, sessions[i].Server, sessions[i], warmUp: false).ConfigureAwait(false),
                    _ => await TimeCheckAsync(http, sessions[i].Server, sessions[i]).ConfigureAwait(false),
                };
                // Failed replies are timed like good ones. An exception, such as a timeout, is not
                // counted as an error but ends the whole run.
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                mine.Add(ms);
                if (kind >= 8)
                {
                    checks.Add(ms);
                }
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })).ConfigureAwait(false);
        // Stops after the slowest client, so the rate is taken over the full span of the run.
        watch.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var checkTimes = timeChecks.SelectMany(l => l).Order().ToArray();
        return new MixResult(all.Length, watch.Elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), Percentile(checkTimes, 0.99), errors);
    }

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for 200 values and q = 0.5 the rank is 100
    /// and the index 99, for 10 values and q = 0.99 the rank is 10 and the index 9. The array must
    /// be sorted ascending and q above 0; an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>
    /// Logs the same user in again, sending the existing device and user ids with an empty token.
    /// If the server reports a status other than 0, the session keeps its old token and template.
    /// </summary>
    private static async Task<bool> ReloginAsync(HttpClient http, string server, FieldCipher cipher, Session s)
    {
        var body = Envelope(s);
        body["Token"] = "";
        body["AuthenticationMethod"] = cipher.Encode("0");
        var reply = await PostAsync(http, server, "Login", body.ToJsonString()).ConfigureAwait(false);
        if (reply.GetProperty("status").GetInt32() != 0)
        {
            return false;
        }
        s.Token = reply.GetProperty("data").GetProperty("Token").GetString()!;
        // The template has the token baked into its text, so it must be dropped with the old
        // token; the next save builds a new one.
        s.Template = null;
        return true;
    }

    private static async Task<bool> LoadAsync(HttpClient http, string server, Session s)
    {
        var body = Envelope(s);
        // The list carries the plain user id, while the UserId field of the envelope holds the
        // encoded form of the same id.
        body["UserIdList"] = new JsonArray(s.PlainUserId);
        body["DataName"] = AppKey + "_PlayerData";
        var reply = await PostAsync(http, server, "GetUserDataByUserList", body.ToJsonString()).ConfigureAwait(false);
        return reply.GetProperty("status").GetInt32() == 0;
    }

    /// <summary>
    /// Posts by itself because this route does not follow the address pattern of PostAsync. Only
    /// the status field of the reply decides success.
    /// </summary>
    private static async Task<bool> TimeCheckAsync(HttpClient http, string server, Session s)
    {
        var body = Envelope(s);
        body["Token"] = "";
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync($"{server}/us-west/default/check_time", content).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.GetProperty("status").GetInt32() == 0;
    }

    /// <summary>
    /// Realtime listeners held open for the second figure: players on several event streams each listen to one
    /// feed that a writer adds a 1 KB message to every 20 ms; every event is read off its stream.
    /// </summary>
    private sealed class Listeners : IAsyncDisposable
    {
        /// <summary>
        /// Ends the readers and the writer together; it is cancelled only in DisposeAsync.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Task> _tasks = [];
        /// <summary>
        /// Both counters are changed by background tasks while the caller reads them, hence the
        /// Interlocked access on either side.
        /// </summary>
        private long _delivered;
        private long _written;

        public long Delivered => Interlocked.Read(ref _delivered);

        public long Written => Interlocked.Read(ref _written);

        /// <summary>
        /// Each listen request is awaited before its stream is opened, and the writer starts last,
        /// when the registrations are complete. Readers and writer keep running after the return
        /// until the feed is disposed.
        /// </summary>
        public static async Task<Listeners> StartAsync(HttpClient http, string server, FieldCipher cipher, int count)
        {
            var feed = new Listeners();
            var writer = await LoginAsync(http, server, cipher).ConfigureAwait(false);
            var path = "users/" + writer.PlainUserId + "/feed";
            const int streamsPerPlayer = 8;
            for (var made = 0; made < count; made += streamsPerPlayer)
            {
                var player = await LoginAsync(http, server, cipher).ConfigureAwait(false);
                for (var s = 0; s < streamsPerPlayer && made + s < count; s++)
                {
                    var stream = "load" + player.PlainUserId + "s" + s.ToString(CultureInfo.InvariantCulture);
                    using (var listen = Service(HttpMethod.Post, $"{server}/services/rtdb/listen?path={path}&stream={stream}", player.Token))
                    {
                        (await http.SendAsync(listen).ConfigureAwait(false)).EnsureSuccessStatusCode();
                    }
                    feed._tasks.Add(feed.ReadAsync(http, $"{server}/services/events?stream={stream}", player.Token));
                }
            }
            feed._tasks.Add(feed.WriteAsync(http, $"{server}/services/rtdb/value?path={path}", writer.Token));
            return feed;
        }

        private async Task ReadAsync(HttpClient http, string url, string token)
        {
            // Being cancelled is how a reader normally ends. A dropped connection is swallowed as
            // well and shows only as a lower delivered count.
            try
            {
                using var request = Service(HttpMethod.Get, url, token);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false));
                while (await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false) is { } line)
                {
                    // An event spans several lines, so only its name line is counted; counting
                    // data lines as well would count an event twice.
                    if (line == "event: child_added")
                    {
                        Interlocked.Increment(ref _delivered);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
        }

        private async Task WriteAsync(HttpClient http, string url, string token)
        {
            var n = 0;
            var message = "\"" + new string('m', 1024) + "\"";
            // Only cancellation is caught here. A refused write faults the task, and that surfaces
            // when DisposeAsync awaits it.
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // The number grows with each write, giving m0000000, m0000001 and so on, so
                    // each write adds a new child, the kind of event ReadAsync counts, rather than
                    // changing an existing one.
                    using (var put = Service(HttpMethod.Put, url + "/m" + (n++).ToString("D7", CultureInfo.InvariantCulture), token))
                    {
                        put.Content = new StringContent(message, Encoding.UTF8, "application/json");
                        (await http.SendAsync(put, _stop.Token).ConfigureAwait(false)).EnsureSuccessStatusCode();
                    }
                    // Counted after the success check, so refused or cancelled writes are not
                    // included.
                    Interlocked.Increment(ref _written);
                    await Task.Delay(20, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        private static HttpRequestMessage Service(HttpMethod method, string url, string token)
        {
            var request = new HttpRequestMessage(method, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }

        public async ValueTask DisposeAsync()
        {
            // The tasks use the token source, so it is cancelled first, then they are awaited, and
            // only then is it disposed.
            await _stop.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(_tasks).ConfigureAwait(false);
            _stop.Dispose();
        }
    }

    /// <summary>The same writes straight into the store, without HTTP: how much of the time is the database's.</summary>
    private static async Task<int> StoreOnlyAsync(string dataDir, int clients, int requests)
    {
        var store = new Storage.BackendStore(dataDir);
        // The schema steps run before the clock starts and are not part of the measured time.
        store.Migrate(Storage.CoreSchema.Module, Storage.CoreSchema.Steps);
        // Twenty rows, as in a save over HTTP: row1 carries the large player value and the rest
        // short ones such as v0 and v2. All the clients share the list and write the same values
        // each time.
        var rows = Enumerable.Range(0, 20).Select(i => new Api.Wire.UserData($"row{i}", i == 1 ? PlayerRow : "v" + i, "t")).ToList();
        var watch = Stopwatch.StartNew();
        // The numbers from 1 to clients serve directly as user ids, so no login is involved and
        // each task writes to rows of its own user.
        await Task.WhenAll(Enumerable.Range(1, clients).Select(async user =>
        {
            for (var n = 0; n < requests; n++)
            {
                // One call covers the version read and the upsert of all 20 rows, both on the same
                // connection and transaction, and counts as one write in the printed figure. The
                // returned 0 is not used.
                await store.WriteAsync((c, tx) =>
                {
                    _ = Users.AccountStore.ReadVersion(c, tx, user);
                    Users.AccountStore.UpsertRows(c, tx, user, rows);
                    return 0;
                }).ConfigureAwait(false);
            }
        })).ConfigureAwait(false);
        watch.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store only: {clients * requests} writes of 20 rows in {watch.Elapsed.TotalSeconds:F2} s, {clients * requests / watch.Elapsed.TotalSeconds:F0} writes/s"));
        // The store is closed before its directory is deleted.
        await store.DisposeAsync().ConfigureAwait(false);
        Directory.Delete(dataDir, recursive: true);
        return 0;
    }

    /// <summary>
    /// State of one simulated client. It has no locking, because a client awaits each request
    /// before sending the next and no other task uses its session.
    /// </summary>
    private sealed class Session(string device, string uuid, string apiKey, string server)
    {
        public string Server { get; } = server;
        public string Device { get; } = device;
        public string Uuid { get; } = uuid;
        public string ApiKey { get; } = apiKey;
        public string Token { get; set; } = "";
        /// <summary>
        /// The encoded form that goes into the envelope; PlainUserId holds the id as the server
        /// returned it, for feed paths and the load list.
        /// </summary>
        public string UserId { get; set; } = "";
        public string PlainUserId { get; set; } = "";
        public int Version { get; set; }
        /// <summary>
        /// Cached save body, null until the first save and again after each successful new login.
        /// </summary>
        public string? Template { get; set; }
    }

    /// <summary>
    /// Uses a fresh random device id, so each call yields a separate session. The encoded id comes
    /// first because the ApiKey is computed from it, and the envelope needs both. Token and UserId
    /// are still empty in this request.
    /// </summary>
    private static async Task<Session> LoginAsync(HttpClient http, string server, FieldCipher cipher)
    {
        var device = Guid.NewGuid().ToString("N");
        var uuid = cipher.Encode(device);
        // The first 8 lowercase hex digits of the MD5 over the encoded device id followed by the
        // API version.
        var apiKey = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + ApiVersion))).ToLowerInvariant()[..8];
        var session = new Session(device, uuid, apiKey, server);
        var body = Envelope(session);
        body["AuthenticationMethod"] = cipher.Encode("0");
        var reply = await PostAsync(http, server, "Login", body.ToJsonString()).ConfigureAwait(false);
        // The status is not looked at: a reply without these fields throws, so a failed login
        // stops the tool instead of counting as an error.
        var data = reply.GetProperty("data");
        session.Token = data.GetProperty("Token").GetString()!;
        session.PlainUserId = data.GetProperty("User").GetProperty("id").GetString()!;
        session.UserId = cipher.Encode(session.PlainUserId);
        return session;
    }

    /// <summary>
    /// A player record with 60 cards, about 2.5 KB of JSON, built once and shared. It is stored as
    /// a string value, so it is escaped again when it becomes part of a save body.
    /// </summary>
    private static readonly string PlayerRow = "{\"playerName\":\"Load\",\"playerCards\":[" +
        string.Join(",", Enumerable.Range(0, 60).Select(i => $"{{\"id\":{i},\"level\":3,\"number\":12,\"state\":1}}")) + "]}";

    /// <summary>The body of one save, with "{VERSION}" where the version goes; built once per client.</summary>
    private static string SaveTemplate(Session s)
    {
        // Two fixed rows and the 18 from the loop make 20. The version appears in all but the
        // player row, so 19 values change from one save to the next.
        var rows = new JsonArray
        {
            Row("Version", "{VERSION}", "KestroEngine"),
            Row("battlekit_PlayerData", PlayerRow, "PlayerData"),
        };
        for (var i = 0; i < 18; i++)
        {
            rows.Add(Row($"PlayerData_field{i}", "value-{VERSION}-" + i.ToString(CultureInfo.InvariantCulture), "ExtractField"));
        }
        // The envelope is frozen into the text, including its token and GUID, so saves from one
        // template repeat them. The braces of the placeholder are not escaped by the serializer,
        // which is why a plain text replacement finds it later.
        var body = Envelope(s);
        body["UserDatas"] = rows;
        return body.ToJsonString();
    }

    private static async Task<bool> SendAsync(HttpClient http, string server, Session s, bool warmUp)
    {
        // Raised before sending, so a failed save uses up its number too, and the count carries on
        // across runs.
        s.Version++;
        s.Template ??= SaveTemplate(s);
        // Fills in all 19 places at once; at version 5 the first field becomes value-5-0.
        // Replacing text spares the client from serializing the 20 rows for each save.
        var body = s.Template.Replace("{VERSION}", s.Version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var reply = await PostAsync(http, server, "UpdateUserData", body).ConfigureAwait(false);
        return warmUp || reply.GetProperty("status").GetInt32() == 0;
    }

    /// <summary>
    /// Creates a new object with a new GUID on each call, so callers may overwrite fields or add
    /// their own without affecting another request.
    /// </summary>
    private static JsonObject Envelope(Session s) => new()
    {
        ["ApiVersion"] = ApiVersion,
        ["ApiKey"] = s.ApiKey,
        ["UUID"] = s.Uuid,
        ["DeviceOS"] = "Android",
        ["AppVersion"] = "1.0.0",
        ["GUID"] = Guid.NewGuid().ToString(),
        ["Token"] = s.Token,
        ["UserId"] = s.UserId,
        ["SystemLanguage"] = "English",
        ["ApiCache"] = new JsonObject(),
    };

    private static JsonObject Row(string name, string value, string type) =>
        new() { ["id"] = "", ["user_id"] = "", ["attr_name"] = name, ["attr_value"] = value, ["attr_type"] = type };

    /// <summary>
    /// The HTTP status is not checked; callers judge the reply by the status field in its JSON. A
    /// body that is not JSON throws.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string server, string api, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent would announce text/plain by default, so the type is replaced with plain
        // application/json, without a charset.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync($"{server}/{AppKey}/{api}", content).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        // The document is disposed on return and its elements with it, so the caller gets a copy
        // that outlives it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Reads the value after the first occurrence of the name. A missing, unreadable, zero or
    /// negative value gives the fallback, and large ones are capped: "--clients x" and "--clients
    /// 0" both give 50, "--clients 500000" gives 100,000.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0
            ? Math.Min(v, 100_000)
            : fallback;
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "127.0.0.1");
}
