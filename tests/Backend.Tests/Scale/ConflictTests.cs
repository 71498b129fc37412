using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Scale;

/// <summary>Writes that collide on a database server run again; none may lose for ever.</summary>
public sealed class ConflictTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task A_long_write_that_keeps_losing_to_a_stream_of_short_ones_still_commits()
    {
        var store = backend.Host.Store;
        await store.WriteAsync((c, tx) => c.Execute("CREATE TABLE IF NOT EXISTS conflict_probe (n INTEGER NOT NULL)", tx));

        // Each write reads the whole table and adds a row, so any two at once conflict; the short ones always
        // commit first, and the long one must still get through.
        static void AddRow(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, int pauseMs)
        {
            var count = c.Scalar<long>("SELECT COUNT(*) FROM conflict_probe", tx);
            if (pauseMs > 0)
            {
                using var pause = new ManualResetEventSlim(false);
                pause.Wait(pauseMs);
            }
            c.Execute("INSERT INTO conflict_probe(n) VALUES($n)", tx, ("$n", count));
        }

        using var stop = new CancellationTokenSource();
        var shortWriters = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                await store.WriteAsync((c, tx) => AddRow(c, tx, 0));
                n++;
            }
            return n;
        })).ToList();

        var longWrite = store.WriteAsync((c, tx) => AddRow(c, tx, 150));
        var finished = await Task.WhenAny(longWrite, Task.Delay(TimeSpan.FromSeconds(120)));
        await stop.CancelAsync();
        var shortOnes = (await Task.WhenAll(shortWriters)).Sum();

        Assert.Same(longWrite, finished);
        await longWrite;
        Assert.True(shortOnes > 0);
    }
}
