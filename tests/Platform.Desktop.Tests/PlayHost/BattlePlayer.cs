using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>
/// Plays a campaign battle from home with the mouse only, through xdotool: a click on the first castle, a click
/// on the popup's battle button, a click on double speed, then drags of hand cards onto the field until the
/// victory panel shows, and a click on its button back home. It reads the game only to know where to point and
/// what happened; every action is a real pointer event from the window system. A new player's guide is followed
/// on the way: its speeches closed, its hand pressed where it points at the castle and the battle button, and in
/// the battle only the card it points at dragged while it walks the hand.
/// </summary>
public sealed class BattlePlayer(string title, string shots, bool chooseEasy = false)
    : ScriptedPlayer<BattlePlayer.Stage, PlayReport>(title, shots, GiveUpFrames)
{
    // Frames of 1/30 s: 36 000 frames are twenty minutes of game, far beyond a battle's end.
    const int GiveUpFrames = 36_000;

    public enum Stage { Home, Castle, Battle, Play, Victory, HomeAgain, Done }

    enum Drag { Idle, Pressed, Moved, Released, Settling }

    Drag _drag = Drag.Idle;
    int _dragFrames;
    bool _backClicked;
    WinPanel? _winPanel;
    float _manaBefore;
    float _lowestAfterDrop = float.MaxValue;
    int _unitsBefore;
    HandTile? _tile;
    Vector2 _target;
    int _placement;
    bool _easyClicked;

    /// <summary>Called when the guide's speech or hand is about to be pressed, so a run can picture it first.</summary>
    public Action<DesktopContext, string>? Guided { get; set; }

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        if (CurrentStage is Stage.Home or Stage.Castle or Stage.Battle && GuideSpeech() is not null)
        {
            if (StageFrames % 15 == 4)
                Guided?.Invoke(desktop, "speech");
            CloseGuideSpeech(runtime);
            return false;
        }
        switch (CurrentStage)
        {
            case Stage.Home:
                if (runtime.Scenes.ActiveScene.Name != "Home" || FirstCastle(runtime) is not { } castle || StageFrames < 30)
                    return false;
                if (GameManager.instance is { } game)
                    Report.CoinsBefore = game.myPlayer.coin;
                if (GuideHandOn(castle.button!.GameObject) is { okButton: { } pointed })
                {
                    Guided?.Invoke(desktop, "hand-building");
                    Click(pointed.GameObject, runtime);
                    Next(Stage.Castle, "the guide's hand on the castle clicked");
                    return false;
                }
                Click(castle.button!.GameObject, runtime);
                Next(Stage.Castle, "castle clicked");
                return false;

            case Stage.Castle:
                if (Active<ArenaInfoPanel>(runtime) is not { battle: { } battle } || StageFrames < 20)
                {
                    // A click lost to an animation still starting is sent again.
                    if (StageFrames > 90 && FirstCastle(runtime) is { } again)
                    {
                        Click(again.button!.GameObject, runtime);
                        StageFrames = 0;
                    }
                    return false;
                }
                if (chooseEasy && !_easyClicked && Active<ArenaInfoPanel>(runtime) is { modes: [{ } easy, ..] })
                {
                    _easyClicked = true;
                    Click(easy.GameObject, runtime);
                    StageFrames = 10;
                    return false;
                }
                if (GameManager.instance is { } chosen)
                    Report.Difficulty = chosen.hardType.ToString();
                if (GuideHandOn(battle.GameObject) is { okButton: { } onBattle })
                {
                    Guided?.Invoke(desktop, "hand-popup");
                    Click(onBattle.GameObject, runtime);
                    Next(Stage.Battle, "the guide's hand on the battle button clicked");
                    return false;
                }
                Click(battle.GameObject, runtime);
                Next(Stage.Battle, "battle button clicked");
                return false;

            case Stage.Battle:
                if (StageFrames % 300 == 299 && Active<ArenaInfoPanel>(runtime) is { battle: { } lost, isBattle: false })
                    Click(lost.GameObject, runtime);
                if (BattleManager.instance is not { gameState: GameState.Run }
                    || Active<BattleHand>(runtime) is not { cycle: not null } hand || BattleUI.instance is not { speedUp: { } speed } ui
                    || StageFrames < 10)
                    return false;
                Report.Scene = runtime.Scenes.ActiveScene.Name;
                Report.HandTiles = hand.cycle.Row.Count;
                if (ui.timeScale < 2)
                {
                    if (StageFrames % 30 == 10)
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
                _winPanel ??= Active<WinPanel>(runtime);
                if (_winPanel is not { } panel)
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
                if (StageFrames == 20)
                    Shot(desktop, "victory");
                if (StageFrames > 20 && panel.t >= 1.1f && !panel.isBack && panel.backButton is { } back && !_backClicked)
                {
                    _backClicked = true;
                    Click(back.GameObject, runtime);
                }
                return false;

            case Stage.HomeAgain:
                if (runtime.Scenes.ActiveScene.Name != "Home" || FirstCastle(runtime) is null || StageFrames < 30)
                    return false;
                Report.HomeAgain = true;
                if (GameManager.instance is { } after)
                    Report.CoinsAfter = after.myPlayer.coin;
                Shot(desktop, "home-after");
                Next(Stage.Done, "home again");
                return false;

            default:
                // One more frame, so the last picture asked for is written before the window closes.
                return StageFrames > 2;
        }
    }

    bool Play(Runtime runtime, DesktopContext desktop)
    {
        var battle = BattleManager.instance;
        var own = battle?.GetTeam(1);
        if (own is not null)
        {
            Report.LowestMana = Math.Min(Report.LowestMana, own.mana);
            if (_lowestAfterDrop < float.MaxValue && own.mana > _lowestAfterDrop + 1)
                Report.Refilled = true;
            Report.MostUnits = Math.Max(Report.MostUnits, own.units.Count);
        }
        if (BattleUI.instance is { } ui)
            Report.Clock = ui.time;
        if (Report.Deployments >= 5 && !Report.Shots.Contains("battle-mid") && Report.MostUnits > 0 && _dragFrames > 30)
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
            if (_drag != Drag.Idle)
                Xdotool("mouseup", "1");
            _drag = Drag.Idle;
            if (Active<WinPanel>(runtime) is not null)
                Next(Stage.Victory, "the result panel showed");
            return false;
        }

        _dragFrames++;
        switch (_drag)
        {
            case Drag.Idle:
                if (_dragFrames < 8)
                    return false;
                // While the guide walks the hand, only the card it points at may be dragged.
                _tile = cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana && t.isDragable);
                if (_tile is null)
                    return false;
                _manaBefore = own.mana;
                _unitsBefore = own.units.Count;
                var y = (_placement++ % 3) switch { 0 => -18f, 1 => 0f, _ => 12f };
                var camera = UiSystem.For(runtime).MainCamera ?? throw new InvalidOperationException("no camera");
                var screen = camera.WorldToScreenPoint(new Vector3(-30, y, 0));
                _target = new Vector2(screen.X, screen.Y);
                var at = Point(_tile.GameObject, runtime);
                Xdotool("mousemove", "--window", Window, Whole(at.X), Whole(at.Y), "mousedown", "1");
                Set(Drag.Pressed);
                return false;

            case Drag.Pressed:
                // Held two frames at least; a press the window system delivers late is waited for.
                if (_dragFrames < 3 || (_tile is { isDrag: false } && _dragFrames < 300))
                    return false;
                if (_tile is not { isDrag: true })
                {
                    Xdotool("mouseup", "1");
                    Report.PressesLost++;
                    Set(Drag.Idle);
                    return false;
                }
                Report.DragsStarted++;
                var from = Point(_tile!.GameObject, runtime);
                var middle = (from + _target) / 2;
                Xdotool("mousemove", "--window", Window, Whole(middle.X), Whole(middle.Y));
                Set(Drag.Moved);
                return false;

            case Drag.Moved:
                Xdotool("mousemove", "--window", Window, Whole(_target.X), Whole(_target.Y));
                Set(Drag.Released);
                return false;

            case Drag.Released:
                Xdotool("mouseup", "1");
                Set(Drag.Settling);
                return false;

            default:
                if (_dragFrames < 3 || (_tile is { isDrag: true } && _dragFrames < 300))
                    return false;
                var cost = _tile!.cardMana;
                var drop = _manaBefore - own.mana;
                // The side gains mana while the drag goes on, so a paid deployment drops by a little less than the cost.
                if (!_tile.isDrag && drop > cost * 0.5f)
                {
                    Report.Deployments++;
                    Report.ManaDrops.Add(new ManaDrop(_manaBefore, own.mana, cost));
                    _lowestAfterDrop = own.mana;
                }
                if (own.units.Count > _unitsBefore)
                    Report.UnitsAppeared++;
                Set(Drag.Idle);
                return false;
        }
    }

    void Set(Drag next)
    {
        _drag = next;
        _dragFrames = 0;
    }

    static ArenaUI? FirstCastle(Runtime runtime) =>
        runtime.FindObjectsOfType<ArenaUI>().FirstOrDefault(a => a.arenaId == 0 && a.isLoad && a.button is { } b && b.GameObject.ActiveInHierarchy);

    internal static T? Active<T>(Runtime runtime) where T : Component =>
        runtime.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);
}
