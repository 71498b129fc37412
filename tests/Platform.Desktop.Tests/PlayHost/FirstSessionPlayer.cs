using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A new player's first session with the mouse only, through xdotool, from the loader of a fresh data directory:
/// each start screen pictured as it comes, the free chest collected at home once its ten minutes have passed (the
/// device and the backend clock are both stepped past them) and its reveal tapped through, then the campaign
/// battle of the first castle on Easy (<see cref="BattlePlayer"/>), and back home the won chest put to unlock in
/// its slot, its countdown watched running.
/// </summary>
public sealed class FirstSessionPlayer(string title, string shots, Func<TimeSpan, bool> stepClocks)
    : ScriptedPlayer<FirstSessionPlayer.Stage, SessionReport>(title, shots, GiveUpFrames)
{
    // Past the free chest's ten minutes for a new player.
    static readonly TimeSpan FreeChestWait = TimeSpan.FromSeconds(660);

    const int GiveUpFrames = 60_000;

    public enum Stage { Start, Home, FreeChest, Reveal, Battle, Slot, Unlock, Countdown, Ladder, Done }

    readonly BattlePlayer _battle = new(title, shots, chooseEasy: true);
    string _lastScene = "";
    ChestOpeningPanel? _opening;
    string _firstTime = "";
    List<LeaderBoardItem>? _board;
    bool _boardFailed;

    /// <summary>Hears every scene as it loads, the ones that last a single frame too.</summary>
    public void SceneLoaded(Scene scene) => Report.Scenes.Add(scene.Name);

    // Every screen of the start is pictured on its first frame, the window found or not (the intro hands over
    // within its first frame, so only the scene list shows it).
    protected override void EveryFrame(Runtime runtime, DesktopContext desktop)
    {
        var scene = runtime.Scenes.ActiveScene.Name;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            if (CurrentStage <= Stage.Home)
                Shot(desktop, "start-" + scene.ToLowerInvariant());
        }
    }

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true, freeChestTime: not null } home
                    || StageFrames < 30)
                    return false;
                Report.FreeChestCaption = home.freeChest?.Text ?? "";
                Report.CoinsAtHome = GameManager.instance?.myPlayer.coin ?? -1;
                Shot(desktop, "home");
                // Ten minutes pass for the device and the backend alike.
                if (!stepClocks(FreeChestWait))
                    return Fail("the clocks could not be moved");
                Next(Stage.Home, "ten minutes later");
                return false;

            case Stage.Home:
                if (HomeUI.instance is not { collectFreeChest: { Interactable: true } collect } || StageFrames < 45)
                    return false;
                Report.FreeChestDueCaption = HomeUI.instance.freeChest?.Text ?? "";
                Shot(desktop, "home-free-chest-due");
                Click(collect.GameObject, runtime);
                Next(Stage.FreeChest, "free chest clicked");
                return false;

            case Stage.FreeChest:
                if (UIManager.instance?.chestOpeningPanel.OrNull() is not ChestOpeningPanel panel || !panel.GameObject.ActiveInHierarchy)
                {
                    if (StageFrames % 300 == 299 && HomeUI.instance is { collectFreeChest: { Interactable: true } again })
                        Click(again.GameObject, runtime);
                    return false;
                }
                _opening = panel;
                Report.FreeChestOpened = true;
                Next(Stage.Reveal, "the chest opening showed");
                return false;

            case Stage.Reveal:
                if (_opening is not { } reveal)
                    return Fail("no chest opening");
                if (reveal.granted || !reveal.IsAlive() || !reveal.GameObject.ActiveInHierarchy)
                {
                    Report.FreeChestCoins = reveal.roll?.coins ?? -1;
                    Report.FreeChestCards = reveal.cardIds.Count;
                    Report.CoinsAfterChest = GameManager.instance?.myPlayer.coin ?? -1;
                    Next(Stage.Battle, "the chest's rewards were granted");
                    return false;
                }
                if (reveal.roll is not null && !Report.Shots.Contains("chest-reveal") && StageFrames > 20)
                    Shot(desktop, "chest-reveal");
                if (reveal.summaryBox is { ActiveInHierarchy: true } && !Report.Shots.Contains("chest-summary"))
                {
                    Shot(desktop, "chest-summary");
                    StageFrames = 0;
                    return false;
                }
                // A tap every second of the game's frames walks the reveal on: the coins, each card, the summary.
                if (StageFrames % 30 == 0 && reveal.tapArea is { } tap)
                    Click(tap.GameObject, runtime);
                return false;

            case Stage.Battle:
                if (!_battle.AfterFrame(runtime, input, desktop))
                    return false;
                Report.Battle = _battle.Report;
                if (_battle.Report.Error.Length > 0)
                    return Fail("battle: " + _battle.Report.Error);
                Next(Stage.Slot, "home after the battle");
                return false;

            case Stage.Slot:
                // The coins stay credited once while home goes on; the won chest lands in a slot, unlocking at once
                // while no other is (a locked one is unlocked through its popup).
                if (FindChest(runtime) is not { playerChest.state: ChestState.Locked or ChestState.Opening } tile || StageFrames < 90)
                    return false;
                Report.CoinsLater = GameManager.instance?.myPlayer.coin ?? -1;
                Report.ChestsHeld = GameManager.instance?.myPlayer.playerChests.Count ?? -1;
                Report.ChestState = tile.playerChest!.state.ToString();
                Shot(desktop, "home-chest-slot");
                if (tile.playerChest.state == ChestState.Opening)
                {
                    Next(Stage.Countdown, "the chest is unlocking");
                    return false;
                }
                Click(tile.button!.GameObject, runtime);
                Next(Stage.Unlock, "chest slot clicked");
                return false;

            case Stage.Unlock:
                if (UIManager.instance?.chestInfoPanel.OrNull() is not ChestInfoPanel info || !info.GameObject.ActiveInHierarchy
                    || info.lockPanel is not { ActiveInHierarchy: true } locked || StageFrames < 20)
                {
                    if (FindChest(runtime) is { playerChest.state: ChestState.Opening })
                    {
                        Next(Stage.Countdown, "the chest is unlocking");
                        return false;
                    }
                    if (StageFrames % 300 == 299 && FindChest(runtime) is { button: { } retry })
                        Click(retry.GameObject, runtime);
                    return false;
                }
                if (locked.GetComponentInChildren<Button>() is not { } unlock)
                    return Fail("the chest popup has no unlock button");
                Shot(desktop, "chest-info");
                Click(unlock.GameObject, runtime);
                StageFrames = 0;
                return false;

            case Stage.Countdown:
                if (UIManager.instance?.chestInfoPanel.OrNull() is ChestInfoPanel { closeButton: { } close } popup && popup.GameObject.ActiveInHierarchy)
                {
                    if (StageFrames % 60 == 30)
                        Click(close.GameObject, runtime);
                    return false;
                }
                if (FindChest(runtime) is not { timeText: { } time } || !time.GameObject.ActiveInHierarchy || time.Text.Length == 0)
                    return false;
                if (_firstTime.Length == 0)
                {
                    _firstTime = time.Text;
                    Report.CountdownFirst = _firstTime;
                    Shot(desktop, "chest-countdown");
                    return false;
                }
                if (time.Text == _firstTime)
                    return false;
                Report.CountdownLater = time.Text;
                Report.CoinsEnd = GameManager.instance?.myPlayer.coin ?? -1;
                Next(Stage.Ladder, "the countdown moved");
                return false;

            case Stage.Ladder:
                // The season board around the player, as the ladder's list asks for it.
                if (StageFrames == 1 && KestroEngine.instance is { } engine && GameManager.instance is { } game)
                {
                    Report.UserId = game.myPlayer.userId;
                    engine.GetNearByLeaderBoards(game.myPlayer.userId, game.SeasonBoardName(), SortType.Descendent, 50,
                        items => _board = items ?? [], () => _boardFailed = true, () => _boardFailed = true);
                }
                if (_boardFailed)
                    return Fail("the ladder board could not be read");
                if (_board is null)
                    return false;
                Report.LadderBoard = [.. _board.Where(e => e.GetPlayerInfo<PlayerInfo>() is not null).Select(e => e.user_id)];
                Next(Stage.Done, "the ladder board read");
                return false;

            default:
                return StageFrames > 2;
        }
    }

    static ChestUI? FindChest(Runtime runtime) =>
        runtime.FindObjectsOfType<ChestUI>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy && c.playerChest is not null);
}

/// <summary>What the first session saw, for the window test to judge.</summary>
public sealed class SessionReport : RunReport
{
    public List<string> Scenes { get; set; } = [];
    public string FreeChestCaption { get; set; } = "";
    public string FreeChestDueCaption { get; set; } = "";
    public bool FreeChestOpened { get; set; }
    public int FreeChestCoins { get; set; }
    public int FreeChestCards { get; set; }
    public int CoinsAtHome { get; set; }
    public int CoinsAfterChest { get; set; }
    public PlayReport? Battle { get; set; }
    public int CoinsLater { get; set; }
    public int ChestsHeld { get; set; }
    public string ChestState { get; set; } = "";
    public string CountdownFirst { get; set; } = "";
    public string CountdownLater { get; set; } = "";
    public int CoinsEnd { get; set; }
    public string UserId { get; set; } = "";

    /// <summary>The players on the season board around this one, each with a profile to show.</summary>
    public List<string> LadderBoard { get; set; } = [];
}
