using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace BattleKit.Platform.Desktop.Graphics;

/// <summary>Writes what the window shows as a PNG of the back buffer's size.</summary>
public static class Screenshot
{
    /// <summary>The back buffer as opaque RGBA rows, top row first.</summary>
    public static byte[] CaptureRgba(GraphicsDevice device, out int width, out int height)
    {
        width = device.PresentationParameters.BackBufferWidth;
        height = device.PresentationParameters.BackBufferHeight;
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        var rgba = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[4 * i] = c.R;
            rgba[4 * i + 1] = c.G;
            rgba[4 * i + 2] = c.B;
            rgba[4 * i + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Writes through a temporary file, so a half-written picture never carries the final name.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temporary = full + ".tmp";
        using (var stream = File.Create(temporary))
        {
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, full, overwrite: true);
    }

    public static void Save(GraphicsDevice device, string path)
    {
        var rgba = CaptureRgba(device, out var width, out var height);
        WritePng(path, rgba, width, height);
    }
}
