using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>
/// The frame loop every scripted run shares: it counts frames (the whole run and the current stage), gives up
/// after a limit, first finds and focuses its window through xdotool, then hands each frame to the run's own
/// <see cref="Step"/>; a failed window-system call ends the run with the stage it happened in. Clicks and
/// pictures go through here too, each written to the report's steps.
/// </summary>
public abstract class ScriptedPlayer<TStage, TReport>(string title, string shots, int giveUpFrames) : IFramePlayer
    where TStage : struct, Enum
    where TReport : RunReport, new()
{
    string? _window;
    bool _focused;

    public TReport Report { get; } = new();

    /// <summary>The stage the run is at; it starts at the stage type's first value once the window has focus.</summary>
    protected TStage CurrentStage { get; private set; }

    /// <summary>Frames since the run started.</summary>
    protected int Frame { get; private set; }

    /// <summary>Frames since the current stage began; a stage may set it back to wait again.</summary>
    protected int StageFrames { get; set; }

    /// <summary>The window the pointer events go to, once found.</summary>
    protected string Window => _window ?? throw new InvalidOperationException("the window was not found yet");

    /// <summary>Called after each frame; true once the run is over.</summary>
    public bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        runtime.MakeCurrent();
        Frame++;
        StageFrames++;
        Report.Frames = Frame;
        if (Frame > giveUpFrames)
            return Fail($"gave up after {giveUpFrames} frames at stage {StageName}");
        EveryFrame(runtime, desktop);
        try
        {
            return _focused ? Step(runtime, input, desktop) : FindWindow(input);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return Fail($"{StageName}: {e.Message}");
        }
    }

    string StageName => _focused ? CurrentStage.ToString() : "Window";

    /// <summary>One frame of the run once its window has focus; true ends it.</summary>
    protected abstract bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop);

    /// <summary>Runs on every frame before the window is looked for or the stage steps.</summary>
    protected virtual void EveryFrame(Runtime runtime, DesktopContext desktop)
    {
    }

    bool FindWindow(InputSnapshot input)
    {
        if (_window is null)
        {
            if (StageFrames % 10 == 1)
            {
                _window = Xdotool("search", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (_window is not null)
                    Xdotool("windowfocus", _window);
            }
            return false;
        }
        if (input.Focused)
        {
            _focused = true;
            Next(default, "window focused");
        }
        return false;
    }

    protected void Next(TStage next, string what)
    {
        Report.Steps.Add($"{Frame}: {what}");
        CurrentStage = next;
        StageFrames = 0;
    }

    protected bool Fail(string error)
    {
        Report.Error = error;
        return true;
    }

    protected void Shot(DesktopContext desktop, string name)
    {
        desktop.RequestScreenshot(Path.Combine(shots, name + ".png"));
        Report.Shots.Add(name);
    }

    /// <summary>The guide's speech box while it shows.</summary>
    protected static DialogPanel? GuideSpeech() =>
        UIManager.instance?.dialogPanel is { GameObject.ActiveInHierarchy: true } box ? box : null;

    /// <summary>The guide's hand while it shows.</summary>
    protected static TutorialPanel? GuideHand() =>
        UIManager.instance?.tutorialPanel is TutorialPanel { GameObject.ActiveInHierarchy: true } hand ? hand : null;

    /// <summary>The guide's hand when it points at <paramref name="target"/>.</summary>
    protected static TutorialPanel? GuideHandOn(GameObject? target) =>
        GuideHand() is { parent: { } on } hand && target is not null && on.GameObject == target ? hand : null;

    /// <summary>
    /// A speech of the guide is read and closed by its button, as a player does (one click every half second);
    /// true when this frame clicked.
    /// </summary>
    protected bool CloseGuideSpeech(Runtime runtime)
    {
        if (StageFrames % 15 != 5 || GuideSpeech()?.closeButton is not { } next || UiSystem.For(runtime).PointOf(next.GameObject) is null)
            return false;
        Click(next.GameObject, runtime);
        return true;
    }

    /// <summary>A real click of the window system at the middle of a UI object.</summary>
    protected void Click(GameObject target, Runtime runtime)
    {
        var at = Point(target, runtime);
        Xdotool("mousemove", "--window", Window, Whole(at.X), Whole(at.Y), "click", "1");
        Report.Steps.Add($"{Frame}: click at {Whole(at.X)},{Whole(at.Y)} on {target.Name}");
    }

    protected static Vector2 Point(GameObject target, Runtime runtime) =>
        UiSystem.For(runtime).PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to click");

    protected static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    protected static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
