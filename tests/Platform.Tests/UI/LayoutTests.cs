/*
 * Checks where rectangles end up: under vertical, horizontal and grid layout groups, under plain
 * anchors and pivots, and under a canvas that scales with the screen. Each test builds a small
 * tree with UiFactory, sets the layout's fields, forces a rebuild and compares sizes and positions
 * with numbers worked out by hand. TopLeftInParent turns a child's local position into a distance
 * from its parent's top-left corner, so the expected values read like padding and spacing. Fields
 * may change between checks, but a new rebuild must follow before positions are read.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// LocalPosition places the child's pivot and Rect is measured from that pivot, so adding the
    /// two gives an edge in the parent's space. With centred pivots, a 100 by 30 child at (-90,
    /// 265) in a 300 by 600 parent gives x = -90 - 50 + 150 = 10 and y = 300 - (265 + 15) = 20. The
    /// child must have a parent with a RectTransform.
    /// </summary>
    private static Vector2 TopLeftInParent(RectTransform child)
    {
        var parent = child.ParentRect!;
        var pr = parent.Rect;
        var local = child.Transform.LocalPosition;
        var r = child.Rect;
        // Distance of the child's top-left corner from the parent's top-left corner (y grows downward).
        return new Vector2(local.X + r.XMin - pr.XMin, pr.YMax - (local.Y + r.YMax));
    }

    [Fact]
    public void A_vertical_layout_places_children_in_sibling_order_and_skips_inactive_ones()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var column = UiFactory.CreateRect(canvas.Transform, "Column", new Vector2(300, 600));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 10, 20, 0);
        layout.Spacing = 5;
        layout.ChildForceExpandHeight = false;
        var a = UiFactory.CreateRect(column.Transform, "A", new Vector2(100, 50));
        var b = UiFactory.CreateRect(column.Transform, "B", new Vector2(100, 70));
        var c = UiFactory.CreateRect(column.Transform, "C", new Vector2(100, 30));
        b.GameObject.SetActive(false);
        // C now comes before A and B although it was created last, so the checks below tell
        // sibling order from creation order.
        c.Transform.SetSiblingIndex(0);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        Assert.Equal(new Vector2(10, 20), TopLeftInParent(c));
        // C starts at the top padding of 20 and is 30 high; with the spacing of 5, A starts at 55.
        // The inactive B takes neither height nor spacing.
        Assert.Equal(new Vector2(10, 55), TopLeftInParent(a));

        b.GameObject.SetActive(true);
        layout.RebuildNow();
        // B follows A, the last in sibling order: 55 + 50 + 5 = 110.
        Assert.Equal(new Vector2(10, 110), TopLeftInParent(b));
    }

    [Fact]
    public void A_horizontal_layout_that_controls_sizes_shares_spare_width_by_flexibility_and_aligns_the_row()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var row = UiFactory.CreateRect(canvas.Transform, "Row", new Vector2(500, 100));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var fixedOne = UiFactory.CreateRect(row.Transform, "Fixed", Vector2.One);
        var e1 = fixedOne.GameObject.AddComponent<LayoutElement>();
        e1.PreferredWidth = 100;
        e1.PreferredHeight = 40;
        var stretchy = UiFactory.CreateRect(row.Transform, "Stretchy", Vector2.One);
        var e2 = stretchy.GameObject.AddComponent<LayoutElement>();
        e2.PreferredWidth = 50;
        e2.FlexibleWidth = 1;
        e2.PreferredHeight = 60;

        layout.RebuildNow();

        Assert.Equal(new Vector2(100, 40), fixedOne.Size);
        // Preferred widths and spacing take 100 + 10 + 50 = 160 of 500. The spare 340 goes to the
        // one flexible child, which becomes 390 wide.
        Assert.Equal(new Vector2(390, 60), stretchy.Size);
        // Heights stay at the preferred 40 and 60, so centring in the 100 high row leaves 30 and
        // 20 above them.
        Assert.Equal(new Vector2(0, 30), TopLeftInParent(fixedOne));
        Assert.Equal(new Vector2(110, 20), TopLeftInParent(stretchy));

        // Without a flexible child the row keeps its preferred widths and sits in the middle.
        e2.FlexibleWidth = 0;
        layout.RebuildNow();
        // The row is 160 wide again, so half of the spare 340 lies to its left.
        Assert.Equal(170, TopLeftInParent(fixedOne).X, 3);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_and_a_fitter_sizes_the_content_to_its_rows()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var grid = UiFactory.CreateRect(canvas.Transform, "Grid", new Vector2(340, 10));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new Padding(10, 0, 10, 10);
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Three columns fit: 3 * 100 + 2 * 10 = 320 within the 330 left after padding, while a
        // fourth would need 430. Seven cells therefore make three rows, the last holding one cell.
        // The cells' own size of one unit is overwritten by CellSize.
        var cells = Enumerable.Range(0, 7).Select(i => UiFactory.CreateRect(grid.Transform, "Cell " + i, Vector2.One)).ToList();

        g.RebuildNow();

        Assert.All(cells, c => Assert.Equal(new Vector2(100, 80), c.Size));
        Assert.Equal(new Vector2(10, 10), TopLeftInParent(cells[0]));
        Assert.Equal(new Vector2(230, 10), TopLeftInParent(cells[2]));
        Assert.Equal(new Vector2(10, 95), TopLeftInParent(cells[3]));
        Assert.Equal(new Vector2(10, 180), TopLeftInParent(cells[6]));
        // The fitter replaces the starting height of 10 with top padding, three rows, two gaps and
        // bottom padding: 270.
        Assert.Equal(10 + 3 * 80 + 2 * 5 + 10, grid.Size.Y, 3);
    }

    [Fact]
    public void A_text_with_a_fitter_grows_to_its_wrapped_lines_and_pushes_the_next_row_down()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var column = UiFactory.CreateRect(canvas.Transform, "Column", new Vector2(200, 600));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        // Size 20: 10 px per letter, 24 px per line; 200 px holds 20 letters.
        var text = UiFactory.CreateLabel(column.Transform, "Message", "aaaa bbbb cccc dddd eeee ffff", Vector2.One, 20, TextAnchor.UpperLeft);
        var below = UiFactory.CreateRect(column.Transform, "Below", Vector2.One);
        below.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        layout.RebuildNow();

        // The text has 29 characters and breaks after "dddd", at 19, as the next word would pass
        // 20. Two lines of 24 px make 48, and the column hands that preferred height to the label.
        Assert.Equal(48, text.RectTransform.Size.Y, 3);
        Assert.Equal(48, TopLeftInParent(below).Y, 3);
        Assert.Equal(48, text.PreferredHeight, 3);
    }

    [Fact]
    public void Anchors_and_pivots_place_a_rectangle_and_a_moved_transform_moves_the_anchored_position()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var parent = UiFactory.CreateRect(canvas.Transform, "Parent", new Vector2(400, 200));
        var child = UiFactory.CreateRect(parent.Transform, "Child", new Vector2(50, 20));
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.AnchoredPosition = new Vector2(-10, -10);
        // The parent's top-right corner lies at (200, 100) from its centre. The child's pivot is
        // its own top-right corner, held 10 units in from there on both axes.
        Assert.Equal(new Vector3(190, 90, 0), child.Transform.LocalPosition);

        var stretched = UiFactory.CreateRect(parent.Transform, "Stretched", Vector2.Zero);
        UiFactory.Stretch(stretched);
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        // Offsets are measured from the stretched anchors, so they shrink the parent's size: 400 -
        // 10 - 30 = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), stretched.Size);

        parent.SizeDelta = new Vector2(600, 200);
        f.Ui.RebuildLayout();
        // The right edge moved out by 100 and the child followed it, keeping its anchored
        // position.
        Assert.Equal(new Vector3(290, 90, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector2(560, 140), stretched.Size);

        child.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The link works backwards too: the anchor corner is now at (300, 100), so a pivot at the
        // centre is (-300, -100) away from it.
        Assert.Equal(new Vector2(-300, -100), child.AnchoredPosition);
    }

    /// <summary>
    /// The reference is 1280 by 720. A match of 0 follows the width ratio, 1 the height ratio, and
    /// 0.5 their geometric mean: at 2560 by 720 the ratios are 2 and 1, giving the square root of
    /// 2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void The_canvas_scales_from_its_reference_resolution(float width, float height, float match, float scale)
    {
        using var f = new UiFixture();
        f.Ui.ScreenSize = new Vector2(width, height);
        var canvas = f.CreateCanvas();
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        f.Runner.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(width / scale, canvas.RectTransform.Size.X, 1);

        // A full-screen button fills the screen whatever the scale.
        var button = UiFactory.CreateButton(canvas.Transform, "Full", "x", Vector2.Zero);
        UiFactory.Stretch(button.GetComponent<RectTransform>()!);
        f.Ui.RebuildLayout();
        // Hit tests take screen pixels, so two points just inside opposite corners show that the
        // scale is undone on the way to the canvas.
        Assert.Equal(button.GameObject, f.Ui.HitTest(new Vector2(2, 2)));
        Assert.Equal(button.GameObject, f.Ui.HitTest(new Vector2(width - 2, height - 2)));
    }
}
