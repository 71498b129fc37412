/*
 * Fills a DrawList the way a frame would, has DrawPlan.Build turn it into PlannedStep values, and
 * checks those values instead of rendered pixels. Most tests go through Plan, which returns the
 * steps as an array in drawing order. Tests that compare or reuse whole plans need the DrawPlan
 * itself, so they use Built or create one directly. Entries that cannot show yield no step, and a
 * clip change is a step of its own, so both the count and the order of steps matter.
 */
using System.Numerics;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xunit;
using Color = BattleKit.Platform.Rendering.Color;
using Texture = BattleKit.Platform.Rendering.Texture;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>The CPU half of drawing: what SpriteBatch is asked to do for each kind of draw-list entry.</summary>
public sealed class DrawPlanTests
{
    /// <summary>
    /// Four texels wide and two high at four bytes each. The expected scales, origins and source
    /// rectangles below follow from this size, so changing it changes them too.
    /// </summary>
    static readonly Texture Picture = Texture.FromPixels(4, 2, new byte[4 * 2 * 4], "picture");

    /// <summary>
    /// The size goes both to the list and to Build. The default 200x100 is also the full-screen
    /// clip that the nesting test expects at its end.
    /// </summary>
    static PlannedStep[] Plan(Action<DrawList> fill, int width = 200, int height = 100)
    {
        var list = new DrawList { ScreenSize = new Vector2(width, height) };
        fill(list);
        var plan = new DrawPlan();
        plan.Build(list, width, height);
        return plan.Steps.ToArray();
    }

    [Fact]
    public void A_quad_lands_on_its_destination_with_a_premultiplied_tint()
    {
        // The scale is destination over source: 40/4 = 10 and 10/2 = 5. The tint is multiplied by
        // its alpha before rounding, so green becomes 0.5 * 0.5 * 255 = 63.75, stored as 64, and
        // red becomes 127.5, stored as 128.
        var step = Assert.Single(Plan(l => l.AddQuad(Picture, new Rect(0, 0, 4, 2), new Rect(10, 20, 40, 10), new Color(1, 0.5f, 0, 0.5f))));
        Assert.Equal(PlannedStepKind.Sprite, step.Kind);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(10, 20), step.Position);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(10, 5), step.Scale);
        Assert.Equal(new XnaRectangle(0, 0, 4, 2), step.Source);
        Assert.Equal(SpriteEffects.None, step.Effects);
        Assert.Equal(new Microsoft.Xna.Framework.Color(128, 64, 0, 128), step.Color);
    }

    [Theory]
    [InlineData(-40, 10, SpriteEffects.FlipHorizontally, 10 - 40, 20)]
    [InlineData(40, -10, SpriteEffects.FlipVertically, 10, 20 - 10)]
    [InlineData(-40, -10, SpriteEffects.FlipHorizontally | SpriteEffects.FlipVertically, 10 - 40, 20 - 10)]
    public void A_negative_size_mirrors_the_picture_inside_the_same_rectangle(float w, float h, SpriteEffects effects, float x, float y)
    {
        // A negative size extends left or up from the given corner. Width -40 from x = 10 covers
        // -30 to 10, so the position moves to -30 while the scale stays positive and the flip flag
        // does the mirroring.
        var step = Assert.Single(Plan(l => l.AddQuad(Picture, new Rect(0, 0, 4, 2), new Rect(10, 20, w, h), Color.White)));
        Assert.Equal(effects, step.Effects);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(x, y), step.Position);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(10, 5), step.Scale);
    }

    [Fact]
    public void A_rotated_quad_turns_around_the_given_screen_point()
    {
        // Centre of a 40x10 quad at (10, 20): SpriteBatch must get that point as position and the matching
        // texel as origin, or the quad drifts when it turns.
        var step = Assert.Single(Plan(l => l.AddQuad(Picture, new Rect(0, 0, 4, 2), new Rect(10, 20, 40, 10), Color.White,
            rotation: 0.5f, origin: new Vector2(30, 25))));
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(30, 25), step.Position);
        // The pivot lies (20, 5) from the quad's corner. Divided by the scale (10, 5), that is
        // texel (2, 1), because SpriteBatch takes the origin in source texels and not in screen
        // pixels.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(2, 1), step.Origin);
        Assert.Equal(0.5f, step.Rotation);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 4, 2)]        // no region: the whole texture
    [InlineData(1, 0, 2, 2, 1, 0, 2, 2)]        // a sheet cell
    [InlineData(0, 0, 2.6f, 2, 0, 0, 3, 2)]     // a fill amount rounds to whole texels
    [InlineData(-3, -3, 20, 20, 0, 0, 4, 2)]    // a region past the edges stays inside the texture
    public void The_source_region_is_whole_texels_inside_the_texture(float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        var step = Assert.Single(Plan(l => l.AddQuad(Picture, new Rect(x, y, w, h), new Rect(0, 0, 10, 10), Color.White)));
        Assert.Equal(new XnaRectangle(sx, sy, sw, sh), step.Source);
    }

    [Fact]
    public void Nothing_is_planned_for_what_cannot_show()
    {
        var steps = Plan(l =>
        {
            // Zero width with a height of 2 is an empty region and draws nothing, unlike the
            // all-zero default rectangle, which selects the whole texture.
            l.AddQuad(Picture, new Rect(0, 0, 0, 2), new Rect(0, 0, 10, 10), Color.White);  // empty fill
            l.AddQuad(Picture, default, new Rect(0, 0, 0, 10), Color.White);                // no width
            l.AddQuad(Picture, default, new Rect(0, 0, 10, 10), Color.Clear);               // transparent
            l.AddText("", 20, Color.White, Vector2.Zero);
            l.AddText("hidden", 20, Color.White.WithAlpha(0), Vector2.Zero);
        });
        Assert.Empty(steps);
    }

    [Fact]
    public void Clips_nest_and_come_back_to_the_outer_clip_then_the_screen()
    {
        var steps = Plan(l =>
        {
            l.PushScissor(new Rect(10, 10, 100, 50));
            l.AddText("outer", 12, Color.White, Vector2.Zero);
            // Only the overlap with the outer clip counts: x runs from 50 to 110 and y from 10 to
            // 30, giving the 60x20 rectangle expected below.
            l.PushScissor(new Rect(50, 0, 500, 30));
            l.AddText("inner", 12, Color.White, Vector2.Zero);
            l.PopScissor();
            l.AddText("outer again", 12, Color.White, Vector2.Zero);
            l.PopScissor();
            l.AddText("free", 12, Color.White, Vector2.Zero);
        });
        var script = steps.Select(s => s.Kind == PlannedStepKind.Clip ? $"clip {s.Clip}" : s.Text).ToArray();
        Assert.Equal(new[]
        {
            $"clip {new XnaRectangle(10, 10, 100, 50)}",
            "outer",
            $"clip {new XnaRectangle(50, 10, 60, 20)}",
            "inner",
            $"clip {new XnaRectangle(10, 10, 100, 50)}",
            "outer again",
            $"clip {new XnaRectangle(0, 0, 200, 100)}",
            "free",
        }, script);
    }

    [Fact]
    public void What_an_empty_clip_covers_is_dropped_and_back_to_back_clip_changes_collapse()
    {
        var steps = Plan(l =>
        {
            l.PushScissor(new Rect(300, 300, 10, 10)); // off screen
            l.AddQuad(Texture.White, default, new Rect(0, 0, 10, 10), Color.White);
            l.AddText("never", 12, Color.White, Vector2.Zero);
            l.PopScissor();
            l.AddText("shown", 12, Color.White, Vector2.Zero);
        });
        // Popping returns to the full screen, the clip in force at the start, so no clip step may
        // remain. One left over would add an entry to this array and fail the comparison.
        Assert.Equal(["shown"], steps.Select(s => s.Text ?? "").ToArray());
    }

    [Fact]
    public void Grey_quads_take_the_grey_texture_and_grey_their_tint_but_plain_colour_quads_only_the_tint()
    {
        var steps = Plan(l =>
        {
            l.AddQuad(Picture, default, new Rect(0, 0, 10, 10), new Color(1, 0, 0), grey: true);
            l.AddQuad(Texture.White, default, new Rect(0, 0, 10, 10), new Color(0, 1, 0), grey: true);
        });
        Assert.True(steps[0].Grey);
        Assert.False(steps[1].Grey); // white has no grey copy to fetch
        // Pure red greys to 0.299 * 255, about 76, and pure green to 0.587 * 255, about 150, the
        // usual luma weights.
        Assert.Equal(new Microsoft.Xna.Framework.Color(76, 76, 76, 255), steps[0].Color);
        Assert.Equal(new Microsoft.Xna.Framework.Color(150, 150, 150, 255), steps[1].Color);
    }

    [Fact]
    public void The_frame_is_cleared_to_the_lists_colour_made_opaque()
    {
        var list = new DrawList { ScreenSize = new Vector2(10, 10), ClearColor = new Color(0.2f, 0.4f, 0.6f, 0.5f) };
        var plan = new DrawPlan();
        plan.Build(list, 10, 10);
        // Alpha is replaced, not multiplied in: 0.2 * 255 stays 51 although the list's alpha is
        // 0.5.
        Assert.Equal(new Microsoft.Xna.Framework.Color(51, 102, 153, 255), plan.ClearColor);
    }

    [Fact]
    public void A_rebuilt_plan_holds_only_the_new_frame()
    {
        var list = new DrawList { ScreenSize = new Vector2(100, 100) };
        var plan = new DrawPlan();
        for (var i = 0; i < 300; i++)
            list.AddText("old", 10, Color.White, Vector2.Zero);
        plan.Build(list, 100, 100);
        list.Clear();
        list.AddText("new", 10, Color.White, Vector2.Zero);
        // The same plan object goes from 300 entries to one, so any step surviving from the first
        // build would show up in the array.
        plan.Build(list, 100, 100);
        Assert.Equal(["new"], plan.Steps.ToArray().Select(s => s.Text ?? "").ToArray());
    }

    static DrawPlan Built(Action<DrawList> fill, int width = 200, int height = 100)
    {
        var list = new DrawList { ScreenSize = new Vector2(width, height) };
        fill(list);
        var plan = new DrawPlan();
        plan.Build(list, width, height);
        return plan;
    }

    [Fact]
    public void A_frame_drawn_again_unchanged_is_the_same_plan_and_any_change_is_seen()
    {
        // A texture of this test's own, because MarkChanged below alters it and Picture is shared
        // with the other tests.
        var pixels = Texture.FromPixels(2, 2, new byte[2 * 2 * 4], "redrawn");
        void Still(DrawList l)
        {
            l.ClearColor = new Color(0.1f, 0.2f, 0.3f);
            l.AddQuad(pixels, default, new Rect(10, 20, 40, 10), Color.White);
            l.AddText("Clicks: 0", 20, Color.White, new Vector2(5, 5));
        }
        var shown = new DrawPlan();
        shown.CopyFrom(Built(Still));

        Assert.True(Built(Still).SameAs(shown));
        // The entries are identical here; one pixel of screen width is enough to make the plans
        // differ.
        Assert.False(Built(Still, width: 201).SameAs(shown));
        Assert.False(Built(l => { Still(l); l.ClearColor = Color.Black; }).SameAs(shown));
        Assert.False(Built(l => { Still(l); l.AddQuad(Texture.White, default, new Rect(0, 0, 1, 1), Color.White); }).SameAs(shown));
        Assert.False(Built(l => l.AddText("Clicks: 1", 20, Color.White, new Vector2(5, 5))).SameAs(Built(l => l.AddText("Clicks: 0", 20, Color.White, new Vector2(5, 5)))));

        // New pixels in the same texture object are a change too.
        pixels.MarkChanged();
        // The snapshot was taken before MarkChanged, so it must remember the texture's state and
        // not just the object. This check has to come last, since from here on no plan built from
        // Still matches the snapshot.
        Assert.False(Built(Still).SameAs(shown));
    }
}
