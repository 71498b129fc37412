namespace BattleKit.Platform.Imaging;

/// <summary>One pixel, 8 bits per channel, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static Rgba32 Transparent => default;
}
