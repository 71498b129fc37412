using System.Runtime.InteropServices;
using BattleKit.Platform.Logging;
using Microsoft.Xna.Framework.Graphics;

namespace BattleKit.Platform.Desktop;

/// <summary>Opens the window and runs an app in it until it closes (or a scripted run ends).</summary>
public static class DesktopHost
{
    /// <summary>
    /// Runs <paramref name="app"/> on the calling (main) thread. Throws <see cref="DisplayUnavailableException"/>
    /// when there is no display to open a window on.
    /// </summary>
    public static DesktopRunResult Run(DesktopHostOptions options, IDesktopApp app, Log log)
    {
        RequireDisplay();
        ScreenSaver.KeepOffBeforeWindow();
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, app, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DisplayUnavailableException("the window system refused a window (" + e.Message + ")", e);
        }
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                throw new DisplayUnavailableException("no OpenGL device on display " + DisplayName(), e);
            }
            log.Info("window", $"{game.Frames} frames, {game.DrawsSkipped} of them unchanged and not drawn again");
            return new DesktopRunResult(game.Frames, game.ScreenshotWritten, game.DrawsSkipped);
        }
    }

    /// <summary>
    /// SDL falls back to an invisible off-screen window when no display answers, which would look like success.
    /// Unless the environment picks a video driver itself, only real window systems are allowed.
    /// </summary>
    static void RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x11 = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
                throw new DisplayUnavailableException("neither DISPLAY nor WAYLAND_DISPLAY is set");
            // The process environment as C sees it is not changed by .NET, so the choice goes in as an SDL hint.
            SDL_SetHint("SDL_VIDEODRIVER", string.IsNullOrEmpty(x11) ? "wayland" : "x11,wayland");
        }
    }

    [DllImport("SDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    static extern bool SDL_SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    static string DisplayName() =>
        Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "(none)";
}

/// <summary>How a run ended: frames run, the screenshot written (if any), and frames whose picture had not changed.</summary>
public sealed record DesktopRunResult(int Frames, string? Screenshot, int DrawsSkipped = 0);
