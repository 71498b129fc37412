using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>
/// Plays a campaign battle from home with the mouse only, through xdotool: a click on the first castle, a click
/// on the popup's battle button, a click on double speed, then drags of hand cards onto the field until the
/// victory panel shows, and a click on its button back home. It reads the game only to know where to point and
/// what happened; every action is a real pointer event from the window system.
/// </summary>
public sealed class BattlePlayer(string title, string shots, bool chooseEasy = false) : IFramePlayer
{
    // Frames of 1/30 s: 36 000 frames are twenty minutes of game, far beyond a battle's end.
    const int GiveUpFrames = 36_000;

    enum Stage { Window, Home, Castle, Battle, Play, Victory, HomeAgain, Done }

    enum Drag { Idle, Pressed, Moved, Released, Settling }

    Stage stage = Stage.Window;
    Drag drag = Drag.Idle;
    string? window;
    int frame;
    int stageFrames;
    int dragFrames;
    bool backClicked;
    WinPanel? winPanel;
    float manaBefore;
    float lowestAfterDrop = float.MaxValue;
    int unitsBefore;
    HandTile? tile;
    Vector2 target;
    int placement;
    bool easyClicked;

    public PlayReport Report { get; } = new();

    /// <summary>Called after each frame; true once the run is over.</summary>
    public bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        runtime.MakeCurrent();
        frame++;
        stageFrames++;
        Report.Frames = frame;
        if (frame > GiveUpFrames)
            return Fail($"gave up after {GiveUpFrames} frames at stage {stage}");
        try
        {
            return Step(runtime, input, desktop);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return Fail($"{stage}: {e.Message}");
        }
    }

    bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (stage)
        {
            case Stage.Window:
                if (window is null)
                {
                    if (stageFrames % 10 == 1)
                    {
                        window = Xdotool("search", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                        if (window is not null)
                            Xdotool("windowfocus", window);
                    }
                    return false;
                }
                if (input.Focused)
                    Next(Stage.Home, "window focused");
                return false;

            case Stage.Home:
                if (runtime.Scenes.ActiveScene.Name != "Home" || FirstCastle(runtime) is not { } castle || stageFrames < 30)
                    return false;
                if (GameManager.instance is { } game)
                    Report.CoinsBefore = game.myPlayer.coin;
                Click(castle.button!.GameObject, runtime);
                Next(Stage.Castle, "castle clicked");
                return false;

            case Stage.Castle:
                if (Active<ArenaInfoPanel>(runtime) is not { battle: { } battle } || stageFrames < 20)
                {
                    // A click lost to an animation still starting is sent again.
                    if (stageFrames > 90 && FirstCastle(runtime) is { } again)
                    {
                        Click(again.button!.GameObject, runtime);
                        stageFrames = 0;
                    }
                    return false;
                }
                if (chooseEasy && !easyClicked && Active<ArenaInfoPanel>(runtime) is { modes: [{ } easy, ..] })
                {
                    easyClicked = true;
                    Click(easy.GameObject, runtime);
                    stageFrames = 10;
                    return false;
                }
                if (GameManager.instance is { } chosen)
                    Report.Difficulty = chosen.hardType.ToString();
                Click(battle.GameObject, runtime);
                Next(Stage.Battle, "battle button clicked");
                return false;

            case Stage.Battle:
                if (stageFrames % 300 == 299 && Active<ArenaInfoPanel>(runtime) is { battle: { } lost, isBattle: false })
                    Click(lost.GameObject, runtime);
                if (BattleManager.instance is not { gameState: GameState.Run }
                    || Active<BattleHand>(runtime) is not { cycle: not null } hand || BattleUI.instance is not { speedUp: { } speed } ui
                    || stageFrames < 10)
                    return false;
                Report.Scene = runtime.Scenes.ActiveScene.Name;
                Report.HandTiles = hand.cycle.Row.Count;
                if (ui.timeScale < 2)
                {
                    if (stageFrames % 30 == 10)
                        Click(speed.GameObject, runtime);
                    return false;
                }
                Report.SpeedUp = runtime.Time.TimeScale;
                Shot(desktop, "battle-start");
                Next(Stage.Play, "speed x2 clicked");
                return false;

            case Stage.Play:
                return Play(runtime, desktop);

            case Stage.Victory:
                winPanel ??= Active<WinPanel>(runtime);
                if (winPanel is not { } panel)
                    return false;
                Report.WinCoins = panel.coin;
                // The panel's own time tells whether the way home came from the click (after 1 s) or the schedule (3 s).
                if (panel.isBack && Report.BackAt < 0)
                    Report.BackAt = panel.t;
                if (runtime.Scenes.ActiveScene.Name == "Home")
                {
                    Next(Stage.HomeAgain, "home");
                    return false;
                }
                if (stageFrames == 20)
                    Shot(desktop, "victory");
                if (stageFrames > 20 && panel.t >= 1.1f && !panel.isBack && panel.backButton is { } back && !backClicked)
                {
                    backClicked = true;
                    Click(back.GameObject, runtime);
                }
                return false;

            case Stage.HomeAgain:
                if (runtime.Scenes.ActiveScene.Name != "Home" || FirstCastle(runtime) is null || stageFrames < 30)
                    return false;
                Report.HomeAgain = true;
                if (GameManager.instance is { } after)
                    Report.CoinsAfter = after.myPlayer.coin;
                Shot(desktop, "home-after");
                Next(Stage.Done, "home again");
                return false;

            default:
                // One more frame, so the last picture asked for is written before the window closes.
                return stageFrames > 2;
        }
    }

    bool Play(Runtime runtime, DesktopContext desktop)
    {
        var battle = BattleManager.instance;
        var own = battle?.GetTeam(1);
        if (own is not null)
        {
            Report.LowestMana = Math.Min(Report.LowestMana, own.mana);
            if (lowestAfterDrop < float.MaxValue && own.mana > lowestAfterDrop + 1)
                Report.Refilled = true;
            Report.MostUnits = Math.Max(Report.MostUnits, own.units.Count);
        }
        if (BattleUI.instance is { } ui)
            Report.Clock = ui.time;
        if (Report.Deployments >= 5 && !Report.Shots.Contains("battle-mid") && Report.MostUnits > 0 && dragFrames > 30)
            Shot(desktop, "battle-mid");
        if (battle is null || own is null || Active<BattleHand>(runtime) is not { cycle: { } cycle } hand)
        {
            if (Active<WinPanel>(runtime) is not null)
                Next(Stage.Victory, "the result panel showed");
            return false;
        }
        if (battle.gameState == GameState.End)
        {
            Report.Won = battle.isWin;
            if (drag != Drag.Idle)
                Xdotool("mouseup", "1");
            drag = Drag.Idle;
            if (Active<WinPanel>(runtime) is not null)
                Next(Stage.Victory, "the result panel showed");
            return false;
        }

        dragFrames++;
        switch (drag)
        {
            case Drag.Idle:
                if (dragFrames < 8)
                    return false;
                tile = cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana);
                if (tile is null)
                    return false;
                manaBefore = own.mana;
                unitsBefore = own.units.Count;
                var y = (placement++ % 3) switch { 0 => -18f, 1 => 0f, _ => 12f };
                var camera = UiSystem.For(runtime).MainCamera ?? throw new InvalidOperationException("no camera");
                var screen = camera.WorldToScreenPoint(new Vector3(-30, y, 0));
                target = new Vector2(screen.X, screen.Y);
                var at = Point(tile.GameObject, runtime);
                Xdotool("mousemove", "--window", window!, Whole(at.X), Whole(at.Y), "mousedown", "1");
                Set(Drag.Pressed);
                return false;

            case Drag.Pressed:
                // Held two frames at least; a press the window system delivers late is waited for.
                if (dragFrames < 3 || (tile is { isDrag: false } && dragFrames < 300))
                    return false;
                if (tile is not { isDrag: true })
                {
                    Xdotool("mouseup", "1");
                    Report.PressesLost++;
                    Set(Drag.Idle);
                    return false;
                }
                Report.DragsStarted++;
                var from = Point(tile!.GameObject, runtime);
                var middle = (from + target) / 2;
                Xdotool("mousemove", "--window", window!, Whole(middle.X), Whole(middle.Y));
                Set(Drag.Moved);
                return false;

            case Drag.Moved:
                Xdotool("mousemove", "--window", window!, Whole(target.X), Whole(target.Y));
                Set(Drag.Released);
                return false;

            case Drag.Released:
                Xdotool("mouseup", "1");
                Set(Drag.Settling);
                return false;

            default:
                if (dragFrames < 3 || (tile is { isDrag: true } && dragFrames < 300))
                    return false;
                var cost = tile!.cardMana;
                var drop = manaBefore - own.mana;
                // The side gains mana while the drag goes on, so a paid deployment drops by a little less than the cost.
                if (!tile.isDrag && drop > cost * 0.5f)
                {
                    Report.Deployments++;
                    Report.ManaDrops.Add(new ManaDrop(manaBefore, own.mana, cost));
                    lowestAfterDrop = own.mana;
                }
                if (own.units.Count > unitsBefore)
                    Report.UnitsAppeared++;
                Set(Drag.Idle);
                return false;
        }
    }

    void Set(Drag next)
    {
        drag = next;
        dragFrames = 0;
    }

    void Next(Stage next, string what)
    {
        Report.Steps.Add($"{frame}: {what}");
        stage = next;
        stageFrames = 0;
    }

    bool Fail(string error)
    {
        Report.Error = error;
        return true;
    }

    void Shot(DesktopContext desktop, string name)
    {
        desktop.RequestScreenshot(Path.Combine(shots, name + ".png"));
        Report.Shots.Add(name);
    }

    static ArenaUI? FirstCastle(Runtime runtime) =>
        runtime.FindObjectsOfType<ArenaUI>().FirstOrDefault(a => a.arenaId == 0 && a.isLoad && a.button is { } b && b.GameObject.ActiveInHierarchy);

    internal static T? Active<T>(Runtime runtime) where T : Component =>
        runtime.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);

    void Click(GameObject target, Runtime runtime)
    {
        var at = Point(target, runtime);
        Xdotool("mousemove", "--window", window!, Whole(at.X), Whole(at.Y), "click", "1");
        Report.Steps.Add($"{frame}: click at {Whole(at.X)},{Whole(at.Y)} on {target.Name}");
    }

    internal static Vector2 Point(GameObject target, Runtime runtime) =>
        UiSystem.For(runtime).PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to click");

    internal static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    internal static string Xdotool(params string[] args)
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
