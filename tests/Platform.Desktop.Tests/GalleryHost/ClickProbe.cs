using System.Diagnostics;
using System.Globalization;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;

namespace BattleKit.GalleryHost;

/// <summary>
/// Clicks the gallery's button with xdotool from inside a frame: the frame waits for xdotool to have sent the
/// move, the press and the release, so all three sit in the window system's queue before the next frame reads
/// it. A host that read the mouse once a frame would see the button up both times and lose every click.
/// </summary>
public sealed class ClickProbe(int clicks, string title)
{
    // Frames to wait for the window to be mapped and focused, and for a click to show.
    const int GiveUpFrames = 600;
    const int FramesPerClick = 3;

    string? _window;
    int _framesWaited;
    int _sentAtClicks = -1;
    int _framesSinceSend;

    public int Sent { get; private set; }

    /// <summary>Clicks the button counted.</summary>
    public int Landed { get; private set; }

    /// <summary>Frames whose transitions held both a press and a release: each click was inside one frame.</summary>
    public int PressAndReleaseInOneFrame { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>Called after each frame; true once the probe is done.</summary>
    public bool AfterFrame(InputSnapshot input, GalleryScene gallery)
    {
        if (input.Transitions.Any(t => t.Kind == InputTransitionKind.PointerDown)
            && input.Transitions.Any(t => t.Kind == InputTransitionKind.PointerUp))
            PressAndReleaseInOneFrame++;
        if (++_framesWaited > GiveUpFrames)
        {
            Error = $"gave up after {GiveUpFrames} frames: window {_window ?? "not found"}, focused {input.Focused}, {Sent} sent";
            return true;
        }
        if (_window is null)
        {
            var found = Xdotool("search", "--name", $"^{title}$");
            _window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (_window is not null)
                Xdotool("windowfocus", _window);
            return false;
        }
        if (!input.Focused)
            return false;

        if (_sentAtClicks >= 0)
        {
            // Wait until the click has shown (or a few frames have gone by) before the next one.
            if (gallery.Clicks == _sentAtClicks && ++_framesSinceSend < FramesPerClick)
                return false;
            _sentAtClicks = -1;
        }
        Landed = gallery.Clicks;
        if (Sent == clicks)
            return true;

        var at = UiSystem.For(gallery.Runtime).PointOf(gallery.Button.GameObject);
        if (at is not { } p)
        {
            Error = "the gallery's button has no point to click";
            return true;
        }
        _sentAtClicks = gallery.Clicks;
        _framesSinceSend = 0;
        Sent++;
        Xdotool("mousemove", "--window", _window, Whole(p.X), Whole(p.Y), "click", "1");
        return false;
    }

    static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
