/*
 * Checks that a panel described purely as data becomes working UI, and that unusable pictures load
 * as null. The main test writes the panel and a generated picture to a temporary asset folder,
 * loads the template, instantiates it under a canvas and opens it. It then reads the widgets back
 * and taps a button whose click is bound in the data. A small recording component receives that
 * click, which shows whether the copy or the template was called.
 */
using System.Numerics;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

/// <summary>
/// The panel data names this class as a component type and its method as the click's target, both
/// as plain text. Renaming either one means changing the data as well.
/// </summary>
public sealed class DeckTabs : Component
{
    /// <summary>
    /// Each instance owns its list, so calls on the copy and on the template can be told apart.
    /// </summary>
    public List<int> Chosen { get; } = [];

    /// <summary>
    /// The data gives the argument as the string "2", which has to be converted to the int this
    /// method takes.
    /// </summary>
    public void OnDeck(int id) => Chosen.Add(id);
}

public class UiDocumentTests
{
    /// <summary>
    /// The button refers to the root by the id "panel", so the reference must point at the new root
    /// once the panel is copied. The Open state scales the panel from 0 to 1 in 0.3 seconds.
    /// </summary>
    private const string Panel = """
        name: DeckPanel
        id: panel
        components:
          - type: RectTransform
            fields:
              SizeDelta: [600, 400]
          - type: Image
            fields:
              Sprite: { resource: Icon/Frame }
              Color: "#FFFFFF"
              Type: Sliced
          - type: VerticalLayoutGroup
            fields:
              Padding: { Left: 10, Top: 20 }
              Spacing: 8
              ChildForceExpandHeight: false
          - type: DeckTabs
          - type: Animator
            fields:
              States:
                - Name: Open
                  Length: 0.3
                  Tracks:
                    - Property: Scale
                      Keys:
                        - { Time: 0, Value: [0, 0, 1] }
                        - { Time: 0.3, Value: [1, 1, 1] }
        children:
          - name: Title
            components:
              - type: RectTransform
                fields: { SizeDelta: [300, 40] }
              - type: Label
                fields:
                  Text: "Bộ bài <color=#FFD700>2</color>"
                  RichText: true
                  FontSize: 28
                  Color: "#102030"
          - name: Deck 2
            components:
              - type: RectTransform
                fields: { SizeDelta: [200, 60] }
              - type: Image
              - type: Button
                fields:
                  OnClick:
                    Calls:
                      - { Target: { ref: panel }, Method: OnDeck, Argument: "2" }
        """;

    [Fact]
    public void A_panel_template_written_as_data_builds_its_widgets_and_bound_clicks_reach_the_copy()
    {
        using var assets = new AssetFolder();
        assets.Resource("UI/DeckPanel", Panel);
        var frame = new PixelBuffer(24, 24);
        frame.Fill(new Rgba32(200, 200, 255, 255));
        // File.WriteAllBytes does not create missing folders, so an empty text file is written
        // first and its content is then replaced by the encoded picture.
        assets.Write("Resources/Icon/Frame.png", "");
        File.WriteAllBytes(Path.Combine(assets.Root, "Resources/Icon/Frame.png"), PngCodec.Encode(frame));

        using var runner = new BattleKit.Platform.Headless.HeadlessRunner(assets.Root);
        UiSystem.For(runner.Runtime).Renderer = new RecordingRenderer();
        // The component type has to be known before the template naming it is loaded.
        runner.Runtime.Components.Register<DeckTabs>();
        var canvas = UiFactory.CreateCanvas(runner.Runtime);
        var template = runner.Runtime.Resources.LoadTemplate("UI/DeckPanel")!;
        var copy = runner.Runtime.Instantiate(template, canvas.Transform);
        Popup.OpenPanel(copy);
        // Half a second outlasts the 0.3 second opening, so the panel stands at full scale when it
        // is measured and tapped. At scale 0 there would be no area to hit.
        runner.StepSeconds(0.5f);

        var image = copy.GetComponent<Image>()!;
        // The generated picture is 24 pixels wide, so this shows that the resource name in the
        // data led to the real file.
        Assert.Equal(24, image.Sprite!.Texture.Width);
        Assert.EndsWith("Frame.png", image.Sprite.Texture.FilePath);
        Assert.Equal(new Vector2(600, 400), copy.GetComponent<RectTransform>()!.Size);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        var title = copy.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("Bộ bài 2", title.VisibleText);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), title.Color);

        runner.Tap(copy.Transform.Find("Deck 2")!.GameObject);
        Assert.Equal([2], copy.GetComponent<DeckTabs>()!.Chosen);
        // An empty list here proves that the click binding was redirected to the copy and did not
        // keep pointing at the template.
        Assert.Empty(template.GetComponent<DeckTabs>()!.Chosen);
    }

    [Fact]
    public void A_missing_or_broken_picture_gives_none_to_the_caller()
    {
        using var assets = new AssetFolder();
        assets.Write("Resources/Icon/Broken.png", "not a picture");
        using var runner = new BattleKit.Platform.Headless.HeadlessRunner(assets.Root);
        // The returned system is not needed. The call installs the UI on the runtime before
        // sprites are requested.
        UiSystem.For(runner.Runtime);
        // Three failures give the same null instead of an exception: no such file, a file that
        // cannot be decoded, and a name that climbs out of the resource folder. Callers therefore
        // need only a null check.
        Assert.Null(runner.Runtime.Resources.Load<Sprite>("Icon/Missing"));
        Assert.Null(runner.Runtime.Resources.Load<Sprite>("Icon/Broken"));
        Assert.Null(runner.Runtime.Resources.Load<Sprite>("../Icon/Broken"));
    }
}
