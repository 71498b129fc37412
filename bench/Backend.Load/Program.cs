using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;

namespace BattleKit.Backend.Load;

/// <summary>
/// Load tool for the backend: N concurrent clients each log in by device id, then send "UpdateUserData" with 20
/// rows (a rising "Version", a 4 KB player row, 18 small rows) as fast as the server answers. Bounded by a
/// request count per client and a time limit; loopback only. Prints requests per second and latency percentiles.
///   dotnet run -c Release --project bench/Backend.Load -- [--clients 50] [--requests 200] [--seconds 30] [--server URL]
/// Without --server it starts the backend in-process on a free loopback port with a temporary data directory.
/// </summary>
public static class Program
{
    private const string AppKey = "battlekit";
    private const string Secret = "BattleKitRequestFieldSecret";
    private const string ApiVersion = "1.0";

    public static async Task<int> Main(string[] args)
    {
        var clients = Option(args, "--clients", 50);
        var requests = Option(args, "--requests", 200);
        var seconds = Option(args, "--seconds", 30);
        var server = args.SkipWhile(a => a != "--server").Skip(1).FirstOrDefault();
        if (server is not null && !IsLoopback(server))
        {
            Console.Error.WriteLine("--server must be a loopback http address.");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "bk-load-" + Guid.NewGuid().ToString("N"));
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
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            var cipher = new FieldCipher(Secret);
            var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => LoginAsync(http, server, cipher))).ConfigureAwait(false);

            // Warm-up, not counted: lets the JIT settle on both sides before the clock starts.
            for (var round = 0; round < 20; round++)
            {
                await Task.WhenAll(sessions.Select(s => SendAsync(http, server, s, warmUp: true))).ConfigureAwait(false);
            }

            var latencies = new List<double>[clients];
            var errors = 0;
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                var mine = latencies[i] = new List<double>(requests);
                for (var n = 0; n < requests && !limit.IsCancellationRequested; n++)
                {
                    var started = Stopwatch.GetTimestamp();
                    var ok = await SendAsync(http, server, sessions[i], warmUp: false).ConfigureAwait(false);
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (!ok)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
            })).ConfigureAwait(false);
            watch.Stop();

            var all = latencies.SelectMany(l => l).Order().ToArray();
            double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
            var rate = all.Length / watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"UpdateUserData x20 rows: {clients} clients, {all.Length} requests in {watch.Elapsed.TotalSeconds:F2} s, " +
                $"{rate:F0} requests/s, p50 {P(0.50):F1} ms, p99 {P(0.99):F1} ms, max {all.LastOrDefault():F1} ms, errors {errors}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            if (host is not null)
            {
                await host.DisposeAsync().ConfigureAwait(false);
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>The same writes straight into the store, without HTTP: how much of the time is the database's.</summary>
    private static async Task<int> StoreOnlyAsync(string dataDir, int clients, int requests)
    {
        var store = new Storage.BackendStore(dataDir);
        store.Migrate(Storage.CoreSchema.Module, Storage.CoreSchema.Steps);
        var rows = Enumerable.Range(0, 20).Select(i => new Api.Wire.UserData($"row{i}", i == 1 ? PlayerRow : "v" + i, "t")).ToList();
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(1, clients).Select(async user =>
        {
            for (var n = 0; n < requests; n++)
            {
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
        await store.DisposeAsync().ConfigureAwait(false);
        Directory.Delete(dataDir, recursive: true);
        return 0;
    }

    private sealed class Session(string device, string uuid, string apiKey)
    {
        public string Device { get; } = device;
        public string Uuid { get; } = uuid;
        public string ApiKey { get; } = apiKey;
        public string Token { get; set; } = "";
        public string UserId { get; set; } = "";
        public int Version { get; set; }
        public string? Template { get; set; }
    }

    private static async Task<Session> LoginAsync(HttpClient http, string server, FieldCipher cipher)
    {
        var device = Guid.NewGuid().ToString("N");
        var uuid = cipher.Encode(device);
        var apiKey = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + ApiVersion))).ToLowerInvariant()[..8];
        var session = new Session(device, uuid, apiKey);
        var body = Envelope(session);
        body["AuthenticationMethod"] = cipher.Encode("0");
        var reply = await PostAsync(http, server, "Login", body.ToJsonString()).ConfigureAwait(false);
        var data = reply.GetProperty("data");
        session.Token = data.GetProperty("Token").GetString()!;
        session.UserId = cipher.Encode(data.GetProperty("User").GetProperty("id").GetString()!);
        return session;
    }

    private static readonly string PlayerRow = "{\"playerName\":\"Load\",\"playerCards\":[" +
        string.Join(",", Enumerable.Range(0, 60).Select(i => $"{{\"id\":{i},\"level\":3,\"number\":12,\"state\":1}}")) + "]}";

    /// <summary>The body of one save, with "{VERSION}" where the version goes; built once per client.</summary>
    private static string SaveTemplate(Session s)
    {
        var rows = new JsonArray
        {
            Row("Version", "{VERSION}", "KestroEngine"),
            Row("battlekit_PlayerData", PlayerRow, "PlayerData"),
        };
        for (var i = 0; i < 18; i++)
        {
            rows.Add(Row($"PlayerData_field{i}", "value-{VERSION}-" + i.ToString(CultureInfo.InvariantCulture), "ExtractField"));
        }
        var body = Envelope(s);
        body["UserDatas"] = rows;
        return body.ToJsonString();
    }

    private static async Task<bool> SendAsync(HttpClient http, string server, Session s, bool warmUp)
    {
        s.Version++;
        s.Template ??= SaveTemplate(s);
        var body = s.Template.Replace("{VERSION}", s.Version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var reply = await PostAsync(http, server, "UpdateUserData", body).ConfigureAwait(false);
        return warmUp || reply.GetProperty("status").GetInt32() == 0;
    }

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

    private static async Task<JsonElement> PostAsync(HttpClient http, string server, string api, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync($"{server}/{AppKey}/{api}", content).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.Clone();
    }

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
