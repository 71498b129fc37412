/*
 * Checks scroll views by driving a headless runner with simulated drags, wheel turns and taps,
 * then reading positions back from the scroll view. Each test builds its own fixture and canvas,
 * adds content and usually steps a frame so that layout is done before anything is measured. A
 * vertical position of 1 means the top and 0 the bottom, while the content's anchored Y grows as
 * the list moves down its rows. Screen points run the other way from the content: lowering the
 * pointer's Y drags the content up.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class ScrollViewTests
{
    // 200 rows of 40 with spacing 10: content 200*40 + 199*10 = 9990 high in a 500 high view.
    private static (UiFixture F, ScrollRect Scroll) List200(MovementType movement = MovementType.Elastic)
    {
        // The fixture is handed to the caller undisposed, so each test that takes the pair has to
        // wrap it in its own using block.
        var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "List", new Vector2(300, 500), spacing: 10);
        scroll.MovementType = movement;
        for (var i = 0; i < 200; i++)
            UiFactory.CreateLabel(scroll.Content!.Transform, "Row " + i, "Row " + i, new Vector2(280, 40), 20);
        // Rows only count toward the content's height once a layout has run, so the list is
        // stepped once before a test measures it.
        f.Runner.Step();
        return (f, scroll);
    }

    [Fact]
    public void A_tile_half_scrolled_out_of_its_list_is_tapped_in_its_visible_part_and_one_scrolled_out_has_no_point()
    {
        var f = new UiFixture();
        using (f)
        {
            var canvas = f.CreateCanvas();
            // The panel behind the list takes taps of its own, as a tab's backdrop does.
            var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Vector2(800, 700));
            var scroll = UiFactory.CreateScrollView(panel.Transform, "List", new Vector2(300, 500), spacing: 10);
            var tiles = Enumerable.Range(0, 10).Select(i => UiFactory.CreateButton(scroll.Content!.Transform, "Tile" + i, "Tile " + i, new Vector2(280, 200))).ToList();
            var clicks = new int[tiles.Count];
            for (var i = 0; i < tiles.Count; i++)
            {
                // The listener runs long after the loop has ended and a for variable is shared by
                // its closures. Without this copy each click would index with 10, past the end of
                // the array.
                var n = i;
                tiles[i].OnClick.AddListener(() => clicks[n]++);
            }
            // Tiles are 200 high with gaps of 10, so tile 0 covers 0 to 200 of the content and
            // tile 1 covers 210 to 410. An offset of 360 hides 150 of tile 1 and leaves 50 in
            // view.
            f.Runner.Step();
            // Scrolled so that the second tile stands with three quarters of it above the view.
            scroll.Content!.AnchoredPosition = new Vector2(scroll.Content.AnchoredPosition.X, 360);
            f.Runner.Step();
            var view = scroll.ViewRect.ScreenRect;
            var half = tiles[1].GetComponent<RectTransform>()!.ScreenRect;
            // Guards the setup: in screen rectangles YMin is the upper edge, so the tile must
            // begin above the view and end inside it for the later checks to mean anything.
            Assert.True(half.YMin < view.YMin && half.YMax > view.YMin, $"tile 1 at {half} should cross the view's top at {view.YMin}");

            var at = f.Ui.PointOf(tiles[1].GameObject);
            Assert.NotNull(at);
            // The centre of tile 1 is at 310 in the content, 50 above the view's edge, so a point
            // taken from the centre would fail here. The point must come from the visible strip.
            Assert.InRange(at!.Value.Y, view.YMin, view.YMax);
            f.TapAt(at.Value);
            Assert.Equal(1, clicks[1]);
            // The first tile lies wholly above the view: the panel and the list are under every point of it.
            Assert.Null(f.Ui.PointOf(tiles[0].GameObject));
        }
    }

    [Fact]
    public void A_list_of_200_rows_starts_at_the_top_and_reports_where_a_drag_left_it()
    {
        var (f, scroll) = List200(MovementType.Clamped);
        using (f)
        {
            Assert.Equal(9990, scroll.Content!.Size.Y, 1);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

            // Drag the content up by 949 units: a tenth of the scrollable 9490.
            scroll.Inertia = false;
            var centre = f.ScreenCentre(scroll.GameObject);
            // The pointer travels 959, ten more than the 949 wanted. The check holds whether or
            // not those ten move the content, since 1 - 959/9490 is 0.899 and still rounds to
            // 0.90.
            f.Drag(centre + new Vector2(0, 200), centre + new Vector2(0, 200 - 949 - 10), frames: 20);
            Assert.Equal(0.9, scroll.VerticalNormalizedPosition, 2);

            scroll.VerticalNormalizedPosition = 0;
            f.Runner.Step();
            Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
            // At the bottom only rows near the end lie in the view, so the last row must be among
            // the drawn texts and the first must not.
            Assert.Contains("Row 199", f.Recorder.Texts);
            Assert.DoesNotContain("Row 0", f.Recorder.Texts);
        }
    }

    [Fact]
    public void A_list_built_and_positioned_within_one_frame_lands_where_it_was_sent()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        f.Runner.Step(); // the frame has laid out already; the shop opens after that
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "Shop", new Vector2(300, 500), spacing: 0);
        for (var i = 0; i < 10; i++)
            UiFactory.CreateImage(scroll.Content!.Transform, "Tile " + i, new Vector2(280, 150));

        // No step separates adding the tiles from this assignment, so the setter has to work with
        // the new content height. Ten tiles of 150 make 1500, less the 500 view leaves 1000 to
        // scroll, and 0.14 from the bottom is an offset of 860 from the top.
        scroll.VerticalNormalizedPosition = 0.14f;

        Assert.Equal(1500, scroll.Content!.Size.Y, 1);
        Assert.Equal(0.86f * 1000, scroll.Content.AnchoredPosition.Y, 1);
        // The next regular layout must not shift the content, so the position is read again after
        // a frame.
        f.Runner.Step();
        Assert.Equal(0.14f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_the_list_moving_with_a_falling_speed_that_the_game_can_read()
    {
        var (f, scroll) = List200();
        using (f)
        {
            var centre = f.ScreenCentre(scroll.GameObject);
            f.Drag(centre, centre - new Vector2(0, 200), frames: 4);
            // Speed and position are captured just after release and serve as the baseline for the
            // coasting checks.
            var v0 = scroll.Velocity.Y;
            var p0 = scroll.VerticalNormalizedPosition;
            Assert.True(v0 > 0, $"content moving up after an upward flick, speed {v0}");

            f.Runner.Step(10);
            Assert.True(scroll.Velocity.Y < v0 && scroll.Velocity.Y > 0);
            Assert.True(scroll.VerticalNormalizedPosition < p0, "it coasted on toward the bottom");

            f.Runner.Step(600);
            // The comparison is exact, so the speed has to end at zero and not merely become very
            // small.
            Assert.Equal(Vector2.Zero, scroll.Velocity);
        }
    }

    [Fact]
    public void The_wheel_scrolls_and_an_elastic_pull_past_the_top_springs_back()
    {
        var (f, scroll) = List200();
        using (f)
        {
            var centre = f.ScreenCentre(scroll.GameObject);
            // The wheel carries no position of its own, so the pointer is first placed over the
            // list.
            f.Runner.PointerMove(centre);
            f.Runner.Wheel(-3); // toward the player: further down the list
            f.Runner.Step();
            // Three notches move the content 120, which is 40 a notch.
            Assert.Equal(120, scroll.Content!.AnchoredPosition.Y, 1);

            // Ten notches back would be 400 against the 120 available. The position must read 1 a
            // frame later, so the wheel stops at the edge even on an elastic list.
            f.Runner.Wheel(10);
            f.Runner.Step();
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

            // Pull down past the top, let go: it settles back at the top.
            f.Drag(centre, centre + new Vector2(0, 150), frames: 5);
            // Above 1 means the content was pulled beyond its top, which elastic movement allows
            // during a drag.
            Assert.True(scroll.VerticalNormalizedPosition > 1);
            f.Runner.Step(120);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 2);
        }
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_inside_a_horizontal_pager_moves_the_pager()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var pager = UiFactory.CreateScrollView(canvas.Transform, "Pager", new Vector2(400, 400));
        pager.Horizontal = true;
        pager.Vertical = false;
        var pagerContent = pager.Content!;
        // The created content carries a vertical layout and a size fitter. Both are switched off
        // so that they do not compete with the sideways layout and the fixed width set below.
        pagerContent.GameObject.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
        pagerContent.GameObject.GetComponent<ContentSizeFitter>()!.Enabled = false;
        // Anchored to the left edge and stretched from bottom to top, the content takes the view's
        // height and a width of 1200, leaving 800 to scroll beyond the 400 wide view.
        pagerContent.AnchorMin = new Vector2(0, 0);
        pagerContent.AnchorMax = new Vector2(0, 1);
        pagerContent.Pivot = new Vector2(0, 0.5f);
        pagerContent.SizeDelta = new Vector2(1200, 0);
        var row = pagerContent.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion the single page would be widened toward the content's 1200 instead
        // of keeping its 400.
        row.ChildForceExpandWidth = false;
        var inner = UiFactory.CreateScrollView(pagerContent.Transform, "Page", new Vector2(400, 400));
        for (var i = 0; i < 30; i++)
            UiFactory.CreateImage(inner.Content!.Transform, "Row " + i, new Vector2(380, 50));
        f.Runner.Step();

        var centre = f.ScreenCentre(inner.GameObject);
        // The press lands on the inner list, which scrolls only vertically, so a sideways movement
        // has to be passed on to the pager around it.
        f.Drag(centre, centre - new Vector2(150, 0), frames: 5);
        Assert.True(pager.HorizontalNormalizedPosition > 0, "the pager moved");
        Assert.Equal(1, inner.VerticalNormalizedPosition, 3);

        // The start point is not measured again. A pager shift of 150 still leaves the 400 wide
        // page reaching 50 to the right of it, so the press hits the same list.
        f.Drag(centre, centre - new Vector2(0, 150), frames: 5);
        Assert.True(inner.VerticalNormalizedPosition < 1, "an up-down drag still scrolls the page");
    }
}
