using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>
/// A new player led by the guide with the mouse only, through xdotool, from a fresh data directory: the intro's
/// speeches and hand up to the first castle's battle and through its card guide (<see cref="BattlePlayer"/>), and
/// back home the chest guide (the won chest opened from its slot) and the card upgrade guide, each speech closed
/// and each hand pressed where it points, until the upgrade guide's hand starts the next battle. The speech box,
/// the hand on a building and on a popup button, and the hint the guide shows at the second castle (the record
/// then moved there, as a later player's) are pictured.
/// </summary>
public sealed class GuidePlayer(string title, string shots) : ScriptedPlayer<GuidePlayer.Stage, GuideReport>(title, shots, GiveUpFrames)
{
    const int GiveUpFrames = 60_000;

    public enum Stage { Start, Intro, Home, Guides, SecondCastle, Hint, Done }

    readonly BattlePlayer _battle = new(title, shots, chooseEasy: true);
    bool _moved;

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || GuideSpeech() is null || StageFrames < 30)
                    return false;
                Shot(desktop, "guide-speech");
                Record();
                _battle.Guided = Pictured;
                Next(Stage.Intro, "the guide's first speech");
                return false;

            case Stage.Intro:
                if (!_battle.AfterFrame(runtime, input, desktop))
                    return false;
                Report.Battle = _battle.Report;
                Record();
                if (_battle.Report.Error.Length > 0)
                    return Fail("battle: " + _battle.Report.Error);
                Next(Stage.Home, "home after the guided battle");
                return false;

            case Stage.Home:
            case Stage.Guides:
                return Guides(runtime, desktop);

            case Stage.SecondCastle:
                // A later player's record: at the second castle, where the guide shows the new map with a hint.
                if (!_moved)
                {
                    // The guide's hand started a battle: its scene is in before the record moves on.
                    if (StageFrames < 60 || KestroManager.instance is not { IsChangingScene: false } || GameManager.instance is not { } game)
                        return false;
                    _moved = true;
                    StageFrames = 0;
                    var p = game.myPlayer;
                    foreach (var t in p.playerTutorials)
                        t.isDone = true;
                    p.GetPlayerTutorial(TutorialType.NewMap).isDone = false;
                    p.GetPlayerTutorial(TutorialType.NewMap).isLock = false;
                    p.arenaId = 1;
                    game.GetPlayerArena(0).hp[0] = 0;
                    game.GetPlayerArena(1).hp[0] = 100;
                    game.SavePlayer();
                    KestroManager.instance?.LoadSceneWithLoading("Home");
                    return false;
                }
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || StageFrames < 60)
                    return false;
                Next(Stage.Hint, "home at the second castle");
                return false;

            case Stage.Hint:
                if (UIManager.instance?.hintPanel.OrNull() is { GameObject.ActiveInHierarchy: true } && GuideHand() is not null && StageFrames > 20)
                {
                    Shot(desktop, "guide-hint");
                    Report.HintShown = true;
                    Next(Stage.Done, "the guide's hint at the second castle");
                    return false;
                }
                if (GuideSpeech() is not null)
                    CloseGuideSpeech(runtime);
                return false;

            default:
                return StageFrames > 2;
        }
    }

    void Pictured(DesktopContext desktop, string what)
    {
        if (!Report.Shots.Contains("guide-" + what))
            Shot(desktop, "guide-" + what);
    }

    // Back home: whatever the guide shows is followed, a speech closed and a hand pressed, and a chest opening
    // tapped through, until the card upgrade guide is done and its hand has started the next battle.
    bool Guides(Runtime runtime, DesktopContext desktop)
    {
        if (StageFrames % 10 == 0)
            Record();
        var game = GameManager.instance;
        if (game?.myPlayer.GetPlayerTutorial(TutorialType.UpgradeCard) is { isDone: true })
        {
            Record();
            Next(Stage.SecondCastle, "the card upgrade guide is done");
            return false;
        }
        // One action every half second, in step with the speech box's own rhythm.
        if (runtime.Scenes.ActiveScene.Name != "Home" || StageFrames % 15 != 5)
            return false;
        if (UIManager.instance?.chestOpeningPanel.OrNull() is ChestOpeningPanel { GameObject.ActiveInHierarchy: true } opening)
        {
            Report.ChestOpened = true;
            if (opening.tapArea is { } tap && UiSystem.For(runtime).PointOf(tap.GameObject) is not null)
                Click(tap.GameObject, runtime);
            return false;
        }
        if (GuideSpeech() is not null)
        {
            CloseGuideSpeech(runtime);
            return false;
        }
        if (GuideHand() is { okButton: { } press, parent: { } on } hand && hand.t > 1 && UiSystem.For(runtime).PointOf(press.GameObject) is not null)
        {
            if (on.GetComponentInParent<ChestUI>() is not null)
                Pictured(desktop, "hand-slot");
            Report.Pressed.Add(on.GameObject.Name);
            Click(press.GameObject, runtime);
        }
        return false;
    }

    void Record()
    {
        if (GameManager.instance is not { } game)
            return;
        var p = game.myPlayer;
        Report.Tutorials = [.. p.playerTutorials.Select(t => $"{t.tutorialType}:{t.step}:{(t.isDone ? "done" : t.isLock ? "locked" : "open")}")];
        Report.ChestOpen = p.chestOpen;
        Report.UpgradeCard = p.upgradeCard;
    }
}

/// <summary>What the guided session saw, for the window test to judge.</summary>
public sealed class GuideReport : RunReport
{
    public PlayReport? Battle { get; set; }
    public List<string> Tutorials { get; set; } = [];
    public List<string> Pressed { get; set; } = [];
    public bool ChestOpened { get; set; }
    public int ChestOpen { get; set; }
    public int UpgradeCard { get; set; }
    public bool HintShown { get; set; }
}
