/*
 * Builds the whole gallery scene on a fresh fixture and checks it from outside, as a player would
 * meet it. One test steps a few frames and reads the recorder's texts and draw commands; the other
 * taps controls by path and reads the counters and toggles that the scene object exposes.
 */
using BattleKit.Platform.Rendering;
using BattleKit.TestKit.Gallery;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class GallerySmokeTests
{
    [Fact]
    public void The_gallery_draws_its_texts_and_pictures_in_one_frame()
    {
        using var f = new UiFixture();
        var g = GalleryScene.Build(f.Runtime);
        f.Runner.Step(3);
        var texts = f.Recorder.Texts.ToList();
        Assert.Contains(GalleryScene.VietnameseText, texts);
        Assert.Contains(GalleryScene.ChineseText, texts);
        Assert.Contains("500 gold", texts);
        Assert.Contains("Your name (max 12)", texts);
        // Only the rows inside the list's mask are drawn.
        Assert.Contains("Row 1", texts);
        Assert.DoesNotContain("Row 150", texts);
        // Colour tags must be consumed as markup and not drawn as letters.
        Assert.DoesNotContain(texts, t => t.Contains("<color"));
        Assert.Contains(f.Recorder.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Grey);
        // An unmatched push would leave its clip in force for whatever is drawn next, so the two
        // counts must agree.
        Assert.Equal(
            f.Recorder.LastFrame.Count(c => c.Kind == DrawCommandKind.PushScissor),
            f.Recorder.LastFrame.Count(c => c.Kind == DrawCommandKind.PopScissor));
        _ = g;
    }

    [Fact]
    public void The_gallery_controls_answer_taps_through_their_paths()
    {
        using var f = new UiFixture();
        var g = GalleryScene.Build(f.Runtime);
        f.Runner.Step();

        f.Runner.Tap("Gallery/Controls/Button");
        Assert.Equal("Clicks: 1", g.ClickCount.Text);
        f.Runner.Tap("Gallery/Controls/Toggles/Hard");
        Assert.True(g.Toggles[2].IsOn);
        Assert.False(g.Toggles[0].IsOn);
        f.Runner.Tap("Enemy Tower");
        Assert.Equal(1, g.WorldClicks);

        f.Runner.Tap("Gallery/Controls/Open Popup");
        // Held from before the close, so that its end can be checked afterwards.
        var panel = g.Popup!.GameObject;
        f.Runner.StepSeconds(0.3f);
        f.Runner.Tap("Gallery/Popup/Close");
        f.Runner.StepSeconds(0.6f);
        Assert.False(panel.IsAlive());
        f.Runner.Tap("Gallery/Controls/Button");
        // The first tap made 1; reaching 2 shows that nothing left by the popup still blocks the
        // button.
        Assert.Equal(2, g.Clicks);
    }
}
