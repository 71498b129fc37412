/*
 * Turns icon markup into Skia pictures and draws them scaled, mirrored or faded. E and G fetch a
 * picture through the cache in Picture, which renders each set, name and colour once, and pass it
 * to Draw for placement. The pictures belong to the SVG documents kept beside the cache, so a
 * Painter must outlive its drawing.
 */
using System.Globalization;
using SkiaSharp;
using Svg.Skia;

namespace BattleKit.ArtGen;

/// <summary>Draws icons of the two sets onto Skia canvases: full colour emoji as they are, game icons tinted.</summary>
internal sealed class Painter(IconSet emoji, IconSet game) : IDisposable
{
    private readonly Dictionary<string, SKPicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<SKSvg> _documents = [];

    public IconSet Emoji => emoji;

    public IconSet Game => game;

    /// <summary>An emoji of Fluent Emoji Flat, fitted into the rectangle.</summary>
    public void E(SKCanvas canvas, string name, SKRect rect, float alpha = 1, bool flip = false) =>
        Draw(canvas, Picture(emoji, name, null), emoji.Get(name), rect, alpha, flip);

    /// <summary>A game icon in one colour, fitted into the rectangle; with a shadow colour, a dark rim behind it.</summary>
    public void G(SKCanvas canvas, string name, SKRect rect, SKColor colour, SKColor? rim = null, bool flip = false)
    {
        var icon = game.Get(name);
        if (rim is { } r)
        {
            var rimPicture = Picture(game, name, r);
            // Four copies shifted by 3.5% of the width, 3.5 pixels for a box of 100, show around
            // the icon as a rim once it is drawn on top.
            var grow = rect.Width * 0.035f;
            foreach (var (dx, dy) in new[] { (-grow, 0f), (grow, 0f), (0f, -grow), (0f, grow) })
            {
                var moved = rect;
                moved.Offset(dx, dy);
                Draw(canvas, rimPicture, icon, moved, r.Alpha / 255f, flip);
            }
        }
        Draw(canvas, Picture(game, name, colour), icon, rect, colour.Alpha / 255f, flip);
    }

    private SKPicture Picture(IconSet set, string name, SKColor? tint)
    {
        // Hex leaves alpha out, so a faint white and a solid white icon share one picture; the
        // opacity is applied in Draw instead.
        var key = set.Prefix + ":" + name + ":" + (tint is { } t ? Hex(t) : "");
        if (_pictures.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var icon = set.Get(name);
        var body = tint is { } colour ? icon.Body.Replace("currentColor", "#" + Hex(colour), StringComparison.Ordinal) : icon.Body;
        // Invariant formatting keeps a decimal comma out of the viewBox, where it would separate
        // numbers.
        var text = string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{icon.Left} {icon.Top} {icon.Width} {icon.Height}\" width=\"{icon.Width}\" height=\"{icon.Height}\">{body}</svg>");
        var svg = new SKSvg();
        // Registered before rendering, so that Dispose also releases a document whose rendering
        // failed.
        _documents.Add(svg);
        var picture = svg.FromSvg(text) ?? throw new InvalidOperationException($"{set.Prefix}:{name} does not render");
        _pictures[key] = picture;
        return picture;
    }

    private static string Hex(SKColor c) => c.Red.ToString("x2", CultureInfo.InvariantCulture) + c.Green.ToString("x2", CultureInfo.InvariantCulture) + c.Blue.ToString("x2", CultureInfo.InvariantCulture);

    private static void Draw(SKCanvas canvas, SKPicture picture, Icon icon, SKRect rect, float alpha, bool flip)
    {
        // The smaller ratio keeps the proportions: a 512 by 512 icon in a box of 100 by 50 is
        // drawn 50 by 50, centred.
        var scale = Math.Min(rect.Width / icon.Width, rect.Height / icon.Height);
        canvas.Save();
        canvas.Translate(rect.MidX, rect.MidY);
        // The transforms act on the picture in reverse order: centre to the origin, scale, then
        // move to the middle of the box. A requested flip and the icon's own FlipX cancel out.
        canvas.Scale(flip ^ icon.FlipX ? -scale : scale, scale);
        canvas.Translate(-icon.Left - (icon.Width / 2), -icon.Top - (icon.Height / 2));
        if (alpha < 0.999f)
        {
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            canvas.DrawPicture(picture, paint);
        }
        else
        {
            canvas.DrawPicture(picture);
        }
        canvas.Restore();
    }

    public void Dispose()
    {
        foreach (var document in _documents)
        {
            document.Dispose();
        }
    }
}
