/*
 * Opens the manager's notification, confirmation, permission and warning popups in a ServicesWorld
 * and checks their texts, sounds and lifetime. Expected texts such as "1-0" are the dialog row and
 * language index that ServicesWorld writes into its design data. Frames advance only when a test
 * steps the runner, so a popup keeps its opening or closing state until then.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>The four standard popups, one of each kind at a time, made from the shipped templates.</summary>
public sealed class PopupTests
{
    private static int ConfirmSounds(ServicesWorld world) => world.Audio.Played.Count(c => c == "ConfirmPopup");

    [Fact]
    public void A_second_notification_while_one_is_open_returns_it_unchanged_without_a_sound()
    {
        using var world = new ServicesWorld().Ready();
        // The overload with a dialog id plays the confirm sound, while the one with a text is
        // silent. The count of 1 further down would thus hold for the text overload anyway; the
        // unchanged description is what shows that the open popup was left alone.
        var first = world.Manager.OnNotificationPopup(1)!;
        Assert.Equal(1, ConfirmSounds(world));

        var second = world.Manager.OnNotificationPopup("another text");
        Assert.Same(first, second);
        Assert.Equal("1-0", first.description!.Text);
        Assert.Equal("", first.title!.Text);
        Assert.Equal(1, ConfirmSounds(world));
        Assert.Single(world.Runtime.FindObjectsOfType<NotificationPopup>());
    }

    [Fact]
    public void A_notification_by_text_plays_no_sound_and_opens_from_zero_scale_over_a_dimmed_screen()
    {
        using var world = new ServicesWorld().Ready();
        var popup = world.Manager.OnNotificationPopup("Plain words")!;
        Assert.Equal(0, ConfirmSounds(world));
        Assert.Equal("Plain words", popup.description!.Text);
        // No frame has run since the request, so the scale is still at its starting value; half a
        // second is enough for it to reach 1.
        Assert.Equal(0, popup.Transform.LocalScale.X);
        Assert.NotNull(popup.GetComponent<BattleKit.Platform.UI.Popup>()!.Background);
        world.Runner.StepSeconds(0.5f);
        Assert.Equal(1, popup.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Closing_a_popup_frees_its_kind_and_the_next_request_makes_a_new_one()
    {
        using var world = new ServicesWorld().Ready();
        var first = world.Manager.OnNotificationPopup(0)!;
        world.Runner.StepSeconds(0.5f);
        world.Runner.Tap(first.okButton!.GameObject);
        // The popup goes away over several frames after the tap, and its kind is free for a new
        // request only when it is gone.
        world.Runner.StepSeconds(1f);
        Assert.False(first.IsAlive());

        var next = world.Manager.OnNotificationPopup(2)!;
        Assert.NotSame(first, next);
        Assert.Equal("2-0", next.description!.Text);
    }

    [Fact]
    public void Each_kind_is_its_own_popup_with_its_own_title_and_text()
    {
        using var world = new ServicesWorld().Ready();
        world.Manager.currentLanguage = 1;
        var notification = world.Manager.OnNotificationPopup(1)!;
        var confirmation = world.Manager.OnConfirmationPopup("Sure?", "Really")!;
        var permission = world.Manager.OnPermissionPopup(2)!;
        var warning = world.Manager.OnWarningPopup()!;

        Assert.Equal(4, new Component[] { notification, confirmation, permission, warning }.Distinct().Count());
        Assert.Equal("1-1", notification.description!.Text);
        Assert.Equal(("Sure?", "Really", ""), (confirmation.title!.Text, confirmation.description!.Text, confirmation.variable));
        Assert.Equal(("User Id: ", "2-1"), (permission.title!.Text, permission.description!.Text));
        Assert.Equal("User Id: ", warning.title!.Text);
        Assert.Equal("This account is in use on another device.", warning.description!.Text);
        // The confirmation was opened by text and still counts here, so the silence of texts is
        // particular to notifications.
        Assert.Equal(4, ConfirmSounds(world));

        Assert.Same(permission, world.Manager.OnPermissionPopup("other"));
        Assert.Same(warning, world.Manager.OnWarningPopup());
    }

    [Fact]
    public void A_second_question_while_one_is_open_is_never_shown_and_its_buttons_never_act()
    {
        using var world = new ServicesWorld().Ready();
        var asked = world.Manager.OnConfirmationPopup(0)!;
        // Unlike a second notification, a second question gets an object of its own, so the caller
        // has something to attach to that is not the open question. It stays inactive, is never
        // stored in the manager, and is destroyed within the next second.
        var again = world.Manager.OnConfirmationPopup("Delete account?", "For ever")!;

        Assert.NotSame(asked, again);
        Assert.False(again.GameObject.ActiveInHierarchy);
        Assert.Same(asked, world.Manager.confirmationPopup);
        Assert.Equal("0-0", asked.description!.Text);
        world.Runner.StepSeconds(1f);
        Assert.False(again.IsAlive());
        Assert.True(asked.IsAlive());
    }

    [Fact]
    public void A_dialog_id_past_the_table_shows_the_last_row_in_the_id_popups()
    {
        using var world = new ServicesWorld().Ready();
        // Id 45 lies beyond the five rows and is held to the last one, row 4, which gives "4-0".
        var popup = world.Manager.OnConfirmationPopup(ServicesWorld.DialogCount + 40)!;
        Assert.Equal($"{ServicesWorld.DialogCount - 1}-0", popup.description!.Text);
    }

    [Fact]
    public void Colour_tags_work_in_design_texts_and_show_as_written_in_texts_from_elsewhere()
    {
        using var world = new ServicesWorld().Ready();
        // Tags in a dialog row are markup and vanish from the visible text, whereas a string
        // passed in by the caller is shown literally. That keeps a player's name from colouring
        // the popup.
        DataHolder.Dialog(1).SetName(0, "<color=#FF0000>Red</color> alert");
        var fromData = world.Manager.OnNotificationPopup(1)!;
        Assert.Equal("Red alert", fromData.description!.VisibleText);
        // The first popup must be gone before the next request, which would otherwise return it
        // with its old text.
        fromData.Close();
        world.Runner.StepSeconds(1f);

        var fromPlayer = world.Manager.OnNotificationPopup("<color=#FF0000>Mallory</color>")!;
        Assert.Equal("<color=#FF0000>Mallory</color>", fromPlayer.description!.VisibleText);
    }

    [Fact]
    public void The_loading_panel_shows_and_hides()
    {
        using var world = new ServicesWorld().Ready();
        Assert.False(world.Manager.loadingPanel!.ActiveSelf);
        world.Manager.OnLoading();
        Assert.True(world.Manager.loadingPanel.ActiveSelf);
        world.Manager.OffLoading();
        Assert.False(world.Manager.loadingPanel.ActiveSelf);
    }
}
