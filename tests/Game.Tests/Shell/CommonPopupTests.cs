/*
 * Exercises the shell's popups through `world.Manager`, with the runner standing in for the frame
 * loop. Each test builds its own ShellWorld, asks the manager for a popup, moves time on by steps
 * or seconds, and then reads the popup from the manager's field or the returned object. A closed
 * popup may be a destroyed object or merely an inactive one, so the checks differ between
 * `IsAlive`, `OrNull` and `ActiveSelf`. Frames matter as much as seconds here, since a press and
 * its release are handled on separate steps.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The message popup, the hint bubble, the speech box, the rating and update-log popups, from their shipped templates.</summary>
public sealed class CommonPopupTests
{
    /// <summary>
    /// Steps once after the press and once after the release, so the two land in different frames.
    /// A popup therefore ages by two more frames during each tap.
    /// </summary>
    static void Tap(ShellWorld world)
    {
        world.Runner.PointerDown(new Vector2(5, 5));
        world.Runner.Step();
        world.Runner.PointerUp(new Vector2(5, 5));
        world.Runner.Step();
    }

    /// <summary>
    /// The scale of 0 is the telling case: an age counted in scaled time would stand still, and the
    /// second tap could never close the message.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_message_survives_a_tap_at_half_a_second_and_goes_with_a_tap_after_one_second_at_any_time_scale(float timeScale)
    {
        using var world = new ShellWorld();
        world.Runtime.Time.TimeScale = timeScale;
        world.Manager.OnMessagePopup(2);
        var popup = world.Manager.messagePopup!;
        // The shell's dialog texts begin with their row number, so id 2 is expected to read "2-0".
        Assert.Equal("2-0", popup.description!.Text);
        Assert.True(popup.GameObject.ActiveSelf);

        world.Runner.StepSeconds(0.5f);
        Tap(world);
        Assert.True(popup.IsAlive());
        // A request made while a message is alive is dropped, neither queued nor swapped in, so
        // the first text must still be there.
        world.Manager.OnMessagePopup("dropped while one is up");
        Assert.Equal("2-0", world.Manager.messagePopup!.description!.Text);

        // 0.5 + 0.7 gives 1.2 seconds since opening, before counting the frames used by the first
        // tap. That is past the one-second limit.
        world.Runner.StepSeconds(0.7f);
        Tap(world);
        world.Runner.Step();
        Assert.False(popup.IsAlive());
        // A message that has closed must no longer block the next request.
        world.Manager.OnMessagePopup("next");
        Assert.Equal("next", world.Manager.messagePopup!.description!.Text);
    }

    [Fact]
    public void Any_key_also_closes_a_message_shown_long_enough()
    {
        using var world = new ShellWorld();
        world.Manager.OnMessagePopup("Press a key");
        world.Runner.StepSeconds(1.1f);
        world.Runner.PressKey(Key.Space);
        world.Runner.Step(2);
        // Going through `OrNull` lets the check pass for a destroyed popup that the field still
        // refers to, as well as for a cleared field.
        Assert.Null(world.Manager.messagePopup.OrNull());
    }

    [Fact]
    public void Ids_past_the_dialog_and_help_tables_show_the_last_row_with_a_warning()
    {
        using var world = new ShellWorld();
        // The last valid id is the count minus one, so this id lies eight rows beyond it. The
        // lookup falls back to that last row and logs a warning.
        world.Manager.OnMessagePopup(ServicesDialogCount + 7);
        Assert.Equal($"{ServicesDialogCount - 1}-0", world.Manager.messagePopup!.description!.Text);
        Assert.True(world.Runner.LogSink.Contains("past the table", LogLevel.Warning));
    }

    const int ServicesDialogCount = Shared.ServicesWorld.DialogCount;

    [Fact]
    public void A_hint_follows_its_moving_target_is_not_closed_by_the_tap_that_made_it_and_keeps_its_age_when_reused()
    {
        using var world = new ShellWorld();
        var canvas = UiFactory.CreateCanvas(world.Runtime, "Screen");
        var button = UiFactory.CreateImage(canvas.Transform, "Button", new Vector2(80, 40), position: new Vector2(100, 50));

        // The tap that opens the hint happens in the same frame.
        world.Runner.PointerDown(new Vector2(5, 5));
        // The hint is made after the press is queued but before any step, so its first frame sees
        // a press it must ignore.
        var hint = world.Manager.OnHintPanel(1, button.GameObject, true)!;
        world.Runner.Step();
        world.Runner.PointerUp(new Vector2(5, 5));
        world.Runner.Step();
        Assert.True(hint.IsAlive());
        Assert.Equal("1-0", hint.description!.Text);
        Assert.Equal(button.Transform.Position, hint.Transform.Position);

        // One step after the move is enough for the hint to catch up, so it tracks its target
        // every frame and does not just copy the position at opening.
        button.RectTransform.AnchoredPosition = new Vector2(-200, 120);
        world.Runner.Step();
        Assert.Equal(button.Transform.Position, hint.Transform.Position);

        // These 0.2 seconds make the hint old enough to close. Had the reuse below restarted its
        // age, the tap straight after it would meet a hint as young as the one that ignored its
        // opening tap.
        world.Runner.StepSeconds(0.2f);
        var reused = world.Manager.OnHintPanel(2, button.GameObject, true);
        Assert.Same(hint, reused);
        Assert.Equal("2-0", hint.description.Text);
        Tap(world);
        Assert.False(hint.IsAlive());
    }

    [Fact]
    public void A_hint_on_a_unit_follows_the_cameras_screen_point_and_stays_put_when_the_unit_is_gone()
    {
        using var world = new ShellWorld();
        var camera = world.Runtime.CreateObject("Main Camera");
        // `Camera.Main` below finds the camera by this tag.
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var unit = world.Runtime.CreateObject("Unit");
        unit.Transform.Position = new Vector3(1, 1, 0);
        world.Runner.Step();

        var hint = world.Manager.OnHintPanel(0, unit, false)!;
        var cam = Camera.Main!;
        // Recomputed from the unit's present position on each call: world point to screen point to
        // canvas point, with z at 0. It needs a living unit, which is why the last position is
        // stored before the unit is destroyed.
        Vector3 Expected() => new(UiSystem.For(world.Runtime).ScreenToCanvas(cam.WorldToScreenPoint(unit.Transform.Position)), 0);
        Assert.Equal(Expected(), hint.Transform.Position);
        unit.Transform.Position = new Vector3(-2, 0.5f, 0);
        world.Runner.Step();
        Assert.Equal(Expected(), hint.Transform.Position);

        var last = hint.Transform.Position;
        world.Runtime.Destroy(unit);
        world.Runner.Step();
        Assert.Equal(last, hint.Transform.Position);
    }

    [Fact]
    public void The_speech_box_shows_a_help_text_plays_its_sound_and_drops_old_listeners_until_the_caller_adds_one()
    {
        using var world = new ShellWorld();
        var box = world.Manager.OnDialogPanel(0);
        Assert.NotNull(box);
        Assert.Contains("CardFly", world.Services.Audio.Played);
        Assert.StartsWith("Idle", box!.fairy!.CurrentStateName, StringComparison.Ordinal);
        // Counts calls to a listener left over from the first opening. Reopening must drop it, or
        // one caller's action would run for the next caller's text.
        var pressed = 0;
        box.closeButton!.OnClick.AddListener(() => pressed++);
        box.Close();
        Assert.False(box.GameObject.ActiveSelf);

        var again = world.Manager.OnDialogPanel(0);
        // `Close` only deactivates the box, so the second request gets the same object back.
        Assert.Same(box, again);
        Assert.True(box.GameObject.ActiveSelf);
        box.closeButton.Press();
        Assert.Equal(0, pressed);
        // With its listeners gone the button does nothing at all, so the box stays in its open
        // state until the caller adds a listener that closes it.
        Assert.Equal("Open", box.animator!.CurrentStateName);
    }

    [Fact]
    public void The_rating_popup_opens_once_records_the_choice_and_is_refused_in_the_china_edition()
    {
        // The inner block disposes this world before the second one is built.
        using (var china = new ShellWorld())
        {
            var edition = china.Runtime.CreateObject("PublishManager").AddComponent<PublishManager>();
            edition.publisher = Publisher.China;
            china.Runner.Step();
            china.Manager.OnRatingPopup();
            Assert.Null(china.Manager.ratingWindow.OrNull());
        }

        using var world = new ShellWorld();
        var canvas = UiFactory.CreateCanvas(world.Runtime, "Canvas");
        world.Manager.OnRatingPopup();
        var popup = world.Manager.ratingWindow!;
        Assert.Same(canvas.Transform, popup.Transform.Parent);
        world.Manager.OnRatingPopup();
        Assert.Single(world.Runtime.FindObjectsOfType<RatingWindow>());

        // Only the address is refused. The choice is still stored, a warning is logged and the
        // popup still closes, as the checks below show.
        popup.storeUrl = "file:///etc/passwd";
        world.Runner.StepSeconds(0.5f);
        popup.rateButton!.Press();
        Assert.True(world.Services.Harness.Store.GetBool(RatingWindow.RateUsKey, false));
        Assert.True(world.Runner.LogSink.Contains("not an http or https address", LogLevel.Warning));
        world.Runner.StepSeconds(1);
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void The_update_log_shows_its_picture_and_closes_from_its_button()
    {
        using var world = new ShellWorld();
        var picture = new Sprite(Texture.White);
        world.Manager.OnUpdateLog(picture);
        var panel = world.Manager.updateLogPanel!;
        Assert.Same(picture, panel.image!.Sprite);
        Assert.True(world.Manager.IsPopup());
        world.Runner.StepSeconds(0.5f);
        panel.closeButton!.Press();
        world.Runner.StepSeconds(1);
        Assert.False(panel.IsAlive());
    }
}
