/*
 * Checks that PNG encoding keeps pixels exactly, and that bytes which cannot be decoded give null
 * and a warning instead of an exception. The bad inputs are mostly made by cutting or patching a
 * valid encoding. Both tests pass the decoder a log that writes to a memory sink, which the second
 * test then searches.
 */
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using Xunit;

namespace BattleKit.Platform.Tests.Imaging;

public sealed class PngCodecTests
{
    readonly MemoryLogSink _logged = new();

    [Fact]
    public void Encoded_pixels_decode_to_the_same_pixels_including_alpha()
    {
        var image = new PixelBuffer(3, 2);
        image[0, 0] = new Rgba32(255, 0, 0, 255);
        image[2, 0] = new Rgba32(1, 2, 3, 4);
        // Green under zero alpha must survive, so a codec that multiplies colour by alpha would
        // fail.
        image[1, 1] = new Rgba32(0, 255, 0, 0);

        var png = PngCodec.Encode(image);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var back = PngCodec.Decode(png, new Log(_logged));
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back!.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    public static TheoryData<string, byte[]> Undecodable
    {
        get
        {
            var good = PngCodec.Encode(new PixelBuffer(4, 4));
            // A header that claims 100000 x 100000 pixels.
            var huge = (byte[])good.Clone();
            // Width starts at byte 16, after the 8-byte signature and the chunk's length and type,
            // with height next. Both are big-endian: 0x000186A0 is 100000.
            huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
            huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
            return new()
            {
                { "no bytes", [] },
                { "text", "<html>502 Bad Gateway</html>"u8.ToArray() },
                { "signature only", good[..8] },
                { "cut off", good[..(good.Length / 2)] },
                { "absurd size", huge },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Undecodable_bytes_give_null_and_a_log_line(string name, byte[] bytes)
    {
        Assert.Null(PngCodec.Decode(bytes, new Log(_logged)));
        Assert.True(_logged.Contains("cannot decode", LogLevel.Warning), name);
    }
}
