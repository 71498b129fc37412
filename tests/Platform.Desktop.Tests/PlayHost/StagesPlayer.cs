/*
 * Plays a castle battle up to its surrender, then an endless battle up to its third coming wave,
 * and records what both displays showed. Step runs once a frame and acts on CurrentStage; Next
 * changes the stage and zeroes StageFrames, which the waits count. Stages that wait for a popup go
 * through Retry, which repeats the click that should have opened it. The battle stages hold
 * StageFrames down until the battle is ready, so their time limits use Frame, the count for the
 * whole run. The two flags split a popup stage into choosing a row and then starting the battle.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;

namespace BattleKit.PlayHost;

/// <summary>What the later-stages run saw, for the window test to judge.</summary>
public sealed class StagesReport : RunReport
{
    public string CampaignScene { get; set; } = "";
    /// <summary>
    /// Name of the battle object's child that Background picks, or empty if none qualifies.
    /// </summary>
    public string CampaignBackground { get; set; } = "";
    public string CampaignStage { get; set; } = "";
    /// <summary>
    /// Looked up in the game's dialogs in the same frame as CampaignStage is read, so the two can
    /// be compared in whatever language the run uses.
    /// </summary>
    public string StageWord { get; set; } = "";
    /// <summary>
    /// Turns true only when the Defeat stage sees home loaded again.
    /// </summary>
    public bool SurrenderedHome { get; set; }
    /// <summary>
    /// Stays 0 if the run ends early; otherwise at least 2, read in the same frame as EndlessTitle.
    /// </summary>
    public int EndlessWave { get; set; }
    public string EndlessTitle { get; set; } = "";
    public string WaveWord { get; set; } = "";
    public string EndlessBackground { get; set; } = "";
}

/// <summary>
/// From home with the mouse only, through xdotool: the current castle (part-way through its stages) and its battle
/// on Easy, looked at once it fights; a surrender (button, then the popup's OK) and the defeat panel's way home;
/// then the endless tower, its Easy row and battle, looked at once its third wave is the one coming.
/// </summary>
public sealed class StagesPlayer(string title, string shots)
    : ScriptedPlayer<StagesPlayer.Stage, StagesReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// Must stay above the limits on Frame in the battle stages (6000, 14000 and 18000), or the
    /// base would give up first with its general message.
    /// </summary>
    const int GiveUpFrames = 20_000;

    /// <summary>
    /// Set once the Easy row of the castle's panel was clicked, so that the next pass clicks battle
    /// instead.
    /// </summary>
    bool _easy;
    /// <summary>
    /// The same for the first row of the endless panel.
    /// </summary>
    bool _row;

    /// <summary>
    /// Home has to stay first, since the base starts with the type's default value; the Next calls
    /// decide what follows.
    /// </summary>
    public enum Stage { Home, Castle, Campaign, Surrender, Confirm, Defeat, Endless, EndlessPopup, EndlessBattle, Done }

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        var game = GameManager.instance;
        switch (CurrentStage)
        {
            case Stage.Home:
                // The castle is the one whose arenaId matches the player's own. Past this stage
                // the later ones take the game manager as present.
                if (runtime.Scenes.ActiveScene.Name != "Home" || game is null || Castle(runtime, game.myPlayer.arenaId) is not { } castle || StageFrames < 30)
                    return StageFrames > 1800 && Fail("home never showed the current castle");
                Click(castle.button!.GameObject, runtime);
                Next(Stage.Castle, "castle clicked");
                return false;

            case Stage.Castle:
                // While the panel is missing or fewer than 20 frames have gone, Retry decides. It
                // looks the castle up again only when a click is due, rather than keeping an
                // object from an earlier frame.
                if (BattlePlayer.Active<ArenaInfoPanel>(runtime) is not { battle: { } battle, modes: [{ } easy, ..] } || StageFrames < 20)
                    return Retry(() => Click(Castle(runtime, game!.myPlayer.arenaId)!.button!.GameObject, runtime));
                if (!_easy)
                {
                    _easy = true;
                    Click(easy.GameObject, runtime);
                    // Leaves 15 frames before the check for 20 lets the battle button be clicked,
                    // and starts the Retry limit over.
                    StageFrames = 5;
                    return false;
                }
                Click(battle.GameObject, runtime);
                Next(Stage.Campaign, "Easy and battle clicked");
                return false;

            case Stage.Campaign:
                if (BattleManager.instance is not { gameState: GameState.Run } manager || BattleUI.instance is not { isLoad: true } ui
                    || KestroManager.instance is { IsChangingScene: true })
                {
                    // Holds the count at 1 at most until the battle runs, so the 60 frames below
                    // measure fighting and not loading. StageFrames can't time this wait, hence
                    // the limit on Frame.
                    StageFrames = Math.Min(StageFrames, 1);
                    return Frame > 6000 && Fail("the castle battle never started");
                }
                if (StageFrames < 60)
                    return false;
                Report.CampaignScene = runtime.Scenes.ActiveScene.Name;
                Report.CampaignBackground = Background(manager);
                Report.CampaignStage = ui.stageText!.Text;
                Report.StageWord = game!.GetDialog(BattleTitles.StageWord);
                Shot(desktop, "campaign-later-stage");
                Click(ui.surrender!.GameObject, runtime);
                Next(Stage.Confirm, "surrender clicked");
                return false;

            case Stage.Confirm:
                if (runtime.FindObjectsOfType<ConfirmationPopup>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy) is not { okButton: { } ok } || StageFrames < 20)
                    return Retry(() => Click(BattleUI.instance!.surrender!.GameObject, runtime));
                Click(ok.GameObject, runtime);
                Next(Stage.Defeat, "surrender confirmed");
                return false;

            case Stage.Defeat:
                // Home is checked before the panel, so no further click is sent once the run is
                // back there.
                if (runtime.Scenes.ActiveScene.Name == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is not { IsChangingScene: true })
                {
                    Report.SurrenderedHome = true;
                    Next(Stage.Endless, "home after the defeat");
                    return false;
                }
                // Tries on frames 30, 90, 150 and so on, so a lost click is repeated; once isBack
                // is set, no more are sent.
                if (BattlePlayer.Active<WinPanel>(runtime) is { t: >= 1.1f, isBack: false, backButton: { } back } && StageFrames % 60 == 30)
                    Click(back.GameObject, runtime);
                return StageFrames > 1800 && Fail("the defeat panel never led home");

            case Stage.Endless:
                if (Tower(runtime) is not { } tower || StageFrames < 40)
                    return StageFrames > 1800 && Fail("no endless tower at home");
                Click(tower.button!.GameObject, runtime);
                Next(Stage.EndlessPopup, "endless tower clicked");
                return false;

            case Stage.EndlessPopup:
                if (BattlePlayer.Active<EndlessInfoPanel>(runtime) is not { battle: { } go, modes: [{ } first, ..] } || StageFrames < 20)
                    return Retry(() => Click(Tower(runtime)!.button!.GameObject, runtime));
                if (!_row)
                {
                    _row = true;
                    Click(first.GameObject, runtime);
                    StageFrames = 5;
                    return false;
                }
                Click(go.GameObject, runtime);
                Next(Stage.EndlessBattle, "Easy row and battle clicked");
                return false;

            case Stage.EndlessBattle:
                if (runtime.Scenes.ActiveScene.Name != "Endless" || LevelEditor.instance is not { } setup || BattleManager.instance is not { } endless
                    || BattleUI.instance is not { isLoad: true } display)
                    return Frame > 14000 && Fail("the endless battle never opened");
                // Two waves have come: the title names the third.
                if (setup.wave < 2)
                {
                    // Restarts the count on each frame before the second wave, so the picture
                    // comes on the third frame after the last restart. The limit is on Frame for
                    // the same reason.
                    StageFrames = 0;
                    return Frame > 18000 && Fail("the endless waves never came");
                }
                if (StageFrames < 3)
                    return false;
                Report.EndlessWave = setup.wave;
                Report.EndlessTitle = display.arenaText!.Text;
                Report.WaveWord = game!.GetDialog(BattleTitles.WaveWord);
                Report.EndlessBackground = Background(endless);
                Shot(desktop, "endless-wave");
                Next(Stage.Done, "done");
                return false;

            // Done lets ten more frames pass after the last picture was requested, then ends the
            // run.
            default:
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Goes through the children in order and takes the first that is neither the LimitedZone nor a
    /// unit, so another kind of child placed ahead of the background would be reported instead.
    /// </summary>
    static string Background(BattleManager battle) =>
        Enumerable.Range(0, battle.Transform.ChildCount).Select(battle.Transform.GetChild)
            .FirstOrDefault(c => c.Name != "LimitedZone" && c.GetComponent<UnitController>() is null)?.Name ?? "";

    /// <summary>
    /// Only a loaded tile with an active button matches, which is why callers may use button
    /// without a null check.
    /// </summary>
    static ArenaUI? Castle(Runtime runtime, int arenaId) =>
        runtime.FindObjectsOfType<ArenaUI>().FirstOrDefault(a => a.arenaId == arenaId && a.isLoad && a.button is { } b && b.GameObject.ActiveInHierarchy);

    static EndlessUI? Tower(Runtime runtime) =>
        runtime.FindObjectsOfType<EndlessUI>().FirstOrDefault(t => t.isLoad && t.button is { } b && b.GameObject.ActiveInHierarchy);

    /// <summary>A click lost to an animation still starting is sent again after three seconds.</summary>
    bool Retry(Action click)
    {
        // Clicks fall on frames 90, 180 and so on up to 900, ten at most, and frame 901 fails the
        // run. The result is what Step returns, so true ends the run.
        if (StageFrames > 0 && StageFrames % 90 == 0)
        {
            Report.Steps.Add($"{Frame}: {CurrentStage} clicked again");
            click();
        }
        return StageFrames > 900 && Fail($"{CurrentStage} never came");
    }
}
