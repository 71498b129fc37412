using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace BattleKit.Bench.WindowProbe;

/// <summary>
/// Measures the played window over a stretch that starts when the trigger file appears: the main thread's bytes
/// allocated and CPU per frame (read on the main thread in the runtime's draw phase, which runs every frame, drawn
/// or not), the whole process's, the frames and the draws skipped, and the CPU of each kind of thread (on a machine
/// without a GPU, Mesa's llvmpipe threads draw). It reaches the window through names the game does not publish
/// (MonoGame's current game, the window's app, its runtime): if they change, it says so and measures nothing.
/// </summary>
internal sealed class Probe(string trigger, int seconds)
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic;

    long _frames, _allocated, _cpu;

    /// <summary>Runs on the main thread each frame; allocates nothing.</summary>
    public void OnDrawing(object runtime)
    {
        Volatile.Write(ref _allocated, GC.GetAllocatedBytesForCurrentThread());
        Volatile.Write(ref _cpu, ThreadCpu.Nanoseconds());
        Interlocked.Increment(ref _frames);
    }

    static void Say(string line) => Console.Error.WriteLine("window-probe: " + line);

    /// <summary>CPU clock ticks of each thread of the process, by "name#id".</summary>
    static Dictionary<string, long> ThreadTicks()
    {
        var ticks = new Dictionary<string, long>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                ticks[stat[(open + 1)..close] + "#" + Path.GetFileName(dir)] =
                    long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return ticks;
    }

    public async Task RunAsync()
    {
        try
        {
            await MeasureAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Say($"failed, nothing measured: {e.GetType().Name}: {e.Message}");
        }
    }

    async Task MeasureAsync()
    {
        var gameType = Type.GetType("Microsoft.Xna.Framework.Game, MonoGame.Framework");
        var current = gameType?.GetProperty("Instance", Any | BindingFlags.Static);
        if (current is null)
        {
            Say("MonoGame's current game is not found, nothing measured");
            return;
        }
        object? game = null, runtime = null;
        while (runtime is null)
        {
            await Task.Delay(50).ConfigureAwait(false);
            game ??= current.GetValue(null);
            var app = game?.GetType().GetField("_app", Any | BindingFlags.Instance)?.GetValue(game);
            runtime = app?.GetType().GetProperty("Runtime")?.GetValue(app);
        }
        var drawing = runtime.GetType().GetEvent("Drawing");
        var frames = game!.GetType().GetProperty("Frames");
        var skipped = game.GetType().GetProperty("DrawsSkipped");
        if (drawing?.EventHandlerType is not { } handlerType || frames is null || skipped is null)
        {
            Say("the window's frame counts or the runtime's draw phase are not found, nothing measured");
            return;
        }
        drawing.AddEventHandler(runtime, Delegate.CreateDelegate(handlerType, this, GetType().GetMethod(nameof(OnDrawing))!));
        while (!File.Exists(trigger))
            await Task.Delay(20).ConfigureAwait(false);

        // The thread list is read before the first and after the last allocation count: reading it allocates.
        var threadsBefore = ThreadTicks();
        using var process = Process.GetCurrentProcess();
        var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        var collectionsBefore = GC.CollectionCount(0);
        var (framesBefore, allocatedBefore, cpuBefore) = (Interlocked.Read(ref _frames), Volatile.Read(ref _allocated), Volatile.Read(ref _cpu));
        var (windowFramesBefore, skippedBefore) = ((int)frames.GetValue(game)!, (int)skipped.GetValue(game)!);
        var processCpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
        var totalAfter = GC.GetTotalAllocatedBytes(precise: true);
        var (framesAfter, allocatedAfter, cpuAfter) = (Interlocked.Read(ref _frames), Volatile.Read(ref _allocated), Volatile.Read(ref _cpu));
        var (windowFramesAfter, skippedAfter) = ((int)frames.GetValue(game)!, (int)skipped.GetValue(game)!);
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var processCpu = (process.TotalProcessorTime - processCpuBefore).TotalSeconds;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var threadsAfter = ThreadTicks();

        var n = Math.Max(1, framesAfter - framesBefore);
        var inv = CultureInfo.InvariantCulture;
        Say(string.Create(inv, $"{wall:F1} s: {windowFramesAfter - windowFramesBefore} frames ({(windowFramesAfter - windowFramesBefore) / wall:F1} a second), {skippedAfter - skippedBefore} of them not drawn again"));
        Say(string.Create(inv, $"main thread: {(double)(allocatedAfter - allocatedBefore) / n:F1} B a frame, CPU {(cpuAfter - cpuBefore) / 1e6 / n:F3} ms a frame ({(cpuAfter - cpuBefore) / 1e9 / wall:F3} of a core)"));
        Say(string.Create(inv, $"process: {(double)(totalAfter - totalBefore) / n:F1} B a frame, CPU {processCpu * 1000 / n:F3} ms a frame ({processCpu / wall:F3} of a core), {collections} gen0 collections"));
        var main = "#" + Environment.ProcessId.ToString(inv);
        var byKind = new Dictionary<string, long>();
        foreach (var (key, after) in threadsAfter)
        {
            var name = key[..key.LastIndexOf('#')];
            var kind = key.EndsWith(main, StringComparison.Ordinal) ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "llvmpipe-*" : name;
            byKind[kind] = byKind.GetValueOrDefault(kind) + after - threadsBefore.GetValueOrDefault(key);
        }
        foreach (var (kind, ticks) in byKind.Where(k => k.Value > 0).OrderByDescending(k => k.Value).Take(6))
            Say(string.Create(inv, $"  threads {kind}: {ticks / 100.0 / wall:F3} of a core"));
        Say("done");
    }
}
