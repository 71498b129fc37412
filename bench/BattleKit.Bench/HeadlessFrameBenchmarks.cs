using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// A whole headless frame of the widget gallery over 2,000 world sprites: runtime, layout, the toolkit's draw
/// list (the walk over the scene's roots included) and the desktop host's plan of it. Target: 0 B allocated a
/// frame, so a long session never collects garbage because of drawing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    HeadlessRunner _runner = null!;
    FontStack _fonts = null!;
    readonly DrawPlan _plan = new();

    sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    [Params(2000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _fonts = FontStack.FromMachine(_ => { });
        UiSystem.For(_runner.Runtime).Renderer = new PlanningRenderer(new FontStashMetrics(_fonts), _plan);
        GalleryScene.Build(_runner.Runtime).AddWorldSprites(Sprites);
        // Reach the steady state: starts done, buffers grown to the frame's size.
        _runner.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Dispose();
        _fonts.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _runner.Step();
        return _plan.Count;
    }
}
