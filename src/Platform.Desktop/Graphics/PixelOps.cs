namespace BattleKit.Platform.Desktop.Graphics;

/// <summary>Pixel work done once per upload rather than per frame on the GPU.</summary>
public static class PixelOps
{
    /// <summary>Straight-alpha RGBA to premultiplied RGBA, as SpriteBatch's blending expects.</summary>
    public static byte[] Premultiplied(ReadOnlySpan<byte> rgba)
    {
        var output = new byte[rgba.Length];
        Premultiply(rgba, output);
        return output;
    }

    /// <summary>The same in place, for pixels nobody else holds (a picture just decoded from its file).</summary>
    public static void PremultiplyInPlace(Span<byte> rgba) => Premultiply(rgba, rgba);

    static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> output)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            output[i] = (byte)((rgba[i] * a + 127) / 255);
            output[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            output[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            output[i + 3] = a;
        }
    }

    /// <summary>
    /// The grey copy locked controls are drawn with: each texel's luminance (Rec. 601 weights), alpha kept.
    /// Input and output are both premultiplied, which luminance preserves.
    /// </summary>
    public static byte[] Greyscale(ReadOnlySpan<byte> rgba)
    {
        var output = new byte[rgba.Length];
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var y = (byte)((299 * rgba[i] + 587 * rgba[i + 1] + 114 * rgba[i + 2] + 500) / 1000);
            output[i] = output[i + 1] = output[i + 2] = y;
            output[i + 3] = rgba[i + 3];
        }
        return output;
    }
}
