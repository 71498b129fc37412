using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BattleKit.Platform.Imaging;

namespace BattleKit.GalleryHost;

/// <summary>
/// Watches another program's window from outside, as the player sees it: waits for the window of a title to stand at
/// the screen's size, then reads the screen itself (the X server's pixels, not the program's own read-back) many
/// times a second and writes each reading that differs from the one before as a PNG named by the milliseconds since
/// the window reached its size. What a program draws into a window still settling on its size shows only this way.
/// </summary>
public static class ScreenWatch
{
    const int ZPixmap = 2;

    public static int Run(string title, string folder, double seconds)
    {
        Directory.CreateDirectory(folder);
        // Paces the readings without sleeping: a timed wait on an event nobody sets.
        using var pause = new ManualResetEventSlim(false);
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            Console.Error.WriteLine("screen watch: no display");
            return 3;
        }
        try
        {
            var root = XDefaultRootWindow(display);
            var screen = XDefaultScreen(display);
            int width = XDisplayWidth(display, screen), height = XDisplayHeight(display, screen);
            var limit = Stopwatch.StartNew();
            string? window = null;
            while (limit.Elapsed < TimeSpan.FromSeconds(120))
            {
                window ??= Xdotool("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window is not null && Xdotool("getwindowgeometry", "--shell", window).Contains($"WIDTH={width}\nHEIGHT={height}", StringComparison.Ordinal))
                {
                    break;
                }
                pause.Wait(5);
            }
            if (window is null)
            {
                Console.Error.WriteLine($"screen watch: no window \"{title}\" at {width}x{height}");
                return 4;
            }
            // Only a reading that differs from the one before is kept; they are written once the watch is over, so
            // writing does not slow the readings.
            var kept = new List<(long At, PixelBuffer Picture)>();
            var since = Stopwatch.StartNew();
            while (since.Elapsed.TotalSeconds < seconds)
            {
                var at = since.ElapsedMilliseconds;
                var picture = Grab(display, root, width, height);
                if (kept.Count == 0 || !kept[^1].Picture.Pixels.AsSpan().SequenceEqual(picture.Pixels))
                {
                    kept.Add((at, picture));
                }
                pause.Wait(10);
            }
            foreach (var (at, picture) in kept)
            {
                File.WriteAllBytes(Path.Combine(folder, $"{at:D6}.png"), PngCodec.Encode(picture));
            }
            return 0;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    static PixelBuffer Grab(IntPtr display, IntPtr root, int width, int height)
    {
        var image = XGetImage(display, root, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        try
        {
            // The XImage of a 24-bit screen: 32 bits a pixel, blue, green, red and a spare byte.
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            if (bitsPerPixel != 32)
            {
                throw new InvalidOperationException($"screen watch: {bitsPerPixel} bits a pixel");
            }
            var row = new byte[bytesPerLine];
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(data + (y * bytesPerLine), row, 0, bytesPerLine);
                for (var x = 0; x < width; x++)
                {
                    int s = x * 4, d = ((y * width) + x) * 4;
                    rgba[d] = row[s + 2];
                    rgba[d + 1] = row[s + 1];
                    rgba[d + 2] = row[s];
                    rgba[d + 3] = 255;
                }
            }
            return new PixelBuffer(width, height, rgba);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    public static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    static extern int XDestroyImage(IntPtr image);
}
