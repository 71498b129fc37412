/*
 * Checks that anchored children of a template tile get the same layout whichever way the tile
 * reaches its slot. A temporary asset folder receives the tile and a board, the board being stored
 * both as a template and as a scene. The theory then loads the scene, instantiates the board
 * template, or copies a live tile from another slot. The three routes meet in one set of checks
 * that compares world bounds with the slot's and confirms that the anchored positions are still
 * the authored ones.
 */
using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

/// <summary>
/// A stretched tile built from a template keeps its corner and foot where their anchors put them, inside the
/// slot it lands in, however it got there.
/// </summary>
public class TemplateChildLayoutTests
{
    /// <summary>
    /// The root stretches over its parent with no margin, so its bounds equal the slot's. Corner is
    /// a 20 square centred 10 in from the top right, which makes it touch both edges. Foot is 10
    /// narrower than the slot and 24 high, centred 18 above the bottom.
    /// </summary>
    private const string Tile = """
        name: Tile
        components:
          - type: RectTransform
            fields: { AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0], AnchoredPosition: [0, 0] }
        children:
          - name: Corner
            components:
              - type: RectTransform
                fields: { AnchorMin: [1, 1], AnchorMax: [1, 1], SizeDelta: [20, 20], AnchoredPosition: [-10, -10] }
          - name: Foot
            components:
              - type: RectTransform
                fields: { AnchorMin: [0, 0], AnchorMax: [1, 0], SizeDelta: [-10, 24], AnchoredPosition: [0, 18] }
        """;

    // A canvas with two slots of a card's size, the first holding a tile from the template.
    private const string Board = """
        name: Board
        components:
          - type: Canvas
          - type: RectTransform
            fields: { SizeDelta: [1280, 720] }
        children:
          - name: Slot
            components:
              - type: RectTransform
                fields: { AnchorMin: [0, 1], AnchorMax: [0, 1], SizeDelta: [132, 176], AnchoredPosition: [80, -100] }
            children:
              - name: Tile
                template: UI/Tile
          - name: Other
            components:
              - type: RectTransform
                fields: { AnchorMin: [1, 0], AnchorMax: [1, 0], SizeDelta: [200, 100], AnchoredPosition: [-300, 200] }
        """;

    /// <summary>
    /// These strings are matched by the switch in the test, where the last one is handled by the
    /// default branch. A new name without its own case would silently run the copying route.
    /// </summary>
    public static TheoryData<string> Placings => ["a child of a scene", "a child of a template", "a copy of a tile placed elsewhere"];

    [Theory]
    [MemberData(nameof(Placings))]
    public void A_template_tile_lays_out_its_anchored_parts_inside_the_slot_it_lands_in(string placing)
    {
        using var assets = new AssetFolder();
        assets.Resource("UI/Tile", Tile);
        assets.Resource("UI/Board", Board);
        // Turns the board into the single entry of a scene's object list: the first line gets a
        // dash and the others four spaces, so "name: Board" becomes "  - name: Board" and
        // "components:" lines up beneath the name.
        assets.Scene("Board", "objects:\n" + string.Concat(Board.Split('\n').Select((line, i) => (i == 0 ? "  - " : "\n    ") + line)));
        using var runner = new HeadlessRunner(assets.Root);
        var ui = UiSystem.For(runner.Runtime);
        ui.Renderer = new RecordingRenderer();

        string slot;
        GameObject tile;
        switch (placing)
        {
            case "a child of a scene":
                runner.Runtime.Scenes.Load("Board");
                runner.Step();
                slot = "Board/Slot";
                tile = runner.Find("Board/Slot/Tile");
                break;
            case "a child of a template":
                runner.Runtime.Instantiate(runner.Runtime.Resources.LoadTemplate("UI/Board")!);
                runner.Step();
                slot = "Board/Slot";
                tile = runner.Find("Board/Slot/Tile");
                break;
            default:
                runner.Runtime.Scenes.Load("Board");
                // The first tile goes into a 200 x 100 slot, unlike the 132 x 176 target, so sizes
                // or positions carried over from there would show up in the checks.
                var placed = runner.Runtime.Instantiate(runner.Runtime.Resources.LoadTemplate("UI/Tile")!, runner.Find("Board/Other").Transform);
                runner.Step();
                // Makes sure the source tile is fully laid out for the wrong slot before it is
                // copied.
                ui.RebuildLayout();
                slot = "Board/Slot";
                // Copies the live object, not the template. The slot already holds the scene's own
                // tile, so the copy is kept by reference instead of being found by path.
                tile = runner.Runtime.Instantiate(placed, runner.Find(slot).Transform);
                runner.Step();
                break;
        }
        // Bounds are read directly below, so layout is brought up to date first for each of the
        // routes.
        ui.RebuildLayout();

        var s = runner.Find(slot).GetComponent<RectTransform>()!.WorldBounds;
        Assert.Equal(s, tile.GetComponent<RectTransform>()!.WorldBounds);
        var corner = tile.Transform.Find("Corner")!.GameObject.GetComponent<RectTransform>()!;
        // World Y grows upward here, so the top right corner is at XMax and YMax.
        Assert.Equal(Rect.MinMax(s.XMax - 20, s.YMax - 20, s.XMax, s.YMax), corner.WorldBounds);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        var foot = tile.Transform.Find("Foot")!.GameObject.GetComponent<RectTransform>()!;
        // A width of slot minus 10 leaves 5 on each side, and a height of 24 centred at 18 runs
        // from 6 to 30 above the bottom. In the 132 wide slot the foot is 122 wide.
        Assert.Equal(Rect.MinMax(s.XMin + 5, s.YMin + 6, s.XMax - 5, s.YMin + 30), foot.WorldBounds);
        // Layout has to work out the bounds without rewriting the authored offset.
        Assert.Equal(new Vector2(0, 18), foot.AnchoredPosition);
    }
}
