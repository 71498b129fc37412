using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Tests.UI;

/// <summary>A headless runner with the UI installed at 1280x720 and a canvas to build on.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Runner = new HeadlessRunner();
        Ui = UiSystem.For(Runner.Runtime);
        Ui.ScreenSize = new Vector2(1280, 720);
        Recorder = new RecordingRenderer();
        Ui.Renderer = Recorder;
    }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public UiSystem Ui { get; }

    public RecordingRenderer Recorder { get; }

    public Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0) =>
        UiFactory.CreateCanvas(Runtime, name, sortingOrder: sortingOrder);

    /// <summary>Screen centre of a UI object as it is laid out now.</summary>
    public Vector2 ScreenCentre(GameObject go)
    {
        Ui.RebuildLayout();
        var b = go.GetComponent<RectTransform>()!.WorldBounds;
        return Ui.CanvasToScreen(b.Center);
    }

    /// <summary>A tap at a screen point, whatever lies there (the runner's tap refuses covered targets).</summary>
    public void TapAt(Vector2 point)
    {
        Runner.PointerDown(point);
        Runner.PointerUp(point);
        Runner.Step();
    }

    /// <summary>Presses at one point, moves in steps over several frames and releases at another.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Runner.PointerDown(from);
        Runner.Step();
        for (var i = 1; i <= frames; i++)
        {
            Runner.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Runner.Step();
        }
        Runner.PointerUp(to);
        Runner.Step();
    }

    public void Dispose() => Runner.Dispose();
}
