/*
 * Decodes a PNG into an array of four bytes a pixel and measures rectangles of it, so window tests
 * can judge a screenshot by its colours. Load is the way in, as the constructor is private, and
 * the measuring methods read pixels through At, which packs one into 0xRRGGBB and drops its alpha.
 * DistinctColours and InkShare clip their rectangle to the picture, while Share and Region use it
 * as given and need it to lie inside.
 */
using StbImageSharp;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>A screenshot read back from its PNG file.</summary>
public sealed class Picture
{
    readonly byte[] _rgba;

    Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this._rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }),
            $"{path} is not a PNG file");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public uint At(int x, int y)
    {
        // Pixels run row by row: at width 1280, (282, 585) starts at byte (585 * 1280 + 282) * 4 =
        // 2996328.
        var i = (y * Width + x) * 4;
        return (uint)(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
    }

    /// <summary>How many different colours the region holds.</summary>
    public int DistinctColours(int x0, int y0, int width, int height)
    {
        var seen = new HashSet<uint>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + height); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
                seen.Add(At(x, y));
        }
        return seen.Count;
    }

    /// <summary>Share of the region's pixels that differ from its most common colour (the background).</summary>
    public double InkShare(int x0, int y0, int width, int height)
    {
        var counts = new Dictionary<uint, int>();
        var total = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + height); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
            {
                var c = At(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
                total++;
            }
        }
        // With 900 of 1000 pixels in the commonest colour this gives 0.1, and a region of one
        // colour gives 0. A rectangle clipped to nothing returns 0 first, because Max throws on an
        // empty sequence.
        return total == 0 ? 0 : 1 - counts.Values.Max() / (double)total;
    }

    public static (int R, int G, int B) Rgb(uint c) => ((int)(c >> 16) & 255, (int)(c >> 8) & 255, (int)c & 255);

    /// <summary>Share of the region's pixels whose colour passes the test.</summary>
    public double Share(int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        var hits = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
                hits += test(Rgb(At(x, y))) ? 1 : 0;
        }
        return hits / (double)(w * h);
    }

    /// <summary>The region's pixels, row by row, to compare two pictures.</summary>
    public uint[] Region(int x0, int y0, int width, int height)
    {
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = At(x0 + x, y0 + y);
        }
        return pixels;
    }
}
