/*
 * Checks the path from scene objects to recorded draw commands and from screen points back to the
 * objects under them. Each test fills its own fixture with a tagged camera, a canvas or both, then
 * compares a stepped frame or a tap with numbers worked out for a 1280x720 screen. World sprites
 * and canvas graphics are tested together where one must cover the other.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class WorldDrawingTests
{
    /// <summary>
    /// Without a parent the position is in world space, with one it is relative to the parent.
    /// </summary>
    private static GameObject Sprite(UiFixture f, string name, Vector3 position, Transform? parent = null)
    {
        var go = f.Runtime.CreateObject(name, parent);
        if (parent is null)
            go.Transform.Position = position;
        else
            go.Transform.LocalPosition = position;
        go.AddComponent<SpriteRenderer>().Sprite = GalleryArt.Circle(Color.White, 16, name);
        return go;
    }

    /// <summary>
    /// The size is half the visible height, so the default of 5 shows 10 world units from top to
    /// bottom.
    /// </summary>
    private static Camera MainCamera(UiFixture f, float size = 5)
    {
        var go = f.Runtime.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    [Fact]
    public void World_sprites_draw_from_larger_z_to_smaller_with_ties_in_hierarchy_order_and_under_the_ui()
    {
        using var f = new UiFixture();
        MainCamera(f);
        var high = Sprite(f, "High", new Vector3(0, 2, 20));
        var low = Sprite(f, "Low", new Vector3(0, -2, -20));
        var body = Sprite(f, "Body", new Vector3(1, 0, 0));
        // The bar's local z of 0 gives it the same world z as Body, so only its place below Body
        // in the tree draws it on top.
        Sprite(f, "HealthBar", new Vector3(0, 0.5f, 0), body.Transform);
        var canvas = f.CreateCanvas();
        // The image has no sprite and shows up in the frame as a quad with the texture "white".
        UiFactory.CreateImage(canvas.Transform, "Hud", new Vector2(100, 100));
        _ = high;
        _ = low;

        f.Runner.Step();

        var order = f.Recorder.LastFrame.Where(c => c.Kind == DrawCommandKind.Quad).Select(c => c.Texture!.Name).ToList();
        // World z runs 20, 0, 0, -20; the canvas image follows even the nearest sprite.
        Assert.Equal(["High", "Body", "HealthBar", "Low", "white"], order);
    }

    [Fact]
    public void The_camera_converts_between_world_and_screen_both_ways()
    {
        using var f = new UiFixture();
        var camera = MainCamera(f);
        camera.Transform.Position = new Vector3(2, 1, -10);
        // 720 px for 10 units: 72 px per unit; the camera's position is the screen centre.
        Assert.Equal(72, camera.PixelsPerUnit, 3);
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        // The point is 7 units left of the camera and 1 below it. World y points up and screen y
        // down, so the lower point gets the larger y: 360 + 72 = 432.
        Assert.Equal(new Vector2(640 - 7 * 72, 360 + 72), camera.WorldToScreenPoint(new Vector3(-5, 0, 0)));
        var back = camera.ScreenToWorldPoint(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), camera.WorldToScreenPoint(back));
        // Half the screen's width is 640 / 72, about 8.89 units, so the left edge lies near -6.89.
        // The top edge is the camera's y of 1 plus the size of 5.
        Assert.Equal(2 - 640f / 72, camera.WorldView.XMin, 3);
        Assert.Equal(6, camera.WorldView.YMax, 3);
    }

    [Fact]
    public void A_sprite_button_takes_taps_on_its_sprite_unless_a_ui_element_covers_it()
    {
        using var f = new UiFixture();
        MainCamera(f);
        var tower = Sprite(f, "Tower", new Vector3(3, 0, 0));
        tower.Transform.LocalScale = new Vector3(2, 2, 1);
        var button = tower.AddComponent<SpriteButton>();
        var taps = 0;
        button.OnClick.AddListener(() => taps++);
        var front = Sprite(f, "Front", new Vector3(3, 0, -5));
        front.AddComponent<SpriteButton>();

        // The front sprite (smaller z) is drawn later, so it is on top.
        var centre = f.Ui.MainCamera!.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.Equal(front, f.Ui.HitTest(centre));
        // With Front switched off, the tap gets through to the tower behind it.
        front.SetActive(false);
        f.Runner.Tap("Tower");
        Assert.Equal(1, taps);
        // A sprite button takes taps but does not count as UI.
        Assert.False(f.Ui.IsPointerOverUI(centre));

        var canvas = f.CreateCanvas();
        // At 2000x2000 the image covers the whole screen, so the next tap stops at it and the
        // count stays at 1.
        var hud = UiFactory.CreateImage(canvas.Transform, "Hud", new Vector2(2000, 2000));
        Assert.True(f.Ui.IsPointerOverUI(centre));
        f.TapAt(centre);
        Assert.Equal(1, taps);
        // The image is still there, but it no longer catches the pointer, so the same tap reaches
        // the tower again.
        hud.RaycastTarget = false;
        f.TapAt(centre);
        Assert.Equal(2, taps);
    }

    [Fact]
    public void Grey_fill_and_masks_reach_the_draw_list_as_flags_cropped_quads_and_scissors()
    {
        using var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var sprite = GalleryArt.Gradient(Color.Red, Color.Blue, 64, "bar");
        var bar = UiFactory.CreateImage(canvas.Transform, "Bar", new Vector2(200, 20), Color.White, sprite, new Vector2(0, 0));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        bar.Material = Material.CreateGrey();
        // The mask sits 300 right of the screen's centre (640, 360), so its 100x100 box starts at
        // 890, 310.
        var masked = UiFactory.CreateRect(canvas.Transform, "Window", new Vector2(100, 100), new Vector2(300, 0));
        masked.GameObject.AddComponent<RectMask2D>();
        UiFactory.CreateLabel(masked.Transform, "Inside", "inside", new Vector2(100, 30));
        // An offset of 500 puts this label well beyond the window's half height of 50, so nothing
        // of it should be drawn.
        UiFactory.CreateLabel(masked.Transform, "Outside", "outside", new Vector2(100, 30), 24, TextAnchor.MiddleCenter, new Vector2(0, 500));

        f.Runner.Step();
        var frame = f.Recorder.LastFrame;
        var quad = Assert.Single(frame, c => c.Kind == DrawCommandKind.Quad && c.Texture!.Name == "bar");
        Assert.True(quad.Grey);
        // The full bar would start at 640 - 100 = 540 and be 200 wide; a quarter fill leaves 50.
        // The source is cropped in the same share, 64 * 0.25 = 16, so the picture is cut and not
        // squeezed.
        Assert.Equal(new Rect(540, 350, 50, 20), quad.Dest);
        Assert.Equal(new Rect(0, 0, 16, 64), quad.Source);

        var push = frame.ToList().FindIndex(c => c.Kind == DrawCommandKind.PushScissor);
        Assert.Equal(new Rect(890, 310, 100, 100), frame[push].Scissor);
        // Push, one text and pop must be direct neighbours, which also shows that the masked-out
        // label left no command between them.
        Assert.Equal("inside", frame[push + 1].Text);
        Assert.Equal(DrawCommandKind.PopScissor, frame[push + 2].Kind);
        Assert.DoesNotContain("outside", f.Recorder.Texts);
    }
}
