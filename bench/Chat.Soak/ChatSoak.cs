/*
 * Loads a chat channel through real clients and turns the result into a process exit code. Main
 * starts the server fixture, runs the soak and disposes the fixture even when an assertion fails.
 * RunAsync subscribes the listeners, waits until a "ready" message has reached them, then lets the
 * writers send numbered, time-stamped messages that the handlers check on arrival. Handlers and
 * writers share the counters, the sequence table, the latency histogram and one stopwatch, so
 * these are judged only after the writers stop and deliveries drain.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Realtime;

/// <summary>
/// Bounded soak on loopback: 200 members listening on one clan's chat while 20 members write for 60 s. Every
/// listener must see every message exactly once and in each writer's order; the process's managed heap after a
/// full collection must stay flat after the first 10 s. The delivery latency of a message from its write to a
/// listener's handler is reported, and its p99 must stay under 200 ms.
/// </summary>
public sealed class ChatSoak(TextWriter output)
{
    private const int Listeners = 200;
    private const int Writers = 20;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Ten messages a second for each writer, so 20 writers give at most about 200 writes and, with
    /// 200 listeners, 40,000 deliveries a second.
    /// </summary>
    private static readonly TimeSpan WritePace = TimeSpan.FromMilliseconds(100);

    private readonly ServicesFixture _server = new();

    public static async Task<int> Main()
    {
        var soak = new ChatSoak(Console.Out);
        await soak._server.InitializeAsync();
        try
        {
            await soak.RunAsync();
            Console.WriteLine("chat soak: nothing lost, repeated or late");
            return 0;
        }
        catch (Xunit.Sdk.XunitException failure)
        {
            // Only failed assertions become exit code 1 here; another exception still disposes the
            // server, then leaves Main unhandled.
            Console.Error.WriteLine("chat soak failed: " + failure.Message);
            return 1;
        }
        finally
        {
            await soak._server.DisposeAsync();
        }
    }

    private async Task RunAsync()
    {
        var listeners = new List<Player>();
        for (var i = 0; i < Listeners; i++)
        {
            listeners.Add(await _server.PlayerAsync());
        }
        var writers = new List<Player>();
        for (var i = 0; i < Writers; i++)
        {
            writers.Add(await _server.PlayerAsync());
        }
        await _server.JoinAsync("soak", "Participant", [.. listeners, .. writers]);

        // Per listener and writer the last sequence number seen; a gap or a repeat is counted as a fault.
        var last = new int[Listeners, Writers];
        var faults = 0;
        var delivered = 0L;
        var attached = new CountdownEvent(Listeners);
        var clock = new Stopwatch();
        // One bucket per millisecond from 0 to 999; the last, 1000, also takes everything slower.
        var histogram = new long[1001];
        for (var l = 0; l < Listeners; l++)
        {
            // The handler needs its own copy: a for loop has one variable for all its rounds, so a
            // captured l would read 200 by the time messages arrive.
            var index = l;
            var chat = listeners[l].Client.Database.GetReference("Clans/soak/UserMessages");
            chat.ChildAdded += (_, e) =>
            {
                if (e.DatabaseError is not null)
                {
                    Interlocked.Increment(ref faults);
                    return;
                }
                var text = JsonNode.Parse(e.Snapshot!.GetRawJsonValue()!)!["Message"]!.GetValue<string>();
                if (text == "ready")
                {
                    attached.Signal();
                    return;
                }
                var parts = text.Split(':');
                var w = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                var seq = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                // Both times come from the same stopwatch in this process, so no clock skew enters
                // the latency.
                var latency = clock.ElapsedMilliseconds - long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                Interlocked.Increment(ref histogram[Math.Clamp((int)latency, 0, histogram.Length - 1)]);
                // Sequences start at 1 and the table at 0. After 4, an arriving 6 counts one fault
                // and becomes the new last, so 7 is then accepted; a second 7 is a fault again.
                if (seq != last[index, w] + 1)
                {
                    Interlocked.Increment(ref faults);
                }
                last[index, w] = seq;
                // Counted last, so once the drain loop sees the full number, the table and
                // histogram entries of those deliveries are already written.
                Interlocked.Increment(ref delivered);
            };
        }
        await writers[0].Client.Database.GetReference("Clans/soak/UserMessages").Push().SetRawJsonValueAsync(Msg("ready"));
        Assert.True(await Task.Run(() => attached.Wait(TimeSpan.FromSeconds(60))).ConfigureAwait(false), "listeners did not attach");

        var sent = new int[Writers];
        clock.Start();
        long heapAt10 = 0;
        var sampler = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(10));
            heapAt10 = Heap();
        });
        var writing = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            var chat = writers[w].Client.Database.GetReference("Clans/soak/UserMessages");
            var next = TimeSpan.Zero;
            while (clock.Elapsed < Duration)
            {
                // The number sent is one ahead of the count, which rises only once the write has
                // completed. Writer 3's first message at 250 ms reads "3:1:250".
                await chat.Push().SetRawJsonValueAsync(Msg(w + ":" + (sent[w] + 1) + ":" + clock.ElapsedMilliseconds));
                sent[w]++;
                // The schedule advances by a fixed step, not from the current time, so a slow
                // write is caught up: if the first ends at 250 ms, next is 100 and the following
                // write goes out without a delay.
                next += WritePace;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
            }
        })).ToList();
        await Task.WhenAll(writing);
        await sampler;
        var total = sent.Sum();

        var drain = Stopwatch.StartNew();
        // Gives up after 30 s without throwing; the delivery assertion below then reports the
        // shortfall.
        while (Interlocked.Read(ref delivered) < (long)total * Listeners && drain.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(50);
        }
        var heapAtEnd = Heap();

        output.WriteLine($"messages written: {total} ({total / Duration.TotalSeconds:F0}/s), deliveries: {delivered} of {(long)total * Listeners}, " +
            $"drain after writers stopped: {drain.ElapsedMilliseconds} ms, faults: {faults}");
        output.WriteLine($"delivery latency (write sent to listener handler): p50 {Percentile(histogram, 0.5)} ms, " +
            $"p99 {Percentile(histogram, 0.99)} ms, max bucket {Percentile(histogram, 1.0)} ms");
        output.WriteLine($"managed heap after full GC: {heapAt10 / 1048576.0:F1} MiB at 10 s, {heapAtEnd / 1048576.0:F1} MiB at the end");

        Assert.Equal(0, faults);
        Assert.Equal((long)total * Listeners, delivered);
        for (var l = 0; l < Listeners; l++)
        {
            for (var w = 0; w < Writers; w++)
            {
                // With no faults each cell climbed by ones from 1, so ending at the writer's count
                // proves that nothing is missing at the tail.
                Assert.Equal(sent[w], last[l, w]);
            }
        }
        // Allows a quarter more plus 16 MiB for noise: 40 MiB at 10 s may end just below 66 MiB.
        Assert.True(heapAtEnd < heapAt10 * 1.25 + 16 * 1048576, $"heap grew from {heapAt10} to {heapAtEnd}");
        Assert.True(Percentile(histogram, 0.99) < 200, $"p99 delivery latency {Percentile(histogram, 0.99)} ms");
    }

    private static string Msg(string text) =>
        new JsonObject
        {
            ["Key"] = "",
            ["Message"] = text,
            ["Emotion"] = "",
            ["DateCreated"] = "2026-12-26T08:00:00.000Z",
            ["UserID"] = "",
            ["FullName"] = "",
            ["TargetId"] = "",
            ["OtherDetails"] = "",
            ["Type"] = 6
        }.ToJsonString();

    /// <summary>
    /// Returns the first bucket at which the running count reaches the rounded-up share: of 10
    /// samples, 0.5 asks for the fifth. An empty histogram yields 1000, so a run without deliveries
    /// cannot pass the latency limit.
    /// </summary>
    private static int Percentile(long[] histogram, double q)
    {
        var total = histogram.Sum();
        var target = (long)Math.Ceiling(total * q);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= target && total > 0)
            {
                return i;
            }
        }
        return histogram.Length - 1;
    }

    private static long Heap()
    {
        // The second collection frees objects that the first one only handed to their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
