using System.Numerics;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The headless frame of the home screen a returning player sees: the real backend on loopback, a first session
/// through the loader and intro to make the account, then a second start on the same data directory to home,
/// stepped at 1/60 s with the toolkit's draw list and the desktop host's plan of it built each frame. One
/// operation is one frame, averaged over sixty (a second, so the countdowns turn once in each).
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*HomeScreen*'
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Frames = 60;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-bench-home-" + Guid.NewGuid().ToString("N"));
    private readonly DrawPlan _plan = new();
    private BackendHost _backend = null!;
    private FontStack _fonts = null!;
    private HeadlessRunner _runner = null!;
    private GameHost _game = null!;

    private sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    [GlobalSetup]
    public async Task Setup()
    {
        _fonts = FontStack.FromMachine(_ => { });
        _backend = await BackendHost.StartTestHostAsync(Path.Combine(_root, "backend"));
        // The first start makes the account; the second is the returning player's.
        (_runner, _game) = await ReachHomeAsync();
        await _game.DisposeAsync();
        _runner.Dispose();
        (_runner, _game) = await ReachHomeAsync();
        // Home's opening moves settle before the measured frames.
        for (var i = 0; i < 300; i++)
        {
            _runner.Step();
        }
    }

    private async Task<(HeadlessRunner, GameHost)> ReachHomeAsync()
    {
        var runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: _backend.Clock.UtcNow) { FrameTime = FrameTime, FailOnErrors = false };
        var ui = UiSystem.For(runner.Runtime);
        ui.ScreenSize = new Vector2(1280, 720);
        ui.Renderer = new PlanningRenderer(new FontStashMetrics(_fonts), _plan);
        var game = GameHost.Create(runner.Runtime, Path.Combine(_root, "player"));
        game.Connect(new Uri(_backend.BaseUrl));
        game.LoadFirstScene();
        for (var frame = 0; !(runner.Runtime.Scenes.ActiveScene.Name == "Home" && HomeUI.instance is { isLoad: true, freeChestTime: not null }); frame++)
        {
            if (frame > 36_000)
            {
                throw new InvalidOperationException("home was not reached in 36000 frames");
            }
            runner.Step();
            if (frame % 8 == 0)
            {
                await Task.Delay(1);
            }
        }
        return (runner, game);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _runner.Step();
        }
        return _plan.Count;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _game.DisposeAsync();
        _runner.Dispose();
        await _backend.DisposeAsync();
        _fonts.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
