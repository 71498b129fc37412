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
        return total == 0 ? 0 : 1 - counts.Values.Max() / (double)total;
    }
}
