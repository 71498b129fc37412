/*
 * Runs the backend as a separate process through three lives on one data directory and checks that
 * answered saves outlive it. The first life stores one save per device and ends cleanly, the
 * second is killed while eight writers are saving, and the third is read back. The acknowledged
 * map links the last two: a writer records a version there after its answer arrives, and the
 * stored version may not be lower.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Durability;

public sealed class CrashTests
{
    /// <summary>
    /// Both rows carry the version, the second as coin = version * 10, so version 7 goes with coin
    /// 70. A save stored by halves would show as a mismatch.
    /// </summary>
    private static JsonObject Save(int version) => new()
    {
        ["UserDatas"] = new JsonArray(
            WireClient.Row("Version", version.ToString(CultureInfo.InvariantCulture)),
            WireClient.Row("battlekit_PlayerData", $$"""{"saveVersion":{{version}},"coin":{{version * 10}}}""", "PlayerData")),
    };

    /// <summary>
    /// Logging in with the same device id reaches the same account, and the login reply brings its
    /// rows. A repeated attr_name would throw in ToDictionary.
    /// </summary>
    private static async Task<Dictionary<string, string>> RowsAfterLoginAsync(HttpClient http, string baseUrl, string device)
    {
        var reply = await new WireClient(http, baseUrl, device).LoginDeviceAsync();
        return reply.Data().GetProperty("User").GetProperty("user_datas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString()!);
    }

    [Fact]
    public async Task Data_survives_a_restart_and_a_kill_9_during_a_write_burst_loses_no_acknowledged_write()
    {
        using var dir = new TempDir();
        // A killed server refuses at once; only a live one on a busy machine is slow, and that answer is awaited.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var devices = Enumerable.Range(0, 8).Select(_ => Guid.NewGuid().ToString("N")).ToList();

        // A first life: accounts and one save each, then a clean restart.
        await using (var first = await BackendProcess.StartAsync(dir.Path))
        {
            foreach (var device in devices)
            {
                var c = new WireClient(http, first.BaseUrl, device);
                await c.LoginDeviceAsync();
                Assert.Equal(0, (await c.PostAsync("UpdateUserData", Save(1))).Status());
            }
        }

        var acknowledged = new ConcurrentDictionary<string, int>();
        var second = await BackendProcess.StartAsync(dir.Path);
        var clients = new List<WireClient>();
        foreach (var device in devices)
        {
            var c = new WireClient(http, second.BaseUrl, device);
            Assert.Equal("1", (await c.LoginDeviceAsync()).Data().GetProperty("User").GetProperty("user_datas")
                .EnumerateArray().Single(r => r.GetProperty("attr_name").GetString() == "Version").GetProperty("attr_value").GetString());
            clients.Add(c);
        }
        var total = 0;
        var killed = new TaskCompletionSource();
        // Each writer saves without end and stops when the killed server breaks its request. A
        // failed status assertion ends the writer too and surfaces at Task.WhenAll. ToList
        // matters, as it starts all writers at once.
        var writers = clients.Select(async c =>
        {
            for (var v = 2; ; v++)
            {
                try
                {
                    var reply = await c.PostAsync("UpdateUserData", Save(v));
                    Assert.Equal(0, reply.Status());
                    acknowledged[c.DeviceId] = v;
                    // Interlocked gives each count to one writer, so exactly one sees 400. The
                    // writers keep going after the signal, which lets the kill land among running
                    // saves.
                    if (Interlocked.Increment(ref total) == 400)
                    {
                        killed.TrySetResult();
                    }
                }
                catch (HttpRequestException)
                {
                    return;
                }
                catch (TaskCanceledException)
                {
                    return;
                }
            }
        }).ToList();
        await killed.Task.WaitAsync(TimeSpan.FromSeconds(120));
        await second.KillAsync();
        // The map is final only after all writers have ended, so this comes before any comparison.
        await Task.WhenAll(writers);
        await second.DisposeAsync();

        await using var third = await BackendProcess.StartAsync(dir.Path);
        foreach (var device in devices)
        {
            var rows = await RowsAfterLoginAsync(http, third.BaseUrl, device);
            // The stored version may be higher than the acknowledged one, since a save can commit
            // and lose its answer in the kill. With 52 acknowledged, 53 passes and 51 fails. A
            // device without an answer in the second life still has version 1 from the first.
            var version = int.Parse(rows["Version"], CultureInfo.InvariantCulture);
            // Every answered save is there, and each save's rows landed together.
            Assert.True(version >= acknowledged.GetValueOrDefault(device, 1), $"device {device}: stored {version}, acknowledged {acknowledged.GetValueOrDefault(device)}");
            Assert.Contains($"\"coin\":{version * 10}", rows["battlekit_PlayerData"]);
        }
    }
}
