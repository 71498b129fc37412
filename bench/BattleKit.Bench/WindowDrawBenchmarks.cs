using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Logging;
using BattleKit.TestKit.Gallery;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The same gallery frame in a real MonoGame window (run under xvfb-run): the SpriteBatch submission of a planned
/// frame, and a whole window frame with present. On a machine without a GPU, Mesa's software rasteriser does
/// the GPU's work on the CPU, so these wall times are the worst case; the set-up also prints the main thread's
/// own CPU time per frame and the draw calls of one frame. Needs a display: run under xvfb-run -a.
/// </summary>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    DesktopGame _game = null!;
    Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Log = Log.Silent, RandomSeed = 7 });
        var app = new RuntimeApp(_runtime, (rt, desktop) =>
        {
            var gallery = GalleryScene.Build(rt);
            gallery.AddWorldSprites(500);
        });
        _game = new DesktopGame(new DesktopHostOptions { FrameRateCap = null }, app, Log.Silent);
        _game.RunOneFrame();
        for (var i = 0; i < 10; i++)
            _game.Tick();
        var before = _game.GraphicsDevice.Metrics;
        _game.Renderer!.Submit();
        var used = _game.GraphicsDevice.Metrics - before;
        Console.WriteLine($"// one frame: {used.SpriteCount} sprites in {used.DrawCount} draw calls, {used.TextureCount} texture binds");
        var submit = ThreadCpu.PerCall(() => _game.Renderer.Submit(), 200);
        var whole = ThreadCpu.PerCall(_game.Tick, 200);
        Console.WriteLine($"// main-thread CPU per call: Submit {submit.TotalMilliseconds:F2} ms, WholeFrame {whole.TotalMilliseconds:F2} ms");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _runtime.Dispose();
    }

    /// <summary>SpriteBatch and font drawing of the last planned frame, no present.</summary>
    [Benchmark]
    public void Submit() => _game.Renderer!.Submit();

    /// <summary>Input, runtime frame, plan, submission and present.</summary>
    [Benchmark]
    public void WholeFrame() => _game.Tick();
}
