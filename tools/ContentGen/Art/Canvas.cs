/*
 * Holds a picture in memory and blends flat shapes into it. Colours are uint values with alpha in
 * the top byte, then red, green and blue, while the pixel array stores red, green, blue and alpha
 * bytes row by row. The shape methods end in Blend, directly or through Rect or Ellipse, so
 * transparency is settled there. Drawing order matters, since later shapes cover or tint earlier
 * ones, and Save writes the finished array as PNG.
 */
using StbImageWriteSharp;

namespace BattleKit.Content.Art;

/// <summary>An RGBA picture drawn with a few flat shapes, written as PNG.</summary>
internal sealed class Canvas
{
    private readonly byte[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The parts are not masked, so each must be 0 to 255; a larger one would spill into its
    /// neighbour. Rgb(200, 16, 46) gives 0xFFC8102E.
    /// </summary>
    public static uint Rgb(int r, int g, int b, int a = 255) => ((uint)a << 24) | ((uint)r << 16) | ((uint)g << 8) | (uint)b;

    /// <summary>
    /// Gives a plain RGB constant full alpha; with a top byte of zero Blend would draw nothing.
    /// </summary>
    public static uint Opaque(uint rgb) => 0xFF000000 | (rgb & 0xFFFFFF);

    /// <summary>The colour moved toward white (amount > 0) or black (amount < 0).</summary>
    public static uint Shade(uint colour, float amount)
    {
        int Channel(int shift)
        {
            var c = (int)((colour >> shift) & 0xFF);
            // At 0.5 a channel of 100 becomes 177, at -0.5 it becomes 50.
            return (int)Math.Clamp(amount >= 0 ? c + ((255 - c) * amount) : c * (1 + amount), 0, 255);
        }
        return Rgb(Channel(16), Channel(8), Channel(0), (int)(colour >> 24));
    }

    public void Blend(int x, int y, uint colour)
    {
        // Pixels outside are dropped, so shapes may hang over the edge.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        var a = (colour >> 24) & 0xFF;
        // Leaving here also keeps oa above zero for the division below.
        if (a == 0)
        {
            return;
        }
        var i = ((y * Width) + x) * 4;
        if (a == 255)
        {
            _pixels[i] = (byte)(colour >> 16);
            _pixels[i + 1] = (byte)(colour >> 8);
            _pixels[i + 2] = (byte)colour;
            _pixels[i + 3] = 255;
            return;
        }
        var da = _pixels[i + 3] / 255f;
        var sa = a / 255f;
        // Source-over blending for colours that are not premultiplied: the new colour covers its
        // share sa, the old one keeps da of the rest, and Mix divides by the joint alpha to get a
        // plain colour back.
        var oa = sa + (da * (1 - sa));
        byte Mix(int shift, int index) => (byte)((((colour >> shift) & 0xFF) * sa + (_pixels[index] * da * (1 - sa))) / oa);
        _pixels[i] = Mix(16, i);
        _pixels[i + 1] = Mix(8, i + 1);
        _pixels[i + 2] = Mix(0, i + 2);
        _pixels[i + 3] = (byte)(oa * 255);
    }

    public void Clear(uint colour) => Rect(0, 0, Width, Height, colour);

    public void Rect(int x, int y, int w, int h, uint colour)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                Blend(xx, yy, colour);
            }
        }
    }

    /// <summary>A rectangle's border of the given thickness.</summary>
    public void Frame(int x, int y, int w, int h, int thickness, uint colour)
    {
        Rect(x, y, w, thickness, colour);
        Rect(x, y + h - thickness, w, thickness, colour);
        // The sides leave out the corners already covered above, so a translucent colour is not
        // blended there twice.
        Rect(x, y + thickness, thickness, h - (2 * thickness), colour);
        Rect(x + w - thickness, y + thickness, thickness, h - (2 * thickness), colour);
    }

    /// <summary>A vertical blend from top to bottom over the rectangle.</summary>
    public void Gradient(int x, int y, int w, int h, uint top, uint bottom)
    {
        for (var yy = 0; yy < h; yy++)
        {
            // A single row takes the top colour, which also avoids dividing by zero. With three
            // rows t is 0, 0.5 and 1.
            var t = h <= 1 ? 0 : yy / (float)(h - 1);
            Rect(x, y + yy, w, 1, Lerp(top, bottom, t));
        }
    }

    /// <summary>
    /// Mixes all four channels, alpha included; t must stay within 0 to 1, since nothing clamps the
    /// results.
    /// </summary>
    public static uint Lerp(uint a, uint b, float t)
    {
        int Channel(int shift) => (int)((((a >> shift) & 0xFF) * (1 - t)) + (((b >> shift) & 0xFF) * t));
        return Rgb(Channel(16), Channel(8), Channel(0), Channel(24));
    }

    public void Ellipse(float cx, float cy, float rx, float ry, uint colour)
    {
        if (rx <= 0 || ry <= 0)
        {
            return;
        }
        for (var y = (int)Math.Floor(cy - ry); y <= (int)Math.Ceiling(cy + ry); y++)
        {
            for (var x = (int)Math.Floor(cx - rx); x <= (int)Math.Ceiling(cx + rx); x++)
            {
                // Tests the pixel's centre: a circle of radius 1 at (1, 1) fills the four pixels
                // from (0, 0) to (1, 1).
                var dx = (x + 0.5f - cx) / rx;
                var dy = (y + 0.5f - cy) / ry;
                if ((dx * dx) + (dy * dy) <= 1)
                {
                    Blend(x, y, colour);
                }
            }
        }
    }

    public void Circle(float cx, float cy, float r, uint colour) => Ellipse(cx, cy, r, r, colour);

    /// <summary>A thick straight stroke.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, uint colour)
    {
        // Stamps discs at most one pixel apart along the longer axis, so no gaps open; overlapping
        // discs deepen a translucent colour. The minimum of one step lets a zero-length line draw
        // a dot without dividing by zero.
        var steps = (int)Math.Max(1, Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0))));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            Circle(x0 + ((x1 - x0) * t), y0 + ((y1 - y0) * t), width / 2, colour);
        }
    }

    /// <summary>A filled triangle.</summary>
    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, uint colour)
    {
        var minX = (int)Math.Floor(Math.Min(ax, Math.Min(bx, cx)));
        var maxX = (int)Math.Ceiling(Math.Max(ax, Math.Max(bx, cx)));
        var minY = (int)Math.Floor(Math.Min(ay, Math.Min(by, cy)));
        var maxY = (int)Math.Ceiling(Math.Max(ay, Math.Max(by, cy)));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d1 = ((px - bx) * (ay - by)) - ((ax - bx) * (py - by));
                var d2 = ((px - cx) * (by - cy)) - ((bx - cx) * (py - cy));
                var d3 = ((px - ax) * (cy - ay)) - ((cx - ax) * (py - ay));
                // The three values tell on which side of each edge the centre lies. Mixed signs
                // mean outside, so either winding order works, and a centre exactly on an edge
                // counts as inside.
                var negative = d1 < 0 || d2 < 0 || d3 < 0;
                var positive = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(negative && positive))
                {
                    Blend(x, y, colour);
                }
            }
        }
    }

    /// <summary>Text in the built-in pixel font, centred on cx, with a dark outline so it reads on any colour.</summary>
    public void Text(string text, float cx, float top, int scale, uint colour, bool outline = true)
    {
        var width = BitmapFont.Measure(text) * scale;
        var left = (int)Math.Round(cx - (width / 2f));
        if (outline)
        {
            var shadow = Rgb(20, 20, 28, 220);
            // Eight copies, each one pixel off whatever the scale, go down first so the letters
            // cover them.
            for (var oy = -1; oy <= 1; oy++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    if (ox != 0 || oy != 0)
                    {
                        BitmapFont.Draw(this, text, left + ox, (int)top + oy, scale, shadow);
                    }
                }
            }
        }
        BitmapFont.Draw(this, text, left, (int)top, scale, colour);
    }

    public void Save(string file)
    {
        // The path needs a folder part: a bare file name gives an empty one, which CreateDirectory
        // rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write);
        new ImageWriter().WritePng(_pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
