using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Tests.Dialogs;

/// <summary>A headless game screen at 1280x720 for the stand-in dialogs, with a game button under them.</summary>
internal sealed class DialogScreen : IDisposable
{
    public DialogScreen()
    {
        Runner = new HeadlessRunner();
        Ui = UiSystem.For(Runner.Runtime);
        Ui.ScreenSize = new Vector2(1280, 720);
        Recorder = new RecordingRenderer();
        Ui.Renderer = Recorder;
        var game = UiFactory.CreateCanvas(Runner.Runtime, "Game");
        Under = UiFactory.CreateButton(game.Transform, "Battle", "Battle", new Vector2(300, 80), new Vector2(0, -60));
        Under.OnClick.AddListener(() => UnderClicks++);
    }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public UiSystem Ui { get; }

    public RecordingRenderer Recorder { get; }

    /// <summary>A game button right in the middle of the screen, where every dialog lies over it.</summary>
    public Button Under { get; }

    public int UnderClicks { get; private set; }

    public Label Label(string path) => Runner.Find(path).GetComponent<Label>()!;

    /// <summary>A tap at the game button's point, whatever lies on top of it there.</summary>
    public void TapUnder()
    {
        Ui.RebuildLayout();
        var point = Ui.CanvasToScreen(Under.GetComponent<RectTransform>()!.WorldBounds.Center);
        Runner.PointerDown(point);
        Runner.PointerUp(point);
        Runner.Step();
    }

    public void Dispose() => Runner.Dispose();
}
