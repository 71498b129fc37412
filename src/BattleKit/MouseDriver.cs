using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.App;

/// <summary>
/// Plays a file of steps with the window system's own mouse (xdotool), one step at a time between frames, so a
/// window test drives the game as a player would. Each wait is on something the game shows, never on the clock;
/// the run's frame limit bounds them all. Steps, one a line ('#' starts a comment):
///   wait PATH             until the object at PATH is active (its first name anywhere, the rest below it)
///   gone PATH             until it is not
///   click PATH            a click in the middle of that object's rectangle on screen
///   drag X1 Y1 X2 Y2      press at (X1, Y1), move there over ten frames, release
///   frames N              let N frames go by (each stands for a fixed time in a run with --frames)
///   shot FILE             write the next drawn frame to FILE
///   focus TITLE           give the window system's focus to the window of that title (the game's own title
///                         gives it back) and wait until the game heard it
/// When the last step is done the window closes; a run that ends first logs the step it was waiting on.
/// </summary>
internal sealed class MouseDriver
{
    const int DragFrames = 10;

    readonly Runtime _runtime;
    readonly DesktopContext _desktop;
    readonly List<string[]> _steps;
    readonly string _file;
    string? _window;
    int _step;
    int _framesLeft = -1;
    int _dragFrame = -1;
    bool _finished;
    bool _hearing;

    static readonly Vector2 Probe = new(4, 4);

    MouseDriver(Runtime runtime, DesktopContext desktop, string file, List<string[]> steps)
    {
        _runtime = runtime;
        _desktop = desktop;
        _file = file;
        _steps = steps;
    }

    public static void Install(Runtime runtime, DesktopContext desktop, string file)
    {
        List<string[]> steps;
        try
        {
            steps = File.ReadAllLines(file)
                .Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                .Where(s => s.Length > 0).ToList();
        }
        catch (IOException e)
        {
            runtime.Log.Error("drive", $"cannot read {file}: {e.Message}");
            return;
        }
        var driver = new MouseDriver(runtime, desktop, file, steps);
        runtime.Drawing += driver.Frame;
        runtime.Services.Register(driver);
    }

    /// <summary>Empty once every step is done; otherwise the step the run stopped on.</summary>
    public string Unfinished => _finished && _failure is null ? "" : _failure ?? $"{_file}: the run ended at step {_step + 1} of {_steps.Count}: {Describe()}";

    string? _failure;

    string Describe() => _step < _steps.Count ? string.Join(' ', _steps[_step]) : "done";

    void Frame(Runtime rt)
    {
        if (_finished)
            return;
        // Only the mouse's steps wait for the window's focus: a wait, a frame count or a picture runs from the first
        // frame, so the frames a step lets go by count from the frame the game showed what the step before waited on.
        while (_step < _steps.Count && (!UsesMouse(_steps[_step]) || Hearing(rt)) && Run(_steps[_step]))
        {
            rt.Log.Info("drive", $"step {_step + 1} of {_steps.Count} done: {Describe()}");
            _step++;
            _framesLeft = -1;
            _dragFrame = -1;
        }
        if (_step == _steps.Count)
        {
            _finished = true;
            rt.Log.Info("drive", $"{_file}: all {_steps.Count} steps done");
            _desktop.RequestExit();
        }
    }

    static bool UsesMouse(string[] step) => step[0] is "click" or "drag";

    /// <summary>True once the window has the focus and a move of ours has arrived; until then, one try a frame.</summary>
    bool Hearing(Runtime rt)
    {
        if (_hearing)
            return true;
        if (_window is null)
        {
            _window = Xdotool("search", "--name", "^BattleKit$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return false;
        }
        // Input counts only while the window has the focus: the mouse's steps start once a move of ours arrives.
        _hearing = Vector2.Distance(rt.Input.PointerPosition, Probe) < 1.5f;
        if (!_hearing)
        {
            Xdotool("windowfocus", _window);
            Xdotool("mousemove", "--window", _window, Whole(Probe.X), Whole(Probe.Y));
        }
        return _hearing;
    }

    /// <summary>Does the step's work for this frame; true once the step is over.</summary>
    bool Run(string[] s)
    {
        switch (s[0])
        {
            case "wait":
                return Active(s[1]) is not null;
            case "gone":
                return Active(s[1]) is null;
            case "click":
                if (Active(s[1]) is not { } target || UiSystem.For(_runtime).PointOf(target) is not { } p)
                    return Fail($"nothing to click at {s[1]}");
                Xdotool("mousemove", "--window", _window!, Whole(p.X), Whole(p.Y), "click", "1");
                return true;
            case "drag":
                return Drag(new Vector2(Number(s[1]), Number(s[2])), new Vector2(Number(s[3]), Number(s[4])));
            case "frames":
                if (_framesLeft < 0)
                    _framesLeft = (int)Number(s[1]);
                return _framesLeft-- <= 0;
            case "shot":
                _desktop.RequestScreenshot(Path.GetFullPath(s[1]));
                return true;
            case "focus":
                return Focus(string.Join(' ', s.Skip(1)));
            default:
                return Fail($"unknown step {s[0]}");
        }
    }

    /// <summary>Asks once a frame until the game's focus is what giving it to that window means.</summary>
    bool Focus(string title)
    {
        var own = title == GameTitle;
        if (_runtime.HasApplicationFocus == own && _focusAsked)
        {
            _focusAsked = false;
            return true;
        }
        var window = Xdotool("search", "--name", "^" + System.Text.RegularExpressions.Regex.Escape(title) + "$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is not null)
        {
            Xdotool("windowfocus", window);
            _focusAsked = true;
        }
        return false;
    }

    bool _focusAsked;

    const string GameTitle = "BattleKit";

    bool Drag(Vector2 from, Vector2 to)
    {
        _dragFrame++;
        if (_dragFrame == 0)
        {
            Xdotool("mousemove", "--window", _window!, Whole(from.X), Whole(from.Y), "mousedown", "1");
            return false;
        }
        if (_dragFrame <= DragFrames)
        {
            var at = Vector2.Lerp(from, to, _dragFrame / (float)DragFrames);
            Xdotool("mousemove", "--window", _window!, Whole(at.X), Whole(at.Y));
            return false;
        }
        Xdotool("mouseup", "1");
        return true;
    }

    /// <summary>The object at a path whose first name is looked up anywhere, so a popup's parts read "ArenaInfoPanel/Close".</summary>
    GameObject? Active(string path)
    {
        var slash = path.IndexOf('/');
        var found = slash < 0 ? _runtime.Find(path)
            : _runtime.Find(path[..slash])?.Transform.Find(path[(slash + 1)..])?.GameObject ?? _runtime.Find(path);
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    bool Fail(string message)
    {
        _failure = $"{_file} step {_step + 1}: {message}";
        _runtime.Log.Error("drive", _failure);
        _finished = true;
        _desktop.RequestExit();
        return false;
    }

    static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);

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
