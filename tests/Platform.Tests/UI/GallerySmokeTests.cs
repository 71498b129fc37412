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
        Assert.DoesNotContain(texts, t => t.Contains("<color"));
        Assert.Contains(f.Recorder.LastFrame, c => c.Kind == DrawCommandKind.Quad && c.Grey);
        Assert.Equal(
            f.Recorder.LastFrame.Count(c => c.Kind == DrawCommandKind.PushScissor),
            f.Recorder.LastFrame.Count(c => c.Kind == DrawCommandKind.PopScissor));
        _ = g;
    }
}
