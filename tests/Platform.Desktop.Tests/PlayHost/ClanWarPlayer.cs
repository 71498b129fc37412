/*
 * Plays a clan owner through the clan war as a state machine, one Step call a frame. The stages up
 * to Season build the state without the mouse: prepare, then the clan, then addMembers, each
 * awaited by polling. Tower to Closed register the clan, moveClocks then jumps a day, and the rest
 * walks through the match-day screens. Each stage waits for what the previous click should have
 * opened, copies it into ClanWarReport and clicks on. Popup and Open find the active panels, and
 * ClickTower holds its own small drag sequence across frames.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// The owner of a clan of five in the clan war, with the mouse only, through xdotool: the map dragged to the tower,
/// the clan-war popup while registration is open and the registration through its confirmation; then, a day later
/// on both clocks, the popup on the first match day, the attack deck editor and its card picker, today's battles,
/// the league table, the reward track, the clans' board and the match days. <paramref name="prepare"/> gives the player the clans' level once home is
/// ready; the player then makes a clan, which <paramref name="addMembers"/> fills to five; <paramref name="moveClocks"/> moves the backend's clock and the device's together.
/// </summary>
public sealed class ClanWarPlayer(string title, string shots, Func<Task> prepare, Func<Clan, Task> addMembers, Action<TimeSpan> moveClocks)
    : ScriptedPlayer<ClanWarPlayer.Stage, ClanWarReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// The stages' own limits add up to 32,700 frames, so this leaves room for a slow run; a new
    /// stage with a long wait may need it raised.
    /// </summary>
    const int GiveUpFrames = 40_000;

    /// <summary>
    /// The order is the order of play. From League on, each screen is opened from the popup and
    /// closed again, so the popup must be back before the next stage clicks.
    /// </summary>
    public enum Stage { Start, Prepare, Clan, Members, Season, Tower, Registration, Confirm, Enrolled, Closed, MatchDay, Reopen, Play, Editor, Picker, Picked, EditorShot, Battle, Battles, League, Track, Board, History, Done }

    /// <summary>
    /// Holds the prepare task first and the addMembers task from the Clan stage on; each is polled
    /// in the stage that follows its start.
    /// </summary>
    Task? _prepared;
    /// <summary>
    /// Null until the answer to MakeOwnClan arrives; an empty id stands for a refusal.
    /// </summary>
    Clan? _clan;
    /// <summary>
    /// -1 while no drag is running, otherwise the frame within the drag, from 0 to 40.
    /// </summary>
    int _dragFrame = -1;
    /// <summary>
    /// Chosen when a drag starts and kept until its end, so the pointer does not turn round as the
    /// tower moves.
    /// </summary>
    bool _dragLeft;

    static ClanManager? Clans => ClanManager.instance;

    /// <summary>
    /// Null unless the popup is active in the hierarchy, so null also serves as the sign that it
    /// has closed.
    /// </summary>
    static ClanWarInfoPanel? Popup => UIManager.instance?.clanWarInfoPanel.OrNull() as ClanWarInfoPanel is { GameObject.ActiveInHierarchy: true } p ? p : null;

    /// <summary>
    /// The panel in the given slot if it has type T and is active, otherwise null; a closed panel
    /// and one not yet made look the same to callers.
    /// </summary>
    static T? Open<T>(Func<UIManager, UIPanel?> slot) where T : UIPanel =>
        UIManager.instance is { } ui && slot(ui).OrNull() is T { GameObject.ActiveInHierarchy: true } panel ? panel : null;

    /// <summary>
    /// False keeps the run going. "StageFrames &gt; limit &amp;&amp; Fail(...)" stays false until
    /// the limit is passed and then hands on Fail's result.
    /// </summary>
    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            // Scene, home screen and login must be ready, and 60 frames gone, before prepare
            // touches the player.
            case Stage.Start:
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || KestroEngine.instance?.IsLogin() != true
                    || StageFrames < 60)
                    return false;
                _prepared = prepare();
                Next(Stage.Prepare, "home ready");
                return false;

            case Stage.Prepare:
                // A task that threw is completed too, so IsFaulted is looked at next and the
                // innermost exception's message goes into the failure.
                if (_prepared is not { IsCompleted: true })
                    return StageFrames > 3000 && Fail("the player's clan was not made");
                if (_prepared.IsFaulted)
                    return Fail("preparing failed: " + _prepared.Exception?.GetBaseException().Message);
                // An owner of a clan went through the guide long ago: what it shows a new player is put away.
                if (GameManager.instance is { } game)
                {
                    foreach (var type in Enum.GetValues<TutorialType>())
                    {
                        var tutorial = game.myPlayer.GetPlayerTutorial(type);
                        tutorial.isDone = true;
                        tutorial.isLock = false;
                    }
                }
                TutorialManager.instance?.CloseTutorial();
                TutorialManager.instance?.CloseDialog();
                // Follows the level and tutorial changes, so home checks its buttons with both in
                // place.
                HomeUI.instance!.CheckButtons();
                // Returns before the clan exists; the callback fills _clan, which the Clan stage
                // polls.
                ClanWarSetup.MakeOwnClan(c => _clan = c);
                Next(Stage.Clan, "level 10, clan asked for");
                return false;

            case Stage.Clan:
                // Null means no answer yet and is worth waiting for; an empty id is a final
                // refusal and fails at once.
                if (_clan is null)
                    return StageFrames > 3000 && Fail("the clan was not made");
                if (_clan.id == "")
                    return Fail("the clan was refused");
                _prepared = addMembers(_clan);
                Next(Stage.Members, "clan made");
                return false;

            case Stage.Members:
                if (_prepared is not { IsCompleted: true })
                    return StageFrames > 3000 && Fail("the members did not join");
                if (_prepared.IsFaulted)
                    return Fail("joining failed: " + _prepared.Exception?.GetBaseException().Message);
                // Set after the members have joined; the Season stage then waits until the manager
                // lists all five.
                Clans!.SetClan(_clan!);
                Next(Stage.Season, "clan of five");
                return false;

            case Stage.Season:
                // Three things must agree: the season takes registrations, the clan has five
                // members, and home's tower is unlocked.
                if (Clans is not { currentSeason.status: SeasonStatus.OpenForRegistration, clanMembersList.Count: 5 } || HomeUI.instance?.towerUI is not { isLock: false })
                    return StageFrames > 3000 && Fail("registration did not open for the clan");
                Next(Stage.Tower, "registration open");
                return false;

            case Stage.Tower:
                // Called every frame: it drags, waits and clicks by itself, and returns true in
                // the frame of the click.
                if (!ClickTower(runtime))
                    return StageFrames > 1200 && Fail("the tower did not come into view");
                Next(Stage.Registration, "tower clicked");
                return false;

            case Stage.Registration:
                // Waits for the button to exist, not to be usable; whether it is usable goes into
                // the report instead, so a disabled button is seen there.
                if (Popup is not { registerButton: { } register } popup || StageFrames < 60)
                    return StageFrames > 900 && Fail("the clan-war popup did not open");
                Report.RegistrationNotice = popup.notiText?.Text ?? "";
                Report.RegisterUsable = register is { Interactable: true, GameObject.ActiveInHierarchy: true };
                // Read before the registration is confirmed, as the base for CoinsAfter.
                Report.CoinsBefore = GameManager.instance!.GetCoin();
                Shot(desktop, "home-registration");
                Click(register.GameObject, runtime);
                Next(Stage.Confirm, "register clicked");
                return false;

            case Stage.Confirm:
                // The confirmation belongs to KestroManager, not UIManager, so Open cannot find
                // it.
                if (KestroManager.instance?.confirmationPopup.OrNull() is not { GameObject.ActiveInHierarchy: true, okButton: { } ok } confirm || StageFrames < 30)
                    return StageFrames > 600 && Fail("no confirmation asked");
                Report.ConfirmTitle = confirm.title?.Text ?? "";
                Click(ok.GameObject, runtime);
                Next(Stage.Enrolled, "registration confirmed");
                return false;

            case Stage.Enrolled:
                // Both the manager's enrolment state and the popup are checked, as the notice is
                // read from the popup and the coins once the enrolment is in.
                if (Clans?.IsClanEnrollment() != true || Popup is not { } enrolled || StageFrames < 40)
                    return StageFrames > 1200 && Fail("the clan was not enrolled");
                Report.CoinsAfter = GameManager.instance!.GetCoin();
                Report.EnrolledNotice = enrolled.notiText?.Text ?? "";
                Click(enrolled.closeButton!.GameObject, runtime);
                Next(Stage.Closed, "popup closed");
                return false;

            // The clocks move in the same frame that leaves the stage, so the jump happens once.
            // Waiting for the popup to be gone lets the tower be clicked again later.
            case Stage.Closed:
                if (Popup is not null || StageFrames < 30)
                    return StageFrames > 600 && Fail("the popup did not close");
                // The next day, the first match day: both clocks move on together.
                moveClocks(TimeSpan.FromDays(1));
                Next(Stage.MatchDay, "a day later");
                return false;

            // Needs the season in progress, a league, an opponent for today and that clan's five
            // members, since the screens that follow read them. It has the longest limit of all
            // the stages.
            case Stage.MatchDay:
                // The season's watch finds the registration's deadline passed and asks again.
                if (Clans is not { currentSeason.status: SeasonStatus.InProgress } clans || !clans.IsHaveLeague() || clans.GetOpponentClanToDay() is null
                    || clans.opponentClanMembers.Count != 5 || StageFrames < 60)
                    return StageFrames > 6000 && Fail("the first match day did not come");
                Next(Stage.Reopen, "match day");
                return false;

            case Stage.Reopen:
                if (!ClickTower(runtime))
                    return StageFrames > 1200 && Fail("the tower did not come into view again");
                Next(Stage.Play, "tower clicked again");
                return false;

            case Stage.Play:
                // Here the battle button must be usable, unlike the register button earlier:
                // without it the match day has not reached the popup.
                if (Popup is not { battleButton.Interactable: true } play || StageFrames < 60)
                    return StageFrames > 900 && Fail("the popup shows no battle on the match day");
                Report.PlayNotice = play.notiText?.Text ?? "";
                Report.Attacks = play.battleNumber?.Text ?? "";
                Report.LeagueIcon = play.leagueIcon?.Sprite?.Name ?? "";
                Shot(desktop, "home-play");
                Click(play.settingButton!.GameObject, runtime);
                Next(Stage.Editor, "deck editor clicked");
                return false;

            case Stage.Editor:
                // The type is checked as well, so the panel must be open for editing.
                if (Open<ClanWarSettingDeckPanel>(u => u.clanWarSettingDeckPanel) is not { type: ClanWarCardDeckType.Edit } editor || StageFrames < 40)
                    return StageFrames > 900 && Fail("the deck editor did not open");
                Click(editor.selectDeckButtons[0]!.GameObject, runtime);
                Next(Stage.Picker, "deck 1's cards clicked");
                return false;

            case Stage.Picker:
                if (Open<ClanWarSelectCardPanel>(u => u.clanWarSelectCardPanel) is not { clanWarSelectCardUIs.Count: > 0 } picker || StageFrames < 40)
                    return StageFrames > 900 && Fail("the card picker did not open");
                // The first tile that is a card; the list is searched again each frame, and both
                // clicks rely on its order staying the same.
                var tile = picker.clanWarSelectCardUIs.First(t => t.cardFrameType == CardFrameType.Card);
                // The tile is clicked at frame 40 and its select button at frame 80 or later,
                // which gives the button 40 frames to appear.
                if (StageFrames == 40)
                {
                    Report.PickerCards = picker.clanWarSelectCardUIs.Count(t => t.cardFrameType == CardFrameType.Card);
                    Click(tile.GameObject, runtime);
                }
                if (StageFrames < 80)
                    return false;
                if (tile.selectAction is not { GameObject.ActiveInHierarchy: true } select)
                    return Fail("the tile showed no select button");
                Click(select.GameObject, runtime);
                Next(Stage.Picked, "card selected");
                return false;

            case Stage.Picked:
                if (StageFrames < 40)
                    return false;
                // Counts attack deck 0, the deck whose first button was clicked in the editor,
                // before the picker closes.
                Report.DeckAfterPick = GameManager.instance!.GetPlayerClanWarAttackCardDeck(0).cards.Count;
                Shot(desktop, "deck-picker");
                Click(Open<ClanWarSelectCardPanel>(u => u.clanWarSelectCardPanel)!.closeButton!.GameObject, runtime);
                Next(Stage.EditorShot, "picker closed");
                return false;

            case Stage.EditorShot:
                // The picker must be gone and the editor still open beneath it, because the count
                // that follows is about the closing.
                if (Open<ClanWarSelectCardPanel>(u => u.clanWarSelectCardPanel) is not null || Open<ClanWarSettingDeckPanel>(u => u.clanWarSettingDeckPanel) is not { } shown
                    || StageFrames < 40)
                    return StageFrames > 600 && Fail("the picker did not close");
                // A deck of one card is no deck: closing emptied it.
                Report.DeckAfterClose = GameManager.instance!.GetPlayerClanWarAttackCardDeck(0).cards.Count;
                Shot(desktop, "deck-editor");
                Click(shown.closeButton!.GameObject, runtime);
                Next(Stage.Battle, "deck editor closed");
                return false;

            case Stage.Battle:
                // The editor has to be closed and the popup active again, since the battle button
                // is on the popup.
                if (Open<ClanWarSettingDeckPanel>(u => u.clanWarSettingDeckPanel) is not null || Popup is not { } back || StageFrames < 30)
                    return StageFrames > 600 && Fail("the popup did not come back");
                Click(back.battleButton!.GameObject, runtime);
                Next(Stage.Battles, "battle clicked");
                return false;

            case Stage.Battles:
                // Five rows, one for each member of the opponent's clan that MatchDay waited for.
                if (Open<ClanWarBattlePanel>(u => u.clanWarBattlePanel) is not { clanWarBattleUIs.Count: 5 } battles || StageFrames < 60)
                    return StageFrames > 1200 && Fail("today's opponents did not show");
                Report.OpponentRows = battles.clanWarBattleUIs.Count;
                Report.RowsWithDecks = battles.clanWarBattleUIs.Count(r => r.isHaveDefenseDeck);
                // Kept in row order; a row without the text gives an empty string, so the list
                // still has five entries.
                Report.Defences = [.. battles.clanWarBattleUIs.Select(r => r.numberDefenseMatch?.Text ?? "")];
                Shot(desktop, "battle");
                Click(battles.closeButton!.GameObject, runtime);
                Next(Stage.League, "battles closed");
                return false;

            case Stage.League:
                // The popup gets 40 frames to return after the battles close. The table is opened
                // at exactly that frame, so the click is made once; Track, Board and History
                // follow the same pattern.
                if (StageFrames == 40)
                {
                    if (Popup is not { leagueButton.Interactable: true } home)
                        return Fail("the league table cannot be opened");
                    Click(home.leagueButton.GameObject, runtime);
                }
                // The group is expected to have two clans. Frame 100 leaves the table 60 frames
                // after the click at 40.
                if (Open<ClanWarLeaguePanel>(u => u.clanWarLeaguePanel) is not { rows.Count: 2 } league || StageFrames < 100)
                    return StageFrames > 900 && Fail("the league table did not show the group");
                Report.LeagueRows = league.rows.Count;
                Report.LeagueTableIcon = league.iconLeague?.Sprite?.Name ?? "";
                Shot(desktop, "league");
                Click(league.closeButton!.GameObject, runtime);
                Next(Stage.Track, "league closed");
                return false;

            case Stage.Track:
                if (StageFrames == 40)
                {
                    if (Popup is not { rewardButton.Interactable: true } home)
                        return Fail("the reward track cannot be opened");
                    Click(home.rewardButton.GameObject, runtime);
                }
                // The slot is called clanWarRankRewardPanel but holds the ClanWarRewardPanel; the
                // clans' board has its own slot, clanWarRankPanel.
                if (Open<ClanWarRewardPanel>(u => u.clanWarRankRewardPanel) is not { track: { } track } || StageFrames < 100)
                    return StageFrames > 900 && Fail("the reward track did not show");
                // Inactive and missing entries are left out, so the number is of rewards that
                // show.
                Report.TrackRewards = track.rewardUIs.Count(r => r is { GameObject.ActiveInHierarchy: true });
                Shot(desktop, "track");
                Click(Open<ClanWarRewardPanel>(u => u.clanWarRankRewardPanel)!.closeButton!.GameObject, runtime);
                Next(Stage.Board, "track closed");
                return false;

            case Stage.Board:
                if (StageFrames == 40)
                {
                    if (Popup is not { rankButton.Interactable: true } home)
                        return Fail("the board cannot be opened");
                    Click(home.rankButton.GameObject, runtime);
                }
                // Waits until frame 120, 80 after the click, and needs at least one item.
                if (Open<ClanWarRankPanel>(u => u.clanWarRankPanel) is not { items.Count: > 0 } board || StageFrames < 120)
                    return StageFrames > 1200 && Fail("the board did not show the clans");
                // The list may hold inactive items, so the active ones are counted, not the list's
                // length.
                Report.BoardRows = board.items.Count(i => i.GameObject.ActiveInHierarchy);
                Shot(desktop, "board");
                Click(board.closeButton!.GameObject, runtime);
                Next(Stage.History, "board closed");
                return false;

            case Stage.History:
                if (StageFrames == 40)
                {
                    if (Popup is not { historyButton.Interactable: true } home)
                        return Fail("the history cannot be opened");
                    Click(home.historyButton.GameObject, runtime);
                }
                if (Open<ClanWarHistoryPanel>(u => u.clanWarHistoryPanel) is not { clanWarHistoryUIs.Count: > 0 } history || StageFrames < 100)
                    return StageFrames > 900 && Fail("the history did not show the match day");
                // The first entry is the one expected to be today's match day.
                Report.HistoryToday = history.clanWarHistoryUIs[0].isToday;
                // One "mine:theirs" text per match day: scores 3 and 5 give "3:5", and two missing
                // texts give ":".
                Report.HistoryScores = [.. history.clanWarHistoryUIs.Select(r => (r.myScore?.Text ?? "") + ":" + (r.opponentScore?.Text ?? ""))];
                Shot(desktop, "history");
                Next(Stage.Done, "history pictured");
                return false;

            // Ten quiet frames after the last picture, then true.
            default:
                return StageFrames > 10;
        }
    }

    /// <summary>The map dragged until the tower is in view, then the tower clicked; true once clicked.</summary>
    bool ClickTower(Runtime runtime)
    {
        // Without a tower button the result is false, and the calling stage goes on to its own
        // limit.
        if (HomeUI.instance?.towerUI?.button is not { } tower)
            return false;
        var at = UiSystem.For(runtime).PointOf(tower.GameObject);
        // In view means strictly between 160 and 1120 across, away from the edges. While a drag
        // runs the test is skipped, so no click falls into the middle of it.
        if (_dragFrame < 0 && at is { X: > 160 and < 1120 })
        {
            // Lets the map come to rest: StageFrames restarts after a drag, so the click comes at
            // least 20 frames later.
            if (StageFrames < 20)
                return false;
            Click(tower.GameObject, runtime);
            return true;
        }
        if (_dragFrame < 0)
        {
            // The tower stands at the map's far end: the map is pulled towards it.
            _dragLeft = at is not { X: < 160 };
            // A tower at X 1300, or with no point at all, sets _dragLeft and the map is pulled
            // left; at X 100 it is pulled right.
            _dragFrame = 0;
        }
        // The pointer's start and end, 900 apart. Pulling left, it is pressed at 1100, stands at
        // 1025 in frame 1 and at 200 in frame 12, and is released in frame 13.
        var (from, to) = _dragLeft ? (1100f, 200f) : (200f, 1100f);
        if (_dragFrame == 0)
            Xdotool("mousemove", "--window", Window, Whole(from), "360", "mousedown", "1");
        else if (_dragFrame <= 12)
            Xdotool("mousemove", "--window", Window, Whole(from + (to - from) * _dragFrame / 12f), "360");
        else if (_dragFrame == 13)
            Xdotool("mouseup", "1");
        _dragFrame++;
        // Frames 14 to 40 let the map settle with the button up. Then the drag ends, and the next
        // call looks again at where the tower is, starting another drag if needed.
        if (_dragFrame > 40)
        {
            _dragFrame = -1;
            StageFrames = 0;
        }
        return false;
    }
}

/// <summary>What the clan-war screens showed.</summary>
public sealed class ClanWarReport : RunReport
{
    public string RegistrationNotice { get; set; } = "";
    /// <summary>
    /// Whether the register button was active and usable at the moment before it was clicked.
    /// </summary>
    public bool RegisterUsable { get; set; }
    public string ConfirmTitle { get; set; } = "";
    /// <summary>
    /// Read before the registration; the difference from CoinsAfter is what registering cost.
    /// </summary>
    public int CoinsBefore { get; set; }
    public int CoinsAfter { get; set; }
    public string EnrolledNotice { get; set; } = "";
    public string PlayNotice { get; set; } = "";
    public string Attacks { get; set; } = "";
    public string LeagueIcon { get; set; } = "";
    public int PickerCards { get; set; }
    /// <summary>
    /// Cards in the deck right after the pick; DeckAfterClose holds the same count once the picker
    /// has closed.
    /// </summary>
    public int DeckAfterPick { get; set; }
    /// <summary>
    /// Starts at -1 because 0 is a real result here: closing the picker empties a deck of one card.
    /// </summary>
    public int DeckAfterClose { get; set; } = -1;
    public int OpponentRows { get; set; }
    public int RowsWithDecks { get; set; }
    public List<string> Defences { get; set; } = [];
    public int LeagueRows { get; set; }
    public string LeagueTableIcon { get; set; } = "";
    public int TrackRewards { get; set; }
    public int BoardRows { get; set; }
    /// <summary>
    /// False both when the first entry is another day and when the History stage was not reached.
    /// </summary>
    public bool HistoryToday { get; set; }
    public List<string> HistoryScores { get; set; } = [];
}
