namespace BattleKit.Platform.Imaging;

/// <summary>
/// An RGBA32 image on the CPU. Rows run from the top of the picture down, as in PNG files; the desktop
/// host turns a buffer into a texture.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps RGBA bytes, four per pixel, row by row from the top.</summary>
    public PixelBuffer(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA bytes, four per pixel, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public Rgba32 this[int x, int y]
    {
        get
        {
            var i = Index(x, y);
            return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        set
        {
            var i = Index(x, y);
            Pixels[i] = value.R;
            Pixels[i + 1] = value.G;
            Pixels[i + 2] = value.B;
            Pixels[i + 3] = value.A;
        }
    }

    public PixelBuffer Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public void Fill(Rgba32 color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = color.R;
            Pixels[i + 1] = color.G;
            Pixels[i + 2] = color.B;
            Pixels[i + 3] = color.A;
        }
    }

    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> copy of the area whose top-left corner is
    /// (<paramref name="x"/>, <paramref name="y"/>); parts of the area outside this image are transparent.
    /// </summary>
    public PixelBuffer Crop(int x, int y, int width, int height)
    {
        var result = new PixelBuffer(width, height);
        var fromX = Math.Max(0, x);
        var toX = Math.Min(Width, x + width);
        if (fromX >= toX)
            return result;
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            Array.Copy(Pixels, Index(fromX, row), result.Pixels, result.Index(fromX - x, row - y), (toX - fromX) * 4);
        }

        return result;
    }

    /// <summary>Scaled to the given size with bilinear filtering (pixel centres aligned, edges clamped).</summary>
    public PixelBuffer Resize(int width, int height)
    {
        var result = new PixelBuffer(width, height);
        var scaleX = (double)Width / width;
        var scaleY = (double)Height / height;
        for (var ty = 0; ty < height; ty++)
        {
            var sy = Math.Clamp(((ty + 0.5) * scaleY) - 0.5, 0, Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, Height - 1);
            var fy = sy - y0;
            for (var tx = 0; tx < width; tx++)
            {
                var sx = Math.Clamp(((tx + 0.5) * scaleX) - 0.5, 0, Width - 1);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, Width - 1);
                var fx = sx - x0;
                int i00 = Index(x0, y0), i10 = Index(x1, y0), i01 = Index(x0, y1), i11 = Index(x1, y1);
                var target = result.Index(tx, ty);
                for (var c = 0; c < 4; c++)
                {
                    var top = Pixels[i00 + c] + ((Pixels[i10 + c] - Pixels[i00 + c]) * fx);
                    var bottom = Pixels[i01 + c] + ((Pixels[i11 + c] - Pixels[i01 + c]) * fx);
                    result.Pixels[target + c] = (byte)Math.Round(top + ((bottom - top) * fy));
                }
            }
        }

        return result;
    }

    /// <summary>Scaled to the given size by taking the nearest source pixel (source x = target x / scale, truncated).</summary>
    public PixelBuffer ResizeNearest(int width, int height)
    {
        var result = new PixelBuffer(width, height);
        for (var ty = 0; ty < height; ty++)
        {
            var sy = Math.Min(Height - 1, (int)((long)ty * Height / height));
            for (var tx = 0; tx < width; tx++)
            {
                var sx = Math.Min(Width - 1, (int)((long)tx * Width / width));
                Array.Copy(Pixels, Index(sx, sy), result.Pixels, result.Index(tx, ty), 4);
            }
        }

        return result;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return ((y * Width) + x) * 4;
    }
}
