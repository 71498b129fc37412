/*
 * Runs a world sprite button, a hint opener and a loading bar inside a services harness, with
 * input fed through its runner. The constructor builds the camera and the button and steps one
 * frame, so a test starts with the scene already running. xUnit makes a new instance for each
 * test, which keeps _clicks at 0 to begin with. Press and Release queue a pointer event and then
 * step, because the button only reacts when a frame runs.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>The small widgets of the services: the world sprite button, the hint opener and the loading bar.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly ServicesHarness _harness = new();
    private readonly MSpriteButton _button;
    private int _clicks;

    // The camera shows 5 world units above and below the centre: 72 screen pixels per unit on 1280 × 720.
    private static readonly Vector2 Centre = new(640, 360);
    /// <summary>
    /// Half the screen height over the 5 units above the centre: 360 / 5 = 72.
    /// </summary>
    private const float PixelsPerUnit = 72;

    public WidgetTests()
    {
        var runtime = _harness.Runtime;
        UiSystem.For(runtime);
        runtime.CreateObject("Main Camera").AddComponent<Camera>();
        var go = runtime.CreateObject("Tower");
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture.FromPixels(400, 400, new byte[400 * 400 * 4]));
        go.AddComponent<SpriteButton>();
        _button = go.AddComponent<MSpriteButton>();
        _button.onClick.AddListener(() => _clicks++);
        _harness.Runner.Step();
    }

    public void Dispose() => _harness.Dispose();

    private void Press(Vector2 at)
    {
        _harness.Runner.PointerDown(at);
        _harness.Runner.Step();
    }

    private void Release(Vector2 at)
    {
        _harness.Runner.PointerUp(at);
        _harness.Runner.Step();
    }

    [Fact]
    public void A_short_press_released_where_it_began_clicks()
    {
        Press(Centre);
        _harness.Runner.StepSeconds(0.2f);
        Release(Centre);
        Assert.Equal(1, _clicks);
        Assert.False(_button.isMouseDown);
    }

    /// <summary>
    /// Neither gesture may count, so one total of 0 covers both. The first is held for 0.6 s
    /// against the 0.2 s that still clicks; the second is quick but moves 1.2 units, 86.4 pixels,
    /// before the release.
    /// </summary>
    [Fact]
    public void A_long_press_or_a_drag_is_no_click()
    {
        Press(Centre);
        _harness.Runner.StepSeconds(0.6f);
        Release(Centre);
        Press(Centre);
        _harness.Runner.PointerMove(Centre + new Vector2(1.2f * PixelsPerUnit, 0));
        Release(Centre + new Vector2(1.2f * PixelsPerUnit, 0));
        Assert.Equal(0, _clicks);
        Assert.Equal(0, _button.touchTime);
    }

    [Fact]
    public void On_press_mode_clicks_on_the_press_and_not_on_the_release()
    {
        _button.isMouseDownEvent = true;
        Press(Centre);
        Assert.Equal(1, _clicks);
        Release(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_hint_opener_makes_its_object_a_button_that_asks_for_its_dialog()
    {
        var canvas = UiFactory.CreateCanvas(_harness.Runtime);
        var image = UiFactory.CreateImage(canvas.Transform, "Info", new Vector2(50, 50));
        // The object stays inactive until dialogId is set, so HintUI first becomes active with 42
        // already in place.
        image.GameObject.SetActive(false);
        image.GameObject.AddComponent<HintUI>().dialogId = 42;
        image.GameObject.SetActive(true);
        var shell = new HintRecorder();
        _harness.Runtime.Services.Register<IAppShellServices>(shell);
        _harness.Runner.Step();
        _harness.Runner.Tap(image.GameObject);
        // The opener passes its own object as the anchor and flags it as UI.
        Assert.Equal((42, image.GameObject, true), shell.Asked);
    }

    private sealed class HintRecorder : IAppShellServices
    {
        public (int Id, object Anchor, bool IsUI)? Asked { get; private set; }

        public GameObject? OnHintPanel(int id, object go, bool isUI)
        {
            Asked = (id, go, isUI);
            return null;
        }
    }

    /// <summary>
    /// Values outside the range are clamped when stored: 1.7 becomes 1 and -2 becomes 0, while 0.25
    /// is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_loading_bar_target_stays_between_0_and_1(float asked, float stored)
    {
        var bar = _harness.Runtime.CreateObject("Bar").AddComponent<Mprogress>();
        bar.UpdateProgress(asked);
        Assert.Equal(stored, bar.progress);
    }
}
