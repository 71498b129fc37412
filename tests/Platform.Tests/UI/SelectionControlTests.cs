/*
 * Exercises dropdowns and toggles through simulated taps and checks that value, event and picture
 * agree afterwards. Each test builds the control on a fresh fixture, attaches a listener that
 * collects events in a list or counter, taps by object path or screen point, and compares what was
 * collected with the control's state. Listeners are added after the starting state is set, so the
 * collected events come from the actions under test.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class SelectionControlTests
{
    [Fact]
    public void Picking_a_dropdown_option_sets_the_value_caption_and_event_and_closes_the_list()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var dropdown = UiFactory.CreateDropdown(canvas.Transform, "Country", new Vector2(300, 50), ["None", "Việt Nam", "中国"], new Vector2(0, 200));
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        f.Runner.Step();

        f.Runner.Tap("Canvas/Country");
        Assert.True(dropdown.IsExpanded);
        // The open list hangs directly under the canvas, not under the dropdown, and its items are
        // named by index and text. The path depends on both.
        f.Runner.Tap("Canvas/Dropdown List/Viewport/Content/Item 2: 中国");

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        // Comparing the whole list shows that the event fired once, with the index of the chosen
        // option.
        Assert.Equal([2], values);
        Assert.Equal("中国", dropdown.CaptionText!.Text);
        // The dropdown counts as closed right after the tap, but the list's object is only looked
        // up after one more frame.
        f.Runner.Step();
        Assert.Null(f.Runtime.Find("Canvas/Dropdown List"));
    }

    [Fact]
    public void A_tap_outside_the_open_list_closes_it_unchanged_and_picture_options_show_their_picture()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var dropdown = UiFactory.CreateDropdown(canvas.Transform, "Badge", new Vector2(300, 50), null, new Vector2(0, 200));
        var sprite = TestKit.Gallery.GalleryArt.Circle(Rendering.Color.Red, 16, "red");
        // The options are added after creation, one without a picture and one with, so both states
        // of the caption image can be seen.
        dropdown.AddOptions([new OptionData("Plain"), new OptionData("Red", sprite)]);
        UiFactory.CreateButton(canvas.Transform, "Far", "far", new Vector2(100, 50), new Vector2(400, -300));
        f.Runner.Step();

        f.Runner.Tap("Canvas/Badge");
        // The open list's blocker covers the rest of the screen: the tap closes the list and reaches nothing else.
        var far = f.Runtime.Find("Canvas/Far")!.GetComponent<Button>()!;
        var farClicks = 0;
        far.OnClick.AddListener(() => farClicks++);
        // The button is covered at this moment and the runner's own tap refuses covered targets,
        // so the tap goes to a bare screen point.
        f.TapAt(f.ScreenCentre(far.GameObject));
        Assert.Equal(0, farClicks);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        // Option 0 has no picture, so the caption image must be disabled and not show an empty
        // one.
        Assert.False(dropdown.CaptionImage!.Enabled);

        // Setting the value from code has to refresh the caption just as a pick from the list
        // does.
        dropdown.Value = 1;
        Assert.Same(sprite, dropdown.CaptionImage.Sprite);
        Assert.True(dropdown.CaptionImage.Enabled);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on_and_reports_each_change()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var row = UiFactory.CreateRect(canvas.Transform, "Decks", new Vector2(600, 50));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var group = row.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3)
            .Select(i => UiFactory.CreateToggle(row.Transform, "Deck " + i, "Deck " + (i + 1), new Vector2(180, 40), group))
            .ToList();
        // Switched on before the listeners are attached, so this change stays out of the log.
        toggles[0].IsOn = true;
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Each listener needs its own copy, because the loop variable is 3 by the time a
            // toggle changes and each entry would start with 3.
            var id = i;
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{id}:{on}"));
        }
        f.Runner.Step();

        f.Runner.Tap("Canvas/Decks/Deck 2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // One tap yields two events, the old choice going off and the new one coming on. Sorting
        // keeps the test independent of which is reported first.
        Assert.Equal(["0:False", "2:True"], log.OrderBy(x => x));
        // Every check mark follows its toggle, including the one that never changed.
        Assert.Equal([false, false, true], toggles.Select(t => t.Graphic!.Enabled));

        // Tapping the one that is on leaves it on: a group without switch-off never has none.
        f.Runner.Tap("Canvas/Decks/Deck 2");
        Assert.True(toggles[2].IsOn);

        // With switch-off allowed, the same tap that was ignored before now turns the last toggle
        // off and leaves the group with none.
        group.AllowSwitchOff = true;
        f.Runner.Tap("Canvas/Decks/Deck 2");
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_lone_toggle_switches_on_and_off_and_a_silent_set_fires_nothing()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var toggle = UiFactory.CreateToggle(canvas.Transform, "Sound", "Sound", new Vector2(200, 40));
        var log = new List<bool>();
        toggle.OnValueChanged.AddListener(log.Add);

        f.Runner.Tap("Canvas/Sound");
        f.Runner.Tap("Canvas/Sound");
        toggle.SetIsOnWithoutNotify(true);

        // The two taps are logged but the silent set is not, although the toggle ends up on.
        Assert.Equal([true, false], log);
        Assert.True(toggle.IsOn);
    }
}
