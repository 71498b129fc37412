/*
 * Runs one session through the clan screens as a state machine. Step handles the current stage,
 * and its false result asks for another frame while a screen is loading or a click is taking
 * effect; Next then moves to the stage declared after it. Each stage relies on the screen its
 * predecessor left open, so neither the stages nor the clicks inside them can be reordered freely.
 * Findings go into ClansReport as soon as a screen shows them, mostly just before the click that
 * leaves it, so a run that stops early still holds what it saw until then.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A player who qualifies for the clans, with the mouse and keyboard only, through xdotool: the clan tab without a
/// clan, another player's clan from the recommended list, the create form with its badge picker, the new clan's
/// page and its chat after a line typed there, and the mailbox. <paramref name="prepare"/> gives the player the
/// level and the mail once home is ready.
/// </summary>
public sealed class ClansPlayer(string title, string shots, Func<Task> prepare) : ScriptedPlayer<ClansPlayer.Stage, ClansReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// The bound for the whole run, handed to the base class. It has to stay well above the limits
    /// of the waiting stages, which add up to 10,800 frames, because Start waits for home without a
    /// limit of its own.
    /// </summary>
    const int GiveUpFrames = 40_000;

    public enum Stage { Start, Prepare, Open, Recommended, Other, CreateTab, Name, Type, Picker, PickerShot, CreateShot, Created, ClanPage, Chat, Said, Mail, Done }

    /// <summary>
    /// Null until Start sets it. Step cannot await, so the task is kept here and polled once a
    /// frame by Prepare.
    /// </summary>
    Task? _prepared;

    /// <summary>
    /// Looked up anew on each use instead of being cached, so a panel that is closed or replaced
    /// between stages is not held on to. Null when no clan panel is up.
    /// </summary>
    static ClanPanel? Screen => UIManager.instance?.clanPanel.OrNull() as ClanPanel;

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                // The patterns also catch a missing HomeUI or engine: null does not match isLoad:
                // true, and null != true holds, so both simply wait.
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || KestroEngine.instance?.IsLogin() != true
                    || StageFrames < 60)
                    return false;
                // Started without waiting for it. The move to Prepare right after keeps it from
                // being started again on the next frame.
                _prepared = prepare();
                Next(Stage.Prepare, "home ready");
                return false;

            case Stage.Prepare:
                // The waiting idiom of the later stages too: up to frame 3000 the left side is
                // false and Fail is not evaluated; from frame 3001 it runs and its result is
                // returned.
                if (_prepared is not { IsCompleted: true })
                    return StageFrames > 3000 && Fail("the player was not prepared");
                // A faulted task counts as completed as well, so the failure has to be checked
                // here or the tour would go on with an unprepared player.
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
                }
                TutorialManager.instance?.CloseTutorial();
                TutorialManager.instance?.CloseDialog();
                // Home draws its bottom bar for the player's level, and fetches the mail, as it does when it starts.
                HomeUI.instance!.CheckButtons();
                // The mail arrives with the preparation, after home has started, so the Mail stage
                // depends on this second fetch.
                MessageManager.instance?.GetInfoMyMails();
                Next(Stage.Open, "level 10 and a mail");
                return false;

            case Stage.Open:
                if (StageFrames < 40)
                    return false;
                // Chosen by position: a reordering of home's buttons would send this click to
                // another tab.
                Click(HomeUI.instance!.buttons[7].GameObject, runtime);
                Next(Stage.Recommended, "clans clicked");
                return false;

            case Stage.Recommended:
                // Ready means the loading panel is hidden and the list has a visible first row. A
                // missing panel fails the pattern just as a loading one does, so both keep
                // waiting.
                if (Screen is not { loadingJoinPanel.ActiveSelf: false } screen || FirstRow(screen.clanListAnchor) is not { } row || StageFrames < 40)
                    return StageFrames > 1200 && Fail("no recommended clan showed");
                Shot(desktop, "clan-none");
                Click(row.GameObject, runtime);
                Next(Stage.Other, "recommended clan clicked");
                return false;

            case Stage.Other:
                if (UIManager.instance?.clanInfoPanel.OrNull() is not ClanInfoPanel { loadingPanel.ActiveSelf: false, clan: { } other } info || StageFrames < 40)
                    return StageFrames > 1200 && Fail("the other clan did not show");
                Report.OtherClan = other.clan_name;
                // A missing button is reported as false, the same as a greyed one.
                Report.OtherApplyEnabled = info.applyButton?.Interactable == true;
                Shot(desktop, "clan-other");
                Click(info.closeButton!.GameObject, runtime);
                Next(Stage.CreateTab, "other clan closed");
                return false;

            case Stage.CreateTab:
                if (UIManager.instance?.clanInfoPanel.IsAlive() == true || StageFrames < 30)
                    return StageFrames > 600 && Fail("the other clan did not close");
                Click(Screen!.tabSelections[1].GameObject, runtime);
                Next(Stage.Name, "create tab clicked");
                return false;

            case Stage.Name:
                if (StageFrames < 30)
                    return false;
                Click(Screen!.createClanPanel!.inputEditClanName!.GameObject, runtime);
                Next(Stage.Type, "name clicked");
                return false;

            case Stage.Type:
                // Step runs every frame, so the equality tests send each input once: the name at
                // frame 10, Return at 40, and the badge click at 70, each with time to take
                // effect.
                if (StageFrames == 10)
                    Xdotool("type", "--window", Window, "Tigers");
                if (StageFrames == 40)
                    Xdotool("key", "--window", Window, "Return");
                if (StageFrames < 70)
                    return false;
                Click(Screen!.createClanPanel!.editAvatarButton!.GameObject, runtime);
                Next(Stage.Picker, "badge clicked");
                return false;

            case Stage.Picker:
                if (UIManager.instance?.clanCreateAvatarPanel.OrNull() is not ClanCreateAvatarPanel { avatarPanel.items.Count: > 0 } picker || StageFrames < 40)
                    return StageFrames > 600 && Fail("the badge picker did not open");
                if (StageFrames == 40)
                {
                    // Takes the first usable tile that is not the current avatar, so the click
                    // makes a visible difference. With avatar 1 worn and tiles 1 (usable), 2
                    // (locked) and 3 (usable), tile 3 is taken.
                    var tile = picker.avatarPanel!.items.FirstOrDefault(t => t.useButton?.Interactable == true && t.id != picker.playerClanInfo.avatarId);
                    if (tile is null)
                        return Fail("the player owns no other avatar");
                    Click(tile.GameObject, runtime);
                }
                if (StageFrames == 60)
                    Click(picker.frameButtons[4].GameObject, runtime);
                if (StageFrames < 90)
                    return false;
                Report.BadgeAvatar = picker.playerClanInfo.avatarId;
                Report.BadgeFrame = picker.playerClanInfo.frameId;
                // Collected as a list, so a mark left behind on the earlier tile would show up
                // next to the new one.
                Report.MarkedAvatars = picker.avatarPanel!.items.Where(t => t.useIcon?.ActiveSelf == true).Select(t => t.id).ToList();
                Shot(desktop, "clan-badge");
                Next(Stage.PickerShot, "badge chosen");
                return false;

            case Stage.PickerShot:
                if (StageFrames < 20)
                    return false;
                Click(((ClanCreateAvatarPanel)UIManager.instance!.clanCreateAvatarPanel!).confirmButton!.GameObject, runtime);
                Next(Stage.CreateShot, "badge confirmed");
                return false;

            case Stage.CreateShot:
                if (UIManager.instance?.clanCreateAvatarPanel.IsAlive() == true || StageFrames < 40)
                    return StageFrames > 600 && Fail("the badge picker did not close");
                // Read before the click, which follows whatever the value is; a disabled button
                // therefore shows here first and then as a timeout in Created.
                Report.CreateEnabled = Screen!.createClanPanel!.createClanButton!.Interactable;
                Shot(desktop, "clan-create");
                Click(Screen.createClanPanel.createClanButton.GameObject, runtime);
                Next(Stage.Created, "create clicked");
                return false;

            case Stage.Created:
                // Here a missing loading panel counts as still loading, since null != false is
                // true.
                if (ClanManager.instance is not { } clans || !clans.HaveClan() || clans.clanMembersList.Count == 0 || Screen is not { } made
                    || made.loadingClanMemberPanel?.ActiveSelf != false || StageFrames < 60)
                    return StageFrames > 1800 && Fail("the clan was not made");
                Report.CreatedClan = clans.playerClan.clan_name;
                Report.Coins = GameManager.instance!.myPlayer.coin;
                // The second tab, which opened the create form before, is clicked only if the
                // panel wanted by ClanPage is not already showing.
                if (!made.tabPanels[4].ActiveSelf)
                    Click(made.tabSelections[1].GameObject, runtime);
                Next(Stage.ClanPage, "clan made");
                return false;

            case Stage.ClanPage:
                if (StageFrames < 50)
                    return false;
                // Hidden rows stay out of the count.
                Report.MemberRows = Screen!.playerClanInfo!.clanMemberListItemtUIs.Count(r => r.GameObject.ActiveSelf);
                Shot(desktop, "clan-page");
                Click(Screen.tabSelections[0].GameObject, runtime);
                Next(Stage.Chat, "chat tab clicked");
                return false;

            case Stage.Chat:
                if (StageFrames == 40)
                    Click(Screen!.chatButton!.GameObject, runtime);
                if (StageFrames == 55)
                    Xdotool("type", "--window", Window, "hello clan");
                if (StageFrames == 85)
                    Xdotool("key", "--window", Window, "Return");
                if (StageFrames < 90)
                    return false;
                Next(Stage.Said, "chat line typed");
                return false;

            case Stage.Said:
                if (Screen!.clanChatItemUIs.Count == 0 || StageFrames < 40)
                    return StageFrames > 900 && Fail("the chat line did not show");
                // A row without a text object gives an empty string, so the list keeps one entry
                // per row.
                Report.ChatLines = Screen.clanChatItemUIs.Select(r => r.content?.Text ?? "").ToList();
                Shot(desktop, "clan-chat");
                Click(Screen!.closeButton!.GameObject, runtime);
                Next(Stage.Mail, "clan tab closed");
                return false;

            case Stage.Mail:
                // The click goes out at frame 30, well before the check below can pass at 80. A
                // mailbox that opens without a row keeps waiting and fails after frame 900.
                if (StageFrames == 30)
                    Click(HomeUI.instance!.mailButton!.GameObject, runtime);
                if (UIManager.instance?.mailBoxPanel.OrNull() is not MailBoxPanel { mailItemUIs.Count: > 0 } box || StageFrames < 80)
                    return StageFrames > 900 && Fail("the mailbox did not show the mail");
                Report.MailRows = box.mailItemUIs.Count;
                Shot(desktop, "mailbox");
                Next(Stage.Done, "mailbox pictured");
                return false;

            default:
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Null covers a missing list, an empty one and a first child that is hidden or no clan row;
    /// the caller treats them alike as not ready. Later children are not tried: a hidden first row
    /// followed by a visible second still gives null.
    /// </summary>
    static ClanListItemUI? FirstRow(Transform? anchor)
    {
        if (!anchor.IsAlive() || anchor.ChildCount == 0)
            return null;
        return anchor.GetChild(0).GameObject.GetComponent<ClanListItemUI>() is { GameObject.ActiveSelf: true } row ? row : null;
    }
}

/// <summary>What the clan screens showed.</summary>
public sealed class ClansReport : RunReport
{
    public string OtherClan { get; set; } = "";
    public bool OtherApplyEnabled { get; set; }
    /// <summary>
    /// Stays -1 when the run ends before the picker is read, which keeps that case apart from an id
    /// of 0.
    /// </summary>
    public int BadgeAvatar { get; set; } = -1;
    public int BadgeFrame { get; set; } = -1;
    public List<int> MarkedAvatars { get; set; } = [];
    public bool CreateEnabled { get; set; }
    public string CreatedClan { get; set; } = "";
    /// <summary>
    /// Read once the clan exists, not before its creation.
    /// </summary>
    public int Coins { get; set; }
    public int MemberRows { get; set; }
    public List<string> ChatLines { get; set; } = [];
    public int MailRows { get; set; }
}
