/*
 * Draws small pictures pixel by pixel into byte arrays and wraps each one as a named texture in a
 * sprite. Each picture method picks a colour per pixel and leaves the writing to one shared
 * helper. Tests find quads by these texture names, so the names matter as much as the pixels.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.TestKit.Gallery;

/// <summary>Pictures made in code for the gallery, so it needs no asset files.</summary>
public static class GalleryArt
{
    /// <summary>A rounded panel with a light border, sliceable by 12 pixels on each side.</summary>
    public static Sprite Panel(Color fill, Color border, int size = 48)
    {
        var px = new byte[size * size * 4];
        const int radius = 10;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The distance is measured from an inner box inset by the radius, and is zero
                // inside it. For size 48 the box spans 10 to 37, so the corner pixel (0, 0) gives
                // 10 and 10, a distance of 14.1, and stays clear.
                var dx = Math.Max(0, Math.Max(radius - x, x - (size - 1 - radius)));
                var dy = Math.Max(0, Math.Max(radius - y, y - (size - 1 - radius)));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The border is 3 pixels thick: in a middle row x = 2 is border and x = 3 is fill.
                var c = d > radius ? Color.Clear : d > radius - 3 || x < 3 || y < 3 || x > size - 4 || y > size - 4 ? border : fill;
                Put(px, size, x, y, c);
            }
        }
        // The slice margin of 12 takes in the whole corner radius of 10, so stretching the middle
        // leaves the corners alone.
        return new Sprite(Texture.FromPixels(size, size, px, "panel"), border: new Vector4(12, 12, 12, 12), name: "panel");
    }

    /// <summary>A diagonal gradient square, for pictures and world sprites.</summary>
    public static Sprite Gradient(Color a, Color b, int size = 64, string name = "gradient")
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // This runs from 0 at the first pixel to 1 at the last, 126 / 126 for size 64. The
                // size must be above 1, or the divisor is zero.
                var t = (x + y) / (2f * (size - 1));
                Put(px, size, x, y, new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1));
            }
        }
        // With as many pixels per unit as the picture is wide, the sprite is one world unit
        // across, and an object's scale is its size in units.
        return new Sprite(Texture.FromPixels(size, size, px, name), pixelsPerUnit: size, name: name);
    }

    /// <summary>A filled circle on transparency.</summary>
    public static Sprite Circle(Color color, int size = 64, string name = "circle")
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres, which keeps the circle symmetric. At
                // size 16 the filled radius is 7, leaving a thin clear rim.
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                Put(px, size, x, y, d <= r - 1 ? color : Color.Clear);
            }
        }
        return new Sprite(Texture.FromPixels(size, size, px, name), pixelsPerUnit: size, name: name);
    }

    /// <summary>A check mark.</summary>
    public static Sprite Check(int size = 32)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < size; i++)
        {
            for (var w = -2; w <= 2; w++)
            {
                // Short stroke down-right, long stroke up-right.
                var x1 = i;
                var y1 = size / 2 + i / 2 + w;
                if (i < size / 3)
                    Put(px, size, x1, Math.Clamp(y1, 0, size - 1), Color.White);
                var x2 = size / 3 + i * 2 / 3;
                var y2 = size * 2 / 3 - i + w;
                // For size 32 the long stroke starts at (10, 21) and passes the top edge near i =
                // 22; the rest is dropped.
                if (y2 >= 0 && y2 < size && x2 < size)
                    Put(px, size, x2, y2, Color.White);
            }
        }
        return new Sprite(Texture.FromPixels(size, size, px, "check"), name: "check");
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each. There is no range check, and an x beyond the
    /// width would land in the next row, so callers must stay inside the picture.
    /// </summary>
    private static void Put(byte[] px, int size, int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var i = (y * size + x) * 4;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = a;
    }
}
