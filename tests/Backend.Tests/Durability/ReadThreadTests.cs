using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Durability;

/// <summary>A slow query must not hold the thread that asked for it (a request thread of the server).</summary>
public sealed class ReadThreadTests
{
    [Fact]
    public async Task ReadAsync_returns_before_its_query_ends()
    {
        using var dir = new TempDir();
        await using var store = new BackendStore(dir.Path);
        using var release = new ManualResetEventSlim();
        var read = store.ReadAsync(c =>
        {
            // Held until the caller has its task back: a synchronous read would never get here in time.
            release.Wait(TimeSpan.FromSeconds(30));
            return c.Scalar<long>("SELECT 1");
        });
        Assert.False(read.IsCompleted);
        release.Set();
        Assert.Equal(1, await read);
    }
}
