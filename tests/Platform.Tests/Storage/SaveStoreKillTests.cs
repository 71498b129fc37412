/*
 * Starts this test assembly as a separate writer process, kills it in mid-loop and checks what a
 * new store reads from the same directory. In the child, SaveWriterChild saves "progress", then
 * "counter", then prints the step number. RunAndKill returns the last number printed, and the test
 * holds both entries against it. The rounds share one directory, and each starts one step after
 * the progress found before.
 */
using System.Diagnostics;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Tests.Storage;

/// <summary>A real process killed while it writes in a loop: what it saved last stays readable.</summary>
public sealed class SaveStoreKillTests : IDisposable
{
    readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_writer_process_killed_mid_loop_leaves_whole_values()
    {
        var next = 1;
        // The fixed seed repeats the same step counts, 5 to 24, on each run; where within a step
        // the kill lands still varies.
        var random = new Random(7);
        for (var round = 0; round < 4; round++)
        {
            var last = await RunAndKill(next, stepsBeforeKill: 5 + random.Next(20));

            var logged = new MemoryLogSink();
            var store = new SaveStore(_dir.Path, new Log(logged));
            // StepOf gives null unless the whole payload matches its step number, so a torn write
            // fails the null check.
            var progress = SaveWriterChild.StepOf(store.GetRaw("progress"));
            var counter = store.GetInt("counter", -1);
            Assert.NotNull(progress);
            // The child prints a step after saving it. If 12 was the last number printed, the kill
            // may have come after 13 was saved, so 12 and 13 are both right; 11 would be a lost
            // save.
            Assert.InRange(progress!.Value, last, last + 1);
            Assert.InRange(counter, last, last + 1);
            Assert.Empty(logged.Entries);
            next = progress.Value + 1;
        }

        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Starts the writer, kills it after it reported <paramref name="stepsBeforeKill"/> steps, returns the last step it reported.</summary>
    async Task<int> RunAndKill(int start, int stepsBeforeKill)
    {
        var start_ = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start_.ArgumentList.Add("exec");
        start_.ArgumentList.Add(typeof(SaveWriterChild).Assembly.Location);
        start_.Environment[SaveWriterChild.DirectoryVariable] = _dir.Path;
        start_.Environment[SaveWriterChild.StartVariable] = start.ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var child = Process.Start(start_)!;
        // Read alongside the output, because a child that fills an unread error pipe would block.
        var errors = child.StandardError.ReadToEndAsync();
        var last = 0;
        try
        {
            // A child that hangs without output ends the test by cancellation after a minute, and
            // the finally block still kills it.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            for (var seen = 0; seen < stepsBeforeKill; seen++)
            {
                var line = await child.StandardOutput.ReadLineAsync(limit.Token);
                if (line is null)
                    Assert.Fail($"writer ended early: {await errors}");
                last = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }

        // Lines still in the pipe were written before the kill and count as reported.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
            last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        return last;
    }
}
