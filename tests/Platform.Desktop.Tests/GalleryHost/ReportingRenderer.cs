using BattleKit.Platform.Rendering;

namespace BattleKit.GalleryHost;

/// <summary>One text run of the last frame with the box it was measured into.</summary>
public sealed record TextRun(string Text, float X, float Y, float Width, float Height, float FontSize);

/// <summary>Passes frames to the window's renderer and keeps the last frame's text runs for the report.</summary>
public sealed class ReportingRenderer(IRenderer inner) : IRenderer
{
    public IFontMetrics Fonts => inner.Fonts;

    public List<TextRun> LastTexts { get; } = [];

    public void Render(DrawList list)
    {
        LastTexts.Clear();
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Text || string.IsNullOrEmpty(c.Text))
                continue;
            LastTexts.Add(new TextRun(c.Text, c.Position.X, c.Position.Y, Fonts.MeasureWidth(c.Text, c.FontSize),
                Fonts.LineHeight(c.FontSize), c.FontSize));
        }
        inner.Render(list);
    }
}
