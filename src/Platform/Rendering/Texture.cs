using BattleKit.Platform.Imaging;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// A picture the host turns into a GPU texture. Either it carries RGBA pixels made on the CPU (downloads, captures,
/// generated art) or it names a PNG file that the host loads itself. The host caches by <see cref="Id"/> and uploads
/// again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    private Texture(int width, int height, byte[]? rgba, string? filePath, string name)
    {
        Id = Interlocked.Increment(ref _nextId);
        Width = width;
        Height = height;
        Rgba = rgba;
        FilePath = filePath;
        Name = name;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>Row-major RGBA8 pixels, top row first; null for a file-backed texture.</summary>
    public byte[]? Rgba { get; private set; }

    /// <summary>Absolute path of a PNG the host loads; null for a CPU texture.</summary>
    public string? FilePath { get; }

    /// <summary>Grows each time the pixels are replaced.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        return new Texture(width, height, rgba, null, name);
    }

    /// <summary>
    /// A texture over a CPU image (a downloaded avatar, a capture). The pixels are shared, not copied: after
    /// changing them in place call <see cref="MarkChanged"/> so the host uploads them again.
    /// </summary>
    public static Texture FromImage(PixelBuffer image, string name = "") => FromPixels(image.Width, image.Height, image.Pixels, name);

    public static Texture FromFile(string filePath, int width, int height, string name = "")
        => new(width, height, null, filePath, name.Length > 0 ? name : Path.GetFileNameWithoutExtension(filePath));

    /// <summary>Replaces the pixels of a CPU texture (same size).</summary>
    public void SetPixels(byte[] pixels)
    {
        if (FilePath != null)
            throw new InvalidOperationException("a file-backed texture has no CPU pixels");
        if (pixels.Length != Width * Height * 4)
            throw new ArgumentException("pixel buffer size does not match the texture", nameof(pixels));
        Rgba = pixels;
        Version++;
    }

    /// <summary>Tells the host the CPU pixels changed in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A 1x1 white texture; untextured quads use it.</summary>
    public static Texture White { get; } = FromPixels(1, 1, [255, 255, 255, 255], "white");

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}
