/*
 * Checks when a pointer tap becomes a click and how the click event treats its listeners. Each
 * test builds its own UiFixture and canvas, adds a button through UiFactory and records calls in a
 * local list or counter that the listeners capture. Taps go in by object path and the drag by
 * screen points, so hit testing and locking are exercised along with the event; only the direct
 * Invoke goes round the pointer.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_tap_runs_the_listeners_in_the_order_they_were_added()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var button = UiFactory.CreateButton(canvas.Transform, "Play", "Play", new Vector2(200, 60));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(() => calls.Add("third"));

        f.Runner.Tap("Canvas/Play");
        Assert.Equal(["first", "second", "third"], calls);

        // Tapping the caption reaches the button too.
        f.Runner.Tap("Canvas/Play/Text");
        Assert.Equal(6, calls.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_sits_in_a_locked_group_ignores_taps_but_Invoke_still_runs()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var panel = UiFactory.CreateRect(canvas.Transform, "Panel", new Vector2(400, 400));
        var button = UiFactory.CreateButton(panel.Transform, "Buy", "Buy", new Vector2(200, 60));
        var count = 0;
        button.OnClick.AddListener(() => count++);

        button.Interactable = false;
        f.Runner.Tap("Canvas/Panel/Buy");
        Assert.Equal(0, count);

        button.Interactable = true;
        // The button's own flag is on again, so the second zero can only come from the group on
        // its parent: a locked group covers the buttons below it.
        panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Runner.Tap("Canvas/Panel/Buy");
        Assert.Equal(0, count);

        button.OnClick.Invoke();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Remove_all_drops_code_listeners_and_a_throwing_listener_does_not_stop_the_rest()
    {
        using var f = new UiFixture();
        // The throw below is meant to reach the log, so logged errors must not fail this run.
        f.Runner.FailOnErrors = false;
        var canvas = f.CreateCanvas();
        var button = UiFactory.CreateButton(canvas.Transform, "Ok", "OK", new Vector2(200, 60));
        var calls = new List<int>();
        button.OnClick.AddListener(() => calls.Add(1));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add(2));

        f.Runner.Tap("Canvas/Ok");

        Assert.Equal([2], calls);
        Assert.Contains(f.Runner.LogSink.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void A_press_that_becomes_a_drag_is_no_click()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "List", new Vector2(300, 300));
        var row = UiFactory.CreateButton(scroll.Content!.Transform, "Row", "Row", new Vector2(280, 60));
        // Twenty fillers and the row, 60 units each, need 1260 units in a view 300 high, which
        // leaves something to scroll.
        for (var i = 0; i < 20; i++)
            UiFactory.CreateImage(scroll.Content.Transform, "Filler " + i, new Vector2(280, 60));
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);

        var at = f.ScreenCentre(row.GameObject);
        f.Drag(at, at - new Vector2(0, 120));

        // Zero clicks alone could mean that the pointer missed; the scroll position below 1 shows
        // that the drag did reach the list.
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalNormalizedPosition < 1, "the drag scrolled the list");
    }
}
