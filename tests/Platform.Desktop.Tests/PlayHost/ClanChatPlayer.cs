/*
 * Drives the game window through the clan chat as a state machine: Step looks at the current
 * stage, returns false while the screen is not ready, and otherwise acts and names the next stage
 * with Next. Readiness is read from the game's own singletons (UIManager, ClanManager,
 * GameManager), while clicks and keys go through Click and Xdotool. The caller's prepare task is
 * started once home is ready and must finish before the clans are opened. The History stage needs
 * the rows that ClanChatSetup leaves on the backend. What the screens show is copied into
 * ClanChatReport along the way.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A player who joins the clan "Wolves" with the mouse and keyboard only, through xdotool: the clan tab, the clan
/// from the recommended list, its join button, then the chat page with the clan's text, emoticon, card request and
/// join notice; a gift to the request, a typed line and an emoticon from the picker.
/// </summary>
public sealed class ClanChatPlayer(string title, string shots, Func<Task> prepare) : ScriptedPlayer<ClanChatPlayer.Stage, ClanChatReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// The stages' own limits add up to 12,600 frames, well below this; Start has no limit of its
    /// own.
    /// </summary>
    const int GiveUpFrames = 30_000;

    /// <summary>
    /// A click that ends one stage is checked by the next: donate is clicked in History, and its
    /// effect is awaited in Donate.
    /// </summary>
    public enum Stage { Start, Prepare, Open, Recommended, Join, Chat, History, Donate, Write, Type, Said, Picker, Emoticon, Done }

    /// <summary>
    /// Null until Start sets it. Step runs once a frame and cannot await, so Prepare polls the task
    /// instead.
    /// </summary>
    Task? _prepared;

    /// <summary>
    /// Null while there is no UIManager or its panel is not a ClanPanel, so one pattern match
    /// covers a missing screen and a wrong state.
    /// </summary>
    static ClanPanel? Screen => UIManager.instance?.clanPanel.OrNull() as ClanPanel;

    /// <summary>
    /// The first active row of the kind in list order; inactive rows are skipped, and null means
    /// that none shows yet.
    /// </summary>
    static ClanChatItemUI? RowOf(ChatUIType kind) => Screen?.clanChatItemUIs.FirstOrDefault(r => r.chatUIType == kind && r.GameObject.ActiveInHierarchy);

    /// <summary>
    /// The form "StageFrames &gt; limit &amp;&amp; Fail(...)" gives false, so the stage goes on
    /// waiting, until the limit is passed; then Fail's result is returned.
    /// </summary>
    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            // Scene, home screen and login must all be ready, since prepare works on the logged-in
            // player.
            case Stage.Start:
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || KestroEngine.instance?.IsLogin() != true
                    || StageFrames < 60)
                    return false;
                _prepared = prepare();
                Next(Stage.Prepare, "home ready");
                return false;

            case Stage.Prepare:
                // A task that threw also counts as completed, so the fault is checked next, before
                // anything relies on the prepared player.
                if (_prepared is not { IsCompleted: true })
                    return StageFrames > 3000 && Fail("the player was not prepared");
                if (_prepared.IsFaulted)
                    return Fail("preparing failed: " + _prepared.Exception?.GetBaseException().Message);
                // A player at the clans' level went through the guide: what it showed the new player is put away.
                if (GameManager.instance is { } game)
                {
                    foreach (var type in Enum.GetValues<TutorialType>())
                    {
                        var tutorial = game.myPlayer.GetPlayerTutorial(type);
                        tutorial.isDone = true;
                        tutorial.isLock = false;
                    }
                    // Gives the player copies of the very card the clan asks for, so that the
                    // donate button has something to give in History.
                    game.AddCard(ClanChatSetup.AskedCard, 20);
                }
                TutorialManager.instance?.CloseTutorial();
                TutorialManager.instance?.CloseDialog();
                // Comes after the tutorials are marked done and closed, so home checks its buttons
                // against the changed state.
                HomeUI.instance!.CheckButtons();
                Next(Stage.Open, "level 9 and the card the clan asks for");
                return false;

            case Stage.Open:
                if (StageFrames < 40)
                    return false;
                // Index 7 is the button that opens the clans; a change in the order of home's
                // buttons breaks this click.
                Click(HomeUI.instance!.buttons[7].GameObject, runtime);
                Next(Stage.Recommended, "clans clicked");
                return false;

            case Stage.Recommended:
                // The list is ready once its loading panel is hidden and its first row is active.
                // The 40 frames hold the click back even when both are true at once.
                if (Screen is not { loadingJoinPanel.ActiveSelf: false } screen || FirstRow(screen.clanListAnchor) is not { } row || StageFrames < 40)
                    return StageFrames > 1200 && Fail("no recommended clan showed");
                Click(row.GameObject, runtime);
                Next(Stage.Join, "recommended clan clicked");
                return false;

            case Stage.Join:
                // The clan must be set as well as the loading panel hidden before the join button
                // is clicked.
                if (UIManager.instance?.clanInfoPanel.OrNull() is not ClanInfoPanel { loadingPanel.ActiveSelf: false, clan: not null } info || StageFrames < 40)
                    return StageFrames > 1200 && Fail("the clan did not show");
                Click(info.applyButton!.GameObject, runtime);
                Next(Stage.Chat, "join clicked");
                return false;

            case Stage.Chat:
                if (ClanManager.instance is not { isChatUILoaded: true } clans || !clans.HaveClan() || Screen is not { } page || StageFrames < 60)
                    return StageFrames > 1800 && Fail("the clan's chat did not load");
                // Panel 3 is the chat page and tab 0 opens it. The click is repeated at multiples
                // of 60 frames until the panel is active: a wait that ends at frame 75 clicks
                // first at frame 120.
                if (!page.tabPanels[3].ActiveSelf)
                {
                    if (StageFrames % 60 == 0)
                        Click(page.tabSelections[0].GameObject, runtime);
                    return StageFrames > 1800 && Fail("the chat page did not open");
                }
                Next(Stage.History, "chat page open");
                return false;

            case Stage.History:
                // All four kinds must show, and the request's button must be usable, before
                // anything is recorded.
                if (RowOf(ChatUIType.Chat) is null || RowOf(ChatUIType.Emotion) is null || RowOf(ChatUIType.JoinApproved) is null
                    || RowOf(ChatUIType.Request) is not { loadingPanel.ActiveSelf: false, donateButton.Interactable: true } || StageFrames < 60)
                    return StageFrames > 1800 && Fail("the clan's lines did not all show");
                Report.Kinds = Screen!.clanChatItemUIs.Select(r => r.chatUIType.ToString()).ToList();
                // Read before the donate click: the Donate stage takes any change from this text
                // as proof that the gift arrived.
                Report.Progress = RowOf(ChatUIType.Request)!.numberProgress!.Text;
                Report.Said = RowOf(ChatUIType.Chat)!.content!.Text;
                Report.Notice = RowOf(ChatUIType.JoinApproved)!.content!.Text;
                Report.EmoticonShown = RowOf(ChatUIType.Emotion)!.emoticonUI?.clanEmoticonItemUI is not null;
                // Taken before the gift, to be set against Owned, which is read after it.
                Report.OwnedBefore = GameManager.instance!.GetNumberPlayerCard(ClanChatSetup.AskedCard);
                Shot(desktop, "clan-chat-rows");
                Click(RowOf(ChatUIType.Request)!.donateButton!.GameObject, runtime);
                Next(Stage.Donate, "donate clicked");
                return false;

            case Stage.Donate:
                // Waits for the row to stop loading and for its progress text to differ from the
                // one recorded in History.
                if (RowOf(ChatUIType.Request) is not { loadingPanel.ActiveSelf: false } given || given.numberProgress!.Text == Report.Progress || StageFrames < 30)
                    return StageFrames > 1200 && Fail("the gift did not go");
                Report.ProgressAfter = given.numberProgress.Text;
                Report.Owned = GameManager.instance!.GetNumberPlayerCard(ClanChatSetup.AskedCard);
                Click(Screen!.chatButton!.GameObject, runtime);
                Next(Stage.Type, "chat button clicked");
                return false;

            case Stage.Type:
                // Exact frame numbers make each xdotool call happen once. The text goes out at
                // frame 15 and Return at 50, which leaves 35 frames for the typed characters to
                // arrive.
                if (StageFrames == 15)
                    Xdotool("type", "--window", Window, "Here is one, good luck!");
                if (StageFrames == 50)
                    Xdotool("key", "--window", Window, "Return");
                if (StageFrames < 60)
                    return false;
                Next(Stage.Said, "line typed");
                return false;

            case Stage.Said:
                // The player's own line has the kind MyChat, so the owner's Chat line cannot be
                // mistaken for it.
                if (RowOf(ChatUIType.MyChat) is not { } mine || StageFrames < 30)
                    return StageFrames > 900 && Fail("the typed line did not show");
                Report.Typed = mine.content!.Text;
                Click(Screen!.emoticondButton!.GameObject, runtime);
                Next(Stage.Picker, "emoticons clicked");
                return false;

            case Stage.Picker:
                // More than three children are required because the fourth, index 3, is clicked.
                if (Screen is not { emotionList.ActiveSelf: true, clanEmotionAnchor.ChildCount: > 3 } picker || StageFrames < 40)
                    return StageFrames > 600 && Fail("the emoticon picker did not open");
                Shot(desktop, "clan-chat-emoticons");
                Click(picker.clanEmotionAnchor.GetChild(3).GameObject, runtime);
                Next(Stage.Emoticon, "emoticon clicked");
                return false;

            case Stage.Emoticon:
                if (RowOf(ChatUIType.MyEmotion) is not { } sent || StageFrames < 60)
                    return StageFrames > 900 && Fail("the emoticon did not show");
                // Stays at -1 when the row shows no emoticon, so a missing one differs from an
                // emoticon with id 0.
                Report.MyEmoticon = sent.emoticonUI?.clanEmoticonItemUI?.emoticonId ?? -1;
                Report.PickerOpen = Screen!.emotionList!.ActiveSelf;
                Shot(desktop, "clan-chat-sent");
                Next(Stage.Done, "chat pictured");
                return false;

            // Done lets ten more frames pass after the last picture, then returns true.
            default:
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Looks at the first child alone: null when the anchor is gone or empty, or when that child is
    /// inactive or has no ClanListItemUI.
    /// </summary>
    static ClanListItemUI? FirstRow(Transform? anchor)
    {
        if (!anchor.IsAlive() || anchor.ChildCount == 0)
            return null;
        return anchor.GetChild(0).GameObject.GetComponent<ClanListItemUI>() is { GameObject.ActiveSelf: true } row ? row : null;
    }
}

/// <summary>What the clan chat showed.</summary>
public sealed class ClanChatReport : RunReport
{
    public List<string> Kinds { get; set; } = [];
    public string Progress { get; set; } = "";
    public string ProgressAfter { get; set; } = "";
    /// <summary>
    /// Starts at -1, so a count that was not read differs from a player who owns none.
    /// </summary>
    public int Owned { get; set; } = -1;
    public int OwnedBefore { get; set; } = -1;
    public string Said { get; set; } = "";
    public string Notice { get; set; } = "";
    public bool EmoticonShown { get; set; }
    public string Typed { get; set; } = "";
    public int MyEmoticon { get; set; } = -1;
    /// <summary>
    /// Starts as true, so a run that stops before the Emoticon stage does not report a closed
    /// picker.
    /// </summary>
    public bool PickerOpen { get; set; } = true;
}
