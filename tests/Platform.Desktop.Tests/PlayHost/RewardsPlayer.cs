/*
 * Drives the home screen's reward popups as a chain of stages and records what they show in a
 * RewardsReport, which Program writes out as JSON when the scene is HomeShowcaseRewards. A stage
 * of Step first waits until its screen is in the expected state and a minimum number of frames has
 * passed, then reads texts and numbers, sends the mouse action that opens the next screen, and
 * moves on with Next. Waiting stages mostly go through Retry, which repeats the previous click and
 * ends in Fail after too long. The order matters: later stages compare with values stored by
 * earlier ones, and each click relies on the screen the stage before it left behind.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>What the rewards run saw, for the window test to judge.</summary>
public sealed class RewardsReport : RunReport
{
    public string TitleShown { get; set; } = "";
    /// <summary>
    /// Read just before and just after the title popup goes away, so the difference is what changed
    /// while it closed.
    /// </summary>
    public int CoinsBeforeTitleClose { get; set; }
    public int CoinsAfterTitleClose { get; set; }
    public int LevelBefore { get; set; }
    public int LevelAfter { get; set; }
    /// <summary>
    /// The health text caught while the level-up numbers still run; SettledHealth is the same text
    /// once the count is over.
    /// </summary>
    public string CountingHealth { get; set; } = "";
    public string SettledHealth { get; set; } = "";
    public string SettledCoinCap { get; set; } = "";
    public bool LevelUpClosed { get; set; }
    public int AchievementRows { get; set; }
    public float ScrollBefore { get; set; }
    public float ScrollAfter { get; set; }
    /// <summary>
    /// Rows whose own icon and reward icon both have a sprite, to be held against AchievementRows.
    /// </summary>
    public int RowIcons { get; set; }
    public bool AchievementsClosed { get; set; }
    /// <summary>
    /// Stays -1 when the run ends before the free card popup opens.
    /// </summary>
    public int FreeCardId { get; set; } = -1;
    public string FreeCardCount { get; set; } = "";
    public bool FreeCardNew { get; set; }
}

/// <summary>
/// Walks the reward popups from home with the mouse only, through xdotool: the title popup that greets the player,
/// a card upgrade in the deck tab whose experience brings the level-up popup (counting, then settled), the
/// achievements tab scrolled by the wheel and closed by its cross, and the free card on home.
/// </summary>
public sealed class RewardsPlayer(string title, string shots)
    : ScriptedPlayer<RewardsPlayer.Stage, RewardsReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// A limit on the whole run, beside the limits of the single stages: 12,000 frames at 1/30
    /// second are 400 seconds of game time.
    /// </summary>
    const int GiveUpFrames = 12_000;

    /// <summary>
    /// Listed in playing order. A stage is mostly named after what the last click should bring
    /// about, so CardTile waits for the clicked tile to become active and only then clicks its
    /// upgrade button.
    /// </summary>
    public enum Stage
    {
        Title, TitleClosing, DeckTab, CardTile, CardPopup, Upgraded, CardClosed, LevelUp, LevelUpSettled, LevelUpClosing,
        Achievements, Scrolled, AchievementsClosing, FreeCard, Done,
    }

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        var ui = UIManager.instance;
        var game = GameManager.instance;
        switch (CurrentStage)
        {
            case Stage.Title:
                // Nothing has been clicked yet, so there is no click to repeat: the stage just
                // waits, up to 1800 frames or 60 seconds of game time, for home to load and greet
                // the player.
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || Open<UserTitleRewardPanel>(ui?.userTitleRewardPanel) is not { } titlePanel || StageFrames < 30)
                    return StageFrames > 1800 && Fail("no title popup on arrival");
                Report.TitleShown = titlePanel.title!.Text;
                Report.CoinsBeforeTitleClose = game!.myPlayer.coin;
                Shot(desktop, "title-popup");
                Click(titlePanel.closeButton!.GameObject, runtime);
                Next(Stage.TitleClosing, "title popup closed");
                return false;

            case Stage.TitleClosing:
                if (ui!.userTitleRewardPanel.IsAlive() || StageFrames < 10)
                    return StageFrames > 300 && Fail("the title popup stayed");
                Report.CoinsAfterTitleClose = game!.myPlayer.coin;
                // Kept for the Upgraded stage, which recognises a successful upgrade by the level
                // differing from this one.
                Report.LevelBefore = game.myPlayer.level;
                Click(HomeUI.instance!.buttons[1].GameObject, runtime);
                Next(Stage.DeckTab, "deck tab clicked");
                return false;

            case Stage.DeckTab:
                if (ui?.deckCardPanel is not DeckCardPanel { IsShown: true } || Tile(runtime) is not { } tile || StageFrames < 20)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[1].GameObject, runtime));
                Click(tile.GameObject, runtime);
                Next(Stage.CardTile, "card tile clicked");
                return false;

            case Stage.CardTile:
                // The tile has to be active with its upgrade button visible; until then a repeated
                // click goes to the tile itself, looked up afresh each time.
                if (Tile(runtime) is not { isActive: true, upgradeButton: { GameObject.ActiveInHierarchy: true } open } || StageFrames < 15)
                    return Retry(StageFrames, () => Click(Tile(runtime)!.GameObject, runtime));
                Click(open.GameObject, runtime);
                Next(Stage.CardPopup, "card's upgrade clicked");
                return false;

            case Stage.CardPopup:
                if (Open<CardInfoPanel>(ui?.cardInfoPanel) is not { upgradeButton: { Interactable: true } upgrade } || StageFrames < 20)
                    return Retry(StageFrames, () => Click(Tile(runtime)!.upgradeButton!.GameObject, runtime));
                Click(upgrade.GameObject, runtime);
                Next(Stage.Upgraded, "upgrade clicked");
                return false;

            case Stage.Upgraded:
                // The player's level, not the card's, shows that the upgrade went through, so the
                // showcase's card must bring enough experience for a new level. Until the level
                // changes, the upgrade button is clicked again.
                if (game!.myPlayer.level == Report.LevelBefore || Open<CardInfoPanel>(ui?.cardInfoPanel) is not { closeButton: { } close } || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((CardInfoPanel)ui!.cardInfoPanel!).upgradeButton!.GameObject, runtime));
                Click(close.GameObject, runtime);
                Next(Stage.CardClosed, "card popup closed");
                return false;

            case Stage.CardClosed:
                if (ui!.cardInfoPanel.IsAlive() || StageFrames < 20)
                    return Retry(StageFrames, () => Click(((CardInfoPanel)ui.cardInfoPanel!).closeButton!.GameObject, runtime));
                // Another tab hides the deck tab: the level-up waits for the collection to be put away.
                Click(HomeUI.instance!.buttons[4].GameObject, runtime);
                Next(Stage.LevelUp, "inventory tab clicked");
                return false;

            case Stage.LevelUp:
                // Waits until t reaches 1 so that the picture and the health text are taken with
                // the count under way, not on the panel's first frame.
                if (ui?.levelUpPanel.OrNull() is not LevelUpPanel { t: >= 1f } counting)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[4].GameObject, runtime));
                Report.LevelAfter = game!.myPlayer.level;
                Report.CountingHealth = counting.hpText!.Text;
                Shot(desktop, "level-up-counting");
                Next(Stage.LevelUpSettled, "level-up counting");
                return false;

            case Stage.LevelUpSettled:
                if (ui?.levelUpPanel.OrNull() is not LevelUpPanel settled)
                    return Fail("the level-up closed by itself");
                if (settled.t < LevelUpPanel.CountSeconds)
                {
                    // Counted from the frame the count ended: its texts are written on the next frames.
                    StageFrames = 0;
                    // StageFrames is held at zero during the count and cannot time out, so this
                    // limit uses the run's total frames instead.
                    return Frame > 6000 && Fail("the level-up never settled");
                }
                if (StageFrames < 5)
                    return false;
                Report.SettledHealth = settled.hpText!.Text;
                Report.SettledCoinCap = settled.maxCoinText!.Text;
                Shot(desktop, "level-up-settled");
                Click(settled.closeButton!.GameObject, runtime);
                Next(Stage.LevelUpClosing, "level-up closed");
                return false;

            case Stage.LevelUpClosing:
                if (ui!.levelUpPanel.IsAlive() || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((LevelUpPanel)ui.levelUpPanel!).closeButton!.GameObject, runtime));
                Report.LevelUpClosed = true;
                Click(HomeUI.instance!.buttons[3].GameObject, runtime);
                Next(Stage.Achievements, "achievements tab clicked");
                return false;

            case Stage.Achievements:
                if (ui?.achivementPanel is not AchivementPanel { GameObject.ActiveInHierarchy: true } tab || StageFrames < 30)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[3].GameObject, runtime));
                Report.AchievementRows = tab.items.Count;
                Report.ScrollBefore = tab.scrollRect!.VerticalNormalizedPosition;
                Shot(desktop, "achievements");
                var over = Point(tab.scrollRect.Viewport!.GameObject, runtime);
                // The pointer is moved over the list first because the wheel acts on what lies
                // under it; button 5 is wheel down, sent four times, 60 ms apart.
                Xdotool("mousemove", "--window", Window, Whole(over.X), Whole(over.Y), "click", "--repeat", "4", "--delay", "60", "5");
                Report.Steps.Add($"{Frame}: wheel down over the list");
                Next(Stage.Scrolled, "list scrolled");
                return false;

            case Stage.Scrolled:
                // Thirty frames, one second of game time, let the wheel steps arrive and the list
                // move before its position is read.
                if (StageFrames < 30)
                    return false;
                var scrolled = (AchivementPanel)ui!.achivementPanel!;
                Report.ScrollAfter = scrolled.scrollRect!.VerticalNormalizedPosition;
                Report.RowIcons = scrolled.items.Count(r => r.icon!.Sprite is not null && r.rewardUI!.rewardIcon!.Sprite is not null);
                Shot(desktop, "achievements-scrolled");
                Click(scrolled.closeButton!.GameObject, runtime);
                Next(Stage.AchievementsClosing, "achievements cross clicked");
                return false;

            case Stage.AchievementsClosing:
                // This tab is checked for being hidden rather than gone, unlike the title, card
                // and level-up popups, which are checked with IsAlive.
                if (ui!.achivementPanel!.GameObject.ActiveInHierarchy || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((AchivementPanel)ui.achivementPanel!).closeButton!.GameObject, runtime));
                Report.AchievementsClosed = true;
                // The achievements tab hid the inventory tab when it opened: home is in view again.
                Click(FreeCard(runtime).GameObject, runtime);
                Next(Stage.FreeCard, "free card clicked");
                return false;

            case Stage.FreeCard:
                if (Open<RewardAdsPanel>(ui?.rewardAdsPanel) is not { } offer || StageFrames < 20)
                    return Retry(StageFrames, () => Click(FreeCard(runtime).GameObject, runtime));
                Report.FreeCardId = offer.cardFrameData.cardId;
                Report.FreeCardCount = offer.cardFrameUI!.numberRequest!.Text;
                Report.FreeCardNew = offer.newIcon!.ActiveSelf;
                Shot(desktop, "free-card");
                Next(Stage.Done, "done");
                return false;

            default:
                // Holds the run a few frames past the last picture, then returns true to end it.
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Prefers the card's tile outside the deck and falls back to any visible one; null means no
    /// tile is shown yet, which the stages treat as a reason to wait.
    /// </summary>
    static CardUI? Tile(Runtime runtime) =>
        runtime.FindObjectsOfType<CardUI>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy && !c.isDeck && c.playerCard is { cardId: RewardsShowcase.UpgradeCard })
        ?? runtime.FindObjectsOfType<CardUI>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy && c.playerCard is { cardId: RewardsShowcase.UpgradeCard });

    /// <summary>
    /// Throws when no offer is visible, so it may be called only with home in view.
    /// </summary>
    static Button FreeCard(Runtime runtime) =>
        runtime.FindObjectsOfType<FreeCardOffer>().First(o => o.GameObject.ActiveInHierarchy).button!;

    /// <summary>A click lost to an animation still starting is sent again after three seconds.</summary>
    bool Retry(int waited, Action click)
    {
        // With 1/30 second frames the click is repeated at frames 90, 180 and so on up to 900, and
        // frame 901 fails the stage. The callers' minimum waits are all below 90 frames, so they
        // alone never cause a second click.
        if (waited > 0 && waited % 90 == 0)
        {
            Report.Steps.Add($"{Frame}: {CurrentStage} clicked again");
            click();
        }
        return waited > 900 && Fail($"{CurrentStage} never came");
    }

    /// <summary>
    /// Gives the panel only when it is alive, of the wanted type and its Popup reports itself open;
    /// otherwise null, so a panel that exists but is not open still counts as not there.
    /// </summary>
    static T? Open<T>(UIPanel? panel) where T : UIPanel =>
        panel.OrNull() is T shown && shown.GetComponent<Popup>() is { IsOpen: true } ? shown : null;
}
