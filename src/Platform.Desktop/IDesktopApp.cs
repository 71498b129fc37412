namespace BattleKit.Platform.Desktop;

/// <summary>
/// What the window runs: the runtime behind a thin seam, so the MonoGame shell knows nothing of scenes.
/// All calls come on the main thread.
/// </summary>
public interface IDesktopApp
{
    /// <summary>Once, after the device, fonts and audio exist and before the first frame.</summary>
    void Start(DesktopContext context);

    /// <summary>
    /// One runtime frame: input, fixed steps, updates, routines, late updates and drawing, which hands the draw
    /// list to <see cref="DesktopContext.Renderer"/>.
    /// </summary>
    void Frame(TimeSpan elapsed, InputSnapshot input);

    /// <summary>Once, when the window closes (also after a scripted run).</summary>
    void Stop();
}
