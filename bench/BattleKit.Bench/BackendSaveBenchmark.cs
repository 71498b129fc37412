/*
 * Measures what one save request costs when 50 clients send theirs together. Setup starts a
 * backend on a new temporary directory, logs the clients in and keeps for each a finished request
 * body with a placeholder for the version. The benchmark then only fills in the next version and
 * posts, so login and JSON building stay out of the figure. Envelope supplies the fields that
 * login and save share, and PostAsync carries both calls.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The backend's save path over loopback: 50 logged-in clients each send one "UpdateUserData" of 20 rows at once;
/// the figure is per request. The sustained-load view (requests/s, p99) is bench/Backend.Load.
/// </summary>
[MemoryDiagnoser]
public class BackendSaveBenchmark
{
    private const int Clients = 50;
    private readonly FieldCipher _cipher = new("BattleKitRequestFieldSecret");
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "bk-bench-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Version is raised in place in the array; no lock is needed because each task touches only
    /// its own index.
    /// </summary>
    private (string Template, int Version)[] _clients = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _host = await BackendHost.StartAsync(_dataDir);
        // Up to 100 connections, twice the clients, so no request queues for a free one on the
        // client side.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 });
        _clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            var device = Guid.NewGuid().ToString("N");
            var envelope = Envelope(device, "", "");
            envelope["AuthenticationMethod"] = _cipher.Encode("0");
            var login = await PostAsync("Login", envelope.ToJsonString());
            var data = login.GetProperty("data");
            var body = Envelope(device, data.GetProperty("Token").GetString()!, data.GetProperty("User").GetProperty("id").GetString()!);
            // Two rows here and 18 below make the 20. All but battlekit_PlayerData carry the
            // placeholder, so 19 values change with each save while the 3000 characters stay the
            // same.
            var rows = new JsonArray { Row("Version", "{VERSION}"), Row("battlekit_PlayerData", new string('p', 3000)) };
            for (var i = 0; i < 18; i++)
            {
                rows.Add(Row("PlayerData_field" + i.ToString(CultureInfo.InvariantCulture), "v{VERSION}"));
            }
            body["UserDatas"] = rows;
            return (body.ToJsonString(), 0);
        }));
    }

    /// <summary>
    /// The batch ends with its slowest request and its time is divided by 50: 100 ms is reported as
    /// 2 ms.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Clients)]
    public Task UpdateUserData20Rows() => Task.WhenAll(Enumerable.Range(0, Clients).Select(i =>
    {
        var version = ++_clients[i].Version;
        return PostAsync("UpdateUserData", _clients[i].Template.Replace("{VERSION}", version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }));

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        // Pooled SQLite connections keep their database files open, which can block the deletion
        // below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDir, recursive: true);
    }

    private JsonObject Envelope(string device, string token, string userId)
    {
        var uuid = _cipher.Encode(device);
        // ApiKey hashes the encoded device id with the same 1.0 that is sent as ApiVersion, so the
        // two must change together.
        return new JsonObject
        {
            ["ApiVersion"] = "1.0",
            ["ApiKey"] = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + "1.0"))).ToLowerInvariant()[..8],
            ["UUID"] = uuid,
            ["DeviceOS"] = "Android",
            ["AppVersion"] = "1.0.0",
            ["GUID"] = Guid.NewGuid().ToString(),
            ["Token"] = token,
            ["UserId"] = _cipher.Encode(userId),
            ["SystemLanguage"] = "English",
            ["ApiCache"] = new JsonObject(),
        };
    }

    private static JsonObject Row(string name, string value) =>
        new() { ["id"] = "", ["user_id"] = "", ["attr_name"] = name, ["attr_value"] = value, ["attr_type"] = "t" };

    private async Task<JsonElement> PostAsync(string api, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync($"{_host.BaseUrl}/battlekit/{api}", content);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone stays readable after the document is disposed on return.
        return doc.RootElement.Clone();
    }
}
