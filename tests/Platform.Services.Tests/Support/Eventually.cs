namespace BattleKit.Platform.Services.Tests.Support;

/// <summary>Waits for something a worker thread delivers, with a limit, without sleeping on a fixed time.</summary>
public static class Eventually
{
    public static async Task<T> Within<T>(Task<T> task, TimeSpan limit, string what)
    {
        var done = await Task.WhenAny(task, Task.Delay(limit));
        Assert.True(done == task, "Timed out waiting for " + what);
        return await task;
    }

    public static Task<T> Within<T>(TaskCompletionSource<T> source, double seconds, string what) =>
        Within(source.Task, TimeSpan.FromSeconds(seconds), what);

    /// <summary>Asks again every 20 ms until the condition holds, for a minute at most.</summary>
    public static async Task Until(Func<Task<bool>> condition, string what)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), "Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}
