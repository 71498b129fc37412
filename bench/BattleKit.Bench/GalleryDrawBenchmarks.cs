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
    HeadlessRunner runner = null!;
    UiSystem ui = null!;
    FontStack fonts = null!;
    readonly DrawPlan plan = new();

    /// <summary>Plans each frame the runtime draws, as the window's renderer does before MonoGame draws.</summary>
    sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        fonts = FontStack.FromMachine(_ => { });
        ui = UiSystem.For(runner.Runtime);
        ui.Renderer = new PlanningRenderer(new FontStashMetrics(fonts), plan);
        var gallery = GalleryScene.Build(runner.Runtime);
        gallery.AddWorldSprites(500);
        runner.Step(10);
        Console.WriteLine($"// gallery frame: {ui.LastDrawList.Count} draw-list entries, {plan.Count} planned steps");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runner.Dispose();
        fonts.Dispose();
    }

    /// <summary>The host's share: draw list to SpriteBatch steps.</summary>
    [Benchmark]
    public int PlanOnly()
    {
        plan.Build(ui.LastDrawList, 1280, 720);
        return plan.Count;
    }

    /// <summary>A whole runtime frame: updates, layout, the gallery's draw list and its plan.</summary>
    [Benchmark]
    public int RuntimeFrame()
    {
        runner.Step();
        return plan.Count;
    }
}
