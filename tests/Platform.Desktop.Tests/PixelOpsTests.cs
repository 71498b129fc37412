/*
 * Checks premultiplying and greyscale conversion of RGBA bytes against pixels worked out by hand.
 */
using BattleKit.Platform.Desktop.Graphics;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

public sealed class PixelOpsTests
{
    [Fact]
    public void Premultiplying_scales_colour_by_alpha_and_keeps_alpha()
    {
        // Half alpha takes 128 to 128 * 128 / 255, about 64; zero alpha clears the colour, and
        // full alpha leaves it unchanged.
        byte[] straight = [255, 128, 0, 128, 10, 20, 30, 0, 200, 100, 50, 255];
        byte[] expected = [128, 64, 0, 128, 0, 0, 0, 0, 200, 100, 50, 255];
        Assert.Equal(expected, PixelOps.Premultiplied(straight));
        // The copying form must leave its source untouched.
        Assert.Equal([255, 128, 0, 128], straight[..4]);
        // A picture just decoded is premultiplied where it lies.
        PixelOps.PremultiplyInPlace(straight);
        Assert.Equal(expected, straight);
    }

    [Fact]
    public void The_grey_copy_is_luminance_with_alpha_kept()
    {
        // Pure red gives 0.299 * 255, about 76, and pure green 0.587 * 255, about 150.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 255, 255, 255, 255];
        Assert.Equal(new byte[] { 76, 76, 76, 255, 150, 150, 150, 128, 255, 255, 255, 255 }, PixelOps.Greyscale(rgba));
    }
}
