using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// Drawing the widget gallery with 500 world sprites, without a device: the toolkit's draw list, and the desktop
/// host's turning of it into SpriteBatch steps with the real fonts' metrics. Target: under 4 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class GalleryDrawBenchmarks
{
    HeadlessRunner _runner = null!;
    UiSystem _ui = null!;
    FontStack _fonts = null!;
    readonly DrawPlan _plan = new();

    /// <summary>Plans each frame the runtime draws, as the window's renderer does before MonoGame draws.</summary>
    sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner();
        _fonts = FontStack.FromMachine(_ => { });
        _ui = UiSystem.For(_runner.Runtime);
        _ui.Renderer = new PlanningRenderer(new FontStashMetrics(_fonts), _plan);
        var gallery = GalleryScene.Build(_runner.Runtime);
        gallery.AddWorldSprites(500);
        _runner.Step(10);
        Console.WriteLine($"// gallery frame: {_ui.LastDrawList.Count} draw-list entries, {_plan.Count} planned steps");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner.Dispose();
        _fonts.Dispose();
    }

    /// <summary>The host's share: draw list to SpriteBatch steps.</summary>
    [Benchmark]
    public int PlanOnly()
    {
        _plan.Build(_ui.LastDrawList, 1280, 720);
        return _plan.Count;
    }

    /// <summary>A whole runtime frame: updates, layout, the gallery's draw list and its plan.</summary>
    [Benchmark]
    public int RuntimeFrame()
    {
        _runner.Step();
        return _plan.Count;
    }
}
