using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

/// <summary>
/// A canvas inside another draws as part of it, in sibling order, unless it overrides the sorting: then it is a
/// layer of its own at its sorting order, for drawing and for taps, still inside the clips and groups it lies in.
/// </summary>
public class NestedCanvasTests
{
    private static Image Picture(Transform parent, string name, Vector2 size, Vector2? at = null) =>
        UiFactory.CreateImage(parent, name, size, sprite: GalleryArt.Circle(Color.White, 8, name), position: at);

    // The home-like screen: a map with a building in it, a header drawn after the map, and a dark overlay above all.
    private static (UiFixture F, Canvas Building, Image Castle) Screen()
    {
        var f = new UiFixture();
        var root = f.CreateCanvas("Home");
        var map = Picture(root.Transform, "Map", new Vector2(1280, 720));
        var building = UiFactory.CreateRect(map.Transform, "Castle0", new Vector2(120, 120), new Vector2(0, 0));
        var castle = Picture(building.Transform, "Castle", new Vector2(120, 120));
        Picture(root.Transform, "Header", new Vector2(1280, 100), new Vector2(0, 310));
        var fade = f.CreateCanvas("Fade", sortingOrder: 2);
        Picture(fade.Transform, "Fade", new Vector2(1280, 720));
        return (f, building.GameObject.AddComponent<Canvas>(), castle);
    }

    private static List<string> Drawn(UiFixture f) =>
        [.. f.Recorder.LastFrame.Where(c => c.Kind == DrawCommandKind.Quad).Select(c => c.Texture!.Name)];

    [Fact]
    public void A_nested_canvas_that_overrides_the_sorting_draws_and_takes_taps_above_a_higher_layer()
    {
        var (f, building, castle) = Screen();
        using var _ = f;
        f.Runner.Step();
        // As part of its parent: under the header that follows it and under the overlay.
        Assert.Equal(["Map", "Castle", "Header", "Fade"], Drawn(f));
        var middle = new Vector2(640, 360);
        Assert.Equal("Fade", f.Ui.HitTest(middle)!.Name);

        building.OverrideSorting = true;
        building.SortingOrder = 4;
        f.Runner.Step();
        Assert.Equal(["Map", "Header", "Fade", "Castle"], Drawn(f));
        Assert.Same(castle.GameObject, f.Ui.HitTest(middle));

        // Back as part of its parent.
        building.OverrideSorting = false;
        f.Runner.Step();
        Assert.Equal(["Map", "Castle", "Header", "Fade"], Drawn(f));
    }

    [Fact]
    public void A_layer_of_its_own_stays_inside_the_clip_and_the_group_it_lies_in()
    {
        using var f = new UiFixture();
        var root = f.CreateCanvas("Home");
        var viewport = UiFactory.CreateRect(root.Transform, "Viewport", new Vector2(200, 200));
        viewport.GameObject.AddComponent<Image>();
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var group = viewport.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // A building half out of the viewport, to the right.
        var building = UiFactory.CreateRect(viewport.Transform, "Castle0", new Vector2(120, 120), new Vector2(100, 0));
        Picture(building.Transform, "Castle", new Vector2(120, 120));
        var layer = building.GameObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = 4;
        f.Runner.Step();

        var commands = f.Recorder.LastFrame.ToList();
        var at = commands.FindIndex(c => c.Kind == DrawCommandKind.Quad && c.Texture!.Name == "Castle");
        var scissor = commands.Take(at).Last(c => c.Kind == DrawCommandKind.PushScissor);
        // The viewport spans 540..740 across the 1280 screen.
        Assert.Equal(740, scissor.Scissor.XMax, 1);
        Assert.Equal(0.5f, commands[at].Color.A, 3);
        // Outside the viewport the building takes no tap; inside it does.
        Assert.Null(f.Ui.HitTest(new Vector2(770, 360)));
        Assert.Equal("Castle", f.Ui.HitTest(new Vector2(720, 360))!.Name);
    }
}
