/*
 * Follows a popup from opening to destruction: its growing and shrinking, the dim background that
 * catches taps, and what becomes of running routines. Open builds the usual scene, a panel at
 * scale zero with a close button wired to the popup, and a button elsewhere on the canvas for the
 * background to cover. The tests then move time on with the runner and read scale, life and hit
 * tests between steps. PausesLater is a small component whose delayed routine shows whether
 * closing stopped it.
 */
using System.Collections;
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class PopupTests
{
    private sealed class PausesLater : Component
    {
        /// <summary>
        /// Turns true only if the routine lives past its wait, so false after that time means that
        /// it was stopped.
        /// </summary>
        public bool Fired;

        public IEnumerator PauseAfter(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            Fired = true;
        }
    }

    /// <summary>
    /// The caller must dispose the fixture. No frame has run since the popup opened, so its panel
    /// is still at scale zero on return. The returned button lies at (-500, -300), outside the 500
    /// by 300 panel, so only the background can keep taps from it.
    /// </summary>
    private static (UiFixture F, Popup Popup, Button Under) Open()
    {
        var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var under = UiFactory.CreateButton(canvas.Transform, "Shop", "Shop", new Vector2(200, 60), new Vector2(-500, -300));
        var anchor = UiFactory.CreateRect(canvas.Transform, "MainAnchor", new Vector2(100, 100));
        var panel = UiFactory.CreateImage(anchor.Transform, "ChestInfoPanel", new Vector2(500, 300));
        UiFactory.CreateButton(panel.Transform, "Close", "Close", new Vector2(150, 50));
        panel.Transform.LocalScale = Vector3.Zero; // as the panel manager opens a popup
        var popup = Popup.OpenPanel(panel.GameObject);
        panel.GameObject.GetComponentInChildren<Button>()!.OnClick.AddListener(popup.Close);
        return (f, popup, under);
    }

    [Fact]
    public void A_popup_grows_from_nothing_on_unscaled_time_and_is_destroyed_half_a_second_after_closing()
    {
        var (f, popup, _) = Open();
        using (f)
        {
            f.Runtime.Time.TimeScale = 0; // a paused battle does not freeze popups
            var panel = popup.GameObject;
            Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
            f.Runner.Step();
            // One frame must leave the scale strictly between the ends: the growth has begun but
            // does not jump to full size.
            Assert.InRange(panel.Transform.LocalScale.X, 0.01f, 0.99f);
            f.Runner.StepSeconds(0.5f);
            Assert.Equal(Vector3.One, panel.Transform.LocalScale);
            Assert.NotNull(popup.Background);

            f.Runner.Tap("Canvas/MainAnchor/ChestInfoPanel/Close");
            Assert.True(popup.IsClosing);
            // The background goes as soon as the popup starts closing, while the panel itself is
            // still shrinking.
            Assert.Null(f.Runtime.Find("Canvas/MainAnchor/ChestInfoPanel Background"));

            // The checks at 0.4 s and 0.55 s bracket the half second: alive but under half size at
            // the first, destroyed at the second. The time scale is still 0, so closing runs on
            // unscaled time as well.
            f.Runner.StepSeconds(0.4f);
            Assert.True(panel.IsAlive());
            Assert.True(panel.Transform.LocalScale.X < 0.5f);
            f.Runner.StepSeconds(0.15f);
            Assert.False(panel.IsAlive());
        }
    }

    [Fact]
    public void The_dim_background_takes_taps_meant_for_what_lies_under_it_until_the_popup_closes()
    {
        var (f, popup, under) = Open();
        using (f)
        {
            f.Runner.StepSeconds(0.5f);
            var clicks = 0;
            under.OnClick.AddListener(() => clicks++);
            var point = f.ScreenCentre(under.GameObject);

            f.TapAt(point);
            Assert.Equal(0, clicks);
            // A covered object has no point that a tap could reach, so the lookup gives null
            // although the button is active and on screen.
            Assert.Null(f.Ui.PointOf(under.GameObject));
            Assert.True(f.Ui.IsPointerOverUI(point));

            popup.Close();
            // A frame passes after the close before the same point is tapped again; the panel is
            // still shrinking then, yet the button already gets its click.
            f.Runner.Step();
            f.TapAt(point);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void A_popup_still_at_scale_zero_takes_no_taps_of_its_own()
    {
        var (f, popup, _) = Open();
        using (f)
        {
            var close = popup.GameObject.GetComponentInChildren<Button>()!;
            var closes = 0;
            close.OnClick.AddListener(() => closes++);
            // At scale zero the button's bounds shrink to a single point, and the hit test there
            // must find the background behind it.
            var centre = f.Ui.CanvasToScreen(close.GetComponent<RectTransform>()!.WorldBounds.Center);
            Assert.Equal(popup.Background, f.Ui.HitTest(centre));
            f.TapAt(centre);
            Assert.Equal(0, closes);
        }
    }

    [Fact]
    public void A_popup_opened_at_full_size_appears_at_once_with_its_background()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var panel = UiFactory.CreateImage(canvas.Transform, "ClanInfoPanel", new Vector2(500, 300));
        var popup = Popup.OpenPanel(panel.GameObject);
        // No zero scale was set before opening, so there is no growth to wait for: one frame later
        // the panel is still at full size.
        f.Runner.Step();
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.True(popup.IsOpen);
        Assert.NotNull(popup.Background);
    }

    [Fact]
    public void Closing_stops_the_popups_own_routines_so_nothing_scheduled_lands_after_the_close()
    {
        var (f, popup, _) = Open();
        using (f)
        {
            var timer = popup.GameObject.AddComponent<PausesLater>();
            // The second timer sits on a child, as the close has to stop routines below the panel
            // and not just those on it.
            var child = popup.GameObject.GetComponentInChildren<Button>()!.GameObject.AddComponent<PausesLater>();
            timer.StartRoutine(timer.PauseAfter(0.3f));
            child.StartRoutine(child.PauseAfter(0.3f));
            f.Runner.Step();
            popup.Close();
            // This passes the 0.3 s wait but stays short of the half second at which the panel is
            // destroyed, so it is the close that stopped the routines, not the destruction.
            f.Runner.StepSeconds(0.45f);
            Assert.False(timer.Fired);
            Assert.False(child.Fired);
        }
    }

    [Fact]
    public void A_second_close_is_harmless_and_a_popup_with_an_animator_plays_its_own_states()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var panel = UiFactory.CreateImage(canvas.Transform, "Settings", new Vector2(400, 300));
        var animator = panel.GameObject.AddComponent<Animator>();
        // Alpha is carried in the X component, so the tween from Zero to UnitX fades in from 0 to
        // 1. The popup picks the states by the names "Open" and "Close".
        animator.States.Add(new AnimatorState("Open", 0.3f).Tween(AnimatedProperty.Alpha, Vector3.Zero, Vector3.UnitX));
        animator.States.Add(new AnimatorState("Close", 0.3f).Tween(AnimatedProperty.Alpha, Vector3.UnitX, Vector3.Zero));
        var popup = Popup.OpenPanel(panel.GameObject);
        Assert.Equal("Open", animator.CurrentStateName);
        f.Runner.StepSeconds(0.4f);
        popup.Close();
        // The repeated call must neither throw nor upset the closing already under way: the state
        // stays "Close" and the panel is gone 0.6 s later.
        popup.Close();
        Assert.Equal("Close", animator.CurrentStateName);
        f.Runner.StepSeconds(0.6f);
        Assert.False(panel.GameObject.IsAlive());
    }
}
