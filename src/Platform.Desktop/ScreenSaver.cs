using System.Runtime.InteropServices;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// The screen never sleeps while the game runs: SDL is told so before it makes the window, and asked after.
/// SDL's own default is the same; the game says it rather than rely on a default a hint in the environment may change.
/// </summary>
static class ScreenSaver
{
    const string Sdl = "SDL2-2.0.so.0";

    /// <summary>Before the window: SDL must not let the screen saver run.</summary>
    public static void KeepOffBeforeWindow() => SDL_SetHint("SDL_VIDEO_ALLOW_SCREENSAVER", "0");

    /// <summary>Once the window exists: the screen saver is suspended; true when SDL reports it off.</summary>
    public static bool TurnOff()
    {
        SDL_DisableScreenSaver();
        return SDL_IsScreenSaverEnabled() == 0;
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    static extern bool SDL_SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_DisableScreenSaver();

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    static extern int SDL_IsScreenSaverEnabled();
}
