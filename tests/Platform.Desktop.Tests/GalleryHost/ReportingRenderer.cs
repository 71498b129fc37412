using BattleKit.Platform.Rendering;

namespace BattleKit.GalleryHost;

/// <summary>One text run of the last frame with the box it was measured into.</summary>
public sealed record TextRun(string Text, float X, float Y, float Width, float Height, float FontSize);

/// <summary>
/// Passes frames to the window's renderer and keeps the last frame's text runs for the report. It also adds two
/// probes on top of each frame: a picture whose file is missing (must draw nothing and be logged once) and a
/// picture whose pixels change every frame (the window must show the latest ones).
/// </summary>
public sealed class ReportingRenderer(IRenderer inner) : IRenderer
{
    public static readonly Rect MissingProbe = new(1180, 670, 40, 40);
    public static readonly Rect ChangingProbe = new(1230, 670, 40, 40);

    readonly Texture _missing = Texture.FromFile("/nonexistent/battlekit/missing.png", 16, 16, "missing");
    readonly Texture _changing = Texture.FromPixels(4, 4, new byte[4 * 4 * 4], "changing");
    int _frame;

    public IFontMetrics Fonts => inner.Fonts;

    public List<TextRun> LastTexts { get; } = [];

    /// <summary>The colour the changing probe had in the last frame.</summary>
    public (byte R, byte G, byte B) LastProbeColour { get; private set; }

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

        _frame++;
        LastProbeColour = ((byte)(_frame * 37 % 256), (byte)(255 - _frame * 11 % 256), 90);
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (LastProbeColour.R, LastProbeColour.G, LastProbeColour.B, 255);
        _changing.SetPixels(pixels);
        list.AddQuad(_missing, default, MissingProbe, Color.White);
        list.AddQuad(_changing, default, ChangingProbe, Color.White);
        inner.Render(list);
    }
}
