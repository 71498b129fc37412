using BattleKit.Platform.Desktop.Audio;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.Desktop;

/// <summary>The host's services as the app sees them.</summary>
public sealed class DesktopContext(MonoGameRenderer renderer, FontStack fonts, DesktopAudio audio, Func<(int Width, int Height)> screen, Action exit, Log log,
    Action<string>? screenshot = null, FrameReadBack? readBack = null)
{
    /// <summary>The drawn frame's pixels on request (the capture tools' picture step).</summary>
    public FrameReadBack ReadBack { get; } = readBack ?? new FrameReadBack();

    public MonoGameRenderer Renderer { get; } = renderer;
    public FontStack Fonts { get; } = fonts;
    public DesktopAudio Audio { get; } = audio;
    public Log Log { get; } = log;

    /// <summary>The back buffer's current size in pixels (it follows the window when resized).</summary>
    public (int Width, int Height) ScreenSize => screen();

    /// <summary>Closes the window after the current frame (the game's quit, or a scripted run that is done).</summary>
    public void RequestExit() => exit();

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as a PNG (a driven run's pictures along the way).</summary>
    public void RequestScreenshot(string path) => screenshot?.Invoke(path);
}
