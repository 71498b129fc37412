/*
 * Holds one picture as a bitmap with a canvas over it: callers draw on Canvas, then read the
 * result through Rgba or Snapshot, both of which flush first. Pixels are stored premultiplied, and
 * Rgba undoes that on a copy. The colour helpers work on SKColor values alone.
 */
using SkiaSharp;

namespace BattleKit.ArtGen;

/// <summary>A picture being drawn: a premultiplied Skia bitmap and its canvas.</summary>
internal sealed class Surface : IDisposable
{
    public Surface(int width, int height)
    {
        Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
        Canvas.Clear(SKColors.Transparent);
    }

    public SKBitmap Bitmap { get; }

    public SKCanvas Canvas { get; }

    public int Width => Bitmap.Width;

    public int Height => Bitmap.Height;

    /// <summary>Straight-alpha RGBA bytes, row by row.</summary>
    public byte[] Rgba()
    {
        Canvas.Flush();
        var bytes = Bitmap.GetPixelSpan().ToArray();
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = bytes[i + 3];
            // Alpha 0 would divide by zero below, and at 255 the premultiplied and straight values
            // are equal.
            if (a is 0 or 255)
            {
                continue;
            }
            // Divides by alpha with rounding: 64 stored at alpha 128 gives (16320 + 64) / 128 =
            // 128. The cap keeps a channel larger than its alpha from wrapping in the byte cast.
            bytes[i] = (byte)Math.Min(255, ((bytes[i] * 255) + (a / 2)) / a);
            bytes[i + 1] = (byte)Math.Min(255, ((bytes[i + 1] * 255) + (a / 2)) / a);
            bytes[i + 2] = (byte)Math.Min(255, ((bytes[i + 2] * 255) + (a / 2)) / a);
        }
        return bytes;
    }

    public SKImage Snapshot()
    {
        Canvas.Flush();
        return SKImage.FromBitmap(Bitmap);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}

internal static class Colours
{
    public static SKColor Rgb(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>Towards white (amount above 0) or black (below 0).</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        // The amount must stay within -1 to 1 for the result to fit a byte; 0.5 takes 100 to 177,
        // -0.5 takes it to 50.
        float Mix(byte v) => amount >= 0 ? v + ((255 - v) * amount) : v * (1 + amount);
        return new SKColor((byte)Mix(c.Red), (byte)Mix(c.Green), (byte)Mix(c.Blue), c.Alpha);
    }

    public static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)), (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    public static readonly SKColor[] Rarity = [Rgb(0x9AA3AD), Rgb(0x3D8FE0), Rgb(0xA24FD9), Rgb(0xF0A526), Rgb(0xE0413B)];

    public static readonly SKColor Ink = Rgb(0x1C1A24);
}
