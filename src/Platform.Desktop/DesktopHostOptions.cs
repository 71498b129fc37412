namespace BattleKit.Platform.Desktop;

/// <summary>How the window opens and, for scripted runs, when it closes.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "BattleKit";

    /// <summary>Landscape by default: the field runs left to right.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Run this many frames, then exit; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>With <see cref="Frames"/>, the last frame is written here as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Frame time handed to the runtime in a scripted run, so N frames show the same moment on any machine.
    /// </summary>
    public TimeSpan ScriptedFrameTime { get; init; } = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// Frames a second of a played run, so a machine without vertical sync doesn't spin a core; null runs as
    /// fast as the screen allows. A scripted run is never capped.
    /// </summary>
    public int? FrameRateCap { get; init; } = 60;

    /// <summary>A hitch longer than this counts as this much, so one stall doesn't fire a burst of fixed steps.</summary>
    public TimeSpan LongestFrame { get; init; } = TimeSpan.FromSeconds(0.1);
}
