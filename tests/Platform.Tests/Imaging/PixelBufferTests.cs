/*
 * Checks cropping, bilinear and nearest resizing, and argument checks of an RGBA pixel buffer.
 * Most sources come from a helper that writes each pixel's coordinates into its colour, so a wrong
 * offset shows up as a wrong colour. The bilinear cases instead use small byte arrays whose
 * results can be worked out by hand. The tests share no state.
 */
using BattleKit.Platform.Imaging;
using Xunit;

namespace BattleKit.Platform.Tests.Imaging;

public sealed class PixelBufferTests
{
    /// <summary>
    /// The byte casts wrap at 256, so column 256 looks like column 0. The crops below read no
    /// column past 249, which keeps each expected colour unambiguous.
    /// </summary>
    static PixelBuffer Numbered(int width, int height)
    {
        // Each pixel's red and green name its column and row.
        var image = new PixelBuffer(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                image[x, y] = new Rgba32((byte)x, (byte)y, 9, 255);
        }

        return image;
    }

    [Fact]
    public void Crop_copies_the_area_and_leaves_what_lies_outside_transparent()
    {
        var source = Numbered(300, 200);
        var square = source.Crop(50, 0, 200, 200);
        Assert.Equal((200, 200), (square.Width, square.Height));
        Assert.Equal(new Rgba32(50, 0, 9, 255), square[0, 0]);
        Assert.Equal(new Rgba32(249, 199, 9, 255), square[199, 199]);

        // The area starts two columns left of the source and ends two rows below its last row,
        // 199. Crop pixel (2, 0) is therefore source (0, 198), while (3, 2) would be row 200 and
        // stays transparent.
        var overhang = source.Crop(-2, 198, 4, 4);
        Assert.Equal(Rgba32.Transparent, overhang[0, 0]);
        Assert.Equal(Rgba32.Transparent, overhang[1, 1]);
        Assert.Equal(new Rgba32(0, 198, 9, 255), overhang[2, 0]);
        Assert.Equal(new Rgba32(1, 199, 9, 255), overhang[3, 1]);
        Assert.Equal(Rgba32.Transparent, overhang[3, 2]);

        // An area wholly outside the source still gives a buffer, filled with zero bytes, and not
        // an exception.
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(0, source.Crop(500, 500, 3, 3).Pixels[i]));
    }

    /// <summary>
    /// Sources hold four bytes per pixel, but the expected arrays list only the red of each result
    /// pixel, row by row.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, int, byte[]> Resizes => new()
    {
        // Source row of two pixels (red 0 and 200), doubled: centres land at a quarter and three quarters.
        { "stretch a gradient", [0, 0, 0, 255, 200, 0, 0, 255], 2, 1, 4, 1, [0, 50, 150, 200] },
        // Halving a 4x1 row averages neighbour pairs.
        { "halve a row", [0, 0, 0, 0, 100, 0, 0, 0, 200, 0, 0, 0, 40, 0, 0, 0], 4, 1, 2, 1, [50, 120] },
        { "same size is a copy", [10, 0, 0, 0, 20, 0, 0, 0], 2, 1, 2, 1, [10, 20] },
        { "one pixel to many", [77, 0, 0, 0], 1, 1, 3, 2, [77, 77, 77, 77, 77, 77] },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void Resize_filters_bilinearly(string name, byte[] rgba, int width, int height, int toWidth, int toHeight, byte[] expectedReds)
    {
        var result = new PixelBuffer(width, height, rgba).Resize(toWidth, toHeight);
        Assert.Equal((toWidth, toHeight), (result.Width, result.Height));
        var reds = Enumerable.Range(0, toWidth * toHeight).Select(i => result.Pixels[i * 4]).ToArray();
        Assert.True(expectedReds.SequenceEqual(reds), $"{name}: got {string.Join(",", reds)}");
    }

    [Fact]
    public void Resize_keeps_a_plain_colour_plain_and_blends_every_channel()
    {
        var plain = new PixelBuffer(37, 23);
        plain.Fill(new Rgba32(12, 200, 99, 128));
        var scaled = plain.Resize(64, 5);
        Assert.All(Enumerable.Range(0, 64 * 5), i => Assert.Equal(new Rgba32(12, 200, 99, 128), scaled[i % 64, i / 64]));

        var two = new PixelBuffer(2, 1, [0, 0, 0, 0, 200, 100, 40, 255]);
        // The single target centre falls midway between the two pixels, so each channel is their
        // mean. Alpha is 127.5 and must round up to 128.
        Assert.Equal(new Rgba32(100, 50, 20, 128), two.Resize(1, 1)[0, 0]);
    }

    [Fact]
    public void ResizeNearest_takes_source_pixels_without_blending()
    {
        var result = Numbered(100, 60).ResizeNearest(50, 30);
        // Halving maps column 10 to 10 * 100 / 50 = 20 and row 7 to 14. Sampling at pixel centres
        // would give 21 and 15.
        Assert.Equal(new Rgba32(20, 14, 9, 255), result[10, 7]);
        var up = Numbered(100, 60).ResizeNearest(150, 90);
        // Column 2 maps to 2 * 100 / 150 = 1.33, cut down to 1.
        Assert.Equal(new Rgba32(1, 1, 9, 255), up[2, 2]);
    }

    [Fact]
    public void A_pixel_outside_the_image_or_a_size_of_zero_is_a_caller_error()
    {
        var image = new PixelBuffer(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => image[2, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.Resize(0, 3));
        // Four pixels need 16 bytes. Assert.Throws accepts only the exact type, so a derived
        // exception would fail here.
        Assert.Throws<ArgumentException>(() => new PixelBuffer(2, 2, new byte[15]));
    }
}
