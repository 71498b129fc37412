using BattleKit.Platform.Logging;
using StbImageSharp;
using StbImageWriteSharp;

namespace BattleKit.Platform.Imaging;

/// <summary>PNG (and any other picture stb reads) to pixel buffers and back.</summary>
public static class PngCodec
{
    const string Category = "Imaging";

    /// <summary>Pictures from outside (downloads, saved files) larger than this on a side are refused.</summary>
    public const int MaxSide = 8192;

    /// <summary>The decoded picture, or null with a log line when the bytes are not a picture this can read.</summary>
    public static PixelBuffer? Decode(ReadOnlySpan<byte> bytes, Log log)
    {
        if (bytes.IsEmpty)
        {
            log.Warning(Category, "cannot decode an image: no bytes");
            return null;
        }

        var data = bytes.ToArray();
        try
        {
            // Read the header first so a tiny file claiming a huge size never allocates it.
            var info = ImageInfo.FromStream(new MemoryStream(data));
            if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide })
            {
                log.Warning(Category, info is { } i
                    ? $"cannot decode an image of {i.Width}x{i.Height}: sides must be 1 to {MaxSide}"
                    : $"cannot decode an image: {data.Length} bytes that are no known picture format");
                return null;
            }

            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PixelBuffer(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            log.Warning(Category, $"cannot decode an image of {data.Length} bytes: {e.Message}");
            return null;
        }
    }

    public static byte[] Encode(PixelBuffer image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
