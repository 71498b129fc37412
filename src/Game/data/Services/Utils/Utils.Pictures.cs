using System.Numerics;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Rendering;

namespace BattleKit;

// Picture helpers on CPU pixel buffers. Coordinates are the engine's: (0, 0) is the lower-left pixel, so
// row y of the buffer (top first) is picture row height - 1 - y. Every operation returns a new buffer; the
// source is left to the collector, and callers always continue with the result.
public partial class Utils
{
    /// <summary>Nearest-neighbour scaling: target (x, y) takes source (x / scale, y / scale), truncated.</summary>
    public PixelBuffer Resize(float scale, PixelBuffer sourceTex)
    {
        var width = (int)(sourceTex.Width * scale);
        var height = (int)(sourceTex.Height * scale);
        var result = new PixelBuffer(Math.Max(width, 0), Math.Max(height, 0));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min((int)(x / scale), sourceTex.Width - 1);
                var sy = Math.Min((int)(y / scale), sourceTex.Height - 1);
                Set(result, x, y, Get(sourceTex, sx, sy));
            }
        }
        return result;
    }

    /// <summary>Scales so that the shorter side becomes <paramref name="height"/>.</summary>
    public PixelBuffer Resize(int height, PixelBuffer sourceTex) =>
        Resize(height / (float)Math.Min(sourceTex.Width, sourceTex.Height), sourceTex);

    /// <summary>The centred square whose side is the shorter side.</summary>
    public PixelBuffer CropSquare(PixelBuffer sourceTex)
    {
        var w = sourceTex.Width;
        var h = sourceTex.Height;
        if (w > h)
        {
            return Copy(sourceTex, (w - h) / 2, 0, h);
        }
        return Copy(sourceTex, 0, (h - w) / 2, w);
    }

    /// <summary>A size × size square around pos, from pos − size/2 up to but not including pos + size/2.</summary>
    public PixelBuffer CropSquare(PixelBuffer sourceTex, Vector2 pos, int size)
    {
        var half = size / 2;
        return Copy(sourceTex, (int)pos.X - half, (int)pos.Y - half, size);
    }

    /// <summary>Same size; pixels outside the centred circle of radius (w + h) / 4 turn transparent.</summary>
    public PixelBuffer CropCircle(PixelBuffer sourceTex)
    {
        var w = sourceTex.Width;
        var h = sourceTex.Height;
        var r = (w + h) / 4;
        var cx = w / 2;
        var cy = h / 2;
        var result = new PixelBuffer(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float dx = x - cx, dy = y - cy;
                Set(result, x, y, (float)r * r >= dx * dx + dy * dy ? Get(sourceTex, x, y) : Rgba32.Transparent);
            }
        }
        return result;
    }

    /// <summary>The square of <see cref="CropSquare(PixelBuffer, Vector2, int)"/>, outside size/2 from pos transparent.</summary>
    public PixelBuffer CropCircle(PixelBuffer sourceTex, Vector2 pos, int size)
    {
        var half = size / 2;
        var left = (int)pos.X - half;
        var bottom = (int)pos.Y - half;
        var square = Copy(sourceTex, left, bottom, size);
        var limit = size * 0.5f * (size * 0.5f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(left + x, bottom + y) - pos;
                if (limit < d.LengthSquared())
                {
                    Set(square, x, y, Rgba32.Transparent);
                }
            }
        }
        return square;
    }

    /// <summary>A sprite over the whole picture, pivot at its centre.</summary>
    public Sprite CreateSprite(PixelBuffer sourceTex) =>
        new(Texture.FromImage(sourceTex), new Rect(0, 0, sourceTex.Width, sourceTex.Height), new Vector2(0.5f, 0.5f));

    /// <summary>A round sprite of about height × height pixels (height or one less).</summary>
    public Sprite CreateCircleSprite(int height, PixelBuffer tex)
    {
        var scale = height / (float)Math.Min(tex.Width, tex.Height);
        GameLog(scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return CreateSprite(CropCircle(CropSquare(Resize(scale, tex))));
    }

    /// <summary>A copy in which every pixel equal to <paramref name="color"/> is transparent.</summary>
    public PixelBuffer ClearColor(PixelBuffer sourceTex, Rgba32 color)
    {
        var result = sourceTex.Clone();
        for (var y = 0; y < result.Height; y++)
        {
            for (var x = 0; x < result.Width; x++)
            {
                if (result[x, y] == color)
                {
                    result[x, y] = Rgba32.Transparent;
                }
            }
        }
        return result;
    }

    // A side × side copy starting at (left, bottom); pixels outside the source are transparent.
    private static PixelBuffer Copy(PixelBuffer source, int left, int bottom, int side)
    {
        var result = new PixelBuffer(side, side);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                int sx = left + x, sy = bottom + y;
                if (sx >= 0 && sy >= 0 && sx < source.Width && sy < source.Height)
                {
                    Set(result, x, y, Get(source, sx, sy));
                }
            }
        }
        return result;
    }

    private static Rgba32 Get(PixelBuffer p, int x, int y) => p[x, p.Height - 1 - y];

    private static void Set(PixelBuffer p, int x, int y, Rgba32 c) => p[x, p.Height - 1 - y] = c;
}
